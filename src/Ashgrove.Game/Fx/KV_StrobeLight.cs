using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// A strobe: the light (and its bulb's renderer, when given) flips on and off every time more than
/// <see cref="fMinTime"/> seconds have gathered. The count starts from the game time at the level's
/// start, so the first flip comes at once. An object that starts switched off
/// (<see cref="bActiveOnStart"/> false) waits until something activates it.
/// </summary>
public class KV_StrobeLight : Behaviour
{
    /// <summary>The bulb, shown while the light is on (optional).</summary>
    public MeshRenderer? rend;

    /// <summary>Strobe from the start; when false the object switches itself off until activated.</summary>
    public bool bActiveOnStart = true;

    /// <summary>The light (the one on this object when empty).</summary>
    public Light? lt;

    private float fLastTime;

    /// <summary>Seconds between flips.</summary>
    public float fMinTime = 0.2f;

    /// <inheritdoc/>
    protected override void Start()
    {
        lt ??= GetComponent<Light>();
        if (lt == null) World.Logger.Line("KV_StrobeLight on '" + GameObject.Path + "' has no light: only its bulb flashes");
        if (rend != null) rend.Enabled = false;
        if (lt != null) lt.Enabled = false;
        fLastTime = World.Time.TimeSinceStart;
        if (!bActiveOnStart) GameObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        fLastTime += World.Time.DeltaTime;
        if (fLastTime <= fMinTime) return;
        bool on;
        if (lt != null && !lt.IsDestroyed)
        {
            lt.Enabled = !lt.Enabled;
            on = lt.Enabled;
        }
        else on = rend != null && !rend.Enabled;
        if (rend != null && !rend.IsDestroyed) rend.Enabled = on;
        fLastTime = 0f;
    }
}
