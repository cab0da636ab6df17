using Ashgrove.Platform.Input;
using Ashgrove.Platform.Scene;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ashgrove.Platform.Hosting;

/// <summary>What a step reports after a frame.</summary>
public enum PlayStepStatus
{
    /// <summary>Not done yet: call again next frame.</summary>
    Running,
    /// <summary>Done: the script goes on with the next step (in the same frame).</summary>
    Done,
    /// <summary>Failed: the run stops with the step's message.</summary>
    Failed,
}

/// <summary>One line of a play script: the command, its arguments, and where it was written.</summary>
public sealed record PlayStep(string Command, IReadOnlyList<string> Args, string File, int Line)
{
    /// <summary>"file:line", for messages.</summary>
    public string Where => File + ":" + Line.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    public override string ToString() => Where + ": " + Command + (Args.Count > 0 ? " " + string.Join(' ', Args) : "");
}

/// <summary>What a step handler sees each frame it runs.</summary>
public sealed class PlayStepContext
{
    internal PlayStepContext(World world, PlayStep step, double startTime)
    {
        World = world;
        Step = step;
        StartTime = startTime;
    }

    /// <summary>The world being played.</summary>
    public World World { get; }

    /// <summary>The step.</summary>
    public PlayStep Step { get; }

    /// <summary>The step's arguments.</summary>
    public IReadOnlyList<string> Args => Step.Args;

    /// <summary>The input to write (raw state for the frame about to run).</summary>
    public InputState Input => World.Input;

    internal double StartTime { get; }

    /// <summary>Seconds since the step began (the clock's unscaled time, so a paused menu does not stop it).</summary>
    public float Seconds => (float)(World.Time.UnscaledTime - StartTime);

    /// <summary>Frames this step has run before the current one (0 on its first frame).</summary>
    public int Frame { get; internal set; }

    /// <summary>Anything the handler wants to keep between frames.</summary>
    public object? State { get; set; }

    /// <summary>The failure message, once <see cref="Fail"/> was called.</summary>
    public string? Failure { get; private set; }

    /// <summary>Records why the step failed and returns <see cref="PlayStepStatus.Failed"/>.</summary>
    public PlayStepStatus Fail(string message)
    {
        Failure = message;
        return PlayStepStatus.Failed;
    }
}

/// <summary>A step that the game layer provides (press-button, look-at, walk-to, expect-active...), run each frame until done.</summary>
public delegate PlayStepStatus PlayStepHandler(PlayStepContext context);

/// <summary>
/// A play script: one step a line, run against a world before each frame's input latch, so it works
/// with the headless back end and the window alike. The device steps (wait, wait-frames, key,
/// key-down, key-up, mouse-delta, mouse-move, click, double-click, tap, drag, screenshot,
/// expect-log, wait-log) are built in; the game steps (press-button, look-at, walk-to,
/// expect-active, expect-inactive, expect-key) call the <see cref="Handlers"/> the game registers.
/// Blank lines and lines starting with '#' are skipped; arguments with spaces go in double quotes;
/// "include FILE" plays another script's steps in its place.
/// Times are seconds of unscaled game time. A step that waits fails the run when its time-out
/// passes. expect-log and wait-log look at the lines the world has logged (from its start), after the
/// line the previous log step matched, so a script can expect lines in order.
/// </summary>
public sealed class PlayScript : WorldSystem
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Built-in steps with their argument counts (min, max).</summary>
    private static readonly Dictionary<string, (int Min, int Max)> Builtins = new(StringComparer.Ordinal)
    {
        ["wait"] = (1, 1),
        ["wait-frames"] = (1, 1),
        ["key"] = (1, 1),
        ["key-down"] = (1, 1),
        ["key-up"] = (1, 1),
        ["mouse-delta"] = (2, 2),
        ["mouse-move"] = (2, 2),
        ["click"] = (0, 2),
        ["double-click"] = (0, 2),
        ["tap"] = (1, 2),
        ["drag"] = (5, 5),
        ["screenshot"] = (1, 1),
        ["expect-log"] = (1, 1),
        ["wait-log"] = (1, 2),
    };

    /// <summary>Game steps: parsed here, run by a registered handler.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int Min, int Max)> GameSteps = new(
        new Dictionary<string, (int Min, int Max)>
        {
            ["press-button"] = (1, 1),
            ["look-at"] = (1, 1),
            ["walk-to"] = (2, 3),
            ["expect-active"] = (1, 1),
            ["expect-inactive"] = (1, 1),
            ["expect-key"] = (2, 2),
        },
        StringComparer.Ordinal);

    /// <summary>Handlers every script falls back on when it has none of its own for a step.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, PlayStepHandler> SharedHandlers = new(StringComparer.Ordinal);

    /// <summary>
    /// Declares a game step for every script: its name, how many arguments it takes, and the handler
    /// that runs it. Declaring the same step again replaces it; call before parsing scripts that use it.
    /// </summary>
    public static void DeclareStep(string name, int minArgs, int maxArgs, PlayStepHandler handler)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (Builtins.ContainsKey(name)) throw new ArgumentException("'" + name + "' is a built-in step", nameof(name));
        GameSteps[name] = (minArgs, maxArgs);
        SharedHandlers[name] = handler;
    }

    private readonly List<PlayStep> steps;
    private readonly List<string> logLines = new();
    private int logCursor;
    private int index;
    private PlayStepContext? current;
    private bool hooked;

    private PlayScript(List<PlayStep> steps, string name)
    {
        this.steps = steps;
        Name = name;
    }

    /// <summary>The script's file name.</summary>
    public string Name { get; }

    /// <summary>The steps, in order.</summary>
    public IReadOnlyList<PlayStep> Steps => steps;

    /// <summary>Handlers of the game steps by command name; the game layer registers them before the run.</summary>
    public Dictionary<string, PlayStepHandler> Handlers { get; } = new(StringComparer.Ordinal);

    /// <summary>Longest a waiting step without its own time-out may take, in seconds.</summary>
    public float DefaultTimeout { get; set; } = 60f;

    /// <summary>Where relative screenshot names are saved (null: the working folder).</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>True once every step is done, or one failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>True when a step failed.</summary>
    public bool Failed => Failure != null;

    /// <summary>Why the run failed ("file:line: problem"), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The step running now (null before the start and after the end).</summary>
    public PlayStep? CurrentStep => !Finished && index < steps.Count ? steps[index] : null;

    // Before the input latch (-1000), so what the steps write is this frame's input.
    /// <inheritdoc/>
    public override int Order => -1100;

    // ---- parsing -------------------------------------------------------------------------------

    /// <summary>Parses a script. Problems come back as "file:line: problem"; the script is null when there are any.</summary>
    public static PlayScript? Parse(string text, string fileName, out List<string> problems)
    {
        problems = new List<string>();
        var list = new List<PlayStep>();
        ParseInto(text, fileName, list, problems, new List<string> { Path.GetFullPath(fileName) });
        return problems.Count == 0 ? new PlayScript(list, fileName) : null;
    }

    /// <summary>Most scripts one script may include inside another.</summary>
    private const int MaxIncludeDepth = 8;

    private static void ParseInto(string text, string fileName, List<PlayStep> list, List<string> problems, List<string> chain)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string where = fileName + ":" + (i + 1).ToString(Inv);
            var tokens = Tokenize(lines[i], out var tokenProblem);
            if (tokenProblem != null) { problems.Add(where + ": " + tokenProblem); continue; }
            if (tokens.Count == 0) continue;
            string cmd = tokens[0];
            var args = tokens.GetRange(1, tokens.Count - 1);
            if (cmd == "include")
            {
                Include(where, fileName, args, list, problems, chain);
                continue;
            }
            if (!Builtins.TryGetValue(cmd, out var arity) && !GameSteps.TryGetValue(cmd, out arity))
            {
                problems.Add(where + ": unknown step '" + cmd + "'");
                continue;
            }
            if (args.Count < arity.Min || args.Count > arity.Max)
            {
                string expected = arity.Min == arity.Max ? arity.Min.ToString(Inv) : arity.Min.ToString(Inv) + " to " + arity.Max.ToString(Inv);
                problems.Add(where + ": '" + cmd + "' takes " + expected + " argument" + (arity.Max == 1 ? "" : "s") + ", got " + args.Count.ToString(Inv));
                continue;
            }
            var problem = CheckArgs(cmd, args);
            if (problem != null) { problems.Add(where + ": " + problem); continue; }
            list.Add(new PlayStep(cmd, args, fileName, i + 1));
        }
    }

    /// <summary>
    /// "include FILE": the steps of another script, named relative to this one's folder, played in
    /// its place (their problems and failures name their own file and line). A script that includes
    /// itself, directly or round about, is refused.
    /// </summary>
    private static void Include(string where, string fileName, List<string> args, List<PlayStep> list, List<string> problems, List<string> chain)
    {
        if (args.Count != 1)
        {
            problems.Add(where + ": 'include' takes 1 argument (a script's file name), got " + args.Count.ToString(Inv));
            return;
        }
        if (Path.IsPathRooted(args[0]))
        {
            problems.Add(where + ": include '" + args[0] + "': name a script relative to this one's folder");
            return;
        }
        string path = Path.Combine(Path.GetDirectoryName(fileName) ?? "", args[0]);
        string full = Path.GetFullPath(path);
        if (chain.Contains(full, StringComparer.Ordinal) || chain.Count > MaxIncludeDepth)
        {
            problems.Add(where + ": include '" + args[0] + "' would include itself");
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(where + ": include '" + args[0] + "' cannot be read: " + e.Message);
            return;
        }
        chain.Add(full);
        ParseInto(text, path, list, problems, chain);
        chain.RemoveAt(chain.Count - 1);
    }

    /// <summary>Reads and parses a script file.</summary>
    public static PlayScript? Load(string path, out List<string> problems)
    {
        try
        {
            return Parse(File.ReadAllText(path), path, out problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems = new List<string> { path + ": cannot be read: " + e.Message };
            return null;
        }
    }

    private static string? CheckArgs(string cmd, List<string> a)
    {
        switch (cmd)
        {
            case "wait":
                return Seconds(a[0]) ? null : "'" + a[0] + "' is not a number of seconds";
            case "wait-frames":
                return int.TryParse(a[0], NumberStyles.None, Inv, out var n) && n >= 0 ? null : "'" + a[0] + "' is not a number of frames";
            case "key":
            case "key-down":
            case "key-up":
                return ParseKey(a[0]) != null ? null : "unknown key '" + a[0] + "'";
            case "mouse-delta":
            case "mouse-move":
            case "click":
            case "double-click":
                return AllNumbers(a, 0, a.Count);
            case "tap":
                if (a.Count == 1) return a[0] == "center" ? null : "tap takes X Y or 'center'";
                return AllNumbers(a, 0, 2);
            case "drag":
                return AllNumbers(a, 0, 4) ?? (Seconds(a[4]) ? null : "'" + a[4] + "' is not a number of seconds");
            case "wait-log":
                return a.Count == 2 && !Seconds(a[1]) ? "'" + a[1] + "' is not a number" : null;
            case "walk-to":
                return float.TryParse(a[a.Count - 1], NumberStyles.Float, Inv, out var dist) && float.IsFinite(dist) ? null : "'" + a[a.Count - 1] + "' is not a number";
            default:
                return null;
        }
    }

    private static bool Seconds(string s) => float.TryParse(s, NumberStyles.Float, Inv, out var v) && float.IsFinite(v) && v >= 0;

    private static string? AllNumbers(List<string> a, int from, int to)
    {
        for (int i = from; i < to; i++)
            if (!float.TryParse(a[i], NumberStyles.Float, Inv, out var v) || !float.IsFinite(v)) return "'" + a[i] + "' is not a number";
        return null;
    }

    private static float Num(string s) => float.Parse(s, NumberStyles.Float, Inv);

    /// <summary>A key by name: the key names of <see cref="Key"/> (any case), digits, and Esc, Return, Shift, Ctrl, Alt.</summary>
    public static Key? ParseKey(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Alpha0 + (name[0] - '0');
        switch (name.ToLowerInvariant())
        {
            case "esc": return Key.Escape;
            case "return": return Key.Enter;
            case "shift": return Key.LeftShift;
            case "ctrl": case "control": return Key.LeftControl;
            case "alt": return Key.LeftAlt;
        }
        if (Enum.TryParse<Key>(name, true, out var k) && Enum.IsDefined(k) && k != Key.None && !int.TryParse(name, out _)) return k;
        return null;
    }

    private static List<string> Tokenize(string line, out string? problem)
    {
        problem = null;
        var tokens = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            var sb = new StringBuilder();
            if (c == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char d = line[i++];
                    if (d == '\\' && i < line.Length) { sb.Append(line[i++]); continue; }
                    if (d == '"') { closed = true; break; }
                    sb.Append(d);
                }
                if (!closed) { problem = "unclosed quote"; return tokens; }
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            tokens.Add(sb.ToString());
        }
        return tokens;
    }

    // ---- running ----------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected internal override void Added()
    {
        _ = World.Input;
        _ = World.Rendering;
    }

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        if (!hooked)
        {
            hooked = true;
            // Lines logged while the world was set up count too.
            lock (logLines) logLines.AddRange(World.Logger.Lines);
            World.Logger.LineWritten += OnLine;
        }
        if (Finished) return;
        // Instant steps run one after the other in the same frame; a step that needs frames stops the pass.
        for (int guard = 0; guard < 10_000 && index < steps.Count; guard++)
        {
            var step = steps[index];
            current ??= new PlayStepContext(World, step, World.Time.UnscaledTime);
            PlayStepStatus status;
            try { status = Run(current); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                status = current.Fail(step.Command + " threw " + e.GetType().Name + ": " + e.Message);
            }
            if (status == PlayStepStatus.Running)
            {
                current.Frame++;
                return;
            }
            if (status == PlayStepStatus.Failed)
            {
                Failure = step.Where + ": " + (current.Failure ?? step.Command + " failed");
                Finished = true;
                current = null;
                World.Logger.Line("Script failed: " + Failure);
                return;
            }
            current = null;
            index++;
        }
        if (index >= steps.Count)
        {
            Finished = true;
            World.Logger.Line("Script finished: " + Name);
        }
    }

    private void OnLine(string line)
    {
        lock (logLines) logLines.Add(line);
    }

    /// <inheritdoc/>
    protected internal override void Shutdown() => World.Logger.LineWritten -= OnLine;

    private float Timeout(PlayStepContext c, int argIndex) => c.Args.Count > argIndex ? Num(c.Args[argIndex]) : DefaultTimeout;

    private PlayStepStatus Run(PlayStepContext c)
    {
        var input = c.Input;
        var a = c.Args;
        int f = c.Frame;
        switch (c.Step.Command)
        {
            case "wait":
                return c.Seconds >= Num(a[0]) - 1e-5f ? PlayStepStatus.Done : PlayStepStatus.Running;
            case "wait-frames":
                return f >= int.Parse(a[0], Inv) ? PlayStepStatus.Done : PlayStepStatus.Running;
            case "key":
            {
                // Down for a frame, up for a frame; a following step starts after the release was seen.
                var k = ParseKey(a[0])!.Value;
                if (f == 0) { input.SetKey(k, true); return PlayStepStatus.Running; }
                if (f == 1) { input.SetKey(k, false); return PlayStepStatus.Running; }
                return PlayStepStatus.Done;
            }
            case "key-down":
                input.SetKey(ParseKey(a[0])!.Value, true);
                return PlayStepStatus.Done;
            case "key-up":
                input.SetKey(ParseKey(a[0])!.Value, false);
                return PlayStepStatus.Done;
            case "mouse-delta":
                input.AddPointerDelta(new Vector2(Num(a[0]), Num(a[1])));
                return PlayStepStatus.Done;
            case "mouse-move":
                input.MovePointerTo(new Vector2(Num(a[0]), Num(a[1])));
                return PlayStepStatus.Done;
            case "click":
            case "double-click":
            {
                if (f == 0 && a.Count == 2) input.MovePointerTo(new Vector2(Num(a[0]), Num(a[1])));
                int presses = c.Step.Command == "click" ? 1 : 2;
                if (f >= presses * 2) return PlayStepStatus.Done;
                // Down on even frames, up on odd ones: each press and each release is seen for one frame.
                input.SetMouseButton(0, f % 2 == 0);
                return PlayStepStatus.Running;
            }
            case "tap":
            {
                var p = a.Count == 1 ? new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f) : new Vector2(Num(a[0]), Num(a[1]));
                if (f == 0) { input.SetTouches(new[] { new Touch(0, TouchPhase.Began, p, Vector2.Zero) }); return PlayStepStatus.Running; }
                if (f == 1) { input.SetTouches(new[] { new Touch(0, TouchPhase.Ended, p, Vector2.Zero) }); return PlayStepStatus.Running; }
                input.SetTouches(Array.Empty<Touch>());
                return PlayStepStatus.Done;
            }
            case "drag":
                return Drag(c);
            case "screenshot":
            {
                string path = a[0];
                if (ScreenshotFolder != null && !Path.IsPathRooted(path)) path = Path.Combine(ScreenshotFolder, path);
                World.Rendering.RequestScreenshot(path);
                return PlayStepStatus.Done;
            }
            case "expect-log":
                return SeekLog(a[0]) ? PlayStepStatus.Done : c.Fail("expect-log \"" + a[0] + "\": no such line was logged");
            case "wait-log":
                if (SeekLog(a[0])) return PlayStepStatus.Done;
                float limit = Timeout(c, 1);
                return c.Seconds >= limit ? c.Fail("wait-log \"" + a[0] + "\": not logged within " + limit.ToString(Inv) + " s") : PlayStepStatus.Running;
            default:
                return RunHandler(c);
        }
    }

    private static PlayStepStatus Drag(PlayStepContext c)
    {
        var a = c.Args;
        var from = new Vector2(Num(a[0]), Num(a[1]));
        var to = new Vector2(Num(a[2]), Num(a[3]));
        float duration = Num(a[4]);
        var input = c.Input;
        if (c.Frame == 0)
        {
            input.SetTouches(new[] { new Touch(0, TouchPhase.Began, from, Vector2.Zero) });
            c.State = from;
            return PlayStepStatus.Running;
        }
        var last = c.State is Vector2 v ? v : from;
        if (c.State is string)
        {
            input.SetTouches(Array.Empty<Touch>());
            return PlayStepStatus.Done;
        }
        float t = duration <= 0 ? 1f : Math.Clamp(c.Seconds / duration, 0f, 1f);
        var p = Vector2.Lerp(from, to, t);
        if (t >= 1f)
        {
            input.SetTouches(new[] { new Touch(0, TouchPhase.Ended, to, to - last) });
            c.State = "ended";
            return PlayStepStatus.Running;
        }
        input.SetTouches(new[] { new Touch(0, p == last ? TouchPhase.Stationary : TouchPhase.Moved, p, p - last) });
        c.State = p;
        return PlayStepStatus.Running;
    }

    private PlayStepStatus RunHandler(PlayStepContext c)
    {
        if (!Handlers.TryGetValue(c.Step.Command, out var handler) && !SharedHandlers.TryGetValue(c.Step.Command, out handler))
            return c.Fail("'" + c.Step.Command + "' needs the game's step handler, and none is registered in this run");
        var status = handler(c);
        if (status == PlayStepStatus.Running && c.Seconds > DefaultTimeout)
            return c.Fail(c.Step.Command + " did not finish within " + DefaultTimeout.ToString(Inv) + " s");
        return status;
    }

    private bool SeekLog(string text)
    {
        lock (logLines)
        {
            for (int i = logCursor; i < logLines.Count; i++)
            {
                if (!logLines[i].Contains(text, StringComparison.Ordinal)) continue;
                logCursor = i + 1;
                return true;
            }
        }
        return false;
    }
}
