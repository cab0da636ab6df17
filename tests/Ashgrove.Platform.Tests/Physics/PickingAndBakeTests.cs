/*
 * Checks two things read from the physics world: which object a pointer ray should tap, and the
 * list of static shapes with their poses and sizes. The picking test sets targets side by side,
 * shoots along +Z at each, then alters the same scene, so later asserts rely on the state left by
 * earlier ones. No test steps the world, so changes to colliders must show in the next query.
 */
using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Tests.Physics;

public class PickingAndBakeTests
{
    private sealed class Tappable : Behaviour
    {
        public int Taps;
        protected override void OnPointerDown(PointerEventData eventData) => Taps++;
    }

    [Fact]
    public void Pick_GoesToTheHitObject_ElseItsNearestHandlingAncestor()
    {
        using var s = new PhysicsScene();
        var wheel = s.Host.Create("LockWheel");
        var wheelTap = wheel.AddComponent<Tappable>();
        var rim = s.Box("Rim", new Vector3(0, 0, 3), Vector3.One, parent: wheel);
        var knob = s.Box("Knob", new Vector3(2, 0, 3), Vector3.One, parent: rim.GameObject);
        var knobTap = knob.GameObject.AddComponent<Tappable>();
        s.Box("Wall", new Vector3(-2, 0, 3), Vector3.One);

        // The rim has no handler, so the pick climbs to its parent, while the hit still names the
        // collider the ray met.
        Assert.Same(wheel, PointerPicking.Pick(s.World, Vector3.Zero, Vector3.UnitZ, 10f, -1, out var hit));
        Assert.Same(rim, hit.Collider);
        Assert.Same(knob.GameObject, PointerPicking.Pick(s.World, new Vector3(2, 0, 0), Vector3.UnitZ, 10f, -1, out _));
        // With no handler on the wall or above it the result is null, yet the hit is filled in.
        Assert.Null(PointerPicking.Pick(s.World, new Vector3(-2, 0, 0), Vector3.UnitZ, 10f, -1, out hit));
        Assert.Equal("Wall", hit.GameObject.Name);

        knobTap.Enabled = false;
        // A disabled handler doesn't count, so the search passes the knob and the rim and ends at
        // the wheel.
        Assert.Same(wheel, PointerPicking.Pick(s.World, new Vector3(2, 0, 0), Vector3.UnitZ, 10f, -1, out _));
        var e = new PointerEventData();
        Assert.Equal(1, PointerPicking.SendPointerDown(wheel, e));
        // Sending does not climb as picking does: the wheel's count stays at 1 after this call.
        Assert.Equal(0, PointerPicking.SendPointerDown(knob.GameObject, e));
        Assert.Equal(1, wheelTap.Taps);
        Assert.Equal(0, knobTap.Taps);

        // A trigger volume in front is passed through; a wall in front stops the tap.
        var zone = s.Box("Zone", new Vector3(0, 0, 1.5f), new Vector3(3, 3, 0.5f));
        zone.IsTrigger = true;
        Assert.Same(wheel, PointerPicking.Pick(s.World, Vector3.Zero, Vector3.UnitZ, 10f, -1, out _));
        // Its near face, at z = 2.15, comes before the rim's at 2.5.
        s.Box("Screen", new Vector3(0, 0, 2.2f), new Vector3(3, 3, 0.1f));
        Assert.Null(PointerPicking.Pick(s.World, Vector3.Zero, Vector3.UnitZ, 10f, -1, out hit));
        Assert.Equal("Screen", hit.GameObject.Name);
    }

    [Fact]
    public void StaticColliders_ListSolidUnmovingShapes_WithWorldPoseAndScaledSizes()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var wall = s.Box("Wall", new Vector3(2, 1, 0), new Vector3(1, 2, 3), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // Scale and centre change after the collider was made, and the list must reflect both.
        wall.Transform.LocalScale = new Vector3(2, 1, 1);
        wall.Center = new Vector3(0, 0.5f, 0);
        var pillar = s.Host.Create("Pillar").AddComponent<CylinderCollider>();
        s.Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        s.Crate("Crate", new Vector3(0, 3, 0));
        s.Crate("Lift", new Vector3(5, 3, 0), kinematic: true);
        s.Controller("Player", Vector3.Zero);

        var list = s.Physics.StaticColliders;
        // A kinematic body counts as static; the trigger, the falling crate and the controller are
        // left out. Sorting keeps the check free of list order.
        Assert.Equal(new[] { "Floor", "Lift", "Pillar", "Wall" }, list.Select(i => i.GameObject.Name).OrderBy(n => n));
        var w = list.Single(i => i.Collider == wall);
        Assert.Equal(StaticShapeKind.Box, w.Kind);
        // Size (1, 2, 3) scaled by (2, 1, 1) gives (2, 2, 3), halved here.
        Assert.Equal(new Vector3(1, 1, 1.5f), w.HalfExtents);
        var centre = Vector3.Transform(Vector3.Zero, w.World);
        Assert.Equal(new Vector3(2, 1.5f, 0), centre);
        var localX = Vector3.TransformNormal(Vector3.UnitX, w.World);
        // The quarter turn sends local X to -Z. Its length stays 1 despite the scale of 2, so the
        // matrix carries no scale and the half extents already include it.
        Assert.Equal(-1f, localX.Z, 4);
        var bounds = w.Bounds;
        // Turned, the 1.5 half depth runs along X and the scaled half width of 1 along Z, about
        // the centre (2, 1.5, 0).
        Assert.True(Vector3.Distance(bounds.Min, new Vector3(0.5f, 0.5f, -1f)) < 0.05f, "min " + bounds.Min);
        Assert.True(Vector3.Distance(bounds.Max, new Vector3(3.5f, 2.5f, 1f)) < 0.05f, "max " + bounds.Max);
        var p = list.Single(i => i.Collider == pillar);
        Assert.Equal(StaticShapeKind.Cylinder, p.Kind);
        Assert.Equal(0.5f, p.Radius);
        Assert.Equal(2f, p.Height);
    }
}
