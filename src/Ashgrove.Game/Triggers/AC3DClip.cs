using Ashgrove.Platform.Audio;

namespace Ashgrove.Game.Triggers;

/// <summary>One candidate sound of a <see cref="KV_AudioTriggerRnd3D"/>: its clip, volume and relative chance.</summary>
public sealed class AC3DClip
{
    /// <summary>The sound.</summary>
    public AudioClip? acSndFx;
    /// <summary>Its volume.</summary>
    public float fVolume = 1f;
    /// <summary>Its weight against the others (they need not add up to 100).</summary>
    public int intChancePercent = 50;
}
