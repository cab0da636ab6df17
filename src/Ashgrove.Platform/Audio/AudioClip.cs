namespace Ashgrove.Platform.Audio;

/// <summary>A named sound: mono or stereo float samples at a sample rate, synthesised from a recipe or read from a file.</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip from samples (interleaved when stereo).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Samples = samples;
        SampleRate = Math.Max(1, sampleRate);
        Channels = Math.Clamp(channels, 1, 2);
    }

    /// <summary>The asset name ("door_open").</summary>
    public string Name { get; }

    /// <summary>Samples in -1..1, interleaved by channel.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>1 mono, 2 stereo.</summary>
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <inheritdoc/>
    public override string ToString() => Name;
}
