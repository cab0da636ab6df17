using System.Globalization;
using System.Numerics;
using System.Text;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Input;

/// <summary>
/// The input of one frame as the game saw it: held keys and buttons, pointer position and movement,
/// wheel, sticks, touches, screen size, and the frame's real time. One line of text per frame:
/// space-separated <c>name=value</c> fields, only those that are not at rest, for example
/// <c>dt=0.016666668 sz=1280x720 k=W,LeftShift mb=0 p=640,360 d=12,-3 t=0:Began:100,200:0,0</c>.
/// </summary>
public sealed class InputFrame
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Real seconds of the frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Keys held.</summary>
    public List<Key> Keys { get; } = new();

    /// <summary>Mouse buttons held (0 primary, 1 secondary, 2 middle).</summary>
    public List<int> MouseButtons { get; } = new();

    /// <summary>Pointer position.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Pointer movement this frame.</summary>
    public Vector2 PointerDelta { get; set; }

    /// <summary>Wheel movement.</summary>
    public float Scroll { get; set; }

    /// <summary>Gamepad left stick.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Gamepad right stick.</summary>
    public Vector2 RightStick { get; set; }

    /// <summary>Gamepad buttons held.</summary>
    public List<PadButton> PadButtons { get; } = new();

    /// <summary>Whether a gamepad was connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Whether the touch controls were in use.</summary>
    public bool TouchMode { get; set; }

    /// <summary>Whether the window had lost the focus (the game pauses then, so a replay must see it too).</summary>
    public bool Unfocused { get; set; }

    /// <summary>The touches.</summary>
    public List<Touch> Touches { get; } = new();

    /// <summary>Reads a frame from the latched state of <paramref name="s"/>.</summary>
    public static InputFrame Capture(InputState s, float frameTime)
    {
        var f = new InputFrame
        {
            FrameTime = frameTime,
            ScreenWidth = s.ScreenWidth,
            ScreenHeight = s.ScreenHeight,
            Pointer = s.MousePosition,
            PointerDelta = s.MouseDelta,
            Scroll = s.Scroll,
            LeftStick = s.LeftStick,
            RightStick = s.RightStick,
            GamepadConnected = s.GamepadConnected,
            TouchMode = s.TouchMode,
            Unfocused = !s.WindowFocused,
        };
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None && s.GetKey(k)) f.Keys.Add(k);
        for (int b = 0; b < 3; b++) if (s.GetMouseButton(b)) f.MouseButtons.Add(b);
        foreach (PadButton b in Enum.GetValues<PadButton>()) if (s.GetPadButton(b)) f.PadButtons.Add(b);
        f.Touches.AddRange(s.Touches);
        return f;
    }

    /// <summary>
    /// Writes this frame as the raw input of the next one, so that after the latch the state reads
    /// exactly as it did when recorded (keys and buttons not listed are released).
    /// </summary>
    public void Apply(InputState s, bool includeScreenSize)
    {
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None) s.SetKey(k, Keys.Contains(k));
        for (int b = 0; b < 3; b++) s.SetMouseButton(b, MouseButtons.Contains(b));
        foreach (PadButton b in Enum.GetValues<PadButton>()) s.SetPadButton(b, PadButtons.Contains(b));
        // Moving the pointer counts the move as movement; cancel that exactly, then add the recorded movement.
        var step = Pointer - s.MousePosition;
        s.MovePointerTo(Pointer);
        s.AddPointerDelta(-step);
        s.AddPointerDelta(PointerDelta);
        if (Scroll != 0) s.AddScroll(Scroll);
        s.SetSticks(LeftStick, RightStick);
        s.SetTouches(Touches);
        s.GamepadConnected = GamepadConnected;
        s.TouchMode = TouchMode;
        s.WindowFocused = !Unfocused;
        if (includeScreenSize)
        {
            s.ScreenWidth = ScreenWidth;
            s.ScreenHeight = ScreenHeight;
        }
    }

    /// <summary>The frame as one line of text.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append("dt=").Append(F(FrameTime));
        sb.Append(" sz=").Append(ScreenWidth.ToString(Inv)).Append('x').Append(ScreenHeight.ToString(Inv));
        if (Keys.Count > 0) sb.Append(" k=").AppendJoin(',', Keys);
        if (MouseButtons.Count > 0) sb.Append(" mb=").AppendJoin(',', MouseButtons);
        if (Pointer != Vector2.Zero) sb.Append(" p=").Append(V(Pointer));
        if (PointerDelta != Vector2.Zero) sb.Append(" d=").Append(V(PointerDelta));
        if (Scroll != 0) sb.Append(" s=").Append(F(Scroll));
        if (LeftStick != Vector2.Zero) sb.Append(" ls=").Append(V(LeftStick));
        if (RightStick != Vector2.Zero) sb.Append(" rs=").Append(V(RightStick));
        if (PadButtons.Count > 0) sb.Append(" pb=").AppendJoin(',', PadButtons);
        if (GamepadConnected) sb.Append(" gp=1");
        if (TouchMode) sb.Append(" tm=1");
        if (Unfocused) sb.Append(" nf=1");
        if (Touches.Count > 0)
        {
            sb.Append(" t=");
            for (int i = 0; i < Touches.Count; i++)
            {
                var t = Touches[i];
                if (i > 0) sb.Append('|');
                sb.Append(t.FingerId.ToString(Inv)).Append(':').Append(t.Phase).Append(':').Append(V(t.Position)).Append(':').Append(V(t.DeltaPosition));
            }
        }
        return sb.ToString();
    }

    /// <summary>Reads a line written by <see cref="Format"/>; null and a problem when it is not one.</summary>
    public static InputFrame? Parse(string line, out string? problem)
    {
        problem = null;
        var f = new InputFrame();
        foreach (var field in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = field.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) { problem = "'" + field + "' is not name=value"; return null; }
            string name = field[..eq], value = field[(eq + 1)..];
            bool ok = name switch
            {
                "dt" => TryF(value, out var dt) && Set(() => f.FrameTime = dt),
                "sz" => TrySize(value, f),
                "k" => TryList<Key>(value, f.Keys),
                "mb" => TryButtons(value, f.MouseButtons),
                "p" => TryV(value, out var p) && Set(() => f.Pointer = p),
                "d" => TryV(value, out var d) && Set(() => f.PointerDelta = d),
                "s" => TryF(value, out var s) && Set(() => f.Scroll = s),
                "ls" => TryV(value, out var ls) && Set(() => f.LeftStick = ls),
                "rs" => TryV(value, out var rs) && Set(() => f.RightStick = rs),
                "pb" => TryList<PadButton>(value, f.PadButtons),
                "gp" => Set(() => f.GamepadConnected = value == "1"),
                "tm" => Set(() => f.TouchMode = value == "1"),
                "nf" => Set(() => f.Unfocused = value == "1"),
                "t" => TryTouches(value, f.Touches),
                _ => false,
            };
            if (!ok) { problem = "bad field '" + field + "'"; return null; }
        }
        return f;
    }

    private static bool Set(Action a) { a(); return true; }
    private static string F(float v) => v.ToString("R", Inv);
    private static string V(Vector2 v) => F(v.X) + "," + F(v.Y);
    private static bool TryF(string s, out float v) => float.TryParse(s, NumberStyles.Float, Inv, out v) && float.IsFinite(v);

    private static bool TryV(string s, out Vector2 v)
    {
        v = default;
        var parts = s.Split(',');
        if (parts.Length != 2 || !TryF(parts[0], out var x) || !TryF(parts[1], out var y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    private static bool TrySize(string s, InputFrame f)
    {
        var parts = s.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, Inv, out var w) || !int.TryParse(parts[1], NumberStyles.None, Inv, out var h) || w <= 0 || h <= 0) return false;
        f.ScreenWidth = w; f.ScreenHeight = h;
        return true;
    }

    private static bool TryList<T>(string s, List<T> into) where T : struct, Enum
    {
        foreach (var part in s.Split(','))
        {
            if (!Enum.TryParse<T>(part, false, out var v) || !Enum.IsDefined(v)) return false;
            into.Add(v);
        }
        return true;
    }

    private static bool TryButtons(string s, List<int> into)
    {
        foreach (var part in s.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, Inv, out var b) || b > 2) return false;
            into.Add(b);
        }
        return true;
    }

    private static bool TryTouches(string s, List<Touch> into)
    {
        foreach (var one in s.Split('|'))
        {
            var parts = one.Split(':');
            if (parts.Length != 4 || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, Inv, out var id)
                || !Enum.TryParse<TouchPhase>(parts[1], false, out var phase) || !Enum.IsDefined(phase)
                || !TryV(parts[2], out var pos) || !TryV(parts[3], out var delta)) return false;
            into.Add(new Touch(id, phase, pos, delta));
        }
        return true;
    }
}

/// <summary>
/// Writes the input of every frame, as the game saw it after the start-of-frame latch, to a text
/// file: a header line, then one <see cref="InputFrame"/> line per frame. Works with either back end.
/// With a <see cref="Check"/>, every <see cref="CheckEvery"/> frames (and once at the end) a check
/// line <c>@ value</c> records what the run looked like before that frame, so that a replay can tell
/// the frame where it stopped matching.
/// </summary>
public sealed class InputRecorder : WorldSystem, IDisposable
{
    /// <summary>The first line of every input log.</summary>
    public const string Header = "ashgrove-input 1";

    /// <summary>The start of a check line.</summary>
    public const string CheckPrefix = "@ ";

    private readonly TextWriter writer;
    private bool ended;

    /// <summary>Starts a recording on <paramref name="writer"/>; the world's random seed goes into the header so a replay can use it.</summary>
    public InputRecorder(TextWriter writer, int seed)
    {
        this.writer = writer;
        writer.WriteLine(Header + " seed=" + seed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Frames written.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// What the run looks like now, in one line (the scene, the player's place, the stored keys);
    /// null: no checks. It must read the world, not this frame's input: the recorder asks after the
    /// input latch, the replayer before it.
    /// </summary>
    public Func<World, string>? Check { get; set; }

    /// <summary>Frames between check lines.</summary>
    public int CheckEvery { get; set; } = 30;

    // Right after the input latch.
    /// <inheritdoc/>
    public override int Order => -999;

    /// <inheritdoc/>
    protected internal override void Added() => _ = World.Input;

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        if (ended) return;
        if (Check != null && Frames % Math.Max(1, CheckEvery) == 0) WriteCheck();
        writer.WriteLine(InputFrame.Capture(World.Input, World.Time.UnscaledDeltaTime).Format());
        Frames++;
    }

    /// <summary>Writes the closing check (the state after the last frame) and flushes; later frames are not recorded.</summary>
    public void End()
    {
        if (ended) return;
        ended = true;
        if (Check != null) WriteCheck();
        writer.Flush();
    }

    private void WriteCheck()
    {
        var value = Check!(World).Replace('\n', ' ').Replace('\r', ' ');
        writer.WriteLine(CheckPrefix + value);
    }

    /// <inheritdoc/>
    protected internal override void Shutdown() => End();

    /// <inheritdoc/>
    public void Dispose() => writer.Dispose();
}

/// <summary>
/// Plays an input log back: before each frame's latch it writes the recorded frame as raw input, so
/// the game sees what it saw then. <see cref="Finished"/> is set once the log has run out. Where the
/// log carries check lines and a <see cref="Check"/> is given, each is compared with the run as it
/// plays; the first that differs stops the replay with <see cref="Divergence"/> naming the frame.
/// </summary>
public sealed class InputReplayer : WorldSystem
{
    private readonly List<InputFrame> frames;
    private readonly Dictionary<int, string> checks;
    private int next;

    private InputReplayer(List<InputFrame> frames, Dictionary<int, string> checks, int? seed)
    {
        this.frames = frames;
        this.checks = checks;
        Seed = seed;
    }

    /// <summary>The random seed of the recorded run, when the header gave one.</summary>
    public int? Seed { get; }

    /// <summary>Whether the recorded screen size is written too (headless replays; a window keeps its own size).</summary>
    public bool ApplyScreenSize { get; set; } = true;

    /// <summary>Recorded frames.</summary>
    public int FrameCount => frames.Count;

    /// <summary>Check lines in the log.</summary>
    public int CheckCount => checks.Count;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => next;

    /// <summary>The same check the recording used; null: the log's checks are not compared.</summary>
    public Func<World, string>? Check { get; set; }

    /// <summary>Set when the run stopped matching the recording: "frame N: recorded '...', replayed '...'".</summary>
    public string? Divergence { get; private set; }

    /// <summary>True once every recorded frame has been played, or the run diverged.</summary>
    public bool Finished => next >= frames.Count || Divergence != null;

    /// <summary>The real time of the frame about to be played (for a back end to use), or null at the end.</summary>
    public float? NextFrameTime => next < frames.Count ? frames[next].FrameTime : null;

    /// <summary>Reads an input log; null with problems ("file:line: problem") when it is not one.</summary>
    public static InputReplayer? Parse(string text, string fileName, out List<string> problems)
    {
        problems = new List<string>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        if (lines.Length == 0 || !lines[0].StartsWith(InputRecorder.Header, StringComparison.Ordinal))
        {
            problems.Add(fileName + ":1: not an input log (the first line should start with '" + InputRecorder.Header + "')");
            return null;
        }
        int? seed = null;
        foreach (var part in lines[0].Split(' '))
            if (part.StartsWith("seed=", StringComparison.Ordinal) && int.TryParse(part[5..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) seed = s;
        var list = new List<InputFrame>();
        var checks = new Dictionary<int, string>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (lines[i].StartsWith(InputRecorder.CheckPrefix, StringComparison.Ordinal))
            {
                // A check describes the run before the frame that follows it (or after the last one).
                checks[list.Count] = lines[i][InputRecorder.CheckPrefix.Length..];
                continue;
            }
            var f = InputFrame.Parse(lines[i], out var problem);
            if (f == null) problems.Add(fileName + ":" + (i + 1).ToString(CultureInfo.InvariantCulture) + ": " + problem);
            else list.Add(f);
        }
        return problems.Count == 0 ? new InputReplayer(list, checks, seed) : null;
    }

    /// <summary>Reads an input log file.</summary>
    public static InputReplayer? Load(string path, out List<string> problems)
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

    // Just before the input latch.
    /// <inheritdoc/>
    public override int Order => -1001;

    /// <inheritdoc/>
    protected internal override void Added() => _ = World.Input;

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        if (Finished) return;
        if (!Compare(next)) return;
        frames[next++].Apply(World.Input, ApplyScreenSize);
    }

    /// <summary>
    /// Compares the closing check with the run once the last frame has played; false (with
    /// <see cref="Divergence"/>) when it differs. Call after the last frame.
    /// </summary>
    public bool CheckEnd() => Divergence == null && Compare(next);

    private bool Compare(int frame)
    {
        if (Check == null || !checks.TryGetValue(frame, out var recorded)) return true;
        var now = Check(World).Replace('\n', ' ').Replace('\r', ' ');
        if (string.Equals(now, recorded, StringComparison.Ordinal)) return true;
        Divergence = "frame " + frame.ToString(CultureInfo.InvariantCulture) + ": recorded '" + recorded + "', replayed '" + now + "'";
        return false;
    }
}
