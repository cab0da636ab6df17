/*
 * Checks that recorded input can be written as text, read back and replayed to the same result.
 * InputFrame is the unit: Capture takes it from the input, Format and Parse carry it through text,
 * and Apply feeds it back, to take effect at the next Latch. InputRecorder writes one such line
 * per frame, and InputReplayer plays the lines in a new host. The later tests add a Walker whose
 * position is written into check lines, so that a replay which drifts from its recording is
 * noticed.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;

namespace Ashgrove.Platform.Tests.Input;

public class InputRecordingTests
{
    /// <summary>
    /// The fields are given distinct, non-default values so that a lost or swapped one shows.
    /// Numbers such as 0.1 and 1/60 have no exact binary form, which tests that the text keeps
    /// enough digits.
    /// </summary>
    private static InputFrame Sample()
    {
        var f = new InputFrame
        {
            FrameTime = 1f / 60f,
            ScreenWidth = 1920,
            ScreenHeight = 1080,
            Pointer = new Vector2(100.25f, 33.5f),
            PointerDelta = new Vector2(0.1f, -7.3f),
            Scroll = -1f,
            LeftStick = new Vector2(0.3f, -0.6f),
            RightStick = new Vector2(-0.2f, 0.1f),
            GamepadConnected = true,
            TouchMode = true,
            Unfocused = true,
        };
        f.Keys.AddRange(new[] { Key.W, Key.LeftShift });
        f.MouseButtons.Add(1);
        f.PadButtons.Add(PadButton.Start);
        f.Touches.Add(new Touch(0, TouchPhase.Moved, new Vector2(10, 20), new Vector2(1.5f, 0)));
        f.Touches.Add(new Touch(3, TouchPhase.Began, new Vector2(500, 400), Vector2.Zero));
        return f;
    }

    [Fact]
    public void Frame_AppliedThenLatched_ReadsBackExactlyAsRecorded()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        // The input starts in a different state, pointer far away and S held, so applying the
        // frame must overwrite what was there rather than add to it. The recorded delta of
        // 0.1,-7.3 must survive although the pointer really jumps from 900,900.
        input.MovePointerTo(new Vector2(900, 900));
        input.SetKey(Key.S, true);
        input.Latch();

        var line = Sample().Format();
        var parsed = InputFrame.Parse(line, out var problem);
        Assert.Null(problem);
        parsed!.Apply(input, includeScreenSize: true);
        input.Latch();
        // Recapture: identical text, so keys released (S), pointer movement and all else are exact.
        Assert.Equal(line, InputFrame.Capture(input, 1f / 60f).Format());
        Assert.False(input.GetKey(Key.S));
        Assert.True(input.GetKeyDown(Key.W));
    }

    [Fact]
    public void Replay_RepeatsARecordedRun()
    {
        var writer = new StringWriter();
        using (var host = new HeadlessHost())
        {
            var script = PlayScript.Parse("key-down D\nmouse-delta 3 4\nwait-frames 3\nkey-up D\ntap 5 6\nwait-frames 2", "s", out _)!;
            host.World.AddSystem(script);
            // The recorder is added after the source of input, here the script and below the
            // replayer. Keep that order alike in both runs, since the logs are compared as text.
            host.World.AddSystem(new InputRecorder(writer, 77));
            host.Step(10);
        }
        var recorded = writer.ToString();
        var replay = InputReplayer.Parse(recorded, "rec", out var problems)!;
        Assert.Empty(problems);
        Assert.Equal(77, replay.Seed);
        Assert.Equal(10, replay.FrameCount);

        var again = new StringWriter();
        using (var host = new HeadlessHost())
        {
            host.World.AddSystem(replay);
            host.World.AddSystem(new InputRecorder(again, 77));
            while (!replay.Finished) host.Step();
        }
        Assert.Equal(recorded, again.ToString());
        // Guards the comparison above: two logs without any input would be equal too.
        Assert.Contains("k=D", recorded);
    }

    [Theory]
    [InlineData("dt=0.016\nk=W", "rec:1: not an input log")]
    [InlineData("ashgrove-input 1\ndt=0.016 k=Hyper", "rec:2: bad field 'k=Hyper'")]
    [InlineData("ashgrove-input 1\n\ndt=x", "rec:3: bad field 'dt=x'")]
    [InlineData("ashgrove-input 1\nmb=0 p=1", "rec:2: bad field 'p=1'")]
    [InlineData("ashgrove-input 1\nt=0:Flying:1,2:0,0", "rec:2: bad field 't=0:Flying:1,2:0,0'")]
    [InlineData("ashgrove-input 1\nnonsense", "rec:2: 'nonsense' is not name=value")]
    public void BadLog_IsRefusedWithFileAndLine(string text, string expected)
    {
        Assert.Null(InputReplayer.Parse(text, "rec", out var problems));
        Assert.StartsWith(expected, Assert.Single(problems));
    }

    /// <summary>Walks east one unit for each frame D is held: the world state the checks describe.</summary>
    private sealed class Walker : Ashgrove.Platform.Scene.Behaviour
    {
        protected override void Update()
        {
            // The position is thus a count of the frames in which D was held, and one frame more
            // or less shifts every later check by one unit.
            if (World.Input.GetKey(Key.D)) Transform.Position += Vector3.UnitX;
        }
    }

    /// <summary>
    /// The invariant culture keeps the text the same on every machine; recording and replay must
    /// use this same function for their check lines to be comparable.
    /// </summary>
    private static string WalkerCheck(Ashgrove.Platform.Scene.World w)
        => "x=" + w.Find("Walker")!.Transform.Position.X.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string RecordWalk()
    {
        var writer = new StringWriter();
        using var host = new HeadlessHost();
        host.Create<Walker>("Walker");
        host.World.AddSystem(PlayScript.Parse("wait-frames 5\nkey-down D\nwait-frames 15\nkey-up D\nwait-frames 20", "s", out _)!);
        var recorder = host.World.AddSystem(new InputRecorder(writer, 5) { Check = WalkerCheck, CheckEvery = 10 });
        host.Step(40);
        // No frame 40 begins after 40 steps, so the closing check has to be asked for. It must
        // come before the text is read, which happens while the host is still alive.
        recorder.End();
        return writer.ToString();
    }

    private static InputReplayer Replay(string log)
    {
        var replay = InputReplayer.Parse(log, "rec", out var problems)!;
        Assert.Empty(problems);
        replay.Check = WalkerCheck;
        using var host = new HeadlessHost();
        host.Create<Walker>("Walker");
        host.World.AddSystem(replay);
        while (!replay.Finished) host.Step();
        // Compares the closing check, which no further frame would reach; without it a change in
        // frame 35 would go unnoticed.
        replay.CheckEnd();
        return replay;
    }

    /// <summary>
    /// A recording carries check lines; its replay compares them frame by frame and stops at the
    /// first that differs, naming that frame. Changing the input of frame N shows at the next check
    /// after it, or at the closing check when none follows.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(6, 10)]
    [InlineData(15, 20)]
    [InlineData(35, 40)]
    public void Replay_ThatNoLongerMatches_NamesTheFrameWhereItParted(int changedFrame, int? divergedAt)
    {
        var log = RecordWalk();
        var lines = log.TrimEnd('\n').Split('\n').ToList();
        Assert.Equal(1 + 40 + 5, lines.Count);   // header, frames, checks before frames 0, 10, 20, 30 and after the last
        if (changedFrame >= 0)
        {
            // Counts frame lines only, from 0, passing over the header and the check lines, so
            // that changedFrame means the same as in the replayer's messages.
            int seen = -1;
            for (int i = 1; i < lines.Count; i++)
            {
                if (lines[i].StartsWith(InputRecorder.CheckPrefix, StringComparison.Ordinal)) continue;
                if (++seen != changedFrame) continue;
                // Flips D for this one frame: it is taken out where it was held and added where it
                // was not, so the walker ends one unit off in either case.
                lines[i] = lines[i].Contains(" k=D", StringComparison.Ordinal) ? lines[i].Replace(" k=D", "", StringComparison.Ordinal) : lines[i] + " k=D";
            }
        }
        var replay = Replay(string.Join('\n', lines) + "\n");
        if (divergedAt == null)
        {
            Assert.Null(replay.Divergence);
            Assert.Equal(40, replay.FramesPlayed);
        }
        else
        {
            Assert.StartsWith("frame " + divergedAt + ": recorded 'x=", replay.Divergence);
            // The replay stops there: no input after the parting is fed.
            Assert.Equal(Math.Min(divergedAt.Value, 40), replay.FramesPlayed);
        }
    }
}
