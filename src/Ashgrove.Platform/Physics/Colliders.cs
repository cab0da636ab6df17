using System.Numerics;
using Ashgrove.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashgrove.Platform.Physics;

/// <summary>A box collider: <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>, scaled by the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents in the object's local frame (default 1, 1, 1).</summary>
    public Vector3 Size
    {
        get => size;
        set { if (JitterConvert.IsFinite(value) && value != size) { size = value; ShapeChanged(); } }
    }

    internal Vector3 ScaledSize(Vector3 scale)
    {
        var s = JitterConvert.Abs(size * scale);
        return new Vector3(Checked(s.X, "size x"), Checked(s.Y, "size y"), Checked(s.Z, "size z"));
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
        => AddPlaced(new BoxShape(ScaledSize(frame.Scale).ToJ()), Center * frame.Scale, Quaternion.Identity, frame, into);

    internal override StaticColliderInfo Describe(Matrix4x4 pose, Vector3 scale)
        => new(this, StaticShapeKind.Box, Matrix4x4.CreateTranslation(Center * scale) * pose) { HalfExtents = ScaledSize(scale) * 0.5f };
}

/// <summary>A sphere collider: <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>The radius in the object's local frame (default 0.5).</summary>
    public float Radius
    {
        get => radius;
        set { if (float.IsFinite(value) && value != radius) { radius = value; ShapeChanged(); } }
    }

    internal float ScaledRadius(Vector3 scale) => Checked(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), "radius");

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
        => AddPlaced(new SphereShape(ScaledRadius(frame.Scale)), Center * frame.Scale, Quaternion.Identity, frame, into);

    internal override StaticColliderInfo Describe(Matrix4x4 pose, Vector3 scale)
        => new(this, StaticShapeKind.Sphere, Matrix4x4.CreateTranslation(Center * scale) * pose) { Radius = ScaledRadius(scale) };
}

/// <summary>The axis a capsule or cylinder runs along in its object's frame.</summary>
public enum ShapeAxis
{
    /// <summary>Local X.</summary>
    X = 0,
    /// <summary>Local Y (the default).</summary>
    Y = 1,
    /// <summary>Local Z.</summary>
    Z = 2,
}

/// <summary>Shared by the capsule and the cylinder: a radius and a height along an axis.</summary>
public abstract class RoundCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private ShapeAxis direction = ShapeAxis.Y;

    /// <summary>The radius in the object's local frame (default 0.5).</summary>
    public float Radius
    {
        get => radius;
        set { if (float.IsFinite(value) && value != radius) { radius = value; ShapeChanged(); } }
    }

    /// <summary>The full height along <see cref="Direction"/> (default 2).</summary>
    public float Height
    {
        get => height;
        set { if (float.IsFinite(value) && value != height) { height = value; ShapeChanged(); } }
    }

    /// <summary>The axis the shape runs along (default Y).</summary>
    public ShapeAxis Direction
    {
        get => direction;
        set { if (value != direction && Enum.IsDefined(value)) { direction = value; ShapeChanged(); } }
    }

    /// <summary>Radius and height after the object's scale: the height takes the axis' scale, the radius the larger of the other two.</summary>
    internal (float Radius, float Height) Scaled(Vector3 scale)
    {
        float along, across;
        switch (direction)
        {
            case ShapeAxis.X: along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case ShapeAxis.Z: along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        return (Checked(MathF.Abs(radius) * across, "radius"), Checked(MathF.Abs(height) * along, "height"));
    }

    /// <summary>Turns the library's Y-axis shapes onto <see cref="Direction"/>.</summary>
    internal Quaternion AxisRotation => direction switch
    {
        ShapeAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        ShapeAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private protected StaticColliderInfo Describe(StaticShapeKind kind, Matrix4x4 pose, Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        var local = Matrix4x4.CreateFromQuaternion(AxisRotation) * Matrix4x4.CreateTranslation(Center * scale);
        return new StaticColliderInfo(this, kind, local * pose) { Radius = r, Height = kind == StaticShapeKind.Capsule ? MathF.Max(h, 2 * r) : h };
    }
}

/// <summary>A capsule collider: a cylinder of <see cref="RoundCollider.Radius"/> with half-sphere ends, <see cref="RoundCollider.Height"/> tall overall.</summary>
public sealed class CapsuleCollider : RoundCollider
{
    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var (r, h) = Scaled(frame.Scale);
        AddPlaced(new CapsuleShape(r, MathF.Max(0f, h - 2 * r)), Center * frame.Scale, AxisRotation, frame, into);
    }

    internal override StaticColliderInfo Describe(Matrix4x4 pose, Vector3 scale) => Describe(StaticShapeKind.Capsule, pose, scale);
}

/// <summary>A cylinder collider (the prefabs' cylinder primitive: radius 0.5, height 2 by default).</summary>
public sealed class CylinderCollider : RoundCollider
{
    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var (r, h) = Scaled(frame.Scale);
        AddPlaced(new CylinderShape(h, r), Center * frame.Scale, AxisRotation, frame, into);
    }

    internal override StaticColliderInfo Describe(Matrix4x4 pose, Vector3 scale) => Describe(StaticShapeKind.Cylinder, pose, scale);
}

/// <summary>
/// A collider made from a mesh. Convex ones (and any on a rigid body) use the hull of the mesh's
/// points; others are the mesh's triangles, for level geometry that does not move by physics.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool convex;

    /// <summary>The mesh (in the object's local frame).</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set { if (!ReferenceEquals(value, mesh)) { mesh = value; ShapeChanged(); } }
    }

    /// <summary>Use the convex hull of the mesh's points instead of its triangles.</summary>
    public bool Convex
    {
        get => convex;
        set { if (value != convex) { convex = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var m = mesh;
        string where = IsAttached ? GameObject.Path : "?";
        if (m == null || m.Positions.Length == 0)
        {
            PhysicsLog.Line(this, "MeshCollider on '" + where + "' has no mesh; it collides with nothing");
            return;
        }
        var scale = frame.Scale;
        bool asHull = convex || frame.ForDynamicBody;
        if (!convex && frame.ForDynamicBody)
            PhysicsLog.Line(this, "MeshCollider on '" + where + "' is on a rigid body; using the hull of its points");

        var centre = Center * scale;
        if (asHull)
        {
            var points = new List<JVector>(m.Positions.Length);
            var seen = new HashSet<Vector3>();
            foreach (var p in m.Positions)
                if (JitterConvert.IsFinite(p) && seen.Add(p)) points.Add((p * scale).ToJ());
            try
            {
                AddPlaced(new PointCloudShape(points), centre, Quaternion.Identity, frame, into);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                PhysicsLog.Line(this, "MeshCollider on '" + where + "': mesh '" + m.Name + "' has no volume (" + e.Message + "); using a tiny box");
                AddPlaced(new BoxShape(MinSize), centre, Quaternion.Identity, frame, into);
            }
            return;
        }

        // Triangles, placed directly in the body's frame (a static body at the object's pose).
        var offset = frame.Offset;
        var rotation = frame.Rotation;
        var tris = new List<JTriangle>(m.Indices.Length / 3);
        int skipped = 0;
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            int ia = m.Indices[i], ib = m.Indices[i + 1], ic = m.Indices[i + 2];
            if ((uint)ia >= m.Positions.Length || (uint)ib >= m.Positions.Length || (uint)ic >= m.Positions.Length) { skipped++; continue; }
            var a = Place(m.Positions[ia]);
            var b = Place(m.Positions[ib]);
            var c = Place(m.Positions[ic]);
            if (!JitterConvert.IsFinite(a) || !JitterConvert.IsFinite(b) || !JitterConvert.IsFinite(c)
                || Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) { skipped++; continue; }
            // Rays hit the front only: clockwise seen from the front, as our meshes are wound.
            var ja = a.ToJ(); var jb = b.ToJ(); var jc = c.ToJ();
            tris.Add(new JTriangle(ja, jb, jc));
        }
        if (skipped > 0) PhysicsLog.Line(this, "MeshCollider on '" + where + "': skipped " + skipped + " degenerate triangle(s) of mesh '" + m.Name + "'");
        if (tris.Count == 0)
        {
            PhysicsLog.Line(this, "MeshCollider on '" + where + "': mesh '" + m.Name + "' has no usable triangles; it collides with nothing");
            return;
        }
        try
        {
            var tm = new TriangleMesh(tris.ToArray());
            for (int i = 0; i < tris.Count; i++) into.Add(new TriangleShape(tm, i));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            PhysicsLog.Line(this, "MeshCollider on '" + where + "': mesh '" + m.Name + "' was refused (" + e.Message + "); it collides with nothing");
        }

        Vector3 Place(Vector3 p) => offset + Vector3.Transform(p * scale + centre, rotation);
    }

    internal override StaticColliderInfo Describe(Matrix4x4 pose, Vector3 scale)
    {
        var m = mesh;
        var local = Matrix4x4.CreateTranslation(Center * scale) * pose;
        if (m == null) return new StaticColliderInfo(this, StaticShapeKind.Mesh, local) { Vertices = Array.Empty<Vector3>(), Indices = Array.Empty<int>() };
        var verts = new Vector3[m.Positions.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = m.Positions[i] * scale;
        return new StaticColliderInfo(this, convex ? StaticShapeKind.ConvexHull : StaticShapeKind.Mesh, local) { Vertices = verts, Indices = m.Indices };
    }
}
