using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ashgrove.Platform.Scene;
using Ashgrove.Game.Shell;
using Ashgrove.Platform;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game;

/// <summary>How the game is being run: by a player at the window, or in one of the runs that must repeat exactly.</summary>
public enum GameRunKind
{
    /// <summary>A player at the window: scenes load in the background behind the loading bar.</summary>
    Played,
    /// <summary>No window, a fixed frame time (tests, CI, --headless).</summary>
    Headless,
    /// <summary>A play script drives the input (--script).</summary>
    Scripted,
    /// <summary>The input is being written to an input log (--record): its replay must see the same frames.</summary>
    Recorded,
    /// <summary>An input log drives the input (--replay).</summary>
    Replayed,
}

/// <summary>
/// Starts the game in a world: the content (made by <see cref="GameContent.CreateContext"/>) is
/// attached, the stored picture and look settings are applied, and the boot scene with the shell
/// is loaded. The program and the tests start the game this way.
/// </summary>
public static class GameSetup
{
    /// <summary>
    /// True when scenes must arrive in the frame they are asked for: every run but a player's own,
    /// so that the same input meets the same frames whatever the machine's speed or load.
    /// </summary>
    public static bool LoadsWait(GameRunKind run) => run != GameRunKind.Played;

    /// <summary>
    /// Installs the game in <paramref name="world"/> and loads the boot scene. <paramref name="run"/>
    /// decides how scenes load (<see cref="LoadsWait"/>). With <paramref name="startLevel"/> (the
    /// command line's --scene NAME) the shell skips its menus and enters that level; a name that is
    /// not a level goes to the main menu with a message. The stored window settings are applied only
    /// with <paramref name="applyStoredDisplay"/> (when the command line named none). False when the
    /// boot scene could not be loaded (logged).
    /// </summary>
    public static bool Install(World world, ContentContext content, GameRunKind run, string? startLevel = null, bool applyStoredDisplay = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        world.MakeCurrent();
        world.Scenes.WaitForLoads = LoadsWait(run);
        GameContent.Attach(world, content);
        ShellState.Of(world).strStartLevel = string.IsNullOrWhiteSpace(startLevel) ? null : startLevel.Trim();
        GameSettings.Apply(world, applyStoredDisplay);
        // The level named on the command line is entered straight after the boot scene and a fade:
        // its pictures and sounds are made from now on, beside the boot scene's reading, so that its
        // load finds them ready. Which frame it comes into place at does not change.
        if (ShellState.Of(world).strStartLevel is { } level && level != ContentContext.BootSceneName) content.MakeAssetsAhead(level);
        var boot = world.Scenes.LoadScene(ContentContext.BootSceneName);
        if (boot.Failed)
        {
            Log.Line("The game cannot start: " + boot.Error);
            return false;
        }
        return true;
    }

    /// <summary>
    /// What a run looks like at this moment, in one line, for an input log's checks: the scene, the
    /// shell's screen, the player's place (to the centimetre) and a digest of the stored keys. Two
    /// runs fed the same input show the same line frame by frame; a replay that no longer matches
    /// its recording shows a different one.
    /// </summary>
    public static string RunCheck(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("scene=").Append(world.Scenes.ActiveSceneName.Length > 0 ? world.Scenes.ActiveSceneName : "-");
        var shell = world.Find("Canvas")?.GetComponent<UIMain>();
        sb.Append(" screen=").Append(shell != null ? shell.eMenuState.ToString() : "-");
        var player = world.Find("Player");
        if (player != null)
        {
            var p = player.Transform.Position;
            sb.Append(" player=").Append(p.X.ToString("F2", inv)).Append(',').Append(p.Y.ToString("F2", inv)).Append(',').Append(p.Z.ToString("F2", inv));
        }
        else
        {
            sb.Append(" player=-");
        }
        sb.Append(" keys=").Append(StoreDigest(world.Store));
        return sb.ToString();
    }

    /// <summary>The stored keys in a few characters: how many there are and a digest of every key and value ("12:3FA09C0B11D2").</summary>
    public static string StoreDigest(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            text.Append(key).Append('=').Append(store.GetString(key, ""))
                .Append('/').Append(store.GetInt(key).ToString(inv))
                .Append('/').Append(store.GetFloat(key).ToString("R", inv)).Append('\n');
        }
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return store.Count.ToString(inv) + ":" + Convert.ToHexString(digest, 0, 6);
    }
}
