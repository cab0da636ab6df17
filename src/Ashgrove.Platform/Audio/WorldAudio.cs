using Ashgrove.Platform.Audio;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private AudioSystem? audio;

    /// <summary>The sound model of this world: voices, the listener, the global volume (created on first use).</summary>
    public AudioSystem Audio => audio ??= GetOrAddSystem<AudioSystem>();
}
