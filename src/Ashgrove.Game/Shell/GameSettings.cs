using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Shell;

/// <summary>
/// The desktop settings of the options screen beyond the five classic options: window mode,
/// resolution, brightness, inverted vertical look, head bob, mouse look and the shadow quality. They are stored keys
/// like the options and survive the saved-game wipe. The player reads <see cref="HeadBob"/> and
/// <see cref="MouseLook"/> here; the others the shell applies itself.
/// </summary>
public static class GameSettings
{
    /// <summary>Stored int: 1 full screen, 0 a window.</summary>
    public const string KeyWindowMode = "optWindowMode";

    /// <summary>Stored string: the window size, "WIDTHxHEIGHT".</summary>
    public const string KeyResolution = "optResolution";

    /// <summary>Stored float: the brightness (a gamma on the picture), 1 unchanged.</summary>
    public const string KeyBrightness = "optBrightness";

    /// <summary>Stored flag: moving the mouse or stick up looks down.</summary>
    public const string KeyInvertLook = "optInvertLook";

    /// <summary>Stored flag: the camera bobs while walking.</summary>
    public const string KeyHeadBob = "optHeadBob";

    /// <summary>Stored flag: "mouse look" captures the pointer, so the view turns without holding a button and taps go through the reticle (off by default).</summary>
    public const string KeyMouseLook = "optMouseLook";

    /// <summary>Stored int: the shadow and film-pass quality, 0 off, 1 low, 2 high (default low).</summary>
    public const string KeyShadows = "optShadows";

    /// <summary>Stored flag: the hint on how to look without mouse look was shown (once ever: the wipe keeps it).</summary>
    public const string KeyLookHintShown = "optLookHintShown";

    /// <summary>The five classic option keys: every saved-game wipe keeps them.</summary>
    public static readonly IReadOnlyList<string> OptionKeys = ["PlayerFOV", "fSensitivity", "RECTICLE", "VSYNC", "fAudioMax"];

    /// <summary>The desktop setting keys: every saved-game wipe keeps them too.</summary>
    public static readonly IReadOnlyList<string> SettingKeys = [KeyWindowMode, KeyResolution, KeyBrightness, KeyInvertLook, KeyHeadBob, KeyMouseLook, KeyLookHintShown, KeyShadows];

    /// <summary>The window sizes the options offer, smallest first (those that fit the display).</summary>
    public static readonly IReadOnlyList<string> StandardResolutions = ["1280x720", "1600x900", "1920x1080", "2560x1440"];

    /// <summary>Lowest brightness the options offer.</summary>
    public const float BrightnessMin = 0.5f;

    /// <summary>Highest brightness the options offer.</summary>
    public const float BrightnessMax = 2f;

    /// <summary>Full screen (default: a window).</summary>
    public static bool Fullscreen => Prefs.GetInt(KeyWindowMode, 0) == 1;

    /// <summary>The stored window size, or "" when none was chosen.</summary>
    public static string Resolution => Prefs.GetString(KeyResolution, "");

    /// <summary>The brightness, 0.5..2 (default 1).</summary>
    public static float Brightness => Math.Clamp(Prefs.GetFloat(KeyBrightness, 1f), BrightnessMin, BrightnessMax);

    /// <summary>The shadow and film-pass quality (default low; a stored value out of range counts as low).</summary>
    public static ShadowQuality Shadows => ShadowsFrom(Prefs.GetInt(KeyShadows, (int)ShadowQuality.Low));

    /// <summary>A stored quality number as a quality (anything but 0, 1 or 2 is low).</summary>
    public static ShadowQuality ShadowsFrom(int stored) => stored is >= 0 and <= 2 ? (ShadowQuality)stored : ShadowQuality.Low;

    /// <summary>Inverted vertical look (default off).</summary>
    public static bool InvertLook => Prefs.GetBool(KeyInvertLook, false);

    /// <summary>Head bob while walking (default on). The player reads it when it reads its options.</summary>
    public static bool HeadBob => Prefs.GetBool(KeyHeadBob, true);

    /// <summary>Mouse look: the pointer is captured while playing (default off). The player reads it when it reads its options.</summary>
    public static bool MouseLook => Prefs.GetBool(KeyMouseLook, false);

    /// <summary>
    /// Puts the stored settings into effect in <paramref name="world"/>: brightness, shadow quality,
    /// inverted look and the key bindings always; the window mode and size only when <paramref name="display"/> is set (the command
    /// line's own --windowed, --fullscreen or --resolution win over the stored ones).
    /// </summary>
    public static void Apply(World world, bool display)
    {
        ArgumentNullException.ThrowIfNull(world);
        var store = world.Store;
        world.Rendering.Settings.Brightness = Math.Clamp(store.GetFloat(KeyBrightness, 1f), BrightnessMin, BrightnessMax);
        world.Input.InvertLook = store.GetInt(KeyInvertLook, 0) == 1;
        world.Rendering.Settings.Shadows = ShadowsFrom(store.GetInt(KeyShadows, (int)ShadowQuality.Low));
        // The keys the player bound on the controls screen (a bad stored binding keeps the default, with a log line).
        world.Input.Bindings.Load(k => store.HasKey(k) ? store.GetString(k) : null, world.Logger);
        if (!display || (!store.HasKey(KeyWindowMode) && !store.HasKey(KeyResolution))) return;
        RequestDisplay(world, store.GetInt(KeyWindowMode, 0) == 1, ClampStoredResolution(world, StandardResolutions));
    }

    /// <summary>
    /// The sizes of <paramref name="sizes"/> ("WIDTHxHEIGHT") that fit the display the window is on;
    /// when none does (a very small screen), the display's own size. All of them while the display's
    /// size is not known.
    /// </summary>
    public static List<string> SizesThatFit(World world, IEnumerable<string> sizes)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(sizes);
        var r = world.Rendering;
        var fit = sizes.Where(s => DisplayRequest.TryParseSize(s, out int w, out int h) && r.FitsDisplay(w, h)).ToList();
        if (fit.Count == 0 && r.DisplayWidth > 0 && r.DisplayHeight > 0) fit.Add(SizeText(r.DisplayWidth, r.DisplayHeight));
        return fit;
    }

    /// <summary>
    /// The stored window size, made to fit the display: a size too large for it (stored on another
    /// monitor or a larger screen) becomes the largest of <paramref name="offered"/> that fits, or
    /// the display's own size, is stored so, and says so in the log. "" when none is stored.
    /// </summary>
    public static string ClampStoredResolution(World world, IReadOnlyList<string> offered)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(offered);
        var store = world.Store;
        var stored = store.GetString(KeyResolution, "");
        var r = world.Rendering;
        if (!DisplayRequest.TryParseSize(stored, out int w, out int h) || r.FitsDisplay(w, h)) return stored;
        var fit = SizesThatFit(world, offered);
        string best = fit.OrderBy(Area).LastOrDefault() ?? SizeText(r.DisplayWidth, r.DisplayHeight);
        store.SetString(KeyResolution, best);
        store.Save();
        world.Logger.Line("Stored window size " + stored + " does not fit the display (" + SizeText(r.DisplayWidth, r.DisplayHeight) + "): " + best + " is used");
        return best;
    }

    private static long Area(string size) => DisplayRequest.TryParseSize(size, out int w, out int h) ? (long)w * h : 0;

    private static string SizeText(int w, int h) => w.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + h.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Asks the back end for a window mode and size ("WIDTHxHEIGHT"; an unreadable size keeps the current one).</summary>
    public static void RequestDisplay(World world, bool fullscreen, string resolution)
    {
        ArgumentNullException.ThrowIfNull(world);
        // An unreadable size leaves 0 x 0, which the back end takes as "keep the current size".
        _ = DisplayRequest.TryParseSize(resolution, out int w, out int h);
        world.Rendering.RequestDisplay(new DisplayRequest(fullscreen, w, h));
    }
}
