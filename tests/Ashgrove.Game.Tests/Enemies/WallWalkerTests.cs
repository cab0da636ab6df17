/*
 * Drives the wall walker by key presses through a small physics scene, and checks on its own how a
 * spider's legs curl. The nested Kit owns the host, builds a floor and a wall, and returns a
 * walker that has already run two frames. Each walker test then sets keys, runs game time and
 * reads the walker's up direction, position and jump state. The spider test builds its own host
 * and floor, because it needs one leg over ground and one over nothing.
 */
using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Enemies;

/// <summary>The wall walker on a floor with a wall, and the spider's legs.</summary>
public class WallWalkerTests
{
    /// <summary>
    /// A frame lasts 0.02 s here, so one second of game time is 50 frames. Disposing the kit
    /// disposes its host.
    /// </summary>
    private sealed class Kit : IDisposable
    {
        public readonly HeadlessHost Host = new(frameTime: 0.02f);

        public Kit()
        {
            // A centre at -0.5 and a height of 1 put the floor's top at y = 0.
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            // A wall facing south (-Z), its face at z = 5.
            Box("Wall", new Vector3(0, 4.5f, 5.5f), new Vector3(20, 11, 1));
        }

        public GameObject Box(string name, Vector3 centre, Vector3 size)
        {
            var go = Host.Create(name);
            go.Transform.Position = centre;
            go.AddComponent<BoxCollider>().Size = size;
            return go;
        }

        /// <summary>
        /// The body and the box go on before the walker, so it can find them when it sets up. The
        /// box is 0.2 high, so a walker at y 0.1 just rests on the floor.
        /// </summary>
        public KV_WallWalker Walker(Vector3 at, Quaternion rotation, bool withBody = true)
        {
            var go = Host.Create("WallWalker");
            go.Transform.Position = at;
            go.Transform.Rotation = rotation;
            if (withBody) go.AddComponent<Rigidbody>();
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.2f, 0.7f);
            var w = go.AddComponent<KV_WallWalker>();
            // Lets the walker's set-up run before a test reads it or presses a key.
            Host.Step(2);
            return w;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void OnAWall_ItsOwnGravityHoldsItThere()
    {
        using var k = new Kit();
        // Up is -Z: clinging to the wall's face.
        var w = k.Walker(new Vector3(0, 4, 4.88f), Rotations.Euler(-90, 0, 0));
        // From z 4.88 the box's half height of 0.1 leaves a gap of 0.02 to the wall. Ordinary
        // gravity would pull the walker to the floor well within three seconds, so a height still
        // near 4 shows the pull goes into the wall.
        k.Host.RunFor(3f);
        // A dot product above 0.99 allows a tilt of about 8 degrees.
        Assert.True(Vector3.Dot(w.MyNormal, -Vector3.UnitZ) > 0.99f, "up " + w.MyNormal);
        Assert.InRange(w.Transform.Position.Z, 4.7f, 5.0f);
        Assert.InRange(w.Transform.Position.Y, 3f, 5f);
    }

    [Fact]
    public void JumpWithAWallAhead_LeapsOntoIt_IgnoringInputForTheSecond_AndKeepsToIt()
    {
        using var k = new Kit();
        var w = k.Walker(new Vector3(0, 0.1f, 0), Quaternion.Identity);
        k.Host.RunFor(0.5f);
        // The key is down for a single frame, so the test makes one jump and not a series.
        k.Host.Input.SetKey(Key.Space, true);
        k.Host.Step();
        k.Host.Input.SetKey(Key.Space, false);
        Assert.True(w.IsJumping);
        // Turning keys held during the leap do nothing.
        k.Host.Input.SetKey(Key.D, true);
        k.Host.RunFor(0.5f);
        Assert.True(w.IsJumping);
        // Now 1.1 s after the jump: the leap was still under way at 0.5 s and must be over here.
        k.Host.RunFor(0.6f);
        k.Host.Input.SetKey(Key.D, false);
        Assert.False(w.IsJumping);
        Assert.True(Vector3.Dot(w.MyNormal, -Vector3.UnitZ) > 0.99f, "up " + w.MyNormal);
        // A second look three seconds later catches a walker that reaches the wall and then slides
        // or drops off.
        k.Host.RunFor(3f);
        Assert.True(Vector3.Dot(w.MyNormal, -Vector3.UnitZ) > 0.99f, "up " + w.MyNormal);
        Assert.InRange(w.Transform.Position.Z, 4.4f, 5.0f);
        // Resting on the floor would put it near 0.1, so a height above 0.3 means it is on the
        // wall itself.
        Assert.True(w.Transform.Position.Y > 0.3f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void JumpWithNothingAhead_HopsOnlyWhenGrounded(bool grounded, bool hops)
    {
        using var k = new Kit();
        // Facing north-away from the wall: nothing within reach ahead.
        var w = k.Walker(new Vector3(0, grounded ? 0.1f : 3f, -2), Rotations.Euler(0, 180, 0));
        // The airborne walker is made kinematic so that it hangs at y 3. Otherwise it would be
        // falling while the key is pressed.
        w.GetComponent<Rigidbody>()!.IsKinematic = !grounded;
        k.Host.RunFor(0.2f);
        k.Host.Input.SetKey(Key.Space, true);
        k.Host.Step();
        k.Host.Input.SetKey(Key.Space, false);
        // IsJumping marks the leap onto a wall. A plain hop shows up in the upward velocity
        // instead and leaves the flag false.
        Assert.False(w.IsJumping);
        Assert.Equal(hops, w.GetComponent<Rigidbody>()!.Velocity.Y > 5f);
    }

    [Fact]
    public void WithoutARigidBody_ItSaysSoAndStaysPut()
    {
        using var k = new Kit();
        var w = k.Walker(new Vector3(0, 0.1f, 0), Quaternion.Identity, withBody: false);
        Assert.False(w.IsReady);
        // The message has to name both the object and the missing component, so whoever reads the
        // log knows what to add where.
        Assert.Contains(k.Host.Logs, l => l.Contains("WallWalker", StringComparison.Ordinal) && l.Contains("Rigidbody", StringComparison.Ordinal));
        k.Host.Input.SetKey(Key.W, true);
        k.Host.RunFor(1f);
        // An exact comparison: a second of holding W may not move it at all.
        Assert.Equal(new Vector3(0, 0.1f, 0), w.Transform.Position);
    }

    [Fact]
    public void ASpidersLegs_CurlADegreeAFrameWhileTheToesFeelGround_AndBackWhileTheyHangFree()
    {
        using var host = new HeadlessHost();
        var floor = host.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var spider = host.Create("Spider");
        var roots = new List<Transform>();
        var toes = new List<Transform>();
        // Both legs hang at the same height, but the floor reaches only from x -2 to 2, so the leg
        // at x 10 has nothing under it.
        foreach (var (name, x) in new[] { ("Leg_Ground", 0f), ("Leg_Air", 10f) })
        {
            var root = host.Create(name, spider);
            root.Transform.Position = new Vector3(x, 0.5f, 0);
            var toe = host.Create("Toe", root);
            // From a root at 0.5 the toe ends at y -0.05, just below the floor's top, so it counts
            // as touching.
            toe.Transform.LocalPosition = new Vector3(0, -0.55f, 0.3f);
            roots.Add(root.Transform);
            toes.Add(toe.Transform);
        }
        var ik = new KV_Spider_IK();
        // The arrays run in parallel: index 0 is the leg over the ground and index 1 the leg in
        // the air. The roots also serve as the feet.
        ik.cFoot.transRoot = roots.ToArray();
        ik.cFoot.transFoot = roots.ToArray();
        ik.cFoot.transToe = toes.ToArray();
        ik.cFoot.bUseFootPlacement = true;
        spider.AddComponent(ik);
        host.Step(11);
        // Ten bends after the set-up frame; a curl of the ground leg moves its toe, so allow a frame either way.
        float ground = Rotations.ToEuler(roots[0].LocalRotation).Z;
        // A turn of -10 degrees can be read back as 350, so it is wrapped to the range around zero
        // before the comparison.
        float air = Rotations.Wrap180(Rotations.ToEuler(roots[1].LocalRotation).Z);
        Assert.InRange(air, -11f, -9f);
        Assert.InRange(ground, 9f, 11f);
    }
}
