using System.Runtime;

namespace Ashgrove.Platform.Desktop;

/// <summary>
/// The runtime's record of the code it compiled while the game ran, kept in the cache folder. The
/// program is compiled ahead, but not every piece can be: the runtime's lists and tables over the
/// game's own value types (hits, contacts, the batcher's entries), the physics library's, are made
/// by the compiler the first time they run, which is in the frame a level comes into place. With
/// the record of an earlier run, a worker thread compiles them from launch on, while the company
/// screen and the menu show, and that frame finds them ready. The record is written when the
/// program ends; one that is damaged or made by another build is passed over by the runtime and
/// written afresh.
/// </summary>
public static class CodeProfile
{
    /// <summary>The record's file name in the cache folder.</summary>
    public const string FileName = "code.profile";

    /// <summary>
    /// Starts compiling what the record in <paramref name="cacheFolder"/> names and recording this
    /// run. Call once, as early as the folder is known. False (with a line to <paramref name="log"/>)
    /// when the folder cannot be made: the game then runs without it.
    /// </summary>
    public static bool Start(string cacheFolder, Action<string>? log = null)
    {
        try
        {
            Directory.CreateDirectory(cacheFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Invoke("The cache folder '" + cacheFolder + "' cannot be made (" + e.Message + "); code compiled at run time is not recorded");
            return false;
        }
        ProfileOptimization.SetProfileRoot(cacheFolder);
        ProfileOptimization.StartProfile(FileName);
        return true;
    }
}
