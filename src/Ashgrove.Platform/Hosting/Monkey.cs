using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Hosting;

/// <summary>
/// A monkey player: plausible random input from a seed, through the real devices' state (keys,
/// mouse, gamepad, touches), never a teleport. It walks, turns, jumps, double-clicks what the
/// reticle finds, opens the journal, pauses and resumes, presses the buttons of the menus (the
/// death screen's continue among them) and walks to the level's exits along the walkable mesh.
/// It looks at the game only through the game's <see cref="IMonkeyGuide"/>, as a player looks at
/// the screen. It watches the log for exception lines and the game's flow for a stuck state: no
/// progress (a flow line not seen since the last progress, or the player a unit further along the ground) for
/// <see cref="StuckSeconds"/> of unscaled game time while its input goes in. The same seed, host
/// and frame time give the same run.
/// </summary>
public sealed class Monkey : WorldSystem
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Frames between two looks at the game's flow.</summary>
    private const int FlowEvery = 15;

    /// <summary>Seconds in a level without a player after which it is reported as having none.</summary>
    private const float NoPlayerSeconds = 20f;

    /// <summary>Most stuck states recorded in one run (each is also logged).</summary>
    private const int MaxStuckReports = 5;

    private readonly SeededRandom random;
    private readonly IMonkeyGuide guide;
    private readonly MonkeyView view = new();
    private readonly List<(Selectable Element, Vector2 Point)> clickable = new();
    private readonly List<MonkeyPlace> places = new();
    private readonly List<string> visited = new();
    private readonly List<string> stuck = new();
    private readonly List<string> noPlayer = new();
    private readonly List<string> noExit = new();
    private readonly HashSet<string> flowsSinceProgress = new(StringComparer.Ordinal);
    private readonly NavPath path = new();
    private readonly HashSet<Key> held = new();
    private readonly object lineLock = new();
    private readonly List<string> screens = new();
    private float walked;
    private Vector3 lastPosition;
    private bool hadPosition;
    private int exceptions;
    private string? firstException;

    private string level = "";
    private float levelEnteredAt;
    private bool levelHadPlayer;
    private string lastFlow = "";
    private float lastProgressAt;
    private Vector3 anchor;
    private bool anchored;
    private bool wasInPlay;

    private Act act = new(ActKind.Idle, 30);

    /// <summary>Creates a monkey playing from <paramref name="seed"/>, looking at the game through <paramref name="guide"/>.</summary>
    public Monkey(int seed, IMonkeyGuide guide)
    {
        ArgumentNullException.ThrowIfNull(guide);
        Seed = seed;
        random = new SeededRandom(seed);
        this.guide = guide;
    }

    /// <summary>The seed.</summary>
    public int Seed { get; }

    /// <summary>Seconds of unscaled game time without progress that count as a stuck state.</summary>
    public float StuckSeconds { get; set; } = 60f;

    /// <summary>Frames the monkey has played.</summary>
    public long Frames { get; private set; }

    /// <summary>The levels entered, in the order first entered.</summary>
    public IReadOnlyList<string> LevelsVisited => visited;

    /// <summary>Exception lines logged while the monkey played.</summary>
    public int Exceptions
    {
        get { lock (lineLock) return exceptions; }
    }

    /// <summary>The stuck states found ("LEVEL at frame N: ..."), at most a few.</summary>
    public IReadOnlyList<string> StuckStates => stuck;

    /// <summary>Levels in which no player ever appeared.</summary>
    public IReadOnlyList<string> LevelsWithoutPlayer => noPlayer;

    /// <summary>Levels in which the guide found no exit (the monkey cannot change level from them).</summary>
    public IReadOnlyList<string> LevelsWithoutExit => noExit;

    /// <summary>True when no exception line was logged, nothing got stuck and every level had its player.</summary>
    public bool Clean => Exceptions == 0 && stuck.Count == 0 && noPlayer.Count == 0;

    /// <summary>What the monkey last saw.</summary>
    public MonkeyView View => view;

    // Before the script's slot and the input latch (-1000), so what it writes is this frame's input.
    /// <inheritdoc/>
    public override int Order => -1090;

    /// <inheritdoc/>
    protected internal override void Added()
    {
        _ = World.Input;
        _ = World.UI;
        World.Logger.LineWritten += OnLine;
        World.Logger.Line("Monkey playing with seed " + Seed.ToString(Inv));
    }

    /// <inheritdoc/>
    protected internal override void Shutdown() => World.Logger.LineWritten -= OnLine;

    private void OnLine(string line)
    {
        if (line.StartsWith("Monkey", StringComparison.Ordinal)) return;
        if (!line.Contains("Exception", StringComparison.Ordinal) && !line.StartsWith("   at ", StringComparison.Ordinal)) return;
        lock (lineLock)
        {
            exceptions++;
            if (firstException == null)
            {
                string first = line.Split('\n')[0].Trim();
                firstException = (level.Length > 0 ? level : "the menus") + " at frame " + Frames.ToString(Inv) + ": " + first;
            }
        }
    }

    /// <summary>
    /// The report: a line per problem found, then the summary ("Monkey: N frames, levels visited:
    /// ...; exceptions: N; peak memory: N MB; stuck: no").
    /// </summary>
    public IReadOnlyList<string> Report()
    {
        var lines = new List<string>();
        string? first;
        int count;
        lock (lineLock)
        {
            first = firstException;
            count = exceptions;
        }
        if (first != null) lines.Add("Monkey: first exception line in " + first);
        foreach (var s in stuck) lines.Add("Monkey: stuck in " + s);
        foreach (var l in noPlayer) lines.Add("Monkey: level " + l + " has no player");
        foreach (var l in noExit) lines.Add("Monkey: level " + l + " has no exit the monkey could find; it changes level from there only through the menus");
        lines.Add("Monkey: screens seen: " + (screens.Count == 0 ? "none" : string.Join(", ", screens)) + "; walked " + walked.ToString("0", Inv) + " units");
        long peak;
        using (var me = Process.GetCurrentProcess()) peak = me.PeakWorkingSet64;
        lines.Add("Monkey: seed " + Seed.ToString(Inv) + ", " + Frames.ToString(Inv) + " frames, levels visited: "
            + (visited.Count == 0 ? "none" : string.Join(", ", visited))
            + "; exceptions: " + count.ToString(Inv)
            + "; peak memory: " + (peak / (1024 * 1024)).ToString(Inv) + " MB"
            + "; stuck: " + (stuck.Count == 0 ? "no" : "yes"));
        return lines;
    }

    // ---- each frame ------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        Frames++;
        guide.Look(World, view);
        float now = World.Time.UnscaledTime;
        if (view.Screen.Length > 0 && !screens.Contains(view.Screen)) screens.Add(view.Screen);
        if (view.InPlay)
        {
            var step = view.PlayerPosition - lastPosition;
            if (hadPosition) walked += Math.Min(MathF.Sqrt(step.X * step.X + step.Z * step.Z), 5f);
            lastPosition = view.PlayerPosition;
            hadPosition = true;
        }
        else
        {
            hadPosition = false;
        }
        TrackLevel(now);
        if (Frames % FlowEvery == 1) TrackProgress(now);

        // A screen that came or went ends what the monkey was doing.
        if (view.InPlay != wasInPlay)
        {
            wasInPlay = view.InPlay;
            EndAct();
        }
        else if (view.InPlay && view.ReticleOnUsable && act.Kind is ActKind.Walk or ActKind.Turn or ActKind.GoTo && random.Value < 0.05f)
        {
            // Something usable came under the reticle: a player often tries it.
            EndAct();
            act = new Act(ActKind.Use, 12);
        }
        if (act.Frame >= act.Length) EndAct();
        Drive();
        act.Frame++;
    }

    private void TrackLevel(float now)
    {
        if (view.Level.Length == 0 || view.Level == level)
        {
            if (level.Length > 0 && view.Level.Length == 0 && !view.Waiting && view.Screen is "Main" or "Splash") level = "";
            if (level.Length > 0 && view.HasPlayer) levelHadPlayer = true;
            if (level.Length > 0 && !levelHadPlayer && now - levelEnteredAt > NoPlayerSeconds && !noPlayer.Contains(level))
            {
                noPlayer.Add(level);
                World.Logger.Line("Monkey: level " + level + " has no player " + NoPlayerSeconds.ToString(Inv) + " s after it was entered");
            }
            return;
        }
        level = view.Level;
        levelEnteredAt = now;
        levelHadPlayer = view.HasPlayer;
        if (!visited.Contains(level)) visited.Add(level);
        places.Clear();
        guide.Survey(World, places);
        bool anyExit = false;
        foreach (var p in places) anyExit |= p.IsExit;
        if (!anyExit && !noExit.Contains(level)) noExit.Add(level);
        World.Logger.Line("Monkey entered " + level + " at frame " + Frames.ToString(Inv) + " (" + places.Count.ToString(Inv) + " places to go)");
    }

    private void TrackProgress(float now)
    {
        string flow = guide.Flow(World);
        lastFlow = flow;
        bool moved = false;
        if (view.HasPlayer)
        {
            // Along the ground: a player falling for ever is going nowhere.
            var d = view.PlayerPosition - anchor;
            moved = !anchored || d.X * d.X + d.Z * d.Z >= 1f;
        }
        if (moved)
        {
            // The player got somewhere: every screen counts as new again from here.
            anchor = view.PlayerPosition;
            anchored = true;
            flowsSinceProgress.Clear();
        }
        else if (!view.HasPlayer)
        {
            anchored = false;
        }
        // A screen, scene or stored state not seen since the player last got somewhere (opening
        // and closing the pause screen over and over is no progress).
        if (flowsSinceProgress.Add(flow) || moved)
        {
            lastProgressAt = now;
            return;
        }
        if (now - lastProgressAt < StuckSeconds) return;
        string where = (level.Length > 0 ? level : "the menus") + " at frame " + Frames.ToString(Inv)
            + ": nothing changed for " + StuckSeconds.ToString(Inv) + " s of input; last state " + lastFlow
            + (view.HasPlayer ? " at " + Format(view.PlayerPosition) : "");
        if (stuck.Count < MaxStuckReports) stuck.Add(where);
        World.Logger.Line("Monkey: stuck in " + where);
        // Look again from here: a second report needs another minute.
        lastProgressAt = now;
    }

    // ---- acts ----------------------------------------------------------------------------------

    private enum ActKind
    {
        Idle,
        Walk,
        Turn,
        Jump,
        Use,
        Journal,
        Pause,
        Cancel,
        GoTo,
        Press,
        RandomClick,
        PadWalk,
    }

    private sealed class Act
    {
        public Act(ActKind kind, int length)
        {
            Kind = kind;
            Length = length;
        }

        public ActKind Kind { get; }
        public int Length { get; set; }
        public int Frame { get; set; }
        public Key[] Keys { get; init; } = [];
        public Vector2 Rate { get; init; }
        public Vector2 Point { get; set; }
        public bool Double { get; init; }
        public bool Pad { get; init; }
        public MonkeyPlace Target { get; init; }
        public float Best { get; set; } = float.MaxValue;
        public int BestAt { get; set; }
        public bool Pressed { get; set; }
    }

    private void EndAct()
    {
        ReleaseAll();
        act = view.InPlay ? ChooseInPlay() : ChooseElsewhere();
    }

    private ActKind Weighted(ReadOnlySpan<(ActKind Kind, float Weight)> table)
    {
        float total = 0f;
        foreach (var (_, w) in table) total += w;
        float r = random.Value * total;
        foreach (var (k, w) in table)
        {
            if (r < w) return k;
            r -= w;
        }
        return table[^1].Kind;
    }

    private int Frames60(float minSeconds, float maxSeconds)
    {
        float dt = World.Time.UnscaledDeltaTime > 0f ? World.Time.UnscaledDeltaTime : 1f / 60f;
        return Math.Max(1, (int)(random.Range(minSeconds, maxSeconds) / Math.Clamp(dt, 1f / 240f, 0.25f)));
    }

    private Act ChooseInPlay()
    {
        var kind = Weighted(
        [
            (ActKind.Walk, 24f), (ActKind.Turn, 18f), (ActKind.GoTo, places.Count > 0 ? 22f : 0f), (ActKind.Jump, 5f),
            (ActKind.Use, view.ReticleOnUsable ? 40f : 3f), (ActKind.Journal, 1.5f), (ActKind.Pause, 1.5f),
            (ActKind.Press, 1f), (ActKind.Idle, 5f), (ActKind.PadWalk, 5f),
        ]);
        switch (kind)
        {
            case ActKind.Walk:
            {
                Key[] keys = random.Value switch
                {
                    < 0.55f => [Key.W],
                    < 0.7f => [Key.W, random.Value < 0.5f ? Key.A : Key.D],
                    < 0.8f => [Key.S],
                    < 0.9f => [Key.A],
                    _ => [Key.D],
                };
                return new Act(kind, Frames60(0.4f, 3f)) { Keys = keys, Rate = new Vector2(random.Range(-1.5f, 1.5f), 0f) };
            }
            case ActKind.Turn:
                return new Act(kind, Frames60(0.2f, 1.2f)) { Rate = new Vector2(random.Range(-6f, 6f), random.Range(-2f, 2f)), Pad = random.Value < 0.2f };
            case ActKind.GoTo:
            {
                var target = PickPlace();
                return new Act(kind, Frames60(8f, 30f)) { Target = target };
            }
            case ActKind.Jump:
                return new Act(kind, 3) { Keys = random.Value < 0.5f ? [Key.W] : [], Pad = random.Value < 0.2f };
            case ActKind.Use:
                return new Act(kind, 12) { Double = random.Value < 0.85f };
            case ActKind.Journal:
                return new Act(kind, 3) { Pad = random.Value < 0.2f };
            case ActKind.Pause:
                return new Act(kind, 3) { Pad = random.Value < 0.2f };
            case ActKind.Press:
                return new Act(kind, 3);
            case ActKind.PadWalk:
                return new Act(kind, Frames60(0.5f, 3f)) { Rate = random.InsideUnitCircle * 0.4f + new Vector2(0f, 0.6f) };
            default:
                return new Act(ActKind.Idle, Frames60(0.2f, 2f));
        }
    }

    private Act ChooseElsewhere()
    {
        if (view.Waiting) return new Act(ActKind.Idle, Frames60(0.1f, 0.5f));
        // A moment to read the screen, then a button, mostly.
        var kind = Weighted([(ActKind.Press, 60f), (ActKind.Idle, 20f), (ActKind.Cancel, 8f), (ActKind.RandomClick, 8f), (ActKind.Walk, 4f)]);
        return kind switch
        {
            ActKind.Press => new Act(kind, Frames60(0.3f, 1.2f) + 3),
            ActKind.Cancel => new Act(kind, 3) { Pad = random.Value < 0.3f },
            ActKind.RandomClick => new Act(kind, 12)
            {
                Point = new Vector2(random.Range(0f, World.Input.ScreenWidth), random.Range(0f, World.Input.ScreenHeight)),
                Double = random.Value < 0.5f,
            },
            ActKind.Walk => new Act(kind, Frames60(0.3f, 1f)) { Keys = [random.Value < 0.5f ? Key.W : Key.S] },
            _ => new Act(ActKind.Idle, Frames60(0.2f, 1.5f)),
        };
    }

    private MonkeyPlace PickPlace()
    {
        // Exits half the time, when the level has any.
        int exits = 0;
        foreach (var p in places) if (p.IsExit) exits++;
        bool toExit = exits > 0 && random.Value < 0.5f;
        int pick = random.RangeExclusive(0, toExit ? exits : places.Count);
        foreach (var p in places)
        {
            if (toExit && !p.IsExit) continue;
            if (pick-- == 0) return p;
        }
        return places[0];
    }

    private void Drive()
    {
        var input = World.Input;
        int f = act.Frame;
        switch (act.Kind)
        {
            case ActKind.Walk:
                if (f == 0) foreach (var k in act.Keys) Hold(k, true);
                if (view.InPlay) Look(act.Rate.X, act.Rate.Y, false);
                break;
            case ActKind.Turn:
                if (view.PlayerPitch * act.Rate.Y > 0f && MathF.Abs(view.PlayerPitch) > 40f) act.Length = act.Frame;
                Look(act.Rate.X, act.Rate.Y, act.Pad);
                break;
            case ActKind.PadWalk:
                input.SetSticks(act.Rate, Vector2.Zero);
                break;
            case ActKind.Jump:
                if (f == 0)
                {
                    foreach (var k in act.Keys) Hold(k, true);
                    if (act.Pad) input.SetPadButton(PadButton.South, true);
                    else Hold(Key.Space, true);
                }
                else if (f == 1)
                {
                    input.SetPadButton(PadButton.South, false);
                    Hold(Key.Space, false);
                }
                break;
            case ActKind.Use:
                Use(f);
                break;
            case ActKind.Journal:
                Tap(f, Key.J, act.Pad ? PadButton.Select : null);
                break;
            case ActKind.Pause:
                Tap(f, Key.Escape, act.Pad ? PadButton.Start : null);
                break;
            case ActKind.Cancel:
                Tap(f, Key.Escape, act.Pad ? PadButton.East : null);
                break;
            case ActKind.GoTo:
                GoTo(f);
                break;
            case ActKind.Press:
                Press(f);
                break;
            case ActKind.RandomClick:
                if (f == 0 || (act.Double && f == 7))
                {
                    // A stray click may land anywhere but on a button the monkey must never press
                    // (quitting or leaving for a web page would end the run); the first click of a
                    // pair may have changed the screen under the second.
                    var hit = World.UI.RaycastTop(act.Point)?.GetComponentInParent<Selectable>();
                    if (hit != null && guide.ButtonWeight(World, hit) <= 0f)
                    {
                        act.Length = f;
                        break;
                    }
                    if (f == 0) input.MovePointerTo(act.Point);
                }
                Click(f, act.Point, act.Double);
                break;
            default:
                break;
        }
    }

    private void Tap(int f, Key key, PadButton? pad)
    {
        if (f == 0)
        {
            if (pad is { } b) World.Input.SetPadButton(b, true);
            else Hold(key, true);
        }
        else if (f == 1)
        {
            if (pad is { } b) World.Input.SetPadButton(b, false);
            else Hold(key, false);
        }
    }

    private void Use(int f)
    {
        if (!act.Double)
        {
            // The interact key.
            Tap(f, Key.E, null);
            return;
        }
        var centre = new Vector2(World.Input.ScreenWidth / 2f, World.Input.ScreenHeight / 2f);
        if (f == 0 && !World.Input.PointerLocked) World.Input.MovePointerTo(centre);
        Click(f, centre, true);
    }

    /// <summary>A click (or two, a tenth of a second apart) at the point: the mouse, or a finger in touch mode.</summary>
    private void Click(int f, Vector2 point, bool twice)
    {
        var input = World.Input;
        int second = 7;
        bool down = f == 0 || (twice && f == second);
        bool up = f == 1 || (twice && f == second + 1);
        if (input.TouchMode)
        {
            if (down) input.SetTouches([new Touch(0, TouchPhase.Began, point, Vector2.Zero)]);
            else if (up) input.SetTouches([new Touch(0, TouchPhase.Ended, point, Vector2.Zero)]);
            else input.SetTouches([]);
            return;
        }
        if (down) input.SetMouseButton(0, true);
        else if (up) input.SetMouseButton(0, false);
    }

    private void Press(int f)
    {
        int at = act.Length - 3;
        if (f < at) return;
        if (f == at)
        {
            clickable.Clear();
            World.UI.GetClickable(clickable);
            float total = 0f;
            foreach (var (e, _) in clickable) total += Math.Max(0f, guide.ButtonWeight(World, e));
            if (total <= 0f)
            {
                act.Length = f;
                return;
            }
            // Only a button with a weight is ever pressed: when rounding leaves the draw past the
            // last weight, the last weighted button takes it (never a quit or link button after it).
            float r = random.Value * total;
            foreach (var (e, p) in clickable)
            {
                float w = Math.Max(0f, guide.ButtonWeight(World, e));
                if (w <= 0f) continue;
                act.Point = p;
                if (r < w) break;
                r -= w;
            }
            World.Input.MovePointerTo(act.Point);
        }
        Click(f - at, act.Point, false);
    }

    /// <summary>Turns the view by (yaw, pitch-up) degrees this frame: the mouse (holding the button when it is not captured) or the right stick.</summary>
    private void Look(float yaw, float pitch, bool pad)
    {
        var input = World.Input;
        if (pad)
        {
            input.SetSticks(Vector2.Zero, new Vector2(Math.Clamp(yaw / 6f, -1f, 1f), Math.Clamp(pitch / 6f, -1f, 1f)));
            return;
        }
        if (input.TouchMode)
        {
            // A finger on the look half, moved by the turn.
            float dt = Math.Max(1e-4f, World.Time.SmoothDeltaTime);
            float sens = view.LookSensitivity > 0f ? view.LookSensitivity : 10f;
            var d = new Vector2(yaw / sens / dt, -pitch / sens / dt);
            var at = new Vector2(input.ScreenWidth * 0.7f, input.ScreenHeight * 0.35f);
            input.SetTouches([new Touch(7, act.Pressed ? TouchPhase.Moved : TouchPhase.Began, at, act.Pressed ? d : Vector2.Zero)]);
            act.Pressed = true;
            return;
        }
        if (!input.PointerLocked && !act.Pressed && (yaw != 0f || pitch != 0f))
        {
            input.SetMouseButton(0, true);
            act.Pressed = true;
        }
        float s = view.LookSensitivity > 0f ? view.LookSensitivity : 10f;
        float invert = input.InvertLook ? -1f : 1f;
        var pixels = new Vector2(yaw / s * input.MousePixelsPerUnit, -pitch / s * input.MousePixelsPerUnit * invert);
        if (pixels.Length() > 60f) pixels = Vector2.Normalize(pixels) * 60f;
        input.AddPointerDelta(pixels);
    }

    /// <summary>Walks towards the act's place along the walkable mesh (straight on without one), and gives up when no closer for three seconds.</summary>
    private void GoTo(int f)
    {
        if (!view.InPlay) return;
        var here = view.PlayerPosition;
        var goal = act.Target.Position;
        if (f % 30 == 0)
        {
            if (!World.Navigation.CalculatePath(here, goal, NavAreaTable.AllAreas, path) || path.Corners.Count == 0) path.Clear();
        }
        var next = goal;
        var corners = path.Corners;
        for (int i = 0; i < corners.Count; i++)
        {
            var c = corners[i];
            if (new Vector2(c.X - here.X, c.Z - here.Z).Length() > 0.6f)
            {
                next = c;
                break;
            }
        }
        float distance = new Vector2(goal.X - here.X, goal.Z - here.Z).Length();
        if (distance < 1f)
        {
            act.Length = f;
            return;
        }
        if (distance < act.Best - 0.2f)
        {
            act.Best = distance;
            act.BestAt = f;
        }
        else if (f - act.BestAt > Frames60(3f, 3f))
        {
            // Blocked: hop, then give up on this place.
            Hold(Key.Space, f % 20 < 2);
            if (f - act.BestAt > Frames60(5f, 5f)) act.Length = f;
        }
        var flat = new Vector2(next.X - here.X, next.Z - here.Z);
        float want = MathF.Atan2(flat.X, flat.Y) * Rotations.Rad2Deg;
        float yawError = Rotations.Wrap180(want - view.PlayerYaw);
        Look(yawError * 0.5f, -view.PlayerPitch * 0.5f, false);
        Hold(Key.W, MathF.Abs(yawError) < 30f);
    }

    private void Hold(Key key, bool down)
    {
        if (down == held.Contains(key)) return;
        World.Input.SetKey(key, down);
        if (down) held.Add(key);
        else held.Remove(key);
    }

    /// <summary>Lets go of everything the act held: keys, the mouse button, the sticks, the pad's buttons, the fingers.</summary>
    private void ReleaseAll()
    {
        var input = World.Input;
        foreach (var k in held) input.SetKey(k, false);
        held.Clear();
        input.SetMouseButton(0, false);
        input.SetSticks(Vector2.Zero, Vector2.Zero);
        foreach (var b in (ReadOnlySpan<PadButton>)[PadButton.South, PadButton.East, PadButton.Start, PadButton.Select]) input.SetPadButton(b, false);
        if (input.TouchMode && act.Pressed) input.SetTouches([new Touch(7, TouchPhase.Ended, new Vector2(input.ScreenWidth * 0.7f, input.ScreenHeight * 0.35f), Vector2.Zero)]);
        else if (input.TouchMode) input.SetTouches([]);
    }

    private static string Format(Vector3 v)
        => "(" + v.X.ToString("0.0", Inv) + ", " + v.Y.ToString("0.0", Inv) + ", " + v.Z.ToString("0.0", Inv) + ")";
}
