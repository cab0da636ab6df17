/*
 * Builds one seeded scene before measuring, then times three loops of physics calls against it.
 * Setup fills the arrays of rays, sphere centres and walkers up front, so the timed methods draw
 * no random numbers and make no scene objects. Raycast and OverlapSphere only read those arrays,
 * while ControllerMove carries walker positions, directions and the frame counter from one
 * invocation to the next. The nested Config adds a short job and a column that sets each mean
 * against a goal looked up by method name.
 */
using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Ashgrove.Bench.Physics;

/// <summary>
/// The physics queries on a 200-box test level (random boxes turned about Y, a floor, a ramp):
/// one ray of 30 units, one controller move of a walking character, one overlap sphere of radius 4.
/// Each figure is per operation; the Budget column gives the goal and the Ratio column mean / goal.
/// </summary>
[Config(typeof(Config))]
public class PhysicsBench
{
    /// <summary>
    /// These counts serve as array lengths, loop bounds and OperationsPerInvoke. BenchmarkDotNet
    /// divides an invocation's time by the last, so a loop running a different number of times
    /// would give a wrong figure per operation.
    /// </summary>
    private const int Rays = 1000;
    private const int Walkers = 20;
    private const int Overlaps = 1000;

    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private Vector3[] rayOrigins = null!, rayDirections = null!, overlapCentres = null!;
    private CharacterController[] walkers = null!;
    private Vector3[] walkDirections = null!;
    private readonly List<Collider> overlapResults = new();
    /// <summary>
    /// Counts ControllerMove invocations, not host frames; it only schedules the walkers' turns.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 7, frameTime: 0.02f);
        var world = host.World;
        physics = world.Physics;
        // One generator feeds everything below, FreeSpot included, so the order of draws fixes the
        // level: adding or moving a draw changes all that follows it and makes the figures hard to
        // compare with earlier ones.
        var random = new Random(7);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);

        // Centred at -0.5 and 1 thick, the floor has its top at y = 0, which is why each box below
        // stands at half its own height.
        Box(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120), Quaternion.Identity);
        // Minus 30 degrees about X lifts the ramp's +Z end and sinks its -Z end into the floor.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 6);
        Box(world, "Ramp", new Vector3(0, 1.2f, 55), new Vector3(6, 0.4f, 8), tilt);
        for (int i = 0; i < 200; i++)
        {
            var size = new Vector3(R(0.5f, 4f), R(0.5f, 3f), R(0.5f, 4f));
            var pos = new Vector3(R(-50, 50), size.Y / 2, R(-50, 50));
            Box(world, "Box" + i, pos, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, MathF.Tau)));
        }

        rayOrigins = new Vector3[Rays];
        rayDirections = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            rayOrigins[i] = new Vector3(R(-50, 50), R(0.2f, 3f), R(-50, 50));
            rayDirections[i] = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.3f), R(-1, 1)));
        }
        overlapCentres = new Vector3[Overlaps];
        for (int i = 0; i < Overlaps; i++) overlapCentres[i] = new Vector3(R(-50, 50), R(0, 2), R(-50, 50));

        walkers = new CharacterController[Walkers];
        walkDirections = new Vector3[Walkers];
        for (int i = 0; i < Walkers; i++)
        {
            var go = world.CreateObject("Walker" + i);
            go.Transform.Position = FreeSpot(random);
            walkers[i] = go.AddComponent<CharacterController>();
            float a = R(0, MathF.Tau);
            walkDirections[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        host.Step(3);
    }

    /// <summary>
    /// Draws points within 45 units of the centre on X and Z until one is clear, giving up after
    /// 100 tries and returning the centre point untested.
    /// </summary>
    private Vector3 FreeSpot(Random random)
    {
        for (int tries = 0; tries < 100; tries++)
        {
            var p = new Vector3(-45 + (float)random.NextDouble() * 90, 1.05f, -45 + (float)random.NextDouble() * 90);
            // At height 1.05 a sphere of radius 1.2 reaches down to -0.15 and so touches the
            // floor; one overlap is therefore allowed, and a second means something else is in the
            // way.
            if (physics.OverlapSphere(p, 1.2f).Length <= 1) return p;
        }
        return new Vector3(0, 1.05f, 0);
    }

    private static void Box(World world, string name, Vector3 pos, Vector3 size, Quaternion rot)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = pos;
        go.Transform.Rotation = rot;
        go.AddComponent<BoxCollider>().Size = size;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One ray, 30 units, default mask.</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        // The count is returned so that the calls' results are used and the JIT cannot drop them
        // as dead code.
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (physics.Raycast(rayOrigins[i], rayDirections[i], out _, 30f)) hits++;
        return hits;
    }

    /// <summary>One character-frame: a walking move at 5 units per second plus the fall speed.</summary>
    [Benchmark(OperationsPerInvoke = Walkers)]
    public int ControllerMove()
    {
        frame++;
        int grounded = 0;
        for (int i = 0; i < Walkers; i++)
        {
            var cc = walkers[i];
            // A quarter turn every 120 invocations, staggered by 7 per walker: walker 0 turns at
            // frame 120, walker 1 at frame 113, so they don't all turn at once.
            if ((frame + i * 7) % 120 == 0) walkDirections[i] = new Vector3(walkDirections[i].Z, 0, -walkDirections[i].X);
            var p = cc.Transform.Position;
            // Past 48 units the walker heads for the centre, overriding any turn just made, which
            // keeps it on a floor that ends at 60. The vector cannot be zero here, as one
            // coordinate exceeds 48.
            if (MathF.Abs(p.X) > 48 || MathF.Abs(p.Z) > 48) walkDirections[i] = -Vector3.Normalize(new Vector3(p.X, 0, p.Z));
            // The fall speed is constant rather than accumulated: each move is about 0.083 units
            // along and 0.16 down, pressing the walker to the ground.
            cc.Move((walkDirections[i] * 5f + new Vector3(0, -9.81f, 0)) * (1f / 60f));
            if (cc.IsGrounded) grounded++;
        }
        return grounded;
    }

    /// <summary>One overlap sphere of radius 4, default mask, into a reused list.</summary>
    [Benchmark(OperationsPerInvoke = Overlaps)]
    public int OverlapSphere()
    {
        int found = 0;
        for (int i = 0; i < Overlaps; i++) found += physics.OverlapSphere(overlapCentres[i], 4f, overlapResults);
        return found;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.ShortRun.WithId("Physics"));
            AddColumn(new BudgetColumn());
        }
    }

    /// <summary>The goal per operation and how the measured mean compares with it.</summary>
    private sealed class BudgetColumn : IColumn
    {
        /// <summary>
        /// Goals in nanoseconds, the unit of BenchmarkDotNet's means. The keys must equal the
        /// benchmark method names; a method without an entry shows "-".
        /// </summary>
        private static readonly Dictionary<string, double> BudgetNs = new()
        {
            ["Raycast"] = 1000,
            ["ControllerMove"] = 10000,
            ["OverlapSphere"] = 2000,
        };

        public string Id => "Budget";
        public string ColumnName => "Budget / Ratio";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "goal per operation, and mean / goal (below 1 meets it)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            string name = benchmarkCase.Descriptor.WorkloadMethod.Name;
            if (!BudgetNs.TryGetValue(name, out double budget)) return "-";
            var report = summary[benchmarkCase];
            double? mean = report?.ResultStatistics?.Mean;
            string goal = (budget / 1000).ToString("0.#", CultureInfo.InvariantCulture) + " us";
            // A Raycast mean of 800 ns gives "1 us / 0.80"; with no statistics for the case, only
            // the goal is shown.
            return mean is null ? goal : goal + " / " + (mean.Value / budget).ToString("0.00", CultureInfo.InvariantCulture);
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
