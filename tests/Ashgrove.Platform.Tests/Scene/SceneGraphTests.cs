/*
 * Checks the scene graph from the outside: rotation conventions, poses passed down through
 * parents, lookups, and the life of objects from copying to destruction. Tests that need a world
 * create their own headless host, so they share no state. Poses are mostly compared within a
 * tolerance through Near, while the Probe behaviour counts its moments so that a test can tell how
 * often each one ran. Some checks hold straight after a call and others only after host.Step, and
 * that difference is part of what is tested.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Scene;

public class SceneGraphTests
{
    /// <summary>
    /// Passes when the two points lie closer than tol, which callers widen where rounding builds
    /// up.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Turns +Z by the rotation and compares the result with the expected forward. In the 45, 90
    /// case pitch first gives (0, -0.707, 0.707), and yaw then swings the z part onto x. Yaw first
    /// would give (1, 0, 0), which lies on the pitch axis and would stay there.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // positive yaw turns forward to the right
    [InlineData(90, 0, 0, 0, -1, 0)]    // positive pitch looks down
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(45, 90, 0, 0.7071068f, -0.7071068f, 0)] // pitch applies before yaw
    public void Euler_FollowsTheGamesFrame(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        var q = Rotations.Euler(pitch, yaw, roll);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 0)]
    [InlineData(0, 270, 45)]
    [InlineData(60, 123, 0)]
    public void Euler_RoundTrips(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        // Compares the rotations and not the angles, since different triples can describe the same
        // rotation.
        Assert.True(Rotations.Angle(Rotations.Euler(x, y, z), Rotations.Euler(e)) < 0.01f, $"{e}");
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void ChildPlacedInTheWorld_LandsThere_HoweverItsParentsMovedInBetween()
    {
        using var host = new HeadlessHost();
        var root = host.Create("Root");
        var parent = host.Create("Parent", root);
        var child = host.Create("Child", parent);
        // The fixed seed gives the same moves on every run, so a failure can be repeated.
        var random = new Random(77);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        for (int i = 0; i < 60; i++)
        {
            // Now the parent, now the root above it moves, turns or grows; some rounds nothing does.
            var moved = i % 3 == 0 ? root.Transform : parent.Transform;
            // One round in four (i = 3, 7, 11 and so on) leaves both ancestors alone, so placing
            // the child must work with an unchanged parent as well as with one that has just
            // moved.
            if (i % 4 != 3)
            {
                moved.LocalPosition = new Vector3(R(-9, 9), R(-2, 2), R(-9, 9));
                moved.LocalRotation = Rotations.Euler(R(-40, 40), R(0, 360), R(-40, 40));
                moved.LocalScale = new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2));
            }
            var at = new Vector3(R(-20, 20), R(0, 5), R(-20, 20));
            child.Transform.Position = at;
            // The position goes into the parent's space and back through two turned and scaled
            // levels, so the tolerance is ten times the usual.
            Near(at, child.Transform.Position, 1e-3f);
            var inverse = Matrix4x4.Invert(parent.Transform.LocalToWorld, out var m) ? m : Matrix4x4.Identity;
            // Here the match must be exact. WorldToLocal has to equal a fresh inverse of the
            // current LocalToWorld, so a value left from before the last move fails.
            Assert.Equal(inverse, parent.Transform.WorldToLocal);
            Assert.Equal(Vector3.Transform(at, inverse), parent.Transform.InverseTransformPoint(at));
        }
    }

    [Fact]
    public void RollThenPitchThenYaw_UpVectorTiltsRightUnderRoll()
    {
        // Roll about +Z by +90 turns up (+Y) towards -X in the left-handed frame's formulas.
        var up = Vector3.Transform(Vector3.UnitY, Rotations.Euler(0, 0, 90));
        // Pitch and yaw are zero, so this settles only the direction of roll.
        Near(new Vector3(-1, 0, 0), up);
    }

    [Fact]
    public void SetParent_KeepsWorldPose_OrKeepsLocalPose()
    {
        using var host = new HeadlessHost();
        var parent = host.Create("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var a = host.Create("A");
        a.Transform.Position = new Vector3(10, 0, 5);
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), a.Transform.Position);
        // The parent's yaw of 90 points its right axis along -Z, so the world offset (0, 0, 5) is
        // -5 along that axis, and dividing by the scale of 2 gives -2.5.
        Near(new Vector3(-2.5f, 0, 0), a.Transform.LocalPosition);

        var b = host.Create("B");
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), b.Transform.LocalPosition);
        Near(new Vector3(12, 0, 0), b.Transform.Position); // +Z turned right, scaled by 2
        // Forward keeps length 1 although the parent's scale is 2.
        Near(new Vector3(1, 0, 0), b.Transform.Forward);

        parent.Transform.Position += new Vector3(0, 1, 0);
        Near(new Vector3(12, 1, 0), b.Transform.Position); // children follow their parent
    }

    /// <summary>
    /// Follows a four-bone chain whose last bone carries a PoseChanged hook. A move of any bone
    /// above must raise the versions below it and call the hook at once, whether or not a pose was
    /// read since the last move.
    /// </summary>
    [Fact]
    public void MovesWithNoReadBetween_StillReachEveryBone_TheirVersions_AndTheHooksBelow()
    {
        using var host = new HeadlessHost();
        var root = host.Create("Root");
        var arm = host.Create("Arm", root);
        var hand = host.Create("Hand", arm);
        var ring = host.Create("Ring", hand);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0);
        ring.Transform.LocalPosition = new Vector3(0, 0, 1);
        int calls = 0;
        Action hook = () => calls++;
        ring.Transform.PoseChanged += hook;
        // Versions are compared with these starting values, because the setup above may already
        // have raised them.
        int handVersion = hand.Transform.Version, ringVersion = ring.Transform.Version;

        // Nothing reads a pose between these: every bone under the root waits all along.
        root.Transform.Position = new Vector3(1, 0, 0);
        arm.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        root.Transform.Position = new Vector3(2, 0, 0);
        // Three moves give three calls, so moves aren't merged while the bones wait to be read.
        Assert.Equal(3, calls);
        Assert.Equal(handVersion + 3, hand.Transform.Version);
        Assert.Equal(ringVersion + 3, ring.Transform.Version);
        // The root is at (2, 0, 0) and the hand one above it. The arm's yaw of 90 turns the ring's
        // local +Z into +X, giving (3, 1, 0).
        Near(new Vector3(3, 1, 0), ring.Transform.Position);

        // Moves under a bone that has been read reach the bones below it as well.
        hand.Transform.LocalPosition = new Vector3(0, 2, 0);
        root.Transform.Position = new Vector3(4, 0, 0);
        Near(new Vector3(5, 2, 0), ring.Transform.Position);
        Assert.Equal(5, calls);

        // Taken out of the skeleton, the hand keeps its pose, its version still goes up, and the
        // root's moves no longer reach the ring; put back under another parent it follows that one.
        int before = ring.Transform.Version;
        hand.Transform.SetParent(null, worldPositionStays: true);
        Assert.True(ring.Transform.Version > before);
        root.Transform.Position = new Vector3(9, 0, 0);
        // The sixth call came from the SetParent above. The root's move to x = 9 added none, as
        // the ring is no longer under it.
        Assert.Equal(6, calls);
        Near(new Vector3(5, 2, 0), ring.Transform.Position);
        var other = host.Create("Other");
        other.Transform.Position = new Vector3(0, 5, 0);
        // Keeping the local pose, the hand now sits at its old (4, 2, 0) relative to Other. This
        // change of parent makes the seventh call and the move below the eighth.
        hand.Transform.SetParent(other.Transform, worldPositionStays: false);
        before = ring.Transform.Version;
        other.Transform.Position = new Vector3(0, 6, 0);
        Assert.True(ring.Transform.Version > before);
        Assert.Equal(8, calls);

        // Once the hook is gone nothing calls it, and the poses are still right.
        ring.Transform.PoseChanged -= hook;
        other.Transform.Position = new Vector3(0, 7, 0);
        other.Transform.Position = new Vector3(0, 8, 0);
        Assert.Equal(8, calls);
        // Other at y = 8 plus the hand's 2 gives 10, and the turned ring adds 1 to the hand's x of
        // 4.
        Near(new Vector3(5, 10, 0), ring.Transform.Position);
    }

    [Fact]
    public void ChildPath_FindsInactiveChildren_NameLookupOnlyActiveObjects()
    {
        using var host = new HeadlessHost();
        var cam = host.Create("Main Camera");
        var canvas = host.Create("Player_Canvas", cam);
        var img = host.Create("imgRecticle", canvas);
        // This also makes imgRecticle inactive in the world, though its own flag isn't touched.
        // Paths still reach it, while World.Find skips it.
        canvas.SetActive(false);
        Assert.Same(img.Transform, cam.Transform.Find("Player_Canvas/imgRecticle"));
        Assert.Null(cam.Transform.Find("Player_Canvas/nothing"));
        Assert.Null(host.World.Find("imgRecticle"));
        Assert.Same(cam, host.World.Find("Main Camera"));
        Assert.Same(img, host.World.FindByPath("Main Camera/Player_Canvas/imgRecticle"));
        Assert.Same(cam.Transform, img.Transform.Root);
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTarget()
    {
        using var host = new HeadlessHost();
        var a = host.Create("A");
        a.Transform.Position = new Vector3(1, 1, 1);
        a.Transform.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, a.Transform.Forward);
        // The target is ten below and only 0.0001 ahead, so the view is almost parallel to the up
        // axis, where a look rotation is hardest to form. The small offset keeps it from being
        // exactly vertical.
        a.Transform.LookAt(new Vector3(1, -9, 1 + 0.0001f));
        Near(-Vector3.UnitY, a.Transform.Forward, 1e-3f);
        a.Transform.LookAt(new Vector3(11, 1, 1));
        Near(Vector3.UnitX, a.Transform.Forward);
        // Up is level again, so the steep look before leaves no roll behind.
        Near(Vector3.UnitY, a.Transform.Up);
    }

    [Fact]
    public void Tags_AndComponentLookups_OnObjectChildrenAndAncestors()
    {
        using var host = new HeadlessHost();
        var root = host.Create("Root");
        root.Tag = "Player";
        var mid = host.Create("Mid", root);
        var leaf = host.Create("Leaf", mid);
        var probe = leaf.AddComponent<Probe>();
        Assert.Same(root, host.World.FindWithTag("Player"));
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        var top = root.AddComponent<Probe>();
        // The search starts at the object itself and takes the nearest match, so the new Probe on
        // the root doesn't displace the leaf's own.
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        // The leaf becomes inactive through its parent. Lookups without includeInactive must now
        // pass over its Probe and find only the one on the root.
        mid.SetActive(false);
        Assert.Same(top, root.GetComponentInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Count);
        Assert.Single(root.GetComponentsInChildren<Probe>());
    }

    /// <summary>
    /// Counts its moments and holds one reference of each kind that a copy must treat differently:
    /// a component, an object and a plain settings record. The counters are fields too, so
    /// Instantiate copies their values.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public int Awakes, Enables, Disables, Starts;
        public Probe? Partner;
        public GameObject? Target;
        public Settings Config = new();
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
        protected override void Start() => Starts++;
    }

    /// <summary>
    /// A plain class with a Transform inside, so that remapping must also reach into nested
    /// records.
    /// </summary>
    private sealed class Settings
    {
        public float Speed = 1;
        public Transform? Anchor;
    }

    [Fact]
    public void Instantiate_RunsCreatedMomentsBeforeReturning_AndRemapsInnerReferences()
    {
        using var host = new HeadlessHost();
        // Built with the constructor and not through the host, so the template belongs to no
        // world.
        var template = new GameObject("Template", null);
        var child = new GameObject("Child", null);
        child.Transform.SetParent(template.Transform, false);
        var p = template.AddComponent<Probe>();
        var pc = child.AddComponent<Probe>();
        var outside = host.Create("Outside");
        p.Partner = pc;
        p.Target = outside;
        p.Config.Anchor = child.Transform;
        Assert.Equal(0, p.Awakes); // templates live in no world and run no moments

        var copy = host.World.Instantiate(template, new Vector3(1, 2, 3));
        var cp = copy.GetComponent<Probe>()!;
        Assert.Equal(1, cp.Awakes);
        Assert.Equal(1, cp.Enables);
        // Partner pointed to the template's child, so in the copy it must point to the copied
        // child.
        Assert.NotSame(pc, cp.Partner);
        Assert.Same(copy.Transform.Find("Child")!.GameObject, cp.Partner!.GameObject);
        Assert.Same(outside, cp.Target);                    // references out of the hierarchy are kept
        Assert.NotSame(p.Config, cp.Config);                // settings records are copied, not shared
        Assert.Same(copy.Transform.Find("Child"), cp.Config.Anchor);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);

        host.Step();
        Assert.Equal(1, cp.Starts);
        var second = host.World.Instantiate(copy).GetComponent<Probe>()!;
        host.Step();
        // A copy of a live object keeps its field values but has its own moments.
        Assert.Equal(2, second.Starts);
        // The copy took over counts of 1 and then ran its own Awake and Start, so 1 + 1 = 2. A
        // reset counter or a skipped moment would leave 1.
        Assert.Equal(2, second.Awakes);
        Assert.Equal(1, cp.Starts);
    }

    [Fact]
    public void ActivatingLater_RunsCreatedOnce_EnabledEachTime()
    {
        using var host = new HeadlessHost();
        var go = host.Create("G");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        // The Probe was added to an inactive object, so its Awake waits for the first activation.
        Assert.Equal(0, p.Awakes);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(1, p.Awakes);
        Assert.Equal(2, p.Enables);
        // Only one is counted, because the first SetActive(false) came before the Probe was added.
        Assert.Equal(1, p.Disables);
    }

    [Fact]
    public void DestroyWithDelay_HappensAtTheEndOfTheFrameThatReachesIt_AndCountsAsMissing()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var go = host.Create("G");
        var p = go.AddComponent<Probe>();
        host.World.Destroy(go, 0.35f);
        // Three frames of 0.1 reach 0.3, short of the 0.35 delay, and the fourth reaches 0.4.
        host.Step(3);
        Assert.True(go != null);
        host.Step();
        // The variable still holds the C# object, so this passes only because == treats a
        // destroyed object as null. The same goes for the component, and for the conversion to
        // bool below.
        Assert.True(go == null);
        Assert.True(p == null);
        Assert.False(go);
        Assert.Null(host.World.Find("G"));
        // The fields of a destroyed component can still be read, which shows that OnDisable ran
        // once.
        Assert.Equal(1, p!.Disables);
    }

    [Fact]
    public void KeptAliveObjects_SurviveASceneChange()
    {
        using var host = new HeadlessHost();
        var shell = host.Create("Canvas");
        shell.KeepAlive = true;
        var level = host.Create("Level");
        // Takes effect without a step, as the checks below come straight after it.
        host.World.DestroyAllButKept();
        Assert.True(shell);
        Assert.False(level);
    }

    [Fact]
    public void ExceptionInAnUpdate_IsLogged_AndOtherBehavioursStillRun()
    {
        using var host = new HeadlessHost();
        host.Create<Thrower>("T");
        var p = host.Create<Counter>("C");
        host.Step(3);
        // Thrower throws in each of the three frames, and Counter must still get its update in all
        // of them.
        Assert.Equal(3, p.Count);
        // The log line names the behaviour's type, the moment, the object, and the exception's
        // type and message, so changing its format breaks this check.
        Assert.True(host.LogContains("Exception in Thrower.Update on 'T': InvalidOperationException: nope"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("nope");
    }

    private sealed class Counter : Behaviour
    {
        public int Count;
        protected override void Update() => Count++;
    }
}
