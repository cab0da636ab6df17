using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// A candle's restless flame: every frame each light on this object and below gets a fresh
/// intensity a little above 3 and a range between 4 and 4.75.
/// </summary>
public class KV_CandleLight : Behaviour
{
    private readonly float fIntensityBaseValue = 3f;
    private readonly float fIntensityFlickerValue = 0.025f;
    private readonly float fRangeBaseValue = 4f;
    private readonly float fRangeFlickerValue = 0.75f;

    /// <summary>The lights that flicker: every light on this object and its children.</summary>
    public List<Light> lights = new();

    private SeededRandom? random;

    /// <inheritdoc/>
    protected override void Start()
    {
        random = SeededRandom.ForKey(World.Seed, GameObject.Path);
        lights = GetComponentsInChildren<Light>(true);
        if (lights.Count == 0)
            World.Logger.Line("KV_CandleLight on '" + GameObject.Path + "' has no light: it does nothing");
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        random ??= SeededRandom.ForKey(World.Seed, GameObject.Path);
        foreach (var light in lights)
        {
            if (light == null || light.IsDestroyed) continue;
            light.Intensity = fIntensityBaseValue + random.Range(0f, fIntensityFlickerValue);
            light.Range = fRangeBaseValue + random.Range(0f, fRangeFlickerValue);
        }
    }
}
