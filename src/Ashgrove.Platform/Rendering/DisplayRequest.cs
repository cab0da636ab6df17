namespace Ashgrove.Platform.Rendering;

/// <summary>
/// A change of the window asked for by the game (the options screen): full screen or a window of a
/// size. A back end with a window applies it at the start of the next frame; one without a window
/// leaves it pending and ignores it.
/// </summary>
/// <param name="Fullscreen">Full screen instead of a window.</param>
/// <param name="Width">Width in pixels (0: keep the current one; in full screen, the monitor's).</param>
/// <param name="Height">Height in pixels (0: keep the current one; in full screen, the monitor's).</param>
public readonly record struct DisplayRequest(bool Fullscreen, int Width, int Height)
{
    /// <summary>Reads "WIDTHxHEIGHT" ("1280x720"); false for anything else or sizes outside 320..16384.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)) return false;
        if (w is < 320 or > 16384 || h is < 200 or > 16384) return false;
        width = w;
        height = h;
        return true;
    }
}
