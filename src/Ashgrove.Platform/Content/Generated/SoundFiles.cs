using Ashgrove.Platform.Audio;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>The recorded sound files content may name: WAV and Ogg Vorbis, told apart by their extension.</summary>
internal static class SoundFiles
{
    /// <summary>True for a file name this game can read as a sound.</summary>
    public static bool IsReadable(string file) =>
        file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    /// <summary>The clip in the file, or null with the reason in <paramref name="problem"/>, which names the file.</summary>
    public static AudioClip? Read(string path, string name, out string problem)
    {
        var file = Path.GetFileName(path);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot read " + file + ": " + e.Message;
            return null;
        }
        var clip = path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
            ? OggReader.Decode(data, name, out problem)
            : WavReader.Decode(data, name, out problem);
        if (clip == null) problem = file + ": " + problem;
        return clip;
    }
}
