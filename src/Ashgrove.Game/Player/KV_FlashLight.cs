using System.Collections;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Timing;

namespace Ashgrove.Game.Player;

/// <summary>
/// The player's flashlight, on the light object under the camera's "transFlashlight": switched on
/// and off by messages, and flickering by itself while a collider on one of the
/// <see cref="lmFlickerEnemies"/> layers is within <see cref="fEnemyCheckRadius"/>. While it shines
/// on something close the eye adapts (the picture's exposure goes down, so a wall a hand away is
/// bright, not white), and while an enemy makes it flicker the picture shows the level's scare fringe.
/// </summary>
public class KV_FlashLight : Behaviour
{
    /// <summary>The current state.</summary>
    public eFlashLightStateEnum eFlashLightState = eFlashLightStateEnum.ON;

    /// <summary>Light intensity when on.</summary>
    public float fONIntensity = 5f;

    /// <summary>Speed of the flicker noise.</summary>
    public float fFlickerSpeed = 2f;

    private float fRnd;

    /// <summary>The light (the own one, found when created).</summary>
    public Light? flashlight;

    /// <summary>The state to go back to after flickering.</summary>
    public eFlashLightStateEnum eLastState = eFlashLightStateEnum.ON;

    /// <summary>Radius of the enemy check, in units.</summary>
    public float fEnemyCheckRadius = 10f;

    /// <summary>Layers of the colliders that make the light flicker.</summary>
    public int lmFlickerEnemies;

    /// <summary>
    /// How bright (light times exposure) the eye wants the surface the beam meets: a surface lit more
    /// than this lowers the exposure, down to <see cref="fAdaptMin"/>.
    /// </summary>
    public float fAdaptTarget = 1.8f;

    /// <summary>Beyond this distance the beam's surface no longer changes the exposure.</summary>
    public float fAdaptFar = 4f;

    /// <summary>The lowest exposure the eye adapts to (1: none).</summary>
    public float fAdaptMin = 0.45f;

    /// <summary>How fast the eye adapts, per second.</summary>
    public float fAdaptSpeed = 5f;

    private readonly List<RaycastHit> beamHits = new();

    // What the beam's ray is blocked by: solid things, not the player, not trigger volumes.
    private const int BeamMask = Layers.DefaultQueryMask & ~(1 << Layers.Player) & ~(1 << Layers.LookTrigger) & ~(1 << Layers.DangerZone) & ~(1 << Layers.UI);

    /// <summary>This light's offset into the flicker noise.</summary>
    internal float NoiseOffset => fRnd;

    /// <inheritdoc/>
    protected override void Awake()
    {
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        flashlight = GetComponent<Light>();
        fRnd = Rand.Range(0f, 65535f);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        bool enemyNear = lmFlickerEnemies != 0 && Physics.CheckSphere(Transform.Position, fEnemyCheckRadius, lmFlickerEnemies);
        if (enemyNear)
        {
            if (eFlashLightState != eFlashLightStateEnum.FLICKERING)
            {
                eLastState = eFlashLightState;
                eFlashLightState = eFlashLightStateEnum.FLICKERING;
            }
        }
        else if (eFlashLightState == eFlashLightStateEnum.FLICKERING)
        {
            OnFlashLightChange(eLastState);
        }

        if (eFlashLightState == eFlashLightStateEnum.FLICKERING && flashlight != null)
            flashlight.Intensity = fONIntensity * Noise.Perlin(fRnd, Time.Now * fFlickerSpeed);

        var rendering = World.Rendering;
        float dt = Time.DeltaTime;
        // A scare comes at once and passes slowly.
        float scare = rendering.Scare;
        rendering.Scare = enemyNear ? Math.Min(1f, scare + dt * 3f) : Math.Max(0f, scare - dt * 0.5f);
        float target = AdaptationFor(BeamDistance());
        float a = rendering.Adaptation;
        rendering.Adaptation = a + (target - a) * Math.Min(1f, dt * fAdaptSpeed);
    }

    /// <summary>
    /// The exposure the eye takes when the beam lights a surface at <paramref name="distance"/>: low
    /// enough that the lit surface is about <see cref="fAdaptTarget"/> bright, never below
    /// <see cref="fAdaptMin"/>, and none (1) beyond <see cref="fAdaptFar"/> or with nothing lit.
    /// </summary>
    public float AdaptationFor(float distance)
    {
        float far = Math.Max(fAdaptFar, 0.01f);
        if (!(distance < far) || distance < 0f) return 1f;
        float range = flashlight?.Range ?? 10f;
        // The light that reaches the surface, as the renderer fades it with distance.
        float r = distance / Math.Max(range, 0.001f);
        float reach = r >= 1f ? 0f : (1f - r * r) * (1f - r * r) / (1f + 10f * r * r);
        float light = Math.Max(0f, fONIntensity) * reach;
        float min = Math.Clamp(fAdaptMin, 0.2f, 1f);
        float wanted = light > 0f ? Math.Clamp(fAdaptTarget / light, min, 1f) : 1f;
        // Eased back to none over the last stretch, so that walking away brightens the picture gently.
        float t = Math.Clamp((distance - far * 0.6f) / (far * 0.4f), 0f, 1f);
        t = t * t * (3f - 2f * t);
        return wanted + (1f - wanted) * t;
    }

    /// <summary>How far the lit beam reaches before a solid surface (infinity while the light is dark or nothing is near).</summary>
    private float BeamDistance()
    {
        if (flashlight == null || !flashlight.IsShining) return float.PositiveInfinity;
        int n = Physics.RaycastAll(Transform.Position, Transform.Forward, beamHits, fAdaptFar, BeamMask);
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var h = beamHits[i];
            if (h.Collider.IsTrigger) continue;
            if (h.Distance < best) best = h.Distance;
        }
        return best;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // Without the flashlight there is no beam to adapt to and no flicker to fear.
        World.Rendering.Adaptation = 1f;
        World.Rendering.Scare = 0f;
    }

    /// <summary>Changes the state: <c>DISABLED</c> and <c>OFF</c> go dark (stored as <c>OFF</c>), <c>ON</c> shines, <c>FLICKERING</c> flickers.</summary>
    public void OnFlashLightChange(eFlashLightStateEnum eNext)
    {
        // Flickering is never a state to come back to: after it the light returns to what it was
        // before, so a reset after a flicker does not leave it flickering for good.
        if (eFlashLightState != eFlashLightStateEnum.FLICKERING) eLastState = eFlashLightState;
        switch (eNext)
        {
            case eFlashLightStateEnum.DISABLED:
            case eFlashLightStateEnum.OFF:
                if (flashlight != null) flashlight.Intensity = 0f;
                eFlashLightState = eFlashLightStateEnum.OFF;
                break;
            case eFlashLightStateEnum.ON:
                if (flashlight != null) flashlight.Intensity = fONIntensity;
                eFlashLightState = eFlashLightStateEnum.ON;
                break;
            case eFlashLightStateEnum.FLICKERING:
                eFlashLightState = eFlashLightStateEnum.FLICKERING;
                break;
        }
    }

    /// <summary>A level's flashlight trigger: sets both the current and the last state.</summary>
    public void OnTriggerFlashlightState(eFlashLightStateEnum eState)
    {
        World.Logger.Line(GameObject.Name + " Called OnTriggerFlashlightState with value " + eState);
        eFlashLightState = eState;
        eLastState = eState;
        OnFlashLightChange(eState);
    }

    /// <summary>Back to the last state.</summary>
    public void OnFlashLightReset() => OnFlashLightChange(eLastState);

    /// <summary>The light goes dark and comes back over four seconds, fast at first and slowly at the end.</summary>
    public IEnumerator OnBlackout()
    {
        if (flashlight == null) yield break;
        float remembered = flashlight.Intensity;
        flashlight.Intensity = 0f;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime * 0.25f;
            if (t >= 1f) break;
            flashlight.Intensity += (remembered - flashlight.Intensity) * t;
            yield return null;
        }
        flashlight.Intensity = remembered;
    }
}
