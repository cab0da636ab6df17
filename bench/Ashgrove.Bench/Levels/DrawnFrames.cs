using System.Diagnostics;
using System.Globalization;
using Ashgrove.Game;
using Ashgrove.Platform.Desktop;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Bench.Levels;

/// <summary>
/// The drawn frame of a shipped level in a 1280x720 window, static geometry merged against not
/// merged. Each level is drawn by a child run of the bench ("draw-level NAME"), so that every level
/// gets a fresh window and graphics context.
/// </summary>
internal static class DrawnFrames
{
    private const string Prefix = "drawn-frame-ms ";

    // Timed frames per round and mode (a software-drawn frame of a real level takes a tenth of a second).
    private const int Frames = 40;

    /// <summary>Runs the child for <paramref name="level"/> and reads its figures (null when it could not draw).</summary>
    public static (double MergedMs, double SingleMs)? Measure(string level)
    {
        var exe = Environment.ProcessPath;
        var self = typeof(DrawnFrames).Assembly.Location;
        if (exe == null) return null;
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through the dotnet host, the child needs the bench assembly named; the bench's own launcher
        // ("Ashgrove.Bench", whose ".Bench" reads as an extension) runs it by itself.
        if (Path.GetFileName(exe).StartsWith("dotnet", StringComparison.Ordinal)) info.ArgumentList.Add(self);
        info.ArgumentList.Add("draw-level");
        info.ArgumentList.Add(level);
        using var child = Process.Start(info);
        if (child == null) return null;
        var stderr = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var parts = line[Prefix.Length..].Trim().Split(' ');
            return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        Console.Error.WriteLine(level + ": not drawn (exit " + child.ExitCode.ToString(CultureInfo.InvariantCulture) + "): " + stderr.Result.Trim() + " " + output.Trim());
        return null;
    }

    /// <summary>
    /// The child: enters the level in a window and times frames in both modes, three rounds each.
    /// "--stages" adds what each stage of the frame costs (shadow maps, merged and other opaque
    /// draws, see-through, screen passes, interface, showing) and why the renderers drawn on their own
    /// are not merged; "--shot FILE.png" instead saves the picture after a fixed run of frames (each a
    /// 60th of a second), the same from build to build unless the drawing changed.
    /// </summary>
    public static int Run(string[] args)
    {
        bool stages = args.Contains("--stages");
        int shotAt = Array.IndexOf(args, "--shot");
        string? shot = shotAt >= 0 && shotAt + 1 < args.Length ? Path.GetFullPath(args[shotAt + 1]) : null;
        args = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (shotAt < 0 || i != shotAt + 1)).ToArray();
        if (args.Length < 1) { Console.Error.WriteLine("draw-level NAME [WIDTH HEIGHT] [--stages] [--shot FILE.png]"); return 2; }
        string level = args[0];
        int width = args.Length > 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1280;
        int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 720;
        if (!DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        GameContent.Install();
        var world = new World(new Ashgrove.Platform.Logging.Logger(), 12345);
        var backend = new DesktopBackend(new DesktopOptions { VSync = false, Resizable = false, Width = width, Height = height, Title = "Ashgrove level draw bench" });
        using var host = new GameHost(world, backend);
        world.Time.VSyncCount = 0;
        // A picture to compare between builds: every frame a 60th of a second, whatever it took.
        if (shot != null) backend.FixedFrameTime = () => 1f / 60f;
        var content = GameContent.CreateContext(null);
        content.Assets.MakesSmallerLevels = true;
        GameSetup.Install(world, content, GameRunKind.Headless, level);
        for (int i = 0; i < 3000 && (world.Find("Player") == null || world.Scenes.ActiveSceneName != level || world.Scenes.IsLoading); i++) host.RunFrame();
        if (world.Find("Player") == null)
        {
            Console.Error.WriteLine("the level did not start");
            return 1;
        }
        for (int i = 0; i < 60; i++) host.RunFrame();
        if (shot != null)
        {
            // Long enough for the level's fade-in and for resting props to settle into the batches.
            for (int i = 0; i < 300; i++) host.RunFrame();
            world.Rendering.RequestScreenshot(shot);
            host.RunFrame();
            Console.WriteLine(level + ": picture " + shot + ", " + backend.LastDrawCalls + " draw calls");
            return 0;
        }
        var merged = new List<double>();
        var single = new List<double>();
        int mergedCalls = 0, singleCalls = 0, mergedMeshes = 0;
        for (int round = 0; round < 3; round++)
        {
            foreach (bool merge in new[] { true, false })
            {
                backend.MergeStatic = merge;
                // Merged: long enough for resting props to settle into the batches.
                for (int i = 0; i < (merge ? 100 : 10); i++) host.RunFrame();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < Frames; i++) host.RunFrame();
                (merge ? merged : single).Add(sw.Elapsed.TotalMilliseconds / Frames);
                if (merge) { mergedCalls = backend.LastDrawCalls; mergedMeshes = backend.MergedMeshes; }
                else singleCalls = backend.LastDrawCalls;
            }
        }
        merged.Sort();
        single.Sort();
        var renderers = world.Rendering.Renderers;
        int statics = renderers.Count(r => r.IsStatic), own = renderers.Count(r => r.IsStatic && r.HasOwnMaterial);
        int materials = renderers.Where(r => r.IsStatic && !r.HasOwnMaterial && r.Material != null).Select(r => r.Material!).Distinct().Count();
        Console.WriteLine(level + ": " + mergedCalls + " draw calls merged (" + mergedMeshes + " merged meshes held), " + singleCalls + " not merged; "
            + renderers.Count + " renderers, " + statics + " static, " + own + " static with their own material, " + materials + " shared materials among the static");
        if (stages)
        {
            foreach (bool merge in new[] { true, false })
            {
                backend.MergeStatic = merge;
                for (int i = 0; i < (merge ? 100 : 10); i++) host.RunFrame();
                PrintStages(host, backend, merge ? "merged" : "not merged");
            }
        }
        Console.WriteLine(Prefix + merged[1].ToString("F3", CultureInfo.InvariantCulture) + " " + single[1].ToString("F3", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Times each stage of the drawn frame, waiting for the driver to finish at every stage's end
    /// (so the frame is slower than in play, but each stage is charged its own work).
    /// </summary>
    private static void PrintStages(GameHost host, DesktopBackend backend, string mode)
    {
        var totals = new Dictionary<string, double>(StringComparer.Ordinal);
        var cpu = new Dictionary<string, double>(StringComparer.Ordinal);
        var fragments = new Dictionary<string, double>(StringComparer.Ordinal);
        var order = new List<string>();
        var sw = Stopwatch.StartNew();
        double cpuAt = CpuMs();
        uint query = 0;
        bool counting = false;
        glGenQueries(1, out query);
        backend.StageDone = stage =>
        {
            Finish();
            double ms = sw.Elapsed.TotalMilliseconds;
            double cpuNow = CpuMs();
            ulong passed = 0;
            if (counting)
            {
                glEndQuery(SamplesPassed);
                glGetQueryObjectui64v(query, QueryResult, out passed);
            }
            sw.Restart();
            if (!totals.ContainsKey(stage)) { totals[stage] = 0; cpu[stage] = 0; fragments[stage] = 0; order.Add(stage); }
            totals[stage] += ms;
            cpu[stage] += cpuNow - cpuAt;
            fragments[stage] += passed;
            glBeginQuery(SamplesPassed, query);
            counting = true;
            cpuAt = CpuMs();
        };
        host.RunFrame();
        totals.Clear();
        cpu.Clear();
        fragments.Clear();
        order.Clear();
        int shadowCalls = 0, calls = 0;
        for (int i = 0; i < Frames; i++)
        {
            host.RunFrame();
            shadowCalls += backend.LastShadowDrawCalls;
            calls += backend.LastDrawCalls;
        }
        backend.StageDone = null;
        if (counting) glEndQuery(SamplesPassed);
        glDeleteQueries(1, ref query);
        if (backend.MergeStatic) PrintUnmerged(host, backend);
        double sum = totals.Values.Sum() / Frames;
        Console.WriteLine("stages " + mode + " (ms per frame, driver finished at each): " + string.Join(", ", order.Select(s => s + " " + (totals[s] / Frames).ToString("F2", CultureInfo.InvariantCulture)))
            + "; total " + sum.ToString("F2", CultureInfo.InvariantCulture) + "; draw calls " + (calls / Frames) + " + " + (shadowCalls / Frames) + " into shadow maps");
        // Time on the processors, the rasteriser's threads included: steadier than the clock on a busy machine.
        Console.WriteLine("  processor ms per frame " + mode + ": " + string.Join(", ", order.Select(s => s + " " + (cpu[s] / Frames).ToString("F2", CultureInfo.InvariantCulture)))
            + "; total " + (cpu.Values.Sum() / Frames).ToString("F2", CultureInfo.InvariantCulture));
        // Fragments that passed the depth test (the pixels shaded, hidden ones drawn first included), and
        // what each cost on the processors, for the stages that draw a good many.
        Console.WriteLine("  fragments per frame " + mode + ": " + string.Join(", ", order.Where(s => fragments[s] >= Frames * 1000.0)
            .Select(s => s + " " + (fragments[s] / Frames / 1000).ToString("F0", CultureInfo.InvariantCulture) + "k at "
                + (cpu[s] * 1e6 / fragments[s]).ToString("F0", CultureInfo.InvariantCulture) + " ns")));
    }

    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glGenQueries(int n, out uint id);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glDeleteQueries(int n, ref uint id);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glBeginQuery(uint target, uint id);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glEndQuery(uint target);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glGetQueryObjectui64v(uint id, uint name, out ulong value);

    /// <summary>Processor time the bench has used so far, all its threads (the driver's too).</summary>
    private static double CpuMs()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void Finish();

    /// <summary>Why the renderers drawn on their own are not merged, by kind and by the object they belong to.</summary>
    private static void PrintUnmerged(GameHost host, DesktopBackend backend)
    {
        var renderers = host.World.Rendering.Renderers.Where(r => r.IsShown && !backend.IsMerged(r)).ToList();
        var poses = renderers.ToDictionary(r => r, r => r.LocalToWorld);
        for (int i = 0; i < 30; i++) host.RunFrame();
        string Reason(Ashgrove.Platform.Rendering.MeshRenderer r)
        {
            var m = r.Material;
            if (m == null) return "no material";
            if (m.Shader == Ashgrove.Platform.Rendering.Shaders.TransparentDiffuse || m.Colour.A < 0.999f || (m.HasProperty("_Fade") && m.GetFloat("_Fade") < 0.999f)) return "see-through";
            if (poses.TryGetValue(r, out var p) && p != r.LocalToWorld) return "moving";
            if (r.HasOwnMaterial) return "own material" + (r.IsStatic ? " (static)" : "");
            return "moved once" + (r.IsStatic ? " (static)" : "");
        }
        static string Root(Ashgrove.Platform.Scene.Transform t)
        {
            while (t.Parent != null && t.Parent.Parent != null) t = t.Parent;
            return t.GameObject.Name;
        }
        foreach (var g in renderers.GroupBy(Reason).OrderByDescending(g => g.Count()))
            Console.WriteLine("  unmerged, " + g.Key + ": " + g.Count() + " (" + string.Join(", ", g.GroupBy(r => Root(r.Transform)).OrderByDescending(x => x.Count()).Take(12).Select(x => x.Key + " " + x.Count())) + ")");
    }
}
