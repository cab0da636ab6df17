using System.Text;

namespace Ashgrove.Game.Shell;

/// <summary>
/// How a note's text is laid out in the note view. Designers write notes with line breaks where
/// their editor wrapped them; the view keeps the paragraphs (a blank line between them) and joins
/// the lines within a paragraph with a space, so the text flows to the paper's width instead of
/// breaking into ragged half-lines. A line starting with "- " or "* " (a list item, a signature)
/// stays on a line of its own.
/// </summary>
public static class NoteText
{
    /// <summary>The text as the note view shows it.</summary>
    public static string Reflow(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        var sb = new StringBuilder(text.Length);
        bool inParagraph = false;
        bool blankPending = false;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0)
            {
                if (inParagraph) blankPending = true;
                inParagraph = false;
                continue;
            }
            if (blankPending)
            {
                sb.Append("\n\n");
                blankPending = false;
            }
            else if (inParagraph)
            {
                bool item = line.StartsWith("- ", StringComparison.Ordinal) || line.StartsWith("* ", StringComparison.Ordinal);
                sb.Append(item ? '\n' : ' ');
            }
            sb.Append(line);
            inParagraph = true;
        }
        return sb.ToString();
    }
}
