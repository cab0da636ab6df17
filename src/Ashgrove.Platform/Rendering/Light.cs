using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Rendering;

/// <summary>Kinds of light.</summary>
public enum LightType
{
    /// <summary>A cone from the light's position along its forward (the flashlight).</summary>
    Spot,
    /// <summary>A light shining in all directions from a point, fading out at its range.</summary>
    Point,
    /// <summary>Parallel light along the light's forward from far away (the moonlight).</summary>
    Directional,
}

/// <summary>
/// A light on a scene object. It shines while enabled on an active object; the window draws one spot
/// light (the flashlight), the eight point lights nearest the camera and one directional light.
/// </summary>
public sealed class Light : Behaviour
{
    private float range = 10f;
    private float spotAngle = 30f;
    private float intensity = 1f;

    /// <summary>Spot, point or directional.</summary>
    public LightType Type { get; set; } = LightType.Point;

    /// <summary>The light's colour (the flicker effects scale all four components).</summary>
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Brightness multiplier (0: dark). Negative values count as 0.</summary>
    public float Intensity
    {
        get => intensity;
        set { if (float.IsFinite(value)) intensity = Math.Max(0f, value); }
    }

    /// <summary>Distance at which a point or spot light has faded out.</summary>
    public float Range
    {
        get => range;
        set { if (float.IsFinite(value)) range = Math.Max(0.01f, value); }
    }

    /// <summary>Full opening angle of a spot light's cone in degrees (1..179).</summary>
    public float SpotAngle
    {
        get => spotAngle;
        set { if (float.IsFinite(value)) spotAngle = Math.Clamp(value, 1f, 179f); }
    }

    /// <summary>True when the light shines this frame.</summary>
    public bool IsShining => IsActiveAndEnabled && intensity > 0f;

    /// <inheritdoc/>
    protected override void Awake() => World.Rendering.Register(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Rendering.Unregister(this);
}
