using System.Diagnostics;
using System.Reflection;

namespace Ashgrove.Desktop.Tests;

/// <summary>Starts the built program (dotnet Ashgrove.dll) as a player would, and collects what it said.</summary>
internal static class ProgramRunner
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string ProgramDll
    {
        get
        {
            var config = typeof(ProgramRunner).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "BuildConfiguration").Value ?? "Debug";
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ashgrove.slnx"))) dir = dir.Parent;
            Assert.True(dir != null, "the repository root (Ashgrove.slnx) was not found above " + AppContext.BaseDirectory);
            var dll = Path.Combine(dir!.FullName, "src", "Ashgrove", "bin", config, "net10.0", "Ashgrove.dll");
            Assert.True(File.Exists(dll), "the program was not built: " + dll);
            return dll;
        }
    }

    /// <summary>Runs the program with <paramref name="args"/>; <paramref name="display"/> null removes DISPLAY from its environment.</summary>
    public static Result Run(string? display, params string[] args) => Run(display, null, args);

    /// <summary>Runs the program with extra environment variables.</summary>
    public static Result Run(string? display, IReadOnlyDictionary<string, string>? env, params string[] args) => RunUnder([], display, env, args);

    /// <summary>Runs the program under a wrapper command (such as taskset -c 0, pinning it to one CPU).</summary>
    public static Result RunUnder(IReadOnlyList<string> wrapper, string? display, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(wrapper.Count > 0 ? wrapper[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
        if (wrapper.Count > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the program did not stop within two minutes: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A virtual X server on a free display, for as long as the test holds it.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public string Display { get; }

    public static VirtualDisplay Start(int width = 1280, int height = 720, params string[] extraArgs)
    {
        var exe = FindOnPath("Xvfb");
        Assert.True(exe != null, "Xvfb is not installed: the window test needs a virtual X server (apt-get install xvfb)");
        // A server that names its display and then takes no connection (seen on a machine whose
        // /tmp is full of old servers' leftovers) is replaced by a fresh one, a few times.
        for (int attempt = 1; ; attempt++)
        {
            var (p, display) = Launch(exe!, width, height, extraArgs);
            if (display == "0")
            {
                // Display 0 is where a machine's own X server lives, and a client may reach that one
                // through the name both share (seen here: ':0' answered, then refused or would not
                // open). The new server keeps the number taken while a second one is started.
                var (second, number) = Launch(exe!, width, height, extraArgs);
                Stop(p);
                (p, display) = (second, number);
            }
            if (Answers(display) || attempt >= 3) return new VirtualDisplay(p, ":" + display);
            Stop(p);
        }
    }

    private static void Stop(Process p)
    {
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit(5000);
        p.Dispose();
    }

    private static (Process Server, string Display) Launch(string exe, int width, int height, string[] extraArgs)
    {
        // -displayfd makes the server pick a free display itself and print its number.
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp" }.Concat(extraArgs)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            Assert.Fail("Xvfb did not start");
        }
        return (p, line.Result!.Trim());
    }

    /// <summary>True when the display's local socket takes a connection within a few seconds.</summary>
    private static bool Answers(string display)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            foreach (var path in new[] { "\0/tmp/.X11-unix/X" + display, "/tmp/.X11-unix/X" + display })
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                try
                {
                    socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
                    return true;
                }
                catch (System.Net.Sockets.SocketException)
                {
                }
            }
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(100);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

/// <summary>A fresh temporary folder per test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("ashgrove-test-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The program running in the background (a window played by real devices), stopped when disposed.</summary>
internal sealed class RunningProgram : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder log = new();

    private RunningProgram(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the program on <paramref name="display"/>, its log on standard output.</summary>
    public static RunningProgram Start(string display, params string[] args) => StartWith(null, display, args);

    /// <summary>Starts the program on <paramref name="display"/> with more environment variables, its log on standard output.</summary>
    public static RunningProgram StartWith(IReadOnlyDictionary<string, string>? env, string display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.ArgumentList.Add(ProgramRunner.ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--log-stdout");
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return new RunningProgram(Process.Start(psi)!);
    }

    /// <summary>Starts the program; when it stops at once saying the display gave no window, starts it again (up to <paramref name="attempts"/> times).</summary>
    public static RunningProgram StartRetrying(int attempts, string display, params string[] args)
    {
        for (int i = 1; ; i++)
        {
            var program = Start(display, args);
            if (i >= attempts || !program.process.WaitForExit(3000)) return program;
            program.process.WaitForExit(); // the last lines of its output
            if (program.process.ExitCode != 1 || !program.Log.Contains("No window", StringComparison.Ordinal)) return program;
            program.Dispose();
        }
    }

    /// <summary>What the program logged so far.</summary>
    public string Log
    {
        get { lock (log) return log.ToString(); }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits (real seconds) until <paramref name="text"/> was logged <paramref name="times"/> times; fails the test otherwise.</summary>
    public void WaitForLog(string text, int times, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Count(Log, text) >= times) return;
            if (process.HasExited) break;
            Thread.Sleep(100);
        }
        Assert.Fail("'" + text + "' was not logged " + times + " time(s)" + (process.HasExited ? " (the program stopped, exit " + process.ExitCode + ")" : "") + "; log:\n" + Log);
    }

    private static int Count(string haystack, string needle)
    {
        int n = 0;
        for (int i = haystack.IndexOf(needle, StringComparison.Ordinal); i >= 0; i = haystack.IndexOf(needle, i + needle.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
