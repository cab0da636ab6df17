using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Tests.Navigation;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Perfolizer.Mathematics.OutlierDetection;

namespace Ashgrove.Bench.Navigation;

/// <summary>
/// Path queries on the 100 × 100 benchmark level (rooms, doors, platforms with ramps and stairs,
/// a bridge, crates): each measured iteration is one query between two random walkable points,
/// so the percentile columns are per query (each iteration also carries the harness's own
/// overhead). The set-up also times the same queries in a tight loop and prints the median and
/// p99 of that. Goals: median ≤ 100 µs, p99 ≤ 1 ms. The warm-up is long because the search code
/// reaches its final compiled form only after a few thousand calls.
/// </summary>
[Config(typeof(NavConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3000, iterationCount: 5000, invocationCount: 1)]
[Outliers(OutlierMode.DontRemove)]
[GcForce(false)]
public class NavPathQueryBenchmarks
{
    private NavMesh mesh = null!;
    private readonly NavPath path = new();
    private Vector3[] from = Array.Empty<Vector3>(), to = Array.Empty<Vector3>();
    private int next;

    [GlobalSetup(Target = nameof(PathQuery))]
    public void SetupPaths()
    {
        Setup();
        PrintTightLoop();
    }

    [GlobalSetup(Targets = new[] { nameof(SamplePosition), nameof(Raycast) })]
    public void Setup()
    {
        mesh = NavMeshBuilder.Bake(NavTestLevels.BigLevel(), new NavBakeSettings());
        (from, to) = NavBenchPoints.Pairs(mesh, 1000, 7);
    }

    private void PrintTightLoop()
    {
        var times = new double[from.Length];
        int partial = 0;
        for (int rep = 0; rep < 8; rep++)
        {
            partial = 0;
            for (int i = 0; i < from.Length; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                mesh.CalculatePath(from[i], to[i], NavAreaTable.AllAreas, path);
                times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                if (path.Status != NavPathStatus.Complete) partial++;
            }
        }
        Array.Sort(times);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine("// Navigation path query, tight loop over " + times.Length + " pairs (" + partial + " partial): median "
            + times[times.Length / 2].ToString("F1", inv) + " us (" + (times[times.Length / 2] / 100.0).ToString("F2", inv) + " of the 100 us goal), p99 "
            + times[(int)(times.Length * 0.99)].ToString("F1", inv) + " us (" + (times[(int)(times.Length * 0.99)] / 1000.0).ToString("F2", inv) + " of the 1 ms goal), max "
            + times[^1].ToString("F1", inv) + " us; " + mesh.RectangleCount + " rectangles, " + mesh.WalkableCellCount + " cells");
    }

    /// <summary>One path query (the next pair, round robin).</summary>
    [Benchmark]
    public NavPathStatus PathQuery()
    {
        int i = next++ % from.Length;
        mesh.CalculatePath(from[i], to[i], NavAreaTable.AllAreas, path);
        return path.Status;
    }

    /// <summary>One nearest-point query with the 1-unit radius the enemies use.</summary>
    [Benchmark]
    public bool SamplePosition()
    {
        int i = next++ % from.Length;
        return mesh.SamplePosition(from[i] + new Vector3(0.3f, 0.5f, -0.2f), 1f, NavAreaTable.AllAreas, out _);
    }

    /// <summary>One straight walk towards a point up to 10 units away.</summary>
    [Benchmark]
    public bool Raycast()
    {
        int i = next++ % from.Length;
        var d = to[i] - from[i];
        if (d.Length() > 10f) d *= 10f / d.Length();
        return mesh.Raycast(from[i], from[i] + d, NavAreaTable.AllAreas, out _);
    }
}

/// <summary>Baking the benchmark level (height field, joins, clearance, ledges, regions, search graph). Goal ≤ 200 ms.</summary>
[Config(typeof(NavConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class NavBakeBenchmarks
{
    private NavGeometry level = null!;

    [GlobalSetup]
    public void Setup() => level = NavTestLevels.BigLevel();

    /// <summary>The whole bake at the default 0.2 cell.</summary>
    [Benchmark]
    public int Bake() => NavMeshBuilder.Bake(level, new NavBakeSettings()).WalkableCellCount;

    /// <summary>The whole bake at a 0.25 cell.</summary>
    [Benchmark]
    public int BakeCoarse() => NavMeshBuilder.Bake(level, new NavBakeSettings { CellSize = 0.25f }).WalkableCellCount;
}

internal static class NavBenchPoints
{
    /// <summary>Deterministic pairs of walkable points spread over the level.</summary>
    public static (Vector3[] From, Vector3[] To) Pairs(NavMesh mesh, int count, int seed)
    {
        var rnd = new SeededRandom(seed);
        var a = new Vector3[count];
        var b = new Vector3[count];
        int n = 0;
        while (n < 2 * count)
        {
            var q = new Vector3(rnd.Range(0f, 100f), rnd.Range(0f, 2.5f), rnd.Range(0f, 100f));
            if (!mesh.SamplePosition(q, 1f, NavAreaTable.AllAreas, out var hit)) continue;
            if (n % 2 == 0) a[n / 2] = hit.Position;
            else b[n / 2] = hit.Position;
            n++;
        }
        return (a, b);
    }
}

/// <summary>Adds per-query percentiles and the figures as fractions of their goals.</summary>
public sealed class NavConfig : ManualConfig
{
    public NavConfig()
    {
        AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        AddColumn(new NavPercentileColumn(99));
        AddColumn(new NavGoalColumn());
    }
}

/// <summary>A percentile of the per-iteration times, in microseconds.</summary>
public sealed class NavPercentileColumn : IColumn
{
    private readonly int percentile;

    public NavPercentileColumn(int percentile) => this.percentile = percentile;

    public string Id => "NavP" + percentile;
    public string ColumnName => "P" + percentile + " [us]";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Percentile " + percentile + " of the per-iteration time, microseconds";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var s = summary[benchmarkCase]?.ResultStatistics;
        return s == null ? "-" : (s.Percentiles.Percentile(percentile) / 1000.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The figures divided by their goals (below 1 meets the goal).</summary>
public sealed class NavGoalColumn : IColumn
{
    public string Id => "NavGoal";
    public string ColumnName => "Vs goal";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Path query: median / 100 us and P99 / 1 ms; bake: median / 200 ms (below 1 meets the goal)";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var s = summary[benchmarkCase]?.ResultStatistics;
        if (s == null) return "-";
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string name = benchmarkCase.Descriptor.WorkloadMethod.Name;
        if (name == nameof(NavPathQueryBenchmarks.PathQuery))
            return "median " + (s.Median / 100_000.0).ToString("F2", inv) + ", p99 " + (s.Percentiles.Percentile(99) / 1_000_000.0).ToString("F2", inv);
        if (name.StartsWith("Bake", StringComparison.Ordinal))
            return "median " + (s.Median / 200_000_000.0).ToString("F2", inv);
        return "-";
    }
}
