using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Rendering;

/// <summary>
/// A view into the world: a perspective camera looking along its object's forward (+Z), with a
/// vertical field of view and clip planes. The window shows the main camera (<see cref="Main"/>),
/// followed by the screen passes on its object.
/// </summary>
public sealed class Camera : Behaviour
{
    private float fieldOfView = 60f;
    private float nearClip = 0.1f;
    private float farClip = 500f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set { if (float.IsFinite(value)) fieldOfView = Math.Clamp(value, 1f, 179f); }
    }

    /// <summary>Distance of the near clip plane (at least 0.001).</summary>
    public float NearClip
    {
        get => nearClip;
        set { if (float.IsFinite(value)) nearClip = Math.Max(0.001f, value); }
    }

    /// <summary>Distance of the far clip plane (kept beyond the near plane).</summary>
    public float FarClip
    {
        get => Math.Max(farClip, nearClip + 0.01f);
        set { if (float.IsFinite(value)) farClip = value; }
    }

    /// <summary>Drawing order among cameras: with no camera tagged "MainCamera", the enabled one with the highest depth is the main one.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// The main camera of the world running on this thread: the enabled camera on an active object
    /// tagged "MainCamera", else the enabled camera with the highest <see cref="Depth"/>; null when none.
    /// </summary>
    public static Camera? Main => World.CurrentOrNull?.Rendering.MainCamera;

    /// <summary>Width over height of the screen this camera draws to.</summary>
    public float Aspect
    {
        get
        {
            var (w, h) = ScreenSize;
            return w / h;
        }
    }

    private (float W, float H) ScreenSize
    {
        get
        {
            var input = World.Input;
            return (Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
        }
    }

    /// <summary>
    /// The ray from the camera through a screen point in pixels (origin top left, as the pointer
    /// position), starting on the near plane.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var (w, h) = ScreenSize;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        float nx = pixel.X / w * 2f - 1f;
        float ny = 1f - pixel.Y / h * 2f;
        var local = new Vector3(nx * tanHalf * (w / h), ny * tanHalf, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = Transform.Position + Vector3.Transform(local * NearClip, rot);
        return new Ray(origin, dir);
    }

    /// <summary>The ray from the camera through a viewport point (0..1, origin bottom left; 0.5, 0.5 is the centre).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (w, h) = ScreenSize;
        return ScreenPointToRay(new Vector2(viewport.X * w, (1f - viewport.Y) * h));
    }

    /// <summary>
    /// A world point on the screen: x and y in pixels (origin top left), z the distance in front of
    /// the camera along its forward (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        float z = local.Z;
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (safeZ * tanHalf * (w / h));
        float ny = local.Y / (safeZ * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h, z);
    }

    /// <summary>The screen passes on this camera's object, in drawing order.</summary>
    public List<PostPass> GetPostPasses()
    {
        var list = new List<PostPass>();
        GetPostPasses(list);
        return list;
    }

    /// <summary>The screen passes on this camera's object, in drawing order, into <paramref name="into"/> (cleared first).</summary>
    public void GetPostPasses(List<PostPass> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var comps = GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PostPass p && !p.IsDestroyed) into.Add(p);
        // Stable, as the passes came on the object: equal orders keep their place.
        for (int i = 1; i < into.Count; i++)
        {
            var p = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Order > p.Order) { into[j + 1] = into[j]; j--; }
            into[j + 1] = p;
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => World.Rendering.Register(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Rendering.Unregister(this);
}
