namespace Ashgrove.Platform.Content;

/// <summary>
/// Finds the game's <c>content/</c> folder: the one named by <c>ASHGROVE_CONTENT</c> if set, else
/// <c>content/</c> next to the program, else the first folder holding <c>content/scenes</c> on the
/// way up from the current directory or from the program's directory (a run from the source tree).
/// </summary>
public static class ContentPaths
{
    /// <summary>The environment variable that overrides the search.</summary>
    public const string EnvironmentVariable = "ASHGROVE_CONTENT";

    /// <summary>The content folder, or null when none is found. <paramref name="explicitRoot"/> wins when given.</summary>
    public static string? Find(string? explicitRoot = null)
    {
        if (!string.IsNullOrEmpty(explicitRoot)) return Path.GetFullPath(explicitRoot);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return Path.GetFullPath(beside);
        return WalkUp(Directory.GetCurrentDirectory()) ?? WalkUp(AppContext.BaseDirectory);
    }

    /// <summary>The first <c>content/</c> holding <c>scenes/</c> in <paramref name="start"/> or one of its parents.</summary>
    public static string? WalkUp(string start)
    {
        try
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return null;
        }
        return null;
    }
}
