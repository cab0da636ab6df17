/*
 * Turns overlay commands into raylib draw calls, working through the list from front to back, so a
 * later command covers an earlier one. The constructor only searches for font files and lists the
 * characters to load; fonts themselves are loaded while text is drawn. Text goes from a font
 * lookup to line splitting, then each line is measured, aligned and drawn. The split lines pass
 * through one shared list, so one text must be finished before the next is laid out. Drawing and
 * disposal both need the library's window to be open.
 */
using Ashgrove.Platform.Rendering;
using Raylib_cs;
using System.Numerics;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// Draws the frame's 2D commands (rectangles, outlines, images with a fill amount, text) over the
/// picture, in order. Text uses DejaVu Sans from the system's fonts (regular and bold), loaded per
/// pixel size on first use with the Latin-1 letters and the usual typographic marks; without the
/// font file it falls back to the library's built-in font and says so once.
/// </summary>
internal sealed class OverlayRenderer : IDisposable
{
    /// <summary>
    /// These lie outside the two ranges Codepoints adds; 0x152 and 0x153 are the OE ligatures,
    /// which Latin-1 lacks. A character in neither place has no glyph in the loaded fonts.
    /// </summary>
    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122, 0x152, 0x153];

    private readonly GpuResources gpu;
    private readonly Action<string> log;
    private readonly string? regularPath;
    private readonly string? boldPath;
    /// <summary>
    /// Keyed by the clamped size. Several keys may hold the library's built-in font, which is not
    /// ours to unload.
    /// </summary>
    private readonly Dictionary<(bool Bold, int Size), Font> fonts = new();
    private readonly int[] codepoints;
    /// <summary>
    /// Refilled by each Layout call and read by DrawText straight after; reused to spare a new list
    /// per text.
    /// </summary>
    private readonly List<string> lines = new();

    public OverlayRenderer(GpuResources gpu, Action<string> log)
    {
        this.gpu = gpu;
        this.log = log;
        regularPath = FindFont("DejaVuSans.ttf");
        // Without a bold file, bold text is drawn in the regular face; this is null only when
        // neither file was found.
        boldPath = FindFont("DejaVuSans-Bold.ttf") ?? regularPath;
        if (regularPath == null)
            log("Font DejaVuSans.ttf not found under /usr/share/fonts (install fonts-dejavu-core); text uses the built-in font");
        codepoints = Codepoints();
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath => regularPath;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        // Starts at 0xA0 because 0x7F to 0x9F are control codes. The list comes to 95 + 96 + 14 =
        // 205 characters.
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        // Dashes, quotes, ellipsis, bullet, euro.
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    private static string? FindFont(string file)
    {
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                // The search is lazy: it stops at the first match, and a folder error surfaces
                // inside this loop, which abandons the rest of this root.
                foreach (var f in Directory.EnumerateFiles(root, file, SearchOption.AllDirectories)) return f;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* try the next folder */ }
        }
        return null;
    }

    private Font FontFor(int size, bool bold)
    {
        // Clamped before the lookup, so sizes 200 and 300 share the entry for 160; DrawText still
        // passes the real size, and the glyphs are scaled to it.
        size = Math.Clamp(size, 6, 160);
        if (fonts.TryGetValue((bold, size), out var f)) return f;
        string? path = bold ? boldPath : regularPath;
        if (path == null) f = Raylib.GetFontDefault();
        else
        {
            f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (f.Texture.Id == 0)
            {
                log("Font " + path + " could not be loaded at size " + size + "; text uses the built-in font");
                f = Raylib.GetFontDefault();
            }
            else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        // A fallback is stored too, so a failing size is tried and logged once, not at each draw.
        fonts[(bold, size)] = f;
        return f;
    }

    public void Draw(Overlay2D overlay)
    {
        foreach (var c in overlay.Commands)
        {
            switch (c.Kind)
            {
                case Overlay2DKind.Rect:
                    // The library places the origin at the rectangle's x and y, so turning about
                    // the centre takes the centre and half the size: position (100, 50) with size
                    // (40, 20) gives (120, 60) and origin (20, 10).
                    if (c.Rotation != 0f)
                        Raylib.DrawRectanglePro(new Rectangle(c.Position.X + c.Size.X / 2, c.Position.Y + c.Size.Y / 2, c.Size.X, c.Size.Y), c.Size / 2, c.Rotation, SceneRenderer.ToColor(c.Colour));
                    else
                        Raylib.DrawRectangleV(c.Position, c.Size, SceneRenderer.ToColor(c.Colour));
                    break;
                case Overlay2DKind.Outline:
                    Raylib.DrawRectangleLinesEx(new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), 2f, SceneRenderer.ToColor(c.Colour));
                    break;
                case Overlay2DKind.Image:
                    DrawImage(c);
                    break;
                case Overlay2DKind.Text:
                    DrawText(c);
                    break;
            }
        }
    }

    private void DrawImage(in Overlay2DCommand c)
    {
        float fill = Math.Clamp(c.Fill, 0f, 1f);
        if (fill <= 0f || c.Size.X <= 0 || c.Size.Y <= 0) return;
        var tint = SceneRenderer.ToColor(c.Colour);
        if (c.Texture == null)
        {
            Raylib.DrawRectangleV(c.Position, new Vector2(c.Size.X * fill, c.Size.Y), tint);
            return;
        }
        var tex = gpu.Texture(c.Texture);
        var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
        // Only the width shrinks with the fill; the pivot stays at the full rectangle's centre. At
        // x 100, width 40 and fill 0.5, the pivot is 120 and the origin 20, so the unrotated image
        // spans 100 to 120.
        var dst = new Rectangle(c.Position.X + c.Size.X / 2, c.Position.Y + c.Size.Y / 2, c.Size.X * fill, c.Size.Y);
        // Rotate about the rectangle's centre; the fill crops from the left edge.
        var origin = new Vector2(c.Size.X / 2, c.Size.Y / 2);
        Raylib.DrawTexturePro(tex, src, dst, origin, c.Rotation, tint);
    }

    private void DrawText(in Overlay2DCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        int px = Math.Max(1, (int)MathF.Round(c.FontSize));
        var font = FontFor(px, c.Bold);
        float size = c.FontSize;
        float spacing = size * 0.02f;
        float lineHeight = size * 1.2f;
        Layout(c.Text, font, size, spacing, c.Wrap ? c.Size.X : float.PositiveInfinity);
        float blockHeight = lines.Count * lineHeight;
        // Align counts row by row, three columns each: 5 gives row 1, column 2, which is middle
        // right.
        int row = (int)c.Align / 3, col = (int)c.Align % 3;
        float y = row switch
        {
            0 => c.Position.Y,
            1 => c.Position.Y + (c.Size.Y - blockHeight) / 2,
            _ => c.Position.Y + c.Size.Y - blockHeight,
        };
        var colour = SceneRenderer.ToColor(c.Colour);
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = col switch
            {
                0 => c.Position.X,
                1 => c.Position.X + (c.Size.X - w) / 2,
                _ => c.Position.X + c.Size.X - w,
            };
            // Only the drawn position is rounded, y itself is not, so errors don't add up: a line
            // height of 21.6 from y 0 draws at 0, 22 and 43.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, colour);
            y += lineHeight;
        }
    }

    /// <summary>Splits text into lines at line breaks and, when a width is given, between words.</summary>
    private void Layout(string text, Font font, float size, float spacing, float maxWidth)
    {
        lines.Clear();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || paragraph.Length == 0)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = current.Length == 0 ? word : current + " " + word;
                // A word wider than the limit keeps a line to itself and runs over; without the
                // length test an empty line would precede it.
                if (current.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, spacing).X > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = attempt;
            }
            lines.Add(current);
        }
    }

    public void Dispose()
    {
        // Must run before the window closes. Fonts sharing the built-in texture are skipped, as
        // the library frees that one itself.
        var builtin = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != builtin.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
