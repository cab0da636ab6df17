/*
 * Asks the physics world the same random questions by two routes and requires identical answers on
 * shipped levels. The first test switches SparseQueries and MeasureCapsules on and off around
 * identical calls, then compares LinecastHits with a full Linecast. The second compares
 * CheckSphere with the list from OverlapSphere. Random positions come from LevelBounds and Pick,
 * and each test ends by counting results, so that agreement over empty space alone cannot pass.
 */
using System.Numerics;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Enemies;

/// <summary>
/// The queries enemies make every frame (the sensing sphere on the player's layer, the agents' sweep
/// for the player, rays, the line of sight to the player) answer over a shipped level's own colliders exactly as a walk of the whole
/// collision tree does: the same colliders in the same order, the same hit at the same distance,
/// whether the layers asked hold one collider, a few, or most of the level.
/// </summary>
public class SenseQueryEquivalenceTests
{
    public static TheoryData<string> Levels => new() { "agr_beach", "agr_nurses_quarters" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void RandomQueries_AnswerAsTheTreeWalk(string level)
    {
        using var host = ShippedScene.Load(level);
        var world = host.World;
        world.MakeCurrent();
        var physics = world.Physics;

        // A player-sized body on the player's layer, and an enemy-sized trigger on the enemies' layer, moved about.
        var player = host.Create("Player");
        player.Tag = "Player";
        player.Layer = Layers.Player;
        var controller = player.AddComponent<CharacterController>();
        var enemy = host.Create("Sensed");
        enemy.Layer = Layers.Enemy;
        var sense = enemy.AddComponent<CapsuleCollider>();
        sense.IsTrigger = true;

        var bounds = LevelBounds(physics);
        // The fixed seed repeats the same sequence on each run, so the query number in a failure
        // message leads back to the same case.
        var random = new Random(2112);
        // The masks run from a single layer to -1, which has each bit set. The bodies move once in
        // ten queries and there are ten masks, so each placement is tried with each mask once.
        int[] masks =
        [
            1 << Layers.Player, 1 << Layers.Enemy, (1 << Layers.Player) | (1 << Layers.Enemy), 1 << Layers.DangerZone,
            1 << Layers.IgnoreRays, 1 << Layers.Pushable, 1 << 31, Layers.DefaultQueryMask, ~(1 << Layers.Enemy), -1,
        ];
        var fast = new List<Collider>();
        var slow = new List<Collider>();
        int listed = 0, hits = 0, sights = 0;
        for (int i = 0; i < 600; i++)
        {
            if (i % 10 == 0)
            {
                player.Transform.Position = Pick(random, bounds) + Vector3.UnitY;
                enemy.Transform.Position = player.Transform.Position + new Vector3(Range(random, -6, 6), 0, Range(random, -6, 6));
            }
            // Half the queries around the player, as the enemies ask, half anywhere.
            var centre = i % 2 == 0 ? player.Transform.Position + new Vector3(Range(random, -10, 10), Range(random, -1, 2), Range(random, -10, 10)) : Pick(random, bounds);
            float radius = i % 7 == 0 ? 0.1f : Range(random, 0.3f, 12f);
            int mask = masks[i % masks.Length];
            // The small Z offset guards against a zero vector, which would normalise to NaN.
            var dir = Vector3.Normalize(new Vector3(Range(random, -1, 1), Range(random, -0.4f, 0.4f), Range(random, -1, 1)) + new Vector3(0, 0, 1e-3f));
            // One query in five has no limit to its reach, which covers infinity as well as
            // ordinary distances.
            float reach = i % 5 == 0 ? float.PositiveInfinity : Range(random, 0.05f, 20f);

            // Both switches change together and the arguments stay the same, so any difference
            // between the two groups of results comes from the query path.
            physics.SparseQueries = physics.MeasureCapsules = true;
            physics.OverlapSphere(centre, radius, fast, mask);
            bool rayFast = physics.Raycast(centre, dir, out var rayHitFast, reach, mask);
            bool sweepFast = physics.SphereCast(centre, 0.35f, dir, out var sweepHitFast, reach, mask);
            physics.SparseQueries = physics.MeasureCapsules = false;
            physics.OverlapSphere(centre, radius, slow, mask);
            bool raySlow = physics.Raycast(centre, dir, out var rayHitSlow, reach, mask);
            bool sweepSlow = physics.SphereCast(centre, 0.35f, dir, out var sweepHitSlow, reach, mask);

            string what = "query " + i + " mask " + mask + " at " + centre;
            Assert.True(slow.SequenceEqual(fast), what + ": the sphere lists " + Names(fast) + ", the tree " + Names(slow));
            Assert.True(raySlow == rayFast && SameHit(rayHitSlow, rayHitFast), what + ": the ray differs");
            Assert.True(sweepSlow == sweepFast && SameHit(sweepHitSlow, sweepHitFast), what + ": the sweep differs");
            // The line of sight from about here to the player, or past them, or to anywhere.
            var from = centre;
            // The remainder picks the target: 0 cancels the offset and aims exactly at the
            // player's position, 1 aims near it and the next line extends the segment by up to 2
            // units, and 2 aims anywhere in the level.
            var to = i % 3 == 2 ? Pick(random, bounds) : player.Transform.Position + new Vector3(Range(random, -0.6f, 0.6f), Range(random, -1.2f, 1.2f), Range(random, -0.6f, 0.6f)) * (i % 3);
            if (i % 3 == 1) to += Vector3.Normalize(to - from + new Vector3(0, 0, 1e-3f)) * Range(random, 0f, 2f);
            // The player counts as seen only when the first thing the segment meets belongs to
            // them; a hit on something nearer means the view is blocked.
            bool full = physics.Linecast(from, to, out var lineHit, mask) && lineHit.Collider.GameObject == player;
            Assert.True(full == physics.LinecastHits(from, to, player, mask), what + ": the line of sight to " + to + " differs");
            sights += full ? 1 : 0;
            listed += slow.Count;
            hits += (raySlow ? 1 : 0) + (sweepSlow ? 1 : 0);
        }
        // The table reached things, not only empty space.
        Assert.True(listed > 100 && hits > 20 && sights > 50, "listed " + listed + ", hits " + hits + ", sights " + sights);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void IsAnythingThere_AnswersAsTheSphereList(string level)
    {
        using var host = ShippedScene.Load(level);
        var world = host.World;
        world.MakeCurrent();
        var physics = world.Physics;
        var bounds = LevelBounds(physics);
        var random = new Random(1906);
        int[] masks = [1 << Layers.Player, 1 << Layers.Enemy, 1 << Layers.DangerZone, 1 << Layers.Pushable, Layers.DefaultQueryMask, ~(1 << Layers.Enemy), -1];
        var found = new List<Collider>();
        int some = 0, none = 0;
        for (int i = 0; i < 2000; i++)
        {
            var centre = Pick(random, bounds);
            // One sphere in nine has radius zero, so that a bare point must also get the same
            // answer from both calls.
            float radius = i % 9 == 0 ? 0f : Range(random, 0.05f, 15f);
            int mask = masks[i % masks.Length];
            bool listed = physics.OverlapSphere(centre, radius, found, mask) > 0;
            Assert.True(listed == physics.CheckSphere(centre, radius, mask), "sphere " + i + " at " + centre + " radius " + radius + " mask " + mask + " lists " + Names(found));
            if (listed) some++;
            else none++;
        }
        // Both outcomes must occur more than 200 times in 2000 spheres, otherwise agreement would
        // say little about the rarer one.
        Assert.True(some > 200 && none > 200, some + " spheres found something, " + none + " nothing");
    }

    /// <summary>
    /// Compares exactly, with no tolerance, and takes the collider by identity. It is also applied
    /// when both queries miss, so the values left in the two hit records must match then too.
    /// </summary>
    private static bool SameHit(RaycastHit a, RaycastHit b) =>
        ReferenceEquals(a.Collider, b.Collider) && a.Distance.Equals(b.Distance) && a.Point.Equals(b.Point) && a.Normal.Equals(b.Normal) && a.TriangleIndex == b.TriangleIndex;

    private static string Names(List<Collider> list) => "[" + string.Join(", ", list.Select(c => c.GameObject.Name)) + "]";

    private static float Range(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    /// <summary>
    /// Height is limited to the lowest 6 units of the bounds: with Y running from -2 to 40, picks
    /// fall between -2 and 4.
    /// </summary>
    private static Vector3 Pick(Random r, (Vector3 Lo, Vector3 Hi) b) =>
        new(Range(r, b.Lo.X, b.Hi.X), Range(r, b.Lo.Y, MathF.Min(b.Hi.Y, b.Lo.Y + 6f)), Range(r, b.Lo.Z, b.Hi.Z));

    /// <summary>
    /// Measures the positions of the static colliders, not their extents, so a large collider can
    /// reach beyond the box. The starting values are inverted so that the first collider replaces
    /// both; a level without static colliders would return them unchanged.
    /// </summary>
    private static (Vector3 Lo, Vector3 Hi) LevelBounds(PhysicsWorld physics)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var info in physics.StaticColliders)
        {
            lo = Vector3.Min(lo, info.World.Translation);
            hi = Vector3.Max(hi, info.World.Translation);
        }
        return (lo, hi);
    }
}
