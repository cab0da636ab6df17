using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Player;

/// <summary>
/// On the player's camera: every frame a short interaction ray along the view selects the
/// interactive object in front ("OnSetSelected", reticle sprite), and a longer look ray tells
/// look-trigger objects that the player is looking at them ("OnDetected").
/// </summary>
public class KV_PlayerRaycast : Behaviour
{
    /// <summary>The reticle image.</summary>
    public Image? imgDetect;

    /// <summary>Reticle sprites: 0 at rest, 1 over an interactive object.</summary>
    public Texture?[] sprDetect = new Texture?[2];

    /// <summary>Length of the interaction ray.</summary>
    public float fInteractDistance = 2.5f;

    /// <summary>Layers the interaction ray can hit.</summary>
    public int lmInteraction;

    /// <summary>The object the interaction ray selects now.</summary>
    public GameObject? goLastHitObject;

    /// <summary>Length of the look ray.</summary>
    public float fTriggerLookDistance = 10f;

    /// <summary>The single layer of look-trigger objects (a mask naming more than one layer never triggers).</summary>
    public int lmLookTrigger;

    private Ashgrove.Game.Shell.UIMain? shell;

    /// <inheritdoc/>
    protected override void Update()
    {
        HideReticleUnderMenus();
        var origin = Transform.Position;
        var direction = Transform.Forward;

        // A selected object that was destroyed counts as missing: let the reticle go back to rest.
        if (goLastHitObject is not null && goLastHitObject == null)
        {
            goLastHitObject = null;
            ShowReticle(0);
        }

        var reached = FirstInteractive(origin, direction);
        if (reached != null)
        {
            var hitObject = reached;
            if (goLastHitObject != null && goLastHitObject != hitObject)
            {
                // The new object is selected on the next frame.
                goLastHitObject.SendMessage("OnSetSelected", Deselect);
                goLastHitObject = null;
                ShowReticle(0);
            }
            else
            {
                ShowReticle(1);
                goLastHitObject = hitObject;
                hitObject.SendMessage("OnSetSelected", Select);
            }
        }
        else if (goLastHitObject != null)
        {
            ShowReticle(0);
            goLastHitObject.SendMessage("OnSetSelected", Deselect);
            goLastHitObject = null;
        }

        if (Physics.Raycast(origin, direction, out var look, fTriggerLookDistance))
        {
            var seen = look.GameObject;
            if ((1 << seen.Layer) == lmLookTrigger) seen.SendMessage("OnDetected", Transform);
        }
    }

    private readonly List<RaycastHit> hits = new();

    // The selection flag, boxed once: the object looked at is told every frame.
    private static readonly object Select = true;
    private static readonly object Deselect = false;

    /// <summary>
    /// The interactive object the ray reaches first, or null: anything solid on any layer in front of
    /// it (a wall, a closed cupboard) stops the ray, so nothing behind a wall lights up or takes taps.
    /// A solid part of an interactive object (a door's leaf, a wardrobe's door seen from inside)
    /// selects that object. Trigger volumes of other layers and the player's own body do not stop it.
    /// </summary>
    private GameObject? FirstInteractive(Vector3 origin, Vector3 direction)
    {
        int mask = (Layers.DefaultQueryMask | lmInteraction) & ~(1 << Layers.Player);
        Physics.RaycastAll(origin, direction, hits, fInteractDistance, mask);
        foreach (var hit in hits)
        {
            var interactive = InteractiveOwner(hit.GameObject);
            if (interactive != null) return interactive;
            if (!hit.Collider.IsTrigger) return null;
        }
        return null;
    }

    /// <summary>The object itself or its nearest ancestor on an interaction layer, or null.</summary>
    private GameObject? InteractiveOwner(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (((1 << t.GameObject.Layer) & lmInteraction) != 0) return t.GameObject;
        return null;
    }

    /// <summary>
    /// The reticle is part of the game's view, not of the screens over it: while the pause, a note,
    /// a poster, the journal or any other menu is shown it is hidden (the option still decides
    /// whether it shows during play).
    /// </summary>
    private void HideReticleUnderMenus()
    {
        if (imgDetect == null) return;
        if (shell == null || shell.IsDestroyed) shell = World.Find("Canvas")?.GetComponent<Ashgrove.Game.Shell.UIMain>();
        bool menu = Ashgrove.Game.Shell.UIMain.bGamePaused || (shell != null && shell.eMenuState != Ashgrove.Game.Shell.eMenuStateEnum.Hud);
        imgDetect.Enabled = !menu;
    }

    private void ShowReticle(int index)
    {
        if (imgDetect == null || sprDetect == null || index >= sprDetect.Length) return;
        imgDetect.Sprite = sprDetect[index];
    }
}
