using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>
/// The generated assets a scene is likely to name: every plain value in the scene file and in the
/// prefabs it places (followed through prefabs placing prefabs) that is the name of a texture, a
/// material or a sound. The scene loader makes these side by side before it reads the scene for
/// real, so that the reading finds them made. A value that only looks like a name costs one asset
/// made early; a name missed here is made when the reading asks for it, as before.
/// </summary>
public static class ScenePrefetch
{
    /// <summary>The heavy kinds worth making ahead, cheapest last so that the long ones start first.</summary>
    private static readonly Type[] Kinds = [typeof(AudioClip), typeof(Texture), typeof(Material)];

    /// <summary>The assets named by the scene file <paramref name="sceneFile"/> and its prefabs.</summary>
    public static List<(Type Kind, string Name)> NamedBy(ContentContext content, string sceneFile)
    {
        ArgumentNullException.ThrowIfNull(content);
        var values = new HashSet<string>(StringComparer.Ordinal);
        var prefabs = new HashSet<string>(content.PrefabNames(), StringComparer.Ordinal);
        var read = new HashSet<string>(StringComparer.Ordinal);
        // The files are scanned a wave at a time, side by side: the scene, then the prefabs it
        // places, then the prefabs those place. Which values are found does not depend on the order.
        var wave = new List<string> { sceneFile };
        while (wave.Count > 0)
        {
            var scanned = new List<string>[wave.Count];
            if (wave.Count == 1) scanned[0] = Scalars(wave[0]);
            else Parallel.For(0, wave.Count, i => scanned[i] = Scalars(wave[i]));
            var next = new List<string>();
            foreach (var file in scanned)
            {
                foreach (var v in file)
                {
                    if (!values.Add(v)) continue;
                    // "prefab: door" and "prefab:door" both place a prefab.
                    var p = v.StartsWith("prefab:", StringComparison.Ordinal) ? v["prefab:".Length..].Trim() : v;
                    if (prefabs.Contains(p) && read.Add(p) && content.PrefabPath(p) is { } path) next.Add(path);
                }
            }
            wave = next;
        }
        var wanted = new List<(Type, string)>();
        foreach (var kind in Kinds)
        {
            if (!content.Assets.HasKind(kind)) continue;
            foreach (var name in content.Assets.NamesOf(kind))
                if (values.Contains(name)) wanted.Add((kind, name));
        }
        return wanted;
    }

    /// <summary>
    /// Every non-empty scalar of a file, keys too, read with the bare event parser (no node tree is
    /// built). Not the scanner alone: over a damaged file it can go on without end, where the
    /// parser stops with an error.
    /// </summary>
    private static List<string> Scalars(string file)
    {
        var found = new List<string>();
        try
        {
            using var reader = new StreamReader(file);
            var parser = new YamlDotNet.Core.Parser(reader);
            while (parser.MoveNext())
                if (parser.Current is YamlDotNet.Core.Events.Scalar { Value: { Length: > 0 } v }) found.Add(v);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or YamlDotNet.Core.YamlException)
        {
            // The reading proper reports a file it cannot read.
            found.Clear();
        }
        return found;
    }
}
