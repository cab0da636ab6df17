using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;

namespace Ashgrove.Game.Shell;

/// <summary>A note the player can read: content/data/NAME.yaml with <c>type: Ashgrove_Note</c>.</summary>
[DataAsset]
public class Ashgrove_Note
{
    /// <summary>Played when the note is picked up.</summary>
    public AudioClip? sndNotePickup;

    /// <summary>The font of the note view (none: the default).</summary>
    public string? fntToUse;

    /// <summary>The font size of the note view.</summary>
    public int intFontSize = 24;

    /// <summary>The note's text.</summary>
    public string strNote = "";
}
