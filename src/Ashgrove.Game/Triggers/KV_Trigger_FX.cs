using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// Switches on, switches off or destroys the listed objects when the player enters (or leaves),
/// optionally taking them out from under their parents first; then, by default, removes itself.
/// The volume sits on the layer rays skip, so the look ray passes through it.
/// </summary>
public class KV_Trigger_FX : Behaviour
{
    /// <summary>Which moment fires.</summary>
    public enum eActivateModeEnum { OnEnter = 0, OnExit = 1 }

    /// <summary>What happens to the targets.</summary>
    public enum eTriggerModeEnum { Enable = 0, Disable = 1, Destroy = 2 }

    /// <summary>Fire on entering or on leaving.</summary>
    public eActivateModeEnum eActivateMode = eActivateModeEnum.OnEnter;

    /// <summary>Enable, disable or destroy.</summary>
    public eTriggerModeEnum eTriggerModeAction = eTriggerModeEnum.Enable;

    /// <summary>The objects acted on (empty entries are skipped).</summary>
    public GameObject[] goTargets = [];

    /// <summary>Remove the trigger once it has fired.</summary>
    public bool bDestroyOnActivation = true;

    /// <summary>Detach each target from its parent (keeping its place in the world) before switching it.</summary>
    public bool bUnParentChildren;

    /// <inheritdoc/>
    protected override void Start() => GameObject.Layer = Layers.IgnoreRays;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (eActivateMode == eActivateModeEnum.OnEnter && Who.IsPlayerByTag(other)) Fire();
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (eActivateMode == eActivateModeEnum.OnExit && Who.IsPlayerByTag(other)) Fire();
    }

    private void Fire()
    {
        foreach (var target in goTargets)
        {
            if (target == null) continue;
            if (eTriggerModeAction == eTriggerModeEnum.Destroy)
            {
                Destroy(target);
                continue;
            }
            if (bUnParentChildren) target.Transform.SetParent(null, true);
            target.SetActive(eTriggerModeAction == eTriggerModeEnum.Enable);
        }
        if (bDestroyOnActivation) Destroy(GameObject);
    }
}
