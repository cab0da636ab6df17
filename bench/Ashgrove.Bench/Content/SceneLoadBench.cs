/*
 * Times a scene load in stages that build on each other: YAML events, nodes, a checked plan, then
 * live objects, so that the gap between two rows shows what a stage adds. Setup writes the YAML
 * that Generate builds into a temporary content folder and stops the run unless it plans cleanly.
 * The text benchmarks parse the string kept in memory, while the plan and whole-load ones start
 * from the file. The Bench behaviours are the component types that YAML names, found through the
 * registry made in Setup. GoalColumn adds the share of the goal to the results table.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Content.Binding;
using Ashgrove.Platform.Content.Yaml;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Ashgrove.Bench.Content;

// Behaviours shaped like the game's: scalars, vectors, a record, references by path.
public sealed class BenchMover : Behaviour
{
    /// <summary>
    /// Generate writes these names as the keys under "fields", so a field renamed here or in the
    /// classes below must be renamed there too.
    /// </summary>
    public float fSpeed;
    public int intCount;
    public bool bOn;
    public Vector3 vOffset;
    public string strName = "";
    public Transform? transTarget;
}

public sealed class BenchLink : Behaviour
{
    public GameObject? goTarget;
    public Transform[] transPoints = Array.Empty<Transform>();
    public Colour colTint;
    public Quaternion qTurn;
}

/// <summary>
/// Not a component: BenchSensor holds one, and the YAML fills it from a mapping nested inside the
/// sensor's own fields.
/// </summary>
public sealed class cBenchSettings
{
    public float fRadius = 1;
    public int intLayers;
    public Vector2 vRange;
}

public sealed class BenchSensor : Behaviour
{
    public cBenchSettings cSettings = new();
    /// <summary>
    /// The YAML gives a list of names here, [Player, Enemy], which the load has to turn into one
    /// int.
    /// </summary>
    public int lmTargets;
    public BenchMover? mover;
}

/// <summary>
/// Reading and making a generated 2,000-object scene (200 roots, 3 children each, 2 grandchildren
/// each; 2–3 components per object with scalars, vectors, a record and references), warm. The goal
/// for the whole load is 150 ms; the "Of goal" column is the mean divided by it.
/// </summary>
[Config(typeof(GoalConfig))]
[MemoryDiagnoser]
public class SceneLoadBench
{
    private string folder = "";
    private ContentContext content = null!;
    private string file = "";
    private string text = "";
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The random name keeps runs apart; the content root sits one level below, so deleting
        // this folder removes everything Setup wrote.
        folder = Path.Combine(Path.GetTempPath(), "ashgrove-bench-" + Guid.NewGuid().ToString("N"));
        var root = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        text = Generate();
        file = Path.Combine(root, "scenes", "bench_2000.yaml");
        File.WriteAllText(file, text);
        // Registering this assembly is what lets the YAML name BenchMover, BenchLink and
        // BenchSensor as component types.
        content = new ContentContext(root, new TypeRegistry().RegisterAssembly(typeof(BenchMover).Assembly));
        var check = new ContentLoad(content).PlanScene("bench_2000", file);
        // 200 roots × (1 + 3 children + 3 × 2 grandchildren) = 2000. A change to the shape in
        // Generate must change this number, or the run stops here.
        if (check.Problems.Count > 0 || check.Roots.Sum(r => r.CountObjects()) != 2000)
            throw new InvalidOperationException("the generated scene is not clean: " + string.Join("\n", check.Problems.Take(5)));
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default calls the benchmark once per iteration,
    /// so each whole load fills an empty world, and making or disposing that world is not timed.
    /// </summary>
    [IterationSetup]
    public void FreshWorld() => world = new World();

    [IterationCleanup]
    public void DropWorld() => world.Dispose();

    [GlobalCleanup]
    public void Cleanup()
    {
        // A folder that can't be deleted because of an IOException is left behind rather than
        // failing a finished run.
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>The whole load: read the file, check and convert, make the objects.</summary>
    [Benchmark(Baseline = true)]
    public int ParseAndInstantiate()
    {
        var plan = new ContentLoad(content).PlanScene("bench_2000", file);
        var roots = BuildContext.BuildScene(plan, world, new ProblemSink());
        // Returning a count hands the result to BenchmarkDotNet, so the work can't be dropped as
        // unused.
        return roots.Count;
    }

    /// <summary>The YAML reading alone into our nodes (part of the above, with collections held off as a load does).</summary>
    [Benchmark]
    public int ReadYamlOnly()
    {
        // Held until the method returns, so the pause covers the whole read.
        using var pause = CollectorPause.Begin(text.Length);
        YamlReader.TryRead(text, new SourceFile("bench"), new ProblemSink(), out var root);
        return root is YMapping m ? m.Entries.Count : 0;
    }

    /// <summary>YamlDotNet's parser alone, walking its events: the floor under <see cref="ReadYamlOnly"/>.</summary>
    [Benchmark]
    public int ParserEventsOnly()
    {
        var parser = new YamlDotNet.Core.Parser(new StringReader(text));
        // The parser works on demand, so stepping through to the end is what makes it read the
        // whole text.
        int n = 0;
        while (parser.MoveNext()) n++;
        return n;
    }

    /// <summary>Reading, checking and converting, without making objects (the background part of a load).</summary>
    [Benchmark]
    public int PlanOnly() => new ContentLoad(content).PlanScene("bench_2000", file).Roots.Count;

    private static string Generate()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(800_000);
        sb.Append("settings: { fog: { colour: [0.05, 0.06, 0.08], start: 5, end: 40 } }\nobjects:\n");
        int id = 0;
        void Obj(string indent, string name, int depth)
        {
            // Numbers run depth first: Root0 is 0, its C0 is 1, that child's own two are 2 and 3,
            // its C1 is 4, and Root1 is 10. The values and the optional parts below depend on n,
            // so the text is the same on every run.
            int n = id++;
            var i2 = indent + "  ";
            sb.Append(indent).Append("- name: ").Append(name).Append('\n');
            sb.Append(i2).Append("position: [").Append((n % 17).ToString(inv)).Append(".5, 0, ").Append((n % 23).ToString(inv)).Append("]\n");
            sb.Append(i2).Append("rotation: [0, ").Append((n * 7 % 360).ToString(inv)).Append(", 0]\n");
            if (n % 4 == 0) sb.Append(i2).Append("layer: Interaction\n");
            sb.Append(i2).Append("components:\n");
            sb.Append(i2).Append("  - type: BenchMover\n");
            // Paths must point at objects that exist: roots and children have a C0 below them,
            // while grandchildren have nothing below and point up to their parent.
            sb.Append(i2).Append("    fields: { fSpeed: 2.5, intCount: ").Append((n % 9).ToString(inv)).Append(", bOn: true, vOffset: [0, 1.25, -2], strName: mover_")
              .Append(n.ToString(inv)).Append(", transTarget: ").Append(depth < 2 ? "C0" : "..").Append(" }\n");
            sb.Append(i2).Append("  - type: BenchLink\n");
            sb.Append(i2).Append("    fields: { goTarget: ").Append(depth == 0 ? "." : "..").Append(", transPoints: [., ").Append(depth < 2 ? "C1" : "../..")
              .Append("], colTint: [1, 0.5, 0.25], qTurn: [0, 90, 0] }\n");
            // Half the objects get this third component, which makes 5000 components in all. Its
            // mover reference names the BenchMover written above on the same object.
            if (n % 2 == 0)
            {
                sb.Append(i2).Append("  - type: BenchSensor\n");
                sb.Append(i2).Append("    fields: { cSettings: { fRadius: 3, intLayers: 2, vRange: [1, 4] }, lmTargets: [Player, Enemy], mover: \".:BenchMover\" }\n");
            }
            if (depth == 2) return;
            sb.Append(i2).Append("children:\n");
            int kids = depth == 0 ? 3 : 2;
            // The list items start in the same column as "children:", which YAML allows, so each
            // level goes two spaces deeper: roots at 2, children at 4, grandchildren at 6.
            for (int k = 0; k < kids; k++) Obj(i2, "C" + k.ToString(inv), depth + 1);
        }
        for (int r = 0; r < 200; r++) Obj("  ", "Root" + r.ToString(inv), 0);
        return sb.ToString();
    }

    private sealed class GoalConfig : ManualConfig
    {
        public GoalConfig() => AddColumn(new GoalColumn());
    }

    /// <summary>The mean as a fraction of the 150 ms goal (at most 1 meets it).</summary>
    private sealed class GoalColumn : IColumn
    {
        public string Id => "OfGoal";
        public string ColumnName => "Of goal (150 ms)";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Mean divided by the 150 ms goal for a whole scene load";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // BenchmarkDotNet gives the mean in nanoseconds, so 150e6 is 150 ms and a mean of 75
            // ms shows as 0.50. A case without results shows "-".
            var stats = summary[benchmarkCase]?.ResultStatistics;
            return stats == null ? "-" : (stats.Mean / 150e6).ToString("0.00", CultureInfo.InvariantCulture);
        }
    }
}
