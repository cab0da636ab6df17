using Ashgrove.Platform.Scene;
using System.Numerics;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Harness;

/// <summary>How a <see cref="GameHarness"/> starts the game.</summary>
public sealed class HarnessOptions
{
    /// <summary>The level named as with --scene (null: the normal start through the menus).</summary>
    public string? StartLevel { get; init; }

    /// <summary>
    /// Scene files from tests/Ashgrove.Game.Tests/Fixtures/scenes (names without ".yaml") added to
    /// a copy of the shipped content, so that the shell can load them by name.
    /// </summary>
    public IReadOnlyList<string> FixtureScenes { get; init; } = [];

    /// <summary>Writes keys into the store before the game starts (a returning player's store).</summary>
    public Action<KeyValueStore>? Seed { get; init; }

    /// <summary>The fixed frame time.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>The test provokes an exception line in the log on purpose (otherwise one fails the test).</summary>
    public bool ExpectExceptions { get; init; }
}

/// <summary>
/// The shipped game on the headless host: a temporary data folder with the real SQLite store, the
/// content folder, <see cref="GameSetup"/>, and the steps a player takes (press a button by name
/// with real pointer input, press a key, run until a screen shows). Each test makes its own.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private static readonly Lazy<string> Shipped = new(FindShippedContent);
    private readonly string? contentCopy;
    private readonly bool expectExceptions;

    static GameHarness()
    {
        // The fixtures' stand-in behaviours (MessageRecorder) are placeable like the game's.
        GameContent.Install();
        TypeRegistry.Default.RegisterAssembly(typeof(GameHarness).Assembly);
    }

    private GameHarness(HarnessOptions options)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "ashgrove-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        string root = ShippedContent;
        if (options.FixtureScenes.Count > 0)
        {
            contentCopy = Path.Combine(DataDir, "content");
            CopyFolder(ShippedContent, contentCopy);
            foreach (var name in options.FixtureScenes)
                File.Copy(Path.Combine(FixturesFolder, "scenes", name + ".yaml"), Path.Combine(contentCopy, "scenes", name + ".yaml"), true);
            AddLevels(Path.Combine(contentCopy, "data", "Ashgrove_Levels.yaml"), options.FixtureScenes);
            root = contentCopy;
        }
        ContentRoot = root;
        Host = new HeadlessHost(frameTime: options.FrameTime);
        World.Store = KeyValueStore.Open(Path.Combine(DataDir, "ashgrove.db"), World.Logger);
        options.Seed?.Invoke(World.Store);
        expectExceptions = options.ExpectExceptions;
        var content = GameContent.CreateContext(root);
        Installed = GameSetup.Install(World, content, GameRunKind.Headless, options.StartLevel);
    }

    /// <summary>The content folder this game reads: a copy of its own when the test adds fixture scenes (it may change it).</summary>
    public string ContentRoot { get; }

    /// <summary>Starts the game.</summary>
    public static GameHarness Start(HarnessOptions? options = null) => new(options ?? new HarnessOptions());

    /// <summary>The shipped content folder (content/ of the repository).</summary>
    public static string ShippedContent => Shipped.Value;

    /// <summary>The test fixtures folder.</summary>
    public static string FixturesFolder => Path.Combine(Path.GetDirectoryName(ShippedContent)!, "tests", "Ashgrove.Game.Tests", "Fixtures");

    /// <summary>The host.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The world.</summary>
    public World World => Host.World;

    /// <summary>The store (SQLite in <see cref="DataDir"/>).</summary>
    public KeyValueStore Store => World.Store;

    /// <summary>The temporary data folder.</summary>
    public string DataDir { get; }

    /// <summary>True when the boot scene loaded.</summary>
    public bool Installed { get; }

    /// <summary>The log so far.</summary>
    public IReadOnlyList<string> Logs => Host.Logs;

    /// <summary>The shell.</summary>
    public UIMain Shell => World.Find("Canvas")?.GetComponent<UIMain>() ?? throw new InvalidOperationException("no shell: the boot scene did not load");

    /// <summary>The shell's screen.</summary>
    public eMenuStateEnum State => Shell.eMenuState;

    /// <summary>Seconds of game time since the start.</summary>
    public float Now => World.Time.TimeSinceStart;

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames for some seconds of frame time.</summary>
    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Runs until the condition holds; false when <paramref name="timeout"/> seconds of frames passed first.</summary>
    public bool RunUntil(Func<bool> condition, float timeout = 30f) => Host.RunUntil(condition, timeout);

    /// <summary>Runs until the shell shows <paramref name="state"/> and no fade covers the screen; fails the test otherwise.</summary>
    public void RunUntilState(eMenuStateEnum state, float timeout = 40f)
    {
        if (!RunUntil(() => State == state && !FaderShown, timeout))
            Assert.Fail("the shell did not reach " + state + " within " + timeout + " s (it shows " + State + ")");
    }

    /// <summary>True while the fader panel is up (during a fade or a load behind black).</summary>
    public bool FaderShown => Shell.goMenuFader != null && Shell.goMenuFader.ActiveInHierarchy;

    /// <summary>From the start to the main menu, skipping the logo and splash waits with a key press as a player would.</summary>
    public void ToMainMenu()
    {
        RunUntilState(eMenuStateEnum.Company, 10f);
        PressKey(Key.Space);
        RunUntil(() => State == eMenuStateEnum.Splash && !FaderShown, 10f);
        PressKey(Key.Space);
        RunUntilState(eMenuStateEnum.Main, 10f);
    }

    /// <summary>Clicks the shown interface element of that name at its centre with the mouse, once nothing covers it; fails the test when it never shows.</summary>
    public void PressButton(string name, float timeout = 10f)
    {
        var point = Vector2.Zero;
        if (!RunUntil(() => GameSteps.TryFindClickPoint(World, name, out point), timeout))
            Assert.Fail("no shown, uncovered interface element '" + name + "' within " + timeout + " s (screen " + State + ")");
        var input = Host.Input;
        input.MovePointerTo(point);
        input.SetMouseButton(0, true);
        Step();
        input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>The play scripts of the repository (tests/play), runnable in a window with --script.</summary>
    public static string PlayScriptsFolder => Path.Combine(Path.GetDirectoryName(ShippedContent)!, "tests", "play");

    /// <summary>
    /// Plays a script of tests/play (a file name such as "beach.play") on this game, exactly as
    /// `--script` plays it in the program, until it finishes; fails the test with the step that
    /// failed and the last lines of the log. <paramref name="timeout"/> is seconds of game time.
    /// </summary>
    public void PlayScript(string fileName, float timeout = 900f)
    {
        GameSteps.DeclareAll();
        string path = Path.Combine(PlayScriptsFolder, fileName);
        var script = Ashgrove.Platform.Hosting.PlayScript.Load(path, out var problems)
            ?? throw new InvalidOperationException(string.Join(Environment.NewLine, problems));
        script.ScreenshotFolder = DataDir;
        World.AddSystem(script);
        bool finished = RunUntil(() => script.Finished, timeout);
        if (!finished || script.Failed)
        {
            var tail = Logs.Skip(Math.Max(0, Logs.Count - 40));
            Assert.Fail((finished ? script.Failure : fileName + " did not finish within " + timeout + " s, at " + script.CurrentStep)
                + Environment.NewLine + "last log lines:" + Environment.NewLine + string.Join(Environment.NewLine, tail));
        }
    }

    /// <summary>Presses and releases a key (down for one frame).</summary>
    public void PressKey(Key key)
    {
        Host.Input.SetKey(key, true);
        Step();
        Host.Input.SetKey(key, false);
        Step();
    }

    /// <summary>The string under a key, or null when there is none.</summary>
    public string? StoredString(string key) => Store.HasKey(key) ? Store.GetString(key, "") : null;

    /// <summary>True when some log line contains the text.</summary>
    public bool Logged(string text) => Host.LogContains(text);

    /// <inheritdoc/>
    public void Dispose()
    {
        var lines = Logs.ToList();
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        LogGuard.Check(lines, expectExceptions, "the game");
    }

    /// <summary>The fixture scenes are levels of the copied content, so that the shell enters them.</summary>
    private static void AddLevels(string levelsFile, IReadOnlyList<string> names)
    {
        const string Marker = "strLevels: [";
        var text = File.ReadAllText(levelsFile);
        int at = text.IndexOf(Marker, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException(levelsFile + " has no '" + Marker + "' line");
        text = text.Insert(at + Marker.Length, string.Join(", ", names) + ", ");
        File.WriteAllText(levelsFile, text);
    }

    private static string FindShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", ContentContext.BootSceneName + ".yaml"))) return candidate;
        }
        throw new InvalidOperationException("content/scenes/boot.yaml not found above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
