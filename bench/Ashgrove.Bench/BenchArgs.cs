using System.Globalization;

namespace Ashgrove.Bench;

/// <summary>The benches' command-line options: "--name value".</summary>
internal static class BenchArgs
{
    /// <summary>The positive whole number after <paramref name="name"/>, or <paramref name="fallback"/> when it is missing or not one.</summary>
    public static int Int(string[] args, string name, int fallback)
        => int.TryParse(Text(args, name), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    /// <summary>The word after <paramref name="name"/>, or null.</summary>
    public static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
