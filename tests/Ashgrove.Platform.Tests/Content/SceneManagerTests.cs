/*
 * Drives a headless world against a temporary content folder and checks how one scene replaces
 * another. Setup writes two scenes and a prefab and points the host's scene manager at them; a
 * test may add scenes of its own, then loads and reads the world, the returned operation and the
 * log. LoadScene has finished when it returns, while LoadSceneAsync needs host.Step to hand a
 * known scene over, so tests of background loads either step until IsDone or set WaitForLoads and
 * count frames. Tests that need the kept-alive Canvas load boot before agr_level.
 */
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>Loading scenes by name, in the background and at once, and what survives a load.</summary>
public class SceneManagerTests
{
    /// <summary>
    /// Canvas is kept alive and Splash is not, so after a later load the first must remain and the
    /// second must be gone. Panel carries the ProbeLight that Level names as /Canvas/Panel, so
    /// renaming either object breaks the reference test.
    /// </summary>
    private const string Boot =
        "objects:\n" +
        "  - name: Canvas\n" +
        "    keepAlive: true\n" +
        "    children:\n" +
        "      - name: Panel\n" +
        "        components:\n" +
        "          - type: ProbeLight\n" +
        "  - name: Splash\n";

    /// <summary>
    /// Spawner's fields cover three ways to name a target: a path below the object itself
    /// (Spawns/Shore), an absolute path into a kept-alive root (/Canvas/Panel), and a prefab by
    /// name (prefab:crate). The absolute one can resolve only if boot was loaded first.
    /// </summary>
    private const string Level =
        "settings:\n" +
        "  fog: { colour: [0.05, 0.06, 0.08], start: 5, end: 40 }\n" +
        "  ambient: \"#102030\"\n" +
        "objects:\n" +
        "  - name: Spawner\n" +
        "    components:\n" +
        "      - type: AwakeRecorder\n" +
        "        fields: { fSpeed: 4.5, transTarget: Spawns/Shore, lightTarget: /Canvas/Panel, goTemplate: prefab:crate }\n" +
        "    children:\n" +
        "      - name: Spawns\n" +
        "        children:\n" +
        "          - name: Shore\n" +
        "  - name: Lamp\n" +
        "    active: false\n" +
        "    components:\n" +
        "      - type: ProbeLight\n";

    /// <summary>
    /// The caller owns both results. The tests declare content before host, and using declarations
    /// are disposed in reverse order, so the host goes before the folder it reads from.
    /// </summary>
    private static (HeadlessHost, TempContent) Setup()
    {
        var content = new TempContent();
        content.Scene("boot", Boot);
        content.Scene("agr_level", Level);
        content.Prefab("crate", "root:\n  name: Crate\n");
        var host = new HeadlessHost();
        host.World.Scenes.Content = content.Context();
        return (host, content);
    }

    /// <summary>
    /// WaitForLoads is left alone here, so the number of frames the load takes is not fixed and the
    /// test has to poll.
    /// </summary>
    [Fact]
    public void LoadAsync_HandsOverInALaterFrame_WithRisingProgress_AndKeepsOnlyKeptAliveRoots()
    {
        var (host, content) = Setup();
        using var _ = content;
        using var __ = host;
        var scenes = host.World.Scenes;
        Assert.False(scenes.LoadScene("boot").Failed);
        var canvas = host.World.FindByPath("Canvas")!;
        var splash = host.World.FindByPath("Splash")!;

        // Nothing may change until a frame is stepped, however quickly the reading goes: the
        // operation is unfinished and Spawner cannot be found yet.
        var op = scenes.LoadSceneAsync("agr_level");
        Assert.False(op.IsDone);
        Assert.True(op.Progress < 1f);
        Assert.Null(host.World.FindByPath("Spawner"));

        var seen = new List<float> { op.Progress };
        int frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30); // a guard against a hang, not a speed check
        while (!op.IsDone && DateTime.UtcNow < deadline)
        {
            host.Step();
            frames++;
            seen.Add(op.Progress);
            // Gives the background work time to run, so the loop does not race through frames
            // while waiting.
            Thread.Sleep(1);
        }
        Assert.True(op.IsDone);
        Assert.False(op.Failed, op.Error);
        Assert.True(frames >= 1);
        // Comparing the samples with their sorted copy proves that progress never falls. Repeats
        // are allowed: 0, 0.5, 0.5, 1 passes, while 0.5, 0.4 fails.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, op.Progress);

        // The variable still holds the reference found earlier, so this relies on the object's own
        // == treating a destroyed object as null. Assert.Null checks the bare reference and would
        // not do.
        Assert.True(splash == null);                      // destroyed with the old scene
        Assert.Same(canvas, host.World.FindByPath("Canvas")); // kept alive
        Assert.Equal("agr_level", scenes.ActiveSceneName);
        Assert.Equal("agr_level", host.World.FindByPath("Spawner/Spawns/Shore")!.Scene);
        // Settings are read by dotted path, so fog.end reaches the 40 inside the nested fog map.
        Assert.Equal(40f, scenes.ActiveSettings.GetFloat("fog.end"));
        Assert.Equal(new Colour(0.05f, 0.06f, 0.08f), scenes.ActiveSettings.GetColour("fog.colour", Colour.White));
        // The red byte of #102030 is 0x10, or 16, and 16 / 255 is about 0.0627; the comparison is
        // to four decimals.
        Assert.Equal(0x10 / 255f, scenes.ActiveSettings.GetColour("ambient", Colour.White).R, 4);
    }

    /// <summary>
    /// Loads three levels in a row through one settings object: one that sets its look, one that
    /// leaves these values out, and one with an unreadable value.
    /// </summary>
    [Fact]
    public void LevelLook_ExposureFilmAndDust_ApplyWithTheLevel_AndTheNextLevelStartsFromTheDefaults()
    {
        var (host, content) = Setup();
        using var _ = content;
        using var __ = host;
        content.Scene("agr_dark", "settings:\n  exposure: 0.8\n  film: { grain: 0.3, vignette: 2, fringe: 0.5 }\n  beamDust: 0\nobjects:\n  - name: Room\n");
        content.Scene("agr_odd", "settings:\n  beamDust: thick\nobjects:\n  - name: Room\n");
        // Fetched once and read after each load, so the test depends on loads changing this object
        // in place rather than replacing it.
        var r = host.World.Rendering.Settings;
        r.Shadows = ShadowQuality.High;
        Assert.False(host.World.Scenes.LoadScene("agr_dark").Failed);
        Assert.Equal(0.8f, r.Exposure);
        Assert.Equal(0.3f, r.FilmGrain);
        Assert.Equal(1f, r.Vignette);          // strengths stop at 1, and the designer is told
        Assert.True(host.LogContains("Scene 'agr_dark' settings: film.vignette 2 is beyond 0..1; it is drawn at 1"));
        Assert.Equal(0.5f, r.ChromaticFringe);
        // A written 0 counts as a value and is not replaced by the default.
        Assert.Equal(0f, r.BeamDust);
        // Boot is not loaded in this test, so Level's /Canvas/Panel has nothing to point at; the
        // load must still not count as failed.
        Assert.False(host.World.Scenes.LoadScene("agr_level").Failed);
        var defaults = new RenderSettings();
        // Grain, vignette and fringe must return to exactly 0, while exposure and dust are
        // compared with a fresh RenderSettings, so those two defaults can change without touching
        // this line.
        Assert.Equal((defaults.Exposure, 0f, 0f, 0f, defaults.BeamDust), (r.Exposure, r.FilmGrain, r.Vignette, r.ChromaticFringe, r.BeamDust));
        Assert.Equal(ShadowQuality.High, r.Shadows); // the player's choice is not the level's
        Assert.False(host.World.Scenes.LoadScene("agr_odd").Failed);
        Assert.Equal(defaults.BeamDust, r.BeamDust);
        Assert.True(host.LogContains("Scene 'agr_odd' settings: beamDust 'thick' is not a number; it is drawn at 0.35"));
    }

    /// <summary>
    /// The order of loads matters: boot supplies /Canvas/Panel, without which the check for an
    /// empty problem list could not hold.
    /// </summary>
    [Fact]
    public void CreatedMoments_SeeBoundFields_ResolvedReferences_AndTemplates()
    {
        var (host, content) = Setup();
        using var _ = content;
        using var __ = host;
        host.World.Scenes.LoadScene("boot");
        var op = host.World.Scenes.LoadScene("agr_level");
        Assert.Empty(op.Problems);
        var recorder = host.World.FindByPath("Spawner")!.GetComponent<AwakeRecorder>()!;
        Assert.Equal(4.5f, recorder.SeenSpeed);
        Assert.Equal("Spawner/Spawns/Shore", recorder.SeenTarget);
        Assert.True(recorder.SeenLight);        // a kept-alive object named by absolute path
        Assert.True(recorder.SeenTemplate);
        // The field must hold the very component that lives on the kept-alive Panel, not another
        // ProbeLight such as the one on Lamp.
        Assert.Same(host.World.FindByPath("Canvas/Panel")!.GetComponent<ProbeLight>(), recorder.lightTarget);
        Assert.False(host.World.FindByPath("Lamp")!.ActiveSelf);
    }

    /// <summary>
    /// Names must match exactly: a different case, a path or a file extension is refused even
    /// though a boot scene exists.
    /// </summary>
    [Theory]
    [InlineData("agr_nowhere")]
    [InlineData("Boot")]
    [InlineData("../scenes/boot")]
    [InlineData("boot.yaml")]
    [InlineData("")]
    public void UnknownName_IsRefused_WithoutTouchingTheCurrentScene(string name)
    {
        var (host, content) = Setup();
        using var _ = content;
        using var __ = host;
        host.World.Scenes.LoadScene("boot");
        var asyncOp = host.World.Scenes.LoadSceneAsync(name);
        var nowOp = host.World.Scenes.LoadScene(name);
        // Both calls report the refusal at once, with no frame stepped. Progress is 1 despite the
        // failure, so code that waits for the operation to end is not left waiting.
        foreach (var op in new[] { asyncOp, nowOp })
        {
            Assert.True(op.IsDone);
            Assert.True(op.Failed);
            Assert.Equal(1f, op.Progress);
        }
        // Two calls with the same name give two log lines, one for each request.
        Assert.Equal(2, host.World.Logger.CountOf("Scene '" + name + "' is not a known scene"));
        // A few frames would let a wrongly queued load take effect before the old scene is
        // checked.
        host.Step(3);
        Assert.NotNull(host.World.FindByPath("Splash"));
        Assert.Equal("boot", host.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The bracket opened by position is never closed. WaitForLoads lets a single Step bring the
    /// background load to its end, so no polling is needed.
    /// </summary>
    [Fact]
    public void SceneThatDoesNotParse_FailsWithALocatedLine_AndTheOldSceneStays()
    {
        var (host, content) = Setup();
        using var _ = content;
        using var __ = host;
        content.Scene("agr_broken", "objects:\n  - name: A\n    position: [1, 2\n");
        host.World.Scenes.WaitForLoads = true;
        host.World.Scenes.LoadScene("boot");
        var op = host.World.Scenes.LoadSceneAsync("agr_broken");
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        // Line and column are matched only as digits, because the parser decides where it notices
        // the unclosed bracket.
        Assert.Matches(@"^content/scenes/agr_broken\.yaml:\d+:\d+: the file does not parse", op.Problems[0].ToString());
        Assert.Contains(host.Logs, l => l.StartsWith("Scene 'agr_broken' could not be loaded: content/scenes/agr_broken.yaml:", StringComparison.Ordinal));
        Assert.NotNull(host.World.FindByPath("Splash"));
        Assert.Equal("boot", host.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Each entry joins the scene name and the frame it arrived in, such as boot@1 and agr_level@2.
    /// The second load must stay unfinished after the first Step even with WaitForLoads set.
    /// </summary>
    [Fact]
    public void SeveralAsyncLoads_HandOverInOrder_OnePerFrame()
    {
        var (host, content) = Setup();
        using var _ = content;
        using var __ = host;
        host.World.Scenes.WaitForLoads = true;
        var order = new List<string>();
        host.World.Scenes.SceneLoaded += n => order.Add(n + "@" + host.World.Time.FrameCount);
        var first = host.World.Scenes.LoadSceneAsync("boot");
        var second = host.World.Scenes.LoadSceneAsync("agr_level");
        host.Step();
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        host.Step();
        Assert.True(second.IsDone);
        Assert.Equal(2, order.Count);
        Assert.StartsWith("boot@", order[0]);
        Assert.StartsWith("agr_level@", order[1]);
        // Strictly greater, since two scenes handed over in the same frame would otherwise pass on
        // order alone.
        Assert.True(int.Parse(order[1].Split('@')[1]) > int.Parse(order[0].Split('@')[1]));
    }

    [Fact]
    public void ActionsOnStart_SendsItsMessages_OnlyToGameMethods()
    {
        var (host, content) = Setup();
        using var _ = content;
        using var __ = host;
        content.Scene("agr_actions",
            "objects:\n" +
            "  - name: Wiring\n" +
            "    components:\n" +
            "      - type: ActionsOnStart\n" +
            "        fields:\n" +
            "          actions:\n" +
            "            - { target: /Lamp, message: OnLightOn }\n" +
            "            - { target: /Lamp, message: OnLightSay, arg: hello }\n" +
            "  - name: Lamp\n" +
            "    components:\n" +
            "      - type: ProbeLight\n");
        // Wiring names /Lamp before Lamp appears in the text, so an empty problem list also shows
        // that references may point forward.
        var op = host.World.Scenes.LoadScene("agr_actions");
        Assert.Empty(op.Problems);
        var lamp = host.World.FindByPath("Lamp")!.GetComponent<ProbeLight>()!;
        // Loading alone sends no message; the lamp changes only once a frame has run.
        Assert.False(lamp.bOn);
        host.Step();
        Assert.True(lamp.bOn);
        Assert.Equal("hello", lamp.strLast);

        // Level data cannot reach the platform's own members, however the list is made.
        var list = new ActionList();
        list.Add(lamp.GameObject, "OnDestroy");
        // If this reached the property setter, the false argument would switch the lamp off, and
        // the Enabled check below would catch it.
        list.Add(lamp.GameObject, "set_Enabled", false);
        list.Invoke();
        Assert.True(lamp.Enabled);
        Assert.False(lamp.GameObject == null);
    }

    /// <summary>
    /// The last object holds the one mistake, so a correct location there shows that positions stay
    /// exact through 15,000 lines of text.
    /// </summary>
    [Fact]
    public void BigScene_LoadsWhole_AndStillReportsWhereProblemsAre()
    {
        // Big enough that the collector is held off while it is read.
        var sb = new System.Text.StringBuilder("objects:\n");
        for (int i = 0; i < 1500; i++)
            sb.Append("  - name: Obj").Append(i).Append("\n    position: [").Append(i).Append(", 0, 0]\n    components:\n      - type: ProbeAll\n")
              .Append("        fields: { fValue: 2.5, vOffset: [1, 2, 3], transTarget: Child, strValue: \"object number ").Append(i).Append("\" }\n")
              .Append("    children:\n      - name: Child\n        components:\n          - type: ProbeLight\n            fields: { bOn: true }\n");
        sb.Append("  - name: Last\n    components:\n      - type: ProbeLight\n        fields: { bOn: maybe }\n");
        // Guards the premise of the test: if the text above is shortened below 131,072 characters,
        // this fails instead of quietly testing a small scene.
        Assert.True(sb.Length > 128 * 1024);
        var (host, content) = Setup();
        using var _ = content;
        using var __ = host;
        content.Scene("agr_big", sb.ToString());
        host.World.Scenes.WaitForLoads = true;
        var op = host.World.Scenes.LoadSceneAsync("agr_big");
        host.Step();
        Assert.True(op.IsDone);
        // 1500 objects with one child each make 3000, and Last is one more. The bad field is
        // reported without costing Last its place in the world.
        Assert.Equal(3001, host.World.Objects.Count);
        var p = host.World.FindByPath("Obj1499")!.GetComponent<ProbeAll>()!;
        Assert.Equal("object number 1499", p.strValue);
        // There are 1500 objects called Child, so the relative path has to resolve below its own
        // parent.
        Assert.Same(host.World.FindByPath("Obj1499/Child")!.Transform, p.transTarget);
        var line = 2 + 1500 * 10 + 3;
        Assert.Equal("content/scenes/agr_big.yaml:" + line + ":24: /Last: ProbeLight.bOn: expected true or false, got \"maybe\"", Assert.Single(op.Problems).ToString());
    }

    /// <summary>
    /// The mistake sits in the data file, so the problem carries that file's path and position
    /// although only the scene was asked for.
    /// </summary>
    [Fact]
    public void DataAssetProblems_ComeWithTheSceneThatNamesIt()
    {
        var (host, content) = Setup();
        using var _ = content;
        using var __ = host;
        content.Data("note_bad", "type: ProbeNote\nfields:\n  intFontSize: large\n");
        content.Scene("agr_notes", "objects:\n  - name: Note\n    components:\n      - type: ProbeAll\n        fields: { note: note_bad }\n");
        var op = host.World.Scenes.LoadScene("agr_notes");
        Assert.Contains("content/data/note_bad.yaml:3:16: ProbeNote.intFontSize: expected a whole number, got \"large\"", op.Problems.Select(p => p.ToString()));
        // The note is still bound, and the field that could not be read keeps its default of 24.
        Assert.Equal(24, host.World.FindByPath("Note")!.GetComponent<ProbeAll>()!.note!.intFontSize);
    }
}
