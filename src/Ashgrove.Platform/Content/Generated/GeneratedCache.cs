using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Rendering;
using YamlDotNet.RepresentationModel;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>
/// Generated textures and sounds kept on disk between runs, one file per asset in the cache
/// folder's "assets" folder. Each file carries the content key it was made from: a hash of the
/// recipe as written, of every file the recipe names, of the generators' own code and of this
/// format's version. A recipe, a picture or a generator that changed gives another key, and the
/// asset is made again and its file replaced. A file that is damaged (short, altered) or of
/// another format version is ignored with a log line and replaced; a folder that cannot be
/// written only costs the time of making the asset again next run.
/// </summary>
public static class GeneratedCache
{
    /// <summary>The version of the file layout; files of another version are ignored and replaced.</summary>
    public const int FormatVersion = 1;

    /// <summary>The sub-folder of the cache folder holding the asset files.</summary>
    public const string Folder = "assets";

    private const uint Magic = 0x5341_4741; // "AGAS"
    private const byte TextureKind = 1, SoundKind = 2;

    // The generators are this assembly's code: a new build of them makes everything again.
    private static readonly string CodeVersion = typeof(GeneratedCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// The content key of an asset: its kind and name, the recipe node as written, the bytes of
    /// every file under <paramref name="contentRoot"/> the recipe names, the generators' code and
    /// the format version.
    /// </summary>
    public static string KeyOf(string kind, string name, YamlNode recipe, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string s) => hash.AppendData(Encoding.UTF8.GetBytes(s + "\u0001"));
        Add("ashgrove-asset");
        Add(FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add(CodeVersion);
        Add(kind);
        Add(name);
        var text = new StringBuilder();
        var files = new SortedSet<string>(StringComparer.Ordinal);
        Canonical(recipe, text, files, contentRoot);
        Add(text.ToString());
        foreach (var f in files)
        {
            Add(f);
            try { hash.AppendData(File.ReadAllBytes(f)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Add("unreadable"); }
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>The file of an asset (named by a hash of kind and name, so any name makes a plain file name).</summary>
    public static string PathOf(string cacheFolder, string kind, string name)
    {
        var id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(kind + "|" + name)), 0, 16);
        return Path.Combine(cacheFolder, Folder, kind + "-" + id + ".bin");
    }

    /// <summary>The texture kept for <paramref name="key"/>, or null (none, stale, or damaged: then with a log line).</summary>
    public static Texture? ReadTexture(string path, string key, string name)
    {
        using var r = Open(path, key, TextureKind, "texture '" + name + "'");
        if (r == null) return null;
        try
        {
            int w = r.ReadInt32(), h = r.ReadInt32();
            bool repeat = r.ReadBoolean();
            if (w < 1 || h < 1 || (long)w * h * 4 != r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("bad picture size");
            var t = new Texture(name, w, h) { Repeat = repeat };
            r.BaseStream.ReadExactly(t.Pixels);
            return t;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException)
        {
            Ignore(path, e.Message, "texture '" + name + "'");
            return null;
        }
    }

    /// <summary>Keeps a texture under <paramref name="key"/>.</summary>
    public static void WriteTexture(string path, string key, Texture t)
    {
        ArgumentNullException.ThrowIfNull(t);
        Write(path, key, TextureKind, w =>
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Repeat);
            w.Write(t.Pixels);
        });
    }

    /// <summary>The sound kept for <paramref name="key"/>, or null (none, stale, or damaged: then with a log line).</summary>
    public static AudioClip? ReadSound(string path, string key, string name)
    {
        using var r = Open(path, key, SoundKind, "sound '" + name + "'");
        if (r == null) return null;
        try
        {
            int rate = r.ReadInt32(), channels = r.ReadInt32(), count = r.ReadInt32();
            if (rate < 1 || channels < 1 || count < 0 || (long)count * 4 != r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("bad sample count");
            var samples = new float[count];
            r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
            foreach (float s in samples)
                if (!float.IsFinite(s)) throw new InvalidDataException("a sample is not a number");
            return new AudioClip(name, samples, rate, channels);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or ArgumentException)
        {
            Ignore(path, e.Message, "sound '" + name + "'");
            return null;
        }
    }

    /// <summary>Keeps a sound under <paramref name="key"/>.</summary>
    public static void WriteSound(string path, string key, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Write(path, key, SoundKind, w =>
        {
            w.Write(clip.SampleRate);
            w.Write(clip.Channels);
            w.Write(clip.Samples.Length);
            w.Write(MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
        });
    }

    /// <summary>The checked body of a file after its header, or null.</summary>
    private static BinaryReader? Open(string path, string key, byte kind, string what)
    {
        if (!File.Exists(path)) return null;
        try
        {
            byte[] all = File.ReadAllBytes(path);
            if (all.Length < 32 + 9) throw new InvalidDataException("the file is too short");
            var body = all.AsSpan(0, all.Length - 32);
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(all.AsSpan(all.Length - 32))) throw new InvalidDataException("the checksum does not match");
            var r = new BinaryReader(new MemoryStream(all, 0, all.Length - 32), Encoding.UTF8);
            if (r.ReadUInt32() != Magic) throw new InvalidDataException("not an asset cache file");
            int version = r.ReadInt32();
            if (version != FormatVersion) throw new InvalidDataException("format version " + version + ", expected " + FormatVersion);
            if (r.ReadByte() != kind) throw new InvalidDataException("the file holds another kind of asset");
            if (r.ReadString() != key)
            {
                // Made from an older recipe or generator: made again without a word.
                r.Dispose();
                return null;
            }
            return r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            Ignore(path, e.Message, what);
            return null;
        }
    }

    private static void Ignore(string path, string why, string what)
        => Log.Line("Asset cache: ignoring " + path + " (" + why + "); making " + what + " again.");

    private static void Write(string path, string key, byte kind, Action<BinaryWriter> body)
    {
        // A name of its own per writer: two runs making the same asset never share a half-written file.
        string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] bytes;
            using (var ms = new MemoryStream())
            {
                using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
                {
                    w.Write(Magic);
                    w.Write(FormatVersion);
                    w.Write(kind);
                    w.Write(key);
                    body(w);
                }
                bytes = ms.ToArray();
            }
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Write(SHA256.HashData(bytes));
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("Asset cache: could not write " + path + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The recipe as text, and the files under the content folder its values name.</summary>
    private static void Canonical(YamlNode node, StringBuilder text, SortedSet<string> files, string root)
    {
        switch (node)
        {
            case YamlScalarNode s:
                text.Append('"').Append(s.Value?.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"');
                if (s.Value is { Length: > 0 and < 260 } v && v.IndexOf('.') > 0 && v.IndexOfAny(Path.GetInvalidPathChars()) < 0)
                {
                    var full = Path.GetFullPath(Path.Combine(root, v));
                    var rootFull = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
                    if (full.StartsWith(rootFull, StringComparison.Ordinal) && File.Exists(full)) files.Add(full);
                }
                break;
            case YamlSequenceNode q:
                text.Append('[');
                foreach (var item in q.Children) { Canonical(item, text, files, root); text.Append(','); }
                text.Append(']');
                break;
            case YamlMappingNode m:
                text.Append('{');
                foreach (var (k, val) in m.Children) { Canonical(k, text, files, root); text.Append(':'); Canonical(val, text, files, root); text.Append(','); }
                text.Append('}');
                break;
            default:
                text.Append('~');
                break;
        }
    }
}
