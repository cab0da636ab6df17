using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Physics;

/// <summary>
/// Trigger volumes that code moves (the enemies' touch capsules) are filed in the collision tree
/// with room to move, and re-filed only once they leave it. A world doing so must tell the same
/// trigger moments in the same order and answer every query as a world that re-files them at every
/// move, frame by frame, while the bodies around them fall and settle exactly alike.
/// </summary>
public class MovedTriggerFilingTests
{
    /// <summary>Walks its object along a wobbling loop, now and then jumping to another place, as agents are moved and warped.</summary>
    private sealed class Roamer : Behaviour
    {
        public int Seed;
        private int frame;

        protected override void Update()
        {
            frame++;
            float t = frame * 0.02f + Seed;
            if (frame % 97 == Seed % 97)
            {
                Transform.Position = new Vector3(MathF.Sin(Seed * 1.7f + frame) * 6f, 0f, MathF.Cos(Seed * 2.3f + frame) * 6f);
                return;
            }
            var step = new Vector3(MathF.Cos(t * 0.9f), 0f, MathF.Sin(t * 1.3f)) * (0.02f + 0.06f * (Seed % 3));
            Transform.Position += step;
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(t * 0.7f, 0f, 0f);
        }
    }

    /// <summary>Writes every trigger moment its object hears into a shared log, with the frame.</summary>
    private sealed class Moments : Behaviour
    {
        public List<string> Log = null!;

        protected override void OnTriggerEnter(Collider other) => Log.Add(World.Time.FrameCount + " " + GameObject.Name + " enter " + other.GameObject.Name);
        protected override void OnTriggerStay(Collider other) => Log.Add(World.Time.FrameCount + " " + GameObject.Name + " stay " + other.GameObject.Name);
        protected override void OnTriggerExit(Collider other) => Log.Add(World.Time.FrameCount + " " + GameObject.Name + " exit " + other.GameObject.Name);
    }

    private sealed class Run : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly List<string> Log = new();
        public readonly List<CapsuleCollider> Touches = new();
        public readonly List<Rigidbody> Crates = new();
        public readonly CharacterController Player;

        public Run(bool padded)
        {
            Scene.Physics.PadMovedTriggers = padded;
            Scene.Floor();
            Scene.Box("Wall", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 6));
            Watch(Scene.Box("Zone", new Vector3(-3, 1, -2), new Vector3(3, 2, 3), trigger: true).GameObject);
            for (int i = 0; i < 6; i++) Crates.Add(Scene.Crate("Crate" + i, new Vector3(-4 + i * 1.6f, 2 + i * 0.7f, 4)));
            Player = Scene.Controller("Player", new Vector3(0, 0, -5));
            Player.GameObject.AddComponent<Walker>().Velocity = new Vector3(0.4f, 0, 1.1f);
            Watch(Player.GameObject);
            for (int i = 0; i < 8; i++)
            {
                var go = Scene.Host.Create("Touch" + i);
                go.Layer = Layers.Enemy;
                go.Transform.Position = new Vector3(-5 + i * 1.4f, 0, i % 3 - 1);
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.IsTrigger = true;
                capsule.Radius = 0.45f;
                capsule.Height = 2.3f;
                capsule.Center = new Vector3(0, 1.15f, 0);
                go.AddComponent<Roamer>().Seed = i;
                Watch(go);
                Touches.Add(capsule);
            }
        }

        private void Watch(GameObject go) => go.AddComponent<Moments>().Log = Log;

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void PaddedFiling_TellsAndAnswersAsFilingAtEveryMove()
    {
        using var padded = new Run(padded: true);
        using var tight = new Run(padded: false);
        var foundPadded = new List<Collider>();
        var foundTight = new List<Collider>();
        var hitsPadded = new List<RaycastHit>();
        var hitsTight = new List<RaycastHit>();
        int listed = 0, sights = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            padded.Scene.Host.Step(1);
            tight.Scene.Host.Step(1);
            Assert.Equal(tight.Log, padded.Log);
            for (int i = 0; i < padded.Crates.Count; i++)
                Assert.Equal(tight.Crates[i].Transform.Position, padded.Crates[i].Transform.Position);

            // Every query the enemies and the player make, from each touch towards the player and about it.
            for (int i = 0; i < padded.Touches.Count; i++)
            {
                string what = "frame " + frame + ", touch " + i;
                var a = padded.Touches[i];
                var b = tight.Touches[i];
                Assert.Equal(b.Bounds, a.Bounds);
                var from = a.Transform.Position + Vector3.UnitY;
                var to = padded.Player.Transform.Position;
                float radius = 0.5f + i * 0.6f;
                foreach (int mask in new[] { 1 << Layers.Enemy, 1 << Layers.Player, Layers.DefaultQueryMask, -1 })
                {
                    AnswersAlike(padded, tight, p => p.OverlapSphere(from, radius, foundPadded, mask), p => p.OverlapSphere(from, radius, foundTight, mask));
                    Assert.True(Names(foundTight).SequenceEqual(Names(foundPadded)), what + ": the sphere lists " + string.Join(", ", Names(foundPadded)) + ", not " + string.Join(", ", Names(foundTight)));
                    listed += foundPadded.Count;
                    var dir = Vector3.Normalize(to - from + new Vector3(0, 0, 1e-3f));
                    bool rayA = padded.Scene.Physics.Raycast(from, dir, out var hitA, 12f, mask);
                    bool rayB = tight.Scene.Physics.Raycast(from, dir, out var hitB, 12f, mask);
                    Assert.True(rayA == rayB && SameHit(hitA, hitB), what + ": the ray differs");
                    padded.Scene.Physics.RaycastAll(from, dir, hitsPadded, 12f, mask);
                    tight.Scene.Physics.RaycastAll(from, dir, hitsTight, 12f, mask);
                    Assert.True(hitsTight.Count == hitsPadded.Count && hitsTight.Zip(hitsPadded).All(h => SameHit(h.First, h.Second)), what + ": the hits along the ray differ");
                    bool sweepA = padded.Scene.Physics.SphereCast(from, 0.35f, dir, out hitA, 8f, mask);
                    bool sweepB = tight.Scene.Physics.SphereCast(from, 0.35f, dir, out hitB, 8f, mask);
                    Assert.True(sweepA == sweepB && SameHit(hitA, hitB), what + ": the sweep differs");
                    bool seen = padded.Scene.Physics.LinecastHits(from, to, padded.Player.GameObject, mask);
                    Assert.True(seen == tight.Scene.Physics.LinecastHits(from, to, tight.Player.GameObject, mask), what + ": the line of sight differs");
                    sights += seen ? 1 : 0;
                }
            }
        }
        // The run met things: touches among one another, the zone and the player, and sights of the player.
        Assert.Contains(padded.Log, l => l.Contains("Touch") && l.Contains(" enter Player", StringComparison.Ordinal));
        Assert.Contains(padded.Log, l => l.Contains(" Zone enter Touch", StringComparison.Ordinal));
        Assert.True(listed > 1000 && sights > 100, "listed " + listed + ", sights " + sights);
    }

    private static void AnswersAlike(Run a, Run b, Func<PhysicsWorld, int> askA, Func<PhysicsWorld, int> askB)
        => Assert.Equal(askB(b.Scene.Physics), askA(a.Scene.Physics));

    // The tree lists what a sphere finds in the order of its branches, which differ with the boxes shapes are filed under.
    private static IEnumerable<string> Names(List<Collider> list) => list.Select(c => c.GameObject.Name).Order(StringComparer.Ordinal);

    private static bool SameHit(RaycastHit a, RaycastHit b) =>
        (a.Collider == null ? b.Collider == null : b.Collider != null && a.Collider.GameObject.Name == b.Collider.GameObject.Name)
        && a.Distance.Equals(b.Distance) && a.Point.Equals(b.Point) && a.Normal.Equals(b.Normal);
}
