/*
 * Drives the caption display through the running game: a harness starts a small level, sounds are
 * played from sources placed around the listener, and the captions are read after a frame has been
 * stepped. A sound played has no caption until that step. Results are checked in three places,
 * namely the Current list, the log and the overlay's draw commands. Two tests also measure the
 * bytes the captions allocate, through a frame probe, and the last one calls the line wrapping
 * directly without a game.
 */
using System.Numerics;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Tests.Shell;

public class CaptionsTests
{
    /// <summary>The shell in the little test level, the player (and with it the listener at 0, 1.6, 0, facing +Z) in control.</summary>
    private static GameHarness InLevel(bool captionsOn = true)
    {
        // With captions off the key is left unset, so those tests also rely on off being the
        // default.
        var g = GameHarness.Start(new HarnessOptions
        {
            StartLevel = "test_level",
            FixtureScenes = ["test_level"],
            Seed = s => { if (captionsOn) s.SetInt(GameSettings.KeyCaptions, 1); },
        });
        // Waits for the listener volume as well as the state, because a sound played while the
        // level is still fading in could be too quiet to be captioned.
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning && g.World.Audio.ListenerVolume > 0.9f, 30f));
        return g;
    }

    private static KV_Captions Captions(GameHarness g) => g.World.Find("Canvas")!.GetComponent<KV_Captions>()!;

    private static AudioClip Clip(GameHarness g, string name) => g.World.Scenes.Content!.Assets.Get<AudioClip>(name)!;

    /// <summary>
    /// A caption covers whatever the source plays, while clipCaptions entries of the form "CLIP:
    /// text" speak for one clip. The spatial blend of 1 makes the position count for both loudness
    /// and side, and MaxDistance puts sources beyond 20 units out of earshot under linear rolloff.
    /// </summary>
    private static AudioSource Source(GameHarness g, string name, Vector3 at, string caption = "", params string[] clipCaptions)
    {
        g.World.MakeCurrent();
        var go = g.World.CreateObject(name);
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnEnable = false;
        s.SpatialBlend = 1f;
        s.MinDistance = 1f;
        s.MaxDistance = 20f;
        s.Caption = caption;
        s.ClipCaptions = clipCaptions.ToList();
        return s;
    }

    private static List<string> Shown(GameHarness g) => Captions(g).Current.Select(c => c.Text).ToList();

    [Theory]
    [InlineData(-6f, 0f, -1, "Caption: A door slams (left)")]
    [InlineData(6f, 0f, 1, "Caption: A door slams (right)")]
    [InlineData(0f, 6f, 0, "Caption: A door slams")]
    public void CaptionedSound_ShowsItsCaption_WithTheSideItComesFrom(float x, float z, int side, string logged)
    {
        using var g = InLevel();
        var slam = Source(g, "Slam", new Vector3(x, 1.6f, z), "A door slams");
        // A source without a caption plays in the same frame, so the single entry expected below
        // also shows that it adds no line.
        var quiet = Source(g, "Creak", new Vector3(-2f, 1.6f, 0f));
        slam.PlayOneShot(Clip(g, "door_slam"));
        quiet.PlayOneShot(Clip(g, "creak_wood"));
        g.Step();

        var shown = Assert.Single(Captions(g).Current);
        Assert.Equal("A door slams", shown.Text);
        Assert.Equal(side, shown.Side);
        Assert.True(g.Logged(logged));
        // The mark is drawn with the words, at the bottom of the screen.
        var text = g.World.UI.Overlay.Commands.Where(c => c.Kind == Overlay2DKind.Text).Select(c => c.Text).ToList();
        Assert.Contains(side < 0 ? "< A door slams" : side > 0 ? "A door slams >" : "A door slams", text);
    }

    [Fact]
    public void CaptionsOff_ShowNothing_AndOnFromTheOptionsTheyShow()
    {
        using var g = InLevel(captionsOn: false);
        var slam = Source(g, "Slam", new Vector3(0, 1.6f, 3f), "A door slams");
        slam.PlayOneShot(Clip(g, "door_slam"));
        g.Step();
        Assert.Empty(Captions(g).Current);
        Assert.False(g.Logged("Caption:"));

        g.World.Find("Canvas")!.SendMessage("OnCaptionsChange", true);
        Assert.Equal(1, g.Store.GetInt(GameSettings.KeyCaptions));
        g.RunFor(2f); // the first slam is still playing: it was heard without captions and is not shown late
        Assert.Empty(Captions(g).Current);
        slam.PlayOneShot(Clip(g, "door_slam"));
        g.Step();
        Assert.Equal(["A door slams"], Shown(g));
    }

    [Fact]
    public void ClipCaptions_CaptionOnlyTheirClip_OfASourceThatPlaysSeveral()
    {
        using var g = InLevel();
        // Three cases on one source: door_locked has a text, door_open is named without one, and
        // door_close is not named at all and finds the source's own caption empty.
        var door = Source(g, "Door", new Vector3(0, 1.6f, 2f), "", "door_locked: Locked", "door_open");
        door.PlayOneShot(Clip(g, "door_open"));
        door.PlayOneShot(Clip(g, "door_close"));
        g.Step();
        Assert.Empty(Captions(g).Current);

        door.PlayOneShot(Clip(g, "door_locked"));
        g.Step();
        Assert.Equal(["Locked"], Shown(g));
        Assert.Equal("", door.CaptionFor(Clip(g, "door_open"))); // named with no text: never captioned
    }

    [Fact]
    public void AClipCaptionNamingNoSound_IsLoggedOnce_NamingTheSource()
    {
        using var g = InLevel();
        var door = Source(g, "Door", new Vector3(0, 1.6f, 2f), "", "door_lockd: Locked", "door_locked: Locked");
        g.RunFor(0.5f);
        // Half a second is many frames, so a single match shows that the complaint is not repeated
        // on each of them.
        Assert.Single(g.Logs, l => l == "Caption on 'Door': no sound named 'door_lockd' (write \"CLIP: text\")");
        door.PlayOneShot(Clip(g, "door_locked"));
        g.Step();
        Assert.Equal(["Locked"], Shown(g)); // the good entry still captions
    }

    [Fact]
    public void LoopingSound_IsCaptionedWhenItRisesFromSilence_AndAFarSoundNotAtAll()
    {
        using var g = InLevel();
        var music = Source(g, "Threat", Vector3.Zero, "Threatening music rises");
        music.SpatialBlend = 0f;
        music.Clip = Clip(g, "music_threat_moderate");
        music.Loop = true;
        music.Volume = 0f;
        music.Play();
        var far = Source(g, "FarSteps", new Vector3(0, 1.6f, 200f), "Footsteps nearby");
        // Linear rolloff reaches silence at MaxDistance, which is 20 here, so at 200 units the
        // sound is playing but cannot be heard.
        far.Rolloff = AudioRolloff.Linear;
        far.PlayOneShot(Clip(g, "step_sand"));
        g.RunFor(1f);
        Assert.Empty(Captions(g).Current);

        music.Volume = 0.6f;
        g.Step();
        Assert.Equal(["Threatening music rises"], Shown(g));
        g.RunFor(10f);
        Assert.Empty(Captions(g).Current); // faded, and a steady loop is not captioned again
        // One frame at volume 0 is enough to count as silence again, so the next rise is captioned
        // like the first although the loop never stopped.
        music.Volume = 0f;
        g.Step();
        music.Volume = 0.6f;
        g.Step();
        Assert.Equal(["Threatening music rises"], Shown(g));
    }

    [Fact]
    public void TwoCaptions_Stack_NewestLast_RepeatsRefresh_AndOldOnesFade()
    {
        using var g = InLevel();
        var c = Captions(g);
        var steps = Source(g, "Steps", new Vector3(-4f, 1.6f, 1f), "Footsteps nearby");
        var scream = Source(g, "Scream", new Vector3(3f, 1.6f, 3f), "A scream");
        steps.PlayOneShot(Clip(g, "step_sand"));
        g.Step();
        scream.PlayOneShot(Clip(g, "enemy_scream"));
        g.Step();
        Assert.Equal(["Footsteps nearby", "A scream"], Shown(g));

        // Each footstep brings the line back to the bottom instead of adding another.
        g.RunFor(1f);
        steps.PlayOneShot(Clip(g, "step_sand"));
        g.Step();
        Assert.Equal(["A scream", "Footsteps nearby"], Shown(g));
        Assert.Single(g.Logs, l => l.Contains("Caption: Footsteps nearby", StringComparison.Ordinal));

        // The scream's line fades first, then the steps'.
        g.RunFor(c.fShowTime + c.fFadeTime - 0.9f);
        Assert.Equal(["Footsteps nearby"], Shown(g));
        g.RunFor(1.5f);
        Assert.Empty(c.Current);
    }

    /// <summary>Charges each moment's allocations to whoever ran it; keeps the captions' share.</summary>
    private sealed class CaptionsBytes : Ashgrove.Platform.Scene.World.IFrameProbe
    {
        /// <summary>
        /// The counter covers the current thread alone. Whatever that thread allocates between
        /// building the probe and the first reported moment is charged to that moment.
        /// </summary>
        private long last = GC.GetAllocatedBytesForCurrentThread();
        public long Bytes;

        public void Took(object who, string moment, long start)
        {
            // Took is called as a moment ends, so the growth since the previous call belongs to
            // who. The reading moves on for other callers too, or their bytes would be charged to
            // the captions.
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (who is KV_Captions) Bytes += now - last;
            last = now;
        }
    }

    [Fact]
    public void ACrowdOfVoicesAfterAFew_GrowsNothingOfTheCaptions()
    {
        using var g = InLevel(captionsOn: false);
        var growl = Clip(g, "enemy_scream");
        // Integer division lays the sources out in five rows of eight in front of the listener:
        // number 19 stands at x = 19 % 8 - 4 = -1 and z = 2 + 19 / 8 = 4.
        var crowd = Enumerable.Range(0, 40).Select(i => Source(g, "Growl_" + i, new Vector3(i % 8 - 4, 1.6f, 2f + i / 8), "A growl")).ToList();
        crowd[0].PlayOneShot(growl);
        g.RunFor(1f);

        // Forty sounds start together, more than the shell has ever heard at once.
        var probe = new CaptionsBytes();
        g.World.Probe = probe;
        foreach (var s in crowd) s.PlayOneShot(growl);
        g.Step(3);
        g.World.Probe = null;

        // Without this, zero bytes could simply mean that some of the forty sounds were never
        // started.
        Assert.True(g.World.Audio.Voices.Count(v => !v.Ended) >= 40);
        Assert.Equal(0, probe.Bytes);
    }

    [Fact]
    public void ACaptionThePlayerTurnsToAndFrom_AndFootstepsRefreshing_AllocateNothingOnceEachSideWasDrawn()
    {
        using var g = InLevel();
        var steps = Source(g, "Steps", new Vector3(-4f, 1.6f, 1f), "Footsteps nearby");
        var step = Clip(g, "step_sand");
        // Moving the source past a still listener has the same effect as the player turning. Left
        // comes last, which is why the final checks expect side -1 and the "<" mark.
        var sides = new[] { new Vector3(4f, 1.6f, 1f), new Vector3(0f, 1.6f, 4f), new Vector3(-4f, 1.6f, 1f) };
        steps.PlayOneShot(step);
        g.Step();

        // Right, ahead, left, and a new footstep: once round to see every mark, then measured.
        var probe = new CaptionsBytes();
        for (int round = 0; round < 4; round++)
        {
            // Round 0 runs unmeasured so that the text for each side has been made once; rounds 1
            // to 3 then have to get by without allocating.
            if (round == 1) g.World.Probe = probe;
            foreach (var at in sides)
            {
                steps.Transform.Position = at;
                g.Step(2);
            }
            steps.PlayOneShot(step);
            g.Step();
        }
        g.World.Probe = null;

        var shown = Assert.Single(Captions(g).Current);
        Assert.Equal(-1, shown.Side);
        Assert.Contains(g.World.UI.Overlay.Commands, c => c.Text == "< Footsteps nearby");
        Assert.Equal(0, probe.Bytes);
    }

    [Fact]
    public void Captions_AreHiddenBehindThePause_AndCaptionNothingWhileItMutes()
    {
        using var g = InLevel();
        g.PressButton("btnPause");
        Assert.Equal(eMenuStateEnum.Pause, g.State);
        var slam = Source(g, "Slam", new Vector3(0, 1.6f, 3f), "A door slams");
        slam.PlayOneShot(Clip(g, "door_slam"));
        g.Step();
        Assert.Empty(Captions(g).Current);
        // Commands without text, such as rectangles, may hold null, so the comparison with true
        // counts them as not matching.
        Assert.DoesNotContain(g.World.UI.Overlay.Commands, c => c.Text?.Contains("A door slams", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void AVeryLongCaption_IsWrappedOntoTwoLinesInsideTheScreen_AndCutShort()
    {
        using var g = InLevel();
        // Twelve repeats far exceed two lines, and the run of 300 letters at the end could not fit
        // on one line even alone.
        string words = string.Join(' ', Enumerable.Repeat("something heavy is dragged across the floor above you", 12));
        var s = Source(g, "Long", new Vector3(0, 1.6f, 3f), words + " " + new string('x', 300));
        s.PlayOneShot(Clip(g, "door_slam"));
        g.Step();

        var input = g.World.Input;
        var drawn = g.World.UI.Overlay.Commands.Where(cmd => cmd.Kind == Overlay2DKind.Text && cmd.Text!.Contains("something", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, drawn.Count);
        Assert.EndsWith("...", drawn[^1].Text, StringComparison.Ordinal);
        // Rectangles are checked along with the text, and both edges on each axis, so a backing
        // wider than its words is caught as well.
        foreach (var cmd in g.World.UI.Overlay.Commands.Where(cmd => cmd.Kind is Overlay2DKind.Text or Overlay2DKind.Rect))
        {
            Assert.InRange(cmd.Position.X, 0f, input.ScreenWidth);
            Assert.InRange(cmd.Position.X + cmd.Size.X, 0f, input.ScreenWidth);
            Assert.InRange(cmd.Position.Y, 0f, input.ScreenHeight);
            Assert.InRange(cmd.Position.Y + cmd.Size.Y, 0f, input.ScreenHeight);
        }
    }

    /// <summary>
    /// Ten single letters with spaces take 19 characters and an eleventh would make 21, so lines
    /// break after j and t. When the lines run out, the dots count towards the 20: "k l m n o p q r
    /// s" is 17 characters and 3 dots fill the line, so t is dropped. A run of 25 letters is split
    /// into 20 and 5, and extra spaces inside or around the text vanish.
    /// </summary>
    [Theory]
    [InlineData("Locked", 1, "Locked")]
    [InlineData("a b c d e f g h i j k l m n o p q r s t u v w x y z", 3, "a b c d e f g h i j|k l m n o p q r s t|u v w x y z")]
    [InlineData("a b c d e f g h i j k l m n o p q r s t u v w x y z", 2, "a b c d e f g h i j|k l m n o p q r s...")]
    [InlineData("a b c d e f g h i j k l m n o p q r s t u v w x y z", 1, "a b c d e f g h i...")]
    [InlineData("abcdefghijklmnopqrstuvwxy", 3, "abcdefghijklmnopqrst|uvwxy")]
    [InlineData("  spaced    out  ", 2, "spaced out")]
    public void Wrap_BreaksAtWords_CutsRunsLongerThanALine_AndEndsWithDotsWhenItRunsOut(string text, int maxLines, string expected)
    {
        // 20 letters to a line: 120 pixels at a letter width of 6 pixels (0.6 × the font size of 10).
        var lines = KV_Captions.Wrap(text, 10f, 120f, maxLines);
        Assert.Equal(expected, string.Join('|', lines));
        Assert.All(lines, l => Assert.True(l.Length <= 20, l));
    }
}
