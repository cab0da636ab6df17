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

    /// <summary>
    /// The file an asset names (a sound recipe's WAV, a texture's PNG), which must lie inside the
    /// content folder: a path relative to it, with no way out of it by <c>..</c>, by being absolute
    /// or by a symbolic link on the way. False with the reason otherwise; the file need not exist.
    /// </summary>
    public static bool TryResolveAsset(string contentRoot, string relative, out string full, out string problem)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        full = "";
        problem = "";
        if (string.IsNullOrWhiteSpace(relative)) { problem = "no file is named"; return false; }
        if (relative.Any(char.IsControl)) { problem = "the file name holds control characters"; return false; }
        if (Path.IsPathRooted(relative) || relative.StartsWith('~') || (relative.Length > 1 && relative[1] == ':'))
        {
            problem = "'" + relative + "' is an absolute path; files are named relative to content/";
            return false;
        }
        if (relative.Replace('\\', '/').Split('/').Any(part => part == ".."))
        {
            problem = "'" + relative + "' climbs out with '..'; files are named inside content/";
            return false;
        }
        string root, candidate;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
            candidate = Path.GetFullPath(Path.Combine(root, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = "'" + relative + "' is not a usable path: " + e.Message;
            return false;
        }
        if (!IsInside(root, candidate)) { problem = "'" + relative + "' lies outside content/"; return false; }
        // A link inside content/ may still point anywhere: what counts is where the file really is.
        var realRoot = RealPath(root, 0);
        var real = RealPath(candidate, 0);
        if (realRoot == null || real == null || !IsInside(realRoot, real))
        {
            problem = "'" + relative + "' leads outside content/ through a symbolic link";
            return false;
        }
        full = candidate;
        return true;
    }

    private static bool IsInside(string root, string path)
    {
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.Length > root.Length && path.StartsWith(root, cmp) && (path[root.Length] == Path.DirectorySeparatorChar || path[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>The path with every symbolic link on it followed; null when the links go round or too deep.</summary>
    private static string? RealPath(string full, int depth)
    {
        if (depth > 32) return null;
        var rootPart = Path.GetPathRoot(full) ?? "";
        var cur = rootPart;
        foreach (var part in full[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            cur = Path.Combine(cur, part);
            FileSystemInfo info = Directory.Exists(cur) ? new DirectoryInfo(cur) : new FileInfo(cur);
            try
            {
                if (!info.Exists || info.LinkTarget == null) continue;
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null) return null;
                var resolved = RealPath(Path.GetFullPath(target.FullName), depth + 1);
                if (resolved == null) return null;
                cur = resolved;
            }
            catch (IOException)
            {
                return null; // a loop of links, or one that cannot be read
            }
        }
        return cur;
    }
}
