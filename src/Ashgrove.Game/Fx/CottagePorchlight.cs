using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Fx;

/// <summary>
/// A porch light with its switch: while the player is in range, the E key switches the light off
/// or on, with a click, and the bulb's glow follows. The range is the trigger volume on the light's
/// own object (the player walking in and out sets <see cref="playerInRange"/>), or the level sets
/// the flag. A double tap on the switch (a child with a <see cref="KV_Highlight_Interactive"/> and
/// a collider) does the same for touch and gamepad players.
/// </summary>
public class CottagePorchlight : Behaviour
{
    /// <summary>True while the light is on.</summary>
    public bool isOn;

    /// <summary>The click of the switch.</summary>
    public AudioClip? lightSwitchSound;

    /// <summary>The player stands near enough to reach the switch.</summary>
    public bool playerInRange;

    private Light? pointLight;
    private MeshRenderer? r;
    private KV_Highlight_Interactive? KVHI;
    internal DoubleTapRule clicks = new();

    /// <inheritdoc/>
    protected override void Start()
    {
        pointLight = GameObject.GetComponentInChildren<Light>();
        // The glow is the bulb's: the own renderer, else the first one on the light or below it.
        r = GetComponent<MeshRenderer>() ?? pointLight?.GameObject.GetComponentInChildren<MeshRenderer>();
        // The switch may be a child (the light's own volume is then the reach of the E key).
        KVHI = GetComponent<KV_Highlight_Interactive>() ?? GameObject.GetComponentInChildren<KV_Highlight_Interactive>();
        if (pointLight == null) World.Logger.Line("CottagePorchlight on '" + GameObject.Path + "' has no light to switch");
        isOn = pointLight != null && pointLight.Enabled;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (playerInRange && World.Input.Bindings.IsDown(World.Input, InputActions.PorchLight)) Switch();
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) playerInRange = true;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) playerInRange = false;
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) OnActivate(PlayerView.Activator(this));
    }

    /// <summary>Flips the switch, as the E key does.</summary>
    [Message]
    public void OnActivate(Transform? caller)
    {
        _ = caller;
        Switch();
    }

    private void Switch()
    {
        if (pointLight == null) return;
        if (lightSwitchSound != null) AudioSource.PlayClipAtPoint(lightSwitchSound, pointLight.Transform.Position);
        isOn = !isOn;
        pointLight.Enabled = isOn;
        float level = MathF.Pow(isOn ? 8f : 0.0001f, 1f / 2.2f); // the intensity taken from linear to gamma space
        var glow = new Colour(1f, 0.92f, 0.016f) * level;
        r?.GetMaterialForWrite()?.SetColour("_EmissionColor", glow);
    }
}
