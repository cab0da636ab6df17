using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Player;

/// <summary>One kind of floor: the textures that count as it, its footstep and its room sound.</summary>
public class cGroundTypes
{
    /// <summary>A name for the designer.</summary>
    public string name = "";

    /// <summary>Floor textures of this kind (matched by texture name).</summary>
    public List<Texture> texGround = new();

    /// <summary>The footstep (and, lower, the landing).</summary>
    public AudioClip? acStep;

    /// <summary>Footstep volume.</summary>
    public float fVolume = 0.2f;

    /// <summary>The reverb on the player's sound while on this floor.</summary>
    public ReverbPreset arfPreset = ReverbPreset.Generic;
}
