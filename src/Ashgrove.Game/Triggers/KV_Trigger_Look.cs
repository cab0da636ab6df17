using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// A look trigger: the first time the player's look ray finds it ("OnDetected"), it switches
/// <see cref="goSetActiveOnLook"/> on (or off) and turns its own volume off so that it fires once.
/// Put it on the look-trigger layer.
/// </summary>
public class KV_Trigger_Look : Behaviour
{
    /// <summary>The object switched when the player looks.</summary>
    public GameObject? goSetActiveOnLook;

    /// <summary>Switch it on (true) or off.</summary>
    public bool bActiveOn = true;

    private Collider? col;

    /// <inheritdoc/>
    protected override void Awake()
    {
        col = GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
    }

    /// <summary>The look ray rests on the trigger.</summary>
    public void OnDetected(Transform? looker)
    {
        if (col != null) col.Enabled = false;
        if (goSetActiveOnLook != null) goSetActiveOnLook.SetActive(bActiveOn);
    }
}
