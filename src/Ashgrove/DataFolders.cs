namespace Ashgrove;

/// <summary>
/// Where the game keeps its files: options and progress in the data folder
/// ($XDG_DATA_HOME/ashgrove, by default ~/.local/share/ashgrove), the log in the state folder
/// ($XDG_STATE_HOME/ashgrove, by default ~/.local/state/ashgrove), baked walkable meshes in the
/// cache folder ($XDG_CACHE_HOME/ashgrove, by default ~/.cache/ashgrove). --data-dir puts the data
/// and the log in one folder, and the cache in its "cache" folder, so a test's run touches nothing else.
/// </summary>
internal sealed class DataFolders
{
    public const string StoreFileName = "ashgrove.db";
    public const string LogFileName = "ashgrove.log";

    private DataFolders(string data, string state, string cache)
    {
        DataDir = data;
        StateDir = state;
        CacheDir = cache;
    }

    public string DataDir { get; }
    public string StateDir { get; }

    /// <summary>Where baked walkable meshes are kept between runs; anything in it can be deleted.</summary>
    public string CacheDir { get; }

    /// <summary>The SQLite store of options and progress.</summary>
    public string StoreFile => Path.Combine(DataDir, StoreFileName);

    /// <summary>The log file.</summary>
    public string LogFile => Path.Combine(StateDir, LogFileName);

    public static DataFolders Resolve(string? dataDirOption, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (dataDirOption != null)
        {
            var dir = Path.GetFullPath(dataDirOption);
            return new DataFolders(dir, dir, Path.Combine(dir, "cache"));
        }
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new DataFolders(
            Path.Combine(Base(env("XDG_DATA_HOME"), home, ".local/share"), "ashgrove"),
            Path.Combine(Base(env("XDG_STATE_HOME"), home, ".local/state"), "ashgrove"),
            Path.Combine(Base(env("XDG_CACHE_HOME"), home, ".cache"), "ashgrove"));
    }

    // The base-directory rules ignore relative values.
    private static string Base(string? xdg, string home, string fallback)
        => !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, fallback);

    /// <summary>Creates both folders; false with a reason when that is not possible.</summary>
    public bool TryCreate(out string problem)
    {
        problem = "";
        try
        {
            Directory.CreateDirectory(DataDir);
            Directory.CreateDirectory(StateDir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Keeps the log from growing without end: a log over 4 MB is moved to ashgrove.log.1.</summary>
    public void RotateLog()
    {
        try
        {
            var info = new FileInfo(LogFile);
            if (info.Exists && info.Length > 4 * 1024 * 1024) File.Move(LogFile, LogFile + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old log that cannot be moved is simply appended to.
        }
    }
}
