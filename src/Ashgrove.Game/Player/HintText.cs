using System.Text.RegularExpressions;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Player;

/// <summary>
/// The look and the words of the hints over the game: a dark outline under the letters so a hint
/// stays readable over a pale wall or the flashlight's bright spot, and the desktop's own words
/// ("Double-click to use") where the touch screen says "Double tap to interact".
/// </summary>
public static class HintText
{
    /// <summary>The touch screen's hint.</summary>
    public const string TouchHint = "Double tap to interact";

    /// <summary>The same hint with a mouse.</summary>
    public const string DesktopHint = "Double-click to use";

    private static readonly Regex DoubleTap = new(@"\b([Dd])ouble[ -]tap(s?)\b", RegexOptions.CultureInvariant);
    private static readonly Regex Tap = new(@"\b([Tt])ap(s?)\b", RegexOptions.CultureInvariant);

    /// <summary>
    /// The hint as a player with a mouse reads it: "Double tap to interact" becomes "Double-click
    /// to use", and in any other hint a double tap is a double-click and a tap a click ("Double tap
    /// to ride", "Tap a wheel to turn it"). With touch controls the text stays as written.
    /// </summary>
    public static string ForDevice(string text, bool touch)
    {
        if (touch || string.IsNullOrEmpty(text)) return text ?? "";
        if (text == TouchHint) return DesktopHint;
        // Hints are drawn every frame they show; the few texts a level has are worded once.
        if (Worded.TryGetValue(text, out var known)) return known;
        var clicked = DoubleTap.Replace(text, m => m.Groups[1].Value + "ouble-click" + m.Groups[2].Value);
        var worded = Tap.Replace(clicked, m => (m.Groups[1].Value == "T" ? "C" : "c") + "lick" + m.Groups[2].Value);
        if (Worded.Count < 256) Worded[text] = worded;
        return worded;
    }

    private static readonly Dictionary<string, string> Worded = new(StringComparer.Ordinal);

    private static readonly (float X, float Y)[] OutlineSteps = [(-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f), (1f, 1f)];

    /// <summary>How strong a line shown <paramref name="age"/> seconds ago is: full for <paramref name="show"/> seconds, then fading to nothing over <paramref name="fade"/>.</summary>
    public static float FadeAlpha(float age, float show, float fade)
        => age <= show ? 1f : Math.Clamp(1f - (age - show) / Math.Max(0.01f, fade), 0f, 1f);

    /// <summary>The interface's scale on this screen: 1 at 1080 pixels high (never below 0.4).</summary>
    public static float ScreenScale => Math.Max(0.4f, Gui.ScreenHeight / 1080f);

    /// <summary>A centred label with a dark outline around its letters.</summary>
    public static void Draw(Rect rect, string text, float fontSize, Colour colour, bool bold)
    {
        var shadow = new GuiStyle { FontSize = fontSize, Bold = bold, Colour = new Colour(0f, 0f, 0f, 0.85f * colour.A), Alignment = TextAlign.MiddleCenter, Wrap = true };
        float o = Math.Max(1f, MathF.Round(fontSize / 14f));
        foreach (var (dx, dy) in OutlineSteps)
            Gui.Label(new Rect(rect.X + dx * o, rect.Y + dy * o, rect.Width, rect.Height), text, shadow);
        Gui.Label(rect, text, new GuiStyle { FontSize = fontSize, Bold = bold, Colour = colour, Alignment = TextAlign.MiddleCenter, Wrap = true });
    }
}
