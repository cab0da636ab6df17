/*
 * Runs short play scripts against a headless host and checks what the game would see of them,
 * frame by frame. Start parses the text, adds the script to the world as a system and creates an
 * InputProbe, which writes one string per frame; RunToEnd then steps the host until the script
 * finishes. The tests compare the probe's frames, the log or the script's Failure with what the
 * steps should have caused. Parsing and includes are tested without a host, through the problems
 * they return.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Hosting;

public class PlayScriptTests
{
    /// <summary>Writes down, each frame, what the game sees of the input.</summary>
    private sealed class InputProbe : Behaviour
    {
        /// <summary>
        /// One entry per Update, empty when nothing happened, so an index is a frame position and
        /// the tests can measure distances between events.
        /// </summary>
        public readonly List<string> Frames = new();
        protected override void Update()
        {
            var i = World.Input;
            var parts = new List<string>();
            // A key reads as down only in the frame it goes down, and as held from the next; the
            // else keeps that first frame from being listed twice. The order of these checks fixes
            // the order inside a frame's string, so a click that also moves the pointer reads
            // "click; delta ...".
            if (i.GetKeyDown(Key.W)) parts.Add("W down");
            else if (i.GetKey(Key.W)) parts.Add("W held");
            if (i.GetKeyUp(Key.W)) parts.Add("W up");
            if (i.GetMouseButtonDown(0)) parts.Add("click");
            if (i.MouseDelta != Vector2.Zero) parts.Add("delta " + i.MouseDelta.X + "," + i.MouseDelta.Y);
            foreach (var t in i.Touches) parts.Add(t.Phase + " " + t.Position.X + "," + t.Position.Y);
            Frames.Add(string.Join("; ", parts));
        }
    }

    /// <summary>
    /// A script that does not parse stops the test here, with the parser's problems as the message.
    /// The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, PlayScript Script, InputProbe Probe) Start(string text)
    {
        var script = PlayScript.Parse(text, "test.play", out var problems);
        Assert.True(script != null, string.Join("\n", problems));
        var host = new HeadlessHost();
        host.World.AddSystem(script!);
        var probe = host.Create<InputProbe>("Probe");
        return (host, script!, probe);
    }

    /// <summary>
    /// The frame limit turns a stuck script into a failed test instead of an endless loop; 2000
    /// frames are about 33 seconds of game time at 60 a second. A script that failed counts as
    /// finished too, so a test that cares must look at Failed or Failure itself.
    /// </summary>
    private static void RunToEnd(HeadlessHost host, PlayScript script, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !script.Finished; i++) host.Step();
        Assert.True(script.Finished, "the script did not finish");
    }

    [Theory]
    [InlineData("jump 3", "test.play:1: unknown step 'jump'")]
    [InlineData("wait", "test.play:1: 'wait' takes 1 argument, got 0")]
    [InlineData("wait soon", "test.play:1: 'soon' is not a number of seconds")]
    [InlineData("wait -1", "test.play:1: '-1' is not a number of seconds")]
    [InlineData("\n\nkey Hyper", "test.play:3: unknown key 'Hyper'")]
    [InlineData("tap middle", "test.play:1: tap takes X Y or 'center'")]
    [InlineData("drag 0 0 10 10", "test.play:1: 'drag' takes 5 arguments, got 4")]
    [InlineData("expect-log \"unclosed", "test.play:1: unclosed quote")]
    [InlineData("wait-log \"x\" never", "test.play:1: 'never' is not a number")]
    [InlineData("expect-key LastLoadedLevel", "test.play:1: 'expect-key' takes 2 arguments, got 1")]
    public void Parse_ReportsFileLineAndProblem(string text, string expected)
    {
        Assert.Null(PlayScript.Parse(text, "test.play", out var problems));
        Assert.Equal(expected, Assert.Single(problems));
    }

    [Fact]
    public void Parse_SkipsCommentsAndBlankLines_AndKeepsQuotedArguments()
    {
        var s = PlayScript.Parse("# title\n\n  wait-log \"PlayerPaused = False\" 30   # trailing\nkey esc\n", "a.play", out _)!;
        Assert.Equal(2, s.Steps.Count);
        Assert.Equal(new[] { "PlayerPaused = False", "30" }, s.Steps[0].Args);
        Assert.Equal("a.play:3", s.Steps[0].Where);
        Assert.Equal("a.play:4", s.Steps[1].Where);
    }

    // A script may play another's steps in its place; their problems name their own file and
    // line, and a script that would include itself is refused.
    [Fact]
    public void Include_PlaysAnotherScriptsStepsInPlace_AndRefusesACircle()
    {
        // A fresh folder name keeps parallel or repeated runs from meeting each other's files; the
        // finally block removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "ashgrove-include-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "parts"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "parts", "start.play"), "# the start\nkey W\nwait 0.5\n");
            // Include paths are taken from the folder of the script that names them: main.play
            // reaches down into parts, and start.play below reaches back with "../main.play".
            File.WriteAllText(Path.Combine(dir, "main.play"), "wait-frames 1\ninclude parts/start.play\nkey-up W\n");
            var s = PlayScript.Load(Path.Combine(dir, "main.play"), out var problems)!;
            Assert.Empty(problems);
            Assert.Equal(new[] { "wait-frames", "key", "wait", "key-up" }, s.Steps.Select(x => x.Command));
            Assert.EndsWith(Path.Combine("parts", "start.play") + ":2", s.Steps[1].Where, StringComparison.Ordinal);

            // Two mistakes in one included file: both must be reported, so parsing goes on after
            // the first.
            File.WriteAllText(Path.Combine(dir, "parts", "start.play"), "jump\ninclude ../main.play\n");
            Assert.Null(PlayScript.Load(Path.Combine(dir, "main.play"), out problems));
            Assert.Contains(problems, p => p.EndsWith("start.play:1: unknown step 'jump'", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.EndsWith("start.play:2: include '../main.play' would include itself", StringComparison.Ordinal));

            // Parse is given text, so x.play need not exist; its path serves as the script's name.
            Assert.Null(PlayScript.Parse("include missing.play", Path.Combine(dir, "x.play"), out problems));
            Assert.Contains("include 'missing.play' cannot be read", Assert.Single(problems), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Keys_PressForOneFrame_OrHoldBetweenDownAndUp()
    {
        var (host, script, probe) = Start("key W\nwait-frames 2\nkey-down W\nwait 0.05\nkey-up W\nwait-frames 1");
        using (host) RunToEnd(host, script);
        // Dropping the quiet frames leaves the order of events but not the gaps between them, so
        // this comparison does not pin how long the wait between tap and hold lasts.
        var w = probe.Frames.Where(f => f.Length > 0).ToList();
        // A tap: down then up on the next frame. A hold of 0.05 s at 60 frames a second: three frames held.
        Assert.Equal(new[] { "W down", "W up", "W down", "W held", "W held", "W up" }, w);
    }

    [Fact]
    public void Mouse_StepsMoveThePointerAndClick()
    {
        // The move to 100,50 starts from 0,0, so its delta equals its target. The click's delta is
        // 300 - 100 and 200 - 50, that is 200,150: mouse-delta reported 7,-2 without shifting the
        // pointer's position.
        var (host, script, probe) = Start("mouse-move 100 50\nwait-frames 1\nmouse-delta 7 -2\nwait-frames 1\nclick 300 200\ndouble-click\n");
        using (host)
        {
            RunToEnd(host, script);
            Assert.Equal(new Vector2(300, 200), host.Input.MousePosition);
        }
        var seen = probe.Frames.Where(f => f.Length > 0).ToList();
        Assert.Equal("delta 100,50", seen[0]);
        Assert.Equal("delta 7,-2", seen[1]);
        Assert.Equal("click; delta 200,150", seen[2]);
        Assert.Equal(new[] { "click", "click" }, seen.Skip(3));
        // The two clicks of the double click come two frames apart, well inside the half-second rule.
        int first = probe.Frames.LastIndexOf("click; delta 200,150");
        // A button must come up before it can go down again, so presses fall on every second
        // frame. The probe does not record the release, and the frames between look empty.
        Assert.Equal("click", probe.Frames[first + 2]);
        Assert.Equal("click", probe.Frames[first + 4]);
    }

    [Fact]
    public void TapAndDrag_ProduceTouchPhasesAtTheirPoints()
    {
        // The centre comes out as 640,360 because the headless screen is 1280 by 720. The drag
        // lasts 0.05 s, about three frames, so at least one Moved must lie between its ends.
        var (host, script, probe) = Start("tap center\ndrag 0 100 60 100 0.05\n");
        using (host) RunToEnd(host, script);
        var seen = probe.Frames.Where(f => f.Length > 0).ToList();
        Assert.Equal("Began 640,360", seen[0]);
        Assert.Equal("Ended 640,360", seen[1]);
        Assert.Equal("Began 0,100", seen[2]);
        Assert.StartsWith("Moved", seen[3]);
        Assert.Equal("Ended 60,100", seen[^1]);
        // The script must run at least one frame beyond the end of the touch, and that frame must
        // not show the ended touch again.
        Assert.DoesNotContain(probe.Frames[^1], new[] { "Ended 60,100" });
    }

    [Fact]
    public void LogSteps_MatchInOrder_AndAWaitThatTimesOutFailsWithItsLine()
    {
        var (host, script, _) = Start("wait-log \"door open\" 1\nexpect-log \"door open\"\n");
        using (host)
        {
            // Five frames lie well inside the one-second limit, so the first step is still waiting
            // when the line is logged by hand.
            host.Step(5);
            host.World.Logger.Line("Door_Shed: door open");
            RunToEnd(host, script);
            // The second step wants a second "door open" after the first one.
            Assert.True(script.Failed);
            Assert.Equal("test.play:2: expect-log \"door open\": no such line was logged", script.Failure);
        }

        (host, script, _) = Start("wait-frames 1\nwait-log \"never\" 0.25\n");
        using (host)
        {
            int frames = 0;
            // Frames are counted here because RunToEnd does not return their number. One frame for
            // the first step and 0.25 x 60 = 15 for the wait make 16; the range leaves room for a
            // frame or two at the edges.
            while (!script.Finished) { host.Step(); frames++; }
            Assert.InRange(frames, 15, 18);
            Assert.Equal("test.play:2: wait-log \"never\": not logged within 0.25 s", script.Failure);
            Assert.True(host.LogContains("Script failed: test.play:2:"));
        }
    }

    [Fact]
    public void GameSteps_RunTheirHandler_OrFailClearlyWithoutOne()
    {
        var (host, script, _) = Start("walk-to Door_Shed 1.5\n");
        using (host)
        {
            var seen = new List<string>();
            // The handler is called once a frame with Frame counting from 0 for its step. Running
            // keeps the step current and Done ends it, so frames 0 and 1 continue and frame 2 is
            // the third and last call.
            script.Handlers["walk-to"] = c =>
            {
                seen.Add(c.Args[0] + "@" + c.Frame);
                return c.Frame < 2 ? PlayStepStatus.Running : PlayStepStatus.Done;
            };
            RunToEnd(host, script);
            Assert.False(script.Failed);
            Assert.Equal(new[] { "Door_Shed@0", "Door_Shed@1", "Door_Shed@2" }, seen);
        }

        (host, script, _) = Start("press-button btnNewGame\n");
        using (host)
        {
            // A missing handler is found when the step runs, not when the script is parsed: Start
            // succeeds and the script then fails.
            RunToEnd(host, script);
            Assert.Equal("test.play:1: 'press-button' needs the game's step handler, and none is registered in this run", script.Failure);
        }
    }

    [Fact]
    public void Screenshot_AsksTheRendererForThePicture()
    {
        var (host, script, _) = Start("screenshot menu.png\n");
        using (host)
        {
            // The file name in the script is joined to this folder, so it must be set before the
            // step runs.
            script.ScreenshotFolder = Path.GetTempPath();
            RunToEnd(host, script);
            // Headless: the request arrives and is dropped with its reason.
            Assert.True(host.LogContains(Path.Combine(Path.GetTempPath(), "menu.png") + " not taken"));
        }
    }
}
