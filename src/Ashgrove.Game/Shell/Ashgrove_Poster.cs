using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Shell;

/// <summary>
/// A poster torn into pieces scattered through the levels: content/data/NAME.yaml with
/// <c>type: Ashgrove_Poster</c>. Each piece found is the stored flag <see cref="strPosterName"/>
/// followed by its number.
/// </summary>
[DataAsset]
public class Ashgrove_Poster
{
    /// <summary>The asset's own name (its file name): "Ashgrove_Poster_DR" is the poster that ends the game.</summary>
    public string Name = "";

    /// <summary>The stem of the pieces' stored keys.</summary>
    public string strPosterName = "";

    /// <summary>The pieces' pictures, in order.</summary>
    public List<Texture> Pieces = new();

    /// <summary>Played when a piece is found.</summary>
    public AudioClip? sndPosterPickup;
}
