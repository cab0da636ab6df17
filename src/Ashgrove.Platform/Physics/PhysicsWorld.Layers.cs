using System.Numerics;
using Ashgrove.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashgrove.Platform.Physics;

// Queries on layers that hold only a few colliders (the player's, say) test those colliders one by
// one instead of walking the collision tree, most of whose leaves are ground, walls and trigger
// volumes on other layers that would be thrown away. The answer is the tree's: a query is answered
// here only when the result cannot depend on the order in which the tree would have listed things
// (nothing near, or a single collider near); anything else still goes through the tree.
public sealed partial class PhysicsWorld
{
    /// <summary>Most colliders the masked layers may hold for a query to look at them one by one.</summary>
    private const int SparseLimit = 4;

    /// <summary>
    /// Slack around a shape's box when deciding it is too far to touch: the narrow tests may report a
    /// touch a hair outside the box, and the tree's own boxes are fatter than the shapes.
    /// </summary>
    private const float SparseMargin = 0.01f;

    private readonly List<ColliderState>[] onLayer = NewLayerLists();
    private readonly List<ColliderState> sparseNear = new();
    private bool layerIndexDirty = true;

    /// <summary>Off, every query walks the tree (for tests that compare both ways of answering).</summary>
    internal bool SparseQueries { get; set; } = true;

    /// <summary>Off, spheres meet capsules by the collision library's own test only (for tests that compare both ways).</summary>
    internal bool MeasureCapsules { get; set; } = true;
    private int layerIndexChanges;

    private static List<ColliderState>[] NewLayerLists()
    {
        var lists = new List<ColliderState>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<ColliderState>();
        return lists;
    }

    /// <summary>A collider joined or left: the lists of colliders per layer are made again before the next query needs them.</summary>
    private void LayerIndexChanged() => layerIndexDirty = true;

    private void RefreshLayerIndex()
    {
        // Objects change layer without telling the physics: any change anywhere makes the lists again.
        int changes = GameObject.LayerChanges;
        if (!layerIndexDirty && changes == layerIndexChanges) return;
        foreach (var list in onLayer) list.Clear();
        foreach (var st in all) onLayer[st.Collider.GameObject.Layer].Add(st);
        layerIndexDirty = false;
        layerIndexChanges = changes;
    }

    /// <summary>
    /// Fills <see cref="sparseNear"/> with the colliders on the masked layers that have a shape whose
    /// box meets <paramref name="box"/>, and returns true; returns false (the list left empty) when the
    /// masked layers hold more than <see cref="SparseLimit"/> colliders, for the tree to answer.
    /// </summary>
    private bool SparseNear(int layerMask, in JBoundingBox box)
    {
        sparseNear.Clear();
        if (!SparseQueries) return false;
        RefreshLayerIndex();
        int count = 0;
        for (uint m = (uint)layerMask; m != 0; m &= m - 1)
        {
            count += onLayer[BitOperations.TrailingZeroCount(m)].Count;
            if (count > SparseLimit) return false;
        }
        for (uint m = (uint)layerMask; m != 0; m &= m - 1)
        {
            var list = onLayer[BitOperations.TrailingZeroCount(m)];
            for (int i = 0; i < list.Count; i++)
                if (Near(list[i], box)) sparseNear.Add(list[i]);
        }
        return true;
    }

    /// <summary>How many colliders the masked layers hold now.</summary>
    private int HeldOn(int layerMask)
    {
        RefreshLayerIndex();
        int count = 0;
        for (uint m = (uint)layerMask; m != 0; m &= m - 1) count += onLayer[BitOperations.TrailingZeroCount(m)].Count;
        return count;
    }

    /// <summary>
    /// True when a shape of the collider that is in the collision tree has its box there meeting
    /// <paramref name="box"/> or within <see cref="SparseMargin"/> of it.
    /// </summary>
    private bool Near(ColliderState st, in JBoundingBox box)
    {
        var wide = new JBoundingBox(box.Min - new JVector(SparseMargin), box.Max + new JVector(SparseMargin));
        var shapes = st.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.RigidBody == null || !ReferenceEquals(Owner(s), st)) continue;
            if (!jw.DynamicTree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Disjoint(wide)) return true;
        }
        return false;
    }

    /// <summary>The box a sphere of <paramref name="radius"/> sweeps moving <paramref name="distance"/> along <paramref name="dir"/> from <paramref name="origin"/>.</summary>
    private static JBoundingBox SweptBox(Vector3 origin, Vector3 dir, float distance, float radius)
    {
        var end = origin + dir * distance;
        var r = new Vector3(radius);
        return new JBoundingBox((Vector3.Min(origin, end) - r).ToJ(), (Vector3.Max(origin, end) + r).ToJ());
    }

    /// <summary>
    /// A sphere against a capsule (a character's) by their geometry: 1 they clearly overlap, 0 they
    /// are clearly apart, -1 they are within <see cref="SightTolerance"/> of touching (or the shape is
    /// no capsule), for the collision library's own test to decide.
    /// </summary>
    private int SphereMeetsCapsule(JVector centre, float radius, RigidBodyShape shape)
    {
        if (!MeasureCapsules) return -1;
        CapsuleShape capsule;
        JVector a, b;
        var body = shape.RigidBody;
        if (shape is CapsuleShape lone)
        {
            capsule = lone;
            a = new JVector(0f, -lone.Length * 0.5f, 0f);
            b = new JVector(0f, lone.Length * 0.5f, 0f);
        }
        else if (shape is TransformedShape { OriginalShape: CapsuleShape inner } placed)
        {
            // A capsule placed off the body's centre (a capsule collider's centre and direction).
            capsule = inner;
            var m = placed.Transformation;
            a = placed.Translation + JVector.Transform(new JVector(0f, -inner.Length * 0.5f, 0f), m);
            b = placed.Translation + JVector.Transform(new JVector(0f, inner.Length * 0.5f, 0f), m);
            // Only turned, not stretched: otherwise the library's test decides.
            if (MathF.Abs((b - a).Length() - inner.Length) > 1e-4f) return -1;
        }
        else return -1;
        var q = body.Orientation;
        var pos = body.Position;
        var wa = (pos + JVector.Transform(a, q)).ToV();
        var wb = (pos + JVector.Transform(b, q)).ToV();
        float d = DistanceToSegment(centre.ToV(), wa, wb);
        float reach = radius + capsule.Radius;
        if (d < reach - SightTolerance) return 1;
        if (d > reach + SightTolerance) return 0;
        return -1;
    }
}
