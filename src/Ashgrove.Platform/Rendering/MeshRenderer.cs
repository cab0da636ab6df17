using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Rendering;

/// <summary>
/// Draws a mesh, scaled by <see cref="Size"/>, with the object's transform and a material. The
/// material is shared with every renderer that uses the same asset until this renderer asks for
/// its own copy with <see cref="GetMaterialForWrite"/> (then <see cref="SharedMaterial"/> stays as it
/// was). A renderer is shown while it is enabled on an active object. Static renderers whose object
/// never moves are merged with others of the same material when the level is drawn.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? sharedMaterial;
    private Material? ownMaterial;
    private Vector3 size = Vector3.One;

    /// <summary>The mesh drawn (null: nothing drawn).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Scale of the mesh in its object's frame (a unit box with size (1, 2.1, 0.06) is a door leaf).</summary>
    public Vector3 Size
    {
        get => size;
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) size = value; }
    }

    /// <summary>The material asset, shared with other renderers. Setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
        }
    }

    /// <summary>The material drawn: this renderer's own copy once made, else the shared one.</summary>
    public Material? Material => ownMaterial ?? sharedMaterial;

    /// <summary>True once this renderer draws with its own copy of the material.</summary>
    public bool HasOwnMaterial => ownMaterial != null;

    /// <summary>
    /// This renderer's own material, copied from the shared one on the first call, so that writing
    /// to it ("_Highlighted", "_Fade", colours) changes only this object. Null when there is no material.
    /// </summary>
    public Material? GetMaterialForWrite()
    {
        if (ownMaterial == null && sharedMaterial != null) ownMaterial = new Material(sharedMaterial);
        return ownMaterial;
    }

    /// <summary>Level geometry that never moves: merged with the other static renderers of its material.</summary>
    public bool IsStatic { get; set; }

    /// <summary>True when it draws this frame: enabled, on an active object, with a mesh.</summary>
    public bool IsShown => IsActiveAndEnabled && Mesh != null;

    /// <summary>The world-space box around the drawn mesh (min, max); the object's position when there is no mesh.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var m = LocalToWorld;
            if (Mesh == null) return (m.Translation, m.Translation);
            var (lo, hi) = Mesh.Bounds;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return (min, max);
        }
    }

    /// <summary>Mesh space to world space: the size, then the object's transform (row-vector convention).</summary>
    public Matrix4x4 LocalToWorld => Matrix4x4.CreateScale(size) * Transform.LocalToWorld;

    /// <summary>Changes whenever the object (or an ancestor) moves, turns or scales.</summary>
    internal int PoseVersion => Transform.Version;

    private protected override void ResetRuntimeState()
    {
        // A copy made by instantiation starts on the shared material, like a freshly loaded one.
        ownMaterial = null;
    }

    /// <inheritdoc/>
    protected override void Awake() => World.Rendering.Register(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Rendering.Unregister(this);
}
