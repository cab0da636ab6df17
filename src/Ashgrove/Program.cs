using Ashgrove.Platform.Navigation;
using Ashgrove.Game;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Desktop;
using Ashgrove.Platform.Desktop.Audio;
using Ashgrove.Platform.Desktop.Input;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Scene;

namespace Ashgrove;

/// <summary>The program: reads the command line, finds the data folders, and runs the game on a host.</summary>
public static class Program
{
    /// <summary>Entry point. Exit codes: 0 done, 1 could not run (no display, a failed script), 2 bad command line.</summary>
    public static int Main(string[] args)
    {
        ProgramOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("Ashgrove: " + e.Message);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Validate)
            return Commands.Validate(options.ValidateFiles);
        return Play(options);
    }

    private static int Play(ProgramOptions options)
    {
        // Files named on the command line must be there before anything opens.
        foreach (var (flag, file) in new[] { ("--script", options.Script), ("--replay", options.Replay) })
        {
            if (file != null && !File.Exists(file))
            {
                Console.Error.WriteLine("Ashgrove: " + flag + " file '" + file + "' does not exist");
                return 2;
            }
        }
        if (!options.Headless && !DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        var folders = DataFolders.Resolve(options.DataDir);
        if (!folders.TryCreate(out var folderProblem))
        {
            Console.Error.WriteLine("Ashgrove: cannot create the data folders (" + folders.DataDir + ", " + folders.StateDir + "): " + folderProblem);
            return 1;
        }
        folders.RotateLog();
        using var logger = new Logger(folders.LogFile, options.LogStdout);

        GameSession? session;
        try
        {
            session = GameSession.Create(options, folders, logger, out var exitCode);
            if (session == null) return exitCode;
        }
        catch (WindowUnavailableException e)
        {
            // The display answered the check but would not give a window: one line, no crash.
            Console.Error.WriteLine(e.Message);
            logger.Line(e.Message);
            return 1;
        }
        using (session)
            return session.Run();
    }
}

/// <summary>The time since the process started, for the start-up figures.</summary>
internal static class Launch
{
    /// <summary>Whole milliseconds since the process started (-1 when the system cannot say).</summary>
    public static long SinceStart()
    {
        try
        {
            using var me = System.Diagnostics.Process.GetCurrentProcess();
            return (long)(DateTime.Now - me.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}

/// <summary>The display answered, but the window could not be made.</summary>
internal sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}

/// <summary>One run of the game: the world, its back end, the input sources, and the frame loop.</summary>
internal sealed class GameSession : IDisposable
{
    private readonly ProgramOptions options;
    private readonly GameHost host;
    private readonly PlayScript? script;
    private readonly InputReplayer? replay;
    private readonly InputRecorder? recorder;
    private readonly HeadlessBackend? headless;
    private RaylibAudio? audio;
    private Monkey? monkey;

    private GameSession(ProgramOptions options, GameHost host, PlayScript? script, InputReplayer? replay, InputRecorder? recorder, HeadlessBackend? headless)
    {
        this.options = options;
        this.host = host;
        this.script = script;
        this.replay = replay;
        this.recorder = recorder;
        this.headless = headless;
    }

    /// <summary>How this run goes: a player's own, or one that must repeat exactly (headless, scripted, recorded, replayed).</summary>
    public static GameRunKind RunKind(ProgramOptions options)
    {
        if (options.Replay != null) return GameRunKind.Replayed;
        if (options.Script != null || options.Monkey != null) return GameRunKind.Scripted;
        if (options.Record != null) return GameRunKind.Recorded;
        return options.Headless ? GameRunKind.Headless : GameRunKind.Played;
    }

    public static GameSession? Create(ProgramOptions options, DataFolders folders, Logger logger, out int exitCode)
    {
        exitCode = 2;
        PlayScript? script = null;
        InputReplayer? replay = null;
        if (options.Script != null)
        {
            GameSteps.DeclareAll();
            script = PlayScript.Load(options.Script, out var problems);
            if (script == null) { Report(problems); return null; }
        }
        if (options.Replay != null)
        {
            replay = InputReplayer.Load(options.Replay, out var problems);
            if (replay == null) { Report(problems); return null; }
        }
        var kind = RunKind(options);

        // Headless and scripted runs repeat exactly (a script watched in a window meets the same
        // level as the play test); a played run gets a fresh seed, written into any recording.
        int seed = replay?.Seed ?? options.Monkey ?? (options.Headless || options.Script != null ? 12345 : Environment.TickCount & 0x7fffffff);
        var world = new World(logger, seed);
        HeadlessBackend? headless = null;
        RaylibAudio? audio = null;
        IBackend backend;
        if (options.Headless)
        {
            backend = headless = new HeadlessBackend();
        }
        else
        {
            var desktop = DesktopBackend.TryOpen(new DesktopOptions
            {
                Fullscreen = options.Fullscreen ?? false,
                Width = options.Width ?? (options.Fullscreen == true ? 0 : 1280),
                Height = options.Height ?? (options.Fullscreen == true ? 0 : 720),
                VSync = options.VSync ?? true,
            }, out var windowProblem);
            if (desktop == null)
            {
                world.Dispose();
                throw new WindowUnavailableException(windowProblem);
            }
            // The window shows at once, before the content is read: the company screen follows as soon as it is.
            DesktopBackend.ShowBlankFrame(new Ashgrove.Platform.Rendering.Colour(0, 0, 0));
            logger.Line("First frame drawn " + Launch.SinceStart() + " ms after launch");
            // The code the last start compiled at run time is compiled from here on, ahead of the
            // frames that need it (after the window is open, so that its first frame waits for nothing).
            CodeProfile.Start(folders.CacheDir, logger.Line);
            // Scripted and replayed runs take their input from the file alone.
            if (script == null && replay == null && options.Monkey == null) ConnectDevices(desktop);
            audio = ConnectAudio(desktop, logger);
            if (options.Screenshot != null && options.Frames == null) desktop.ScreenshotWhenQuitting = options.Screenshot;
            backend = desktop;
        }
        // The store and the rest come after the window, so that the window shows as early as it can.
        world.Store = KeyValueStore.Open(folders.StoreFile, logger);
        world.DataFolder = folders.DataDir;
        world.Navigation.Cache = new NavMeshCache(folders.CacheDir);
        var host = new GameHost(world, backend);
        world.Logger.Line("Ashgrove starting: " + backend.Name + ", seed " + seed + ", data in " + folders.DataDir + ", store " + folders.StoreFile);

        world.Input.TouchMode = options.Touch;
        if (script != null) world.AddSystem(script);
        // The monkey's input goes in through the same devices' state; a recording keeps it.
        Monkey? monkey = options.Monkey is { } monkeySeed ? world.AddSystem(new Monkey(monkeySeed, new MonkeyGuide())) : null;
        if (replay != null)
        {
            replay.ApplyScreenSize = options.Headless;
            replay.Check = GameSetup.RunCheck;
            world.AddSystem(replay);
            // The recorded frame times, in a window as well: the same input must meet the same frames.
            if (headless != null) headless.BeforeFrame = _ => headless.FrameTime = replay.NextFrameTime ?? headless.FrameTime;
            if (backend is DesktopBackend window) window.FixedFrameTime = () => replay.NextFrameTime;
            if (replay.CheckCount == 0) world.Logger.Line("Input log " + options.Replay + " carries no checks: a replay that no longer matches cannot be told");
        }
        InputRecorder? recorder = null;
        if (options.Record != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.Record));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                recorder = world.AddSystem(new InputRecorder(new StreamWriter(options.Record), seed) { Check = GameSetup.RunCheck });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Logger.Line("Input log " + options.Record + " cannot be written: " + e.Message);
            }
        }
        StartGame(world, options, kind, folders.CacheDir);
        exitCode = 0;
        return new GameSession(options, host, script, replay, recorder, headless) { audio = audio, monkey = monkey };
    }

    private static void Report(List<string> problems)
    {
        foreach (var p in problems) Console.Error.WriteLine(p);
    }

    /// <summary>The keyboard, mouse, gamepad and touch devices of the desktop.</summary>
    private static void ConnectDevices(DesktopBackend desktop) => desktop.PollInput = new RaylibInput().Poll;

    /// <summary>The sound output of the desktop; without a device the game plays silently.</summary>
    private static RaylibAudio ConnectAudio(DesktopBackend desktop, Logger logger)
    {
        var audio = new RaylibAudio();
        audio.Init(logger);
        desktop.UpdateAudio = audio.Update;
        return audio;
    }

    /// <summary>
    /// The game: its content, the boot scene with the shell, and --scene NAME as the level to enter
    /// straight away. The stored window mode and size apply when the command line names neither.
    /// </summary>
    private static void StartGame(World world, ProgramOptions options, GameRunKind kind, string cacheDir)
    {
        // Link buttons open the system's browser or mail program only in a player's own run.
        if (kind == GameRunKind.Played) world.Links.Launcher = LinkOpener.StartProcess;
        ContentContext content;
        try
        {
            content = GameContent.CreateContext(null);
            // Generated textures and sounds are kept beside the walkable meshes for the next start.
            content.Assets.CacheFolder = cacheDir;
            content.Assets.MakesSmallerLevels = !options.Headless;
        }
        catch (DirectoryNotFoundException e)
        {
            world.Logger.Line(e.Message);
            return;
        }
        bool commandLineDisplay = options.Fullscreen != null || options.Width != null;
        if (!string.IsNullOrWhiteSpace(options.Scene)) LogLevelInPlace(world, options.Scene.Trim());
        GameSetup.Install(world, content, kind, options.Scene, applyStoredDisplay: !options.Headless && !commandLineDisplay);
        // For level designers: saved scene and prefab files rebuild the running level.
        if (options.Watch) LevelFileWatch.Install(world, content);
    }

    /// <summary>The time from launch to the first frame of the level named on the command line, once, for the start-up figures.</summary>
    private static void LogLevelInPlace(World world, string level)
    {
        void InPlace(string name)
        {
            if (name != level) return;
            world.Scenes.SceneLoaded -= InPlace;
            world.Logger.Line("Level " + name + " in place " + Launch.SinceStart() + " ms after launch");
        }
        world.Scenes.SceneLoaded += InPlace;
    }

    public int Run()
    {
        var world = host.World;
        long limit = options.Frames ?? (monkey != null ? MonkeyFrames : long.MaxValue);
        long frame = 0;
        while (!host.ShouldStop && frame < limit)
        {
            if (options.Screenshot != null && options.Frames.HasValue && frame == limit - 1)
                world.Rendering.RequestScreenshot(options.Screenshot);
            try
            {
                host.RunFrame();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                world.Logger.Line("Frame " + frame + " failed: " + e.GetType().Name + ": " + e.Message);
            }
            if (frame == 0) world.Logger.Line("First game frame " + Launch.SinceStart() + " ms after launch");
            frame++;
            if (script is { Finished: true } || replay is { Finished: true })
            {
                // The state after the last recorded frame is the recording's closing check.
                if (replay is { Divergence: null } && replay.FramesPlayed == replay.FrameCount) replay.CheckEnd();
                // The picture of the last frame, for --screenshot, when the input ran out first.
                if (options.Screenshot != null && frame < limit && !host.ShouldStop)
                {
                    world.Rendering.RequestScreenshot(options.Screenshot);
                    host.RunFrame();
                    frame++;
                }
                break;
            }
        }
        recorder?.End();
        world.Logger.Line("Ashgrove stopping after " + frame + " frames");
        if (monkey != null) return ReportMonkey(world, monkey, options.LogStdout);
        if (script is { Failed: true })
        {
            Console.Error.WriteLine("Script failed: " + script.Failure);
            return 1;
        }
        if (replay != null)
        {
            // A replay that no longer matches its recording fails, naming the frame where it parted.
            if (replay.Divergence != null)
            {
                world.Logger.Line("Replay diverged at " + replay.Divergence);
                Console.Error.WriteLine("Replay diverged at " + replay.Divergence);
                return 1;
            }
            if (replay.FramesPlayed < replay.FrameCount && frame < limit && !host.ShouldStop)
            {
                string stopped = "Replay stopped after " + replay.FramesPlayed + " of " + replay.FrameCount + " recorded frames";
                world.Logger.Line(stopped);
                Console.Error.WriteLine(stopped);
                return 1;
            }
        }
        return 0;
    }

    /// <summary>Frames a monkey plays when --frames names none.</summary>
    private const long MonkeyFrames = 100_000;

    /// <summary>The monkey's report on standard output and in the log: 0 when clean, 1 on an exception line, a stuck state or a level without its player.</summary>
    private static int ReportMonkey(World world, Monkey monkey, bool logOnStdout)
    {
        foreach (var line in monkey.Report())
        {
            // With --log-stdout the log line already shows there.
            if (!logOnStdout) Console.WriteLine(line);
            world.Logger.Line(line);
        }
        return monkey.Clean ? 0 : 1;
    }

    public void Dispose()
    {
        _ = headless;
        host.Dispose();
        audio?.Dispose();
        recorder?.Dispose();
    }
}
