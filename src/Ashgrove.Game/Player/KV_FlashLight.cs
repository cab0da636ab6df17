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
/// <see cref="lmFlickerEnemies"/> layers is within <see cref="fEnemyCheckRadius"/>.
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

    private readonly List<Collider> nearby = new();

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
        bool enemyNear = lmFlickerEnemies != 0 && Physics.OverlapSphere(Transform.Position, fEnemyCheckRadius, nearby, lmFlickerEnemies) > 0;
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
