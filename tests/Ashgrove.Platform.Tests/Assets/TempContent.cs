/*
 * Gives a test a private content folder under the system's temp path. The constructor makes the
 * folder and directs Log.Current to Logger; With and WithBytes add files and return the instance
 * for chaining; Library and Validate then work on that folder, so the files must be written first.
 * Dispose deletes it, so instances belong in a using.
 */
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Content.Generated;
using Ashgrove.Platform.Logging;

namespace Ashgrove.Platform.Tests.Assets;

/// <summary>A content folder of its own for one test, with a library over it and a log of its own.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        // Root ends in "content" below a folder with a random name. Tests expect problems to start
        // with content/, and Dispose removes the parent, not just Root.
        Root = Path.Combine(Path.GetTempPath(), "ashgrove-assets-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Root);
        Log.Current = Logger;
    }

    public string Root { get; }
    public Logger Logger { get; } = new();

    public TempContent With(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Line ends become \n so that the text does not depend on those of the source file holding
        // the literal.
        File.WriteAllText(path, text.Replace("\r\n", "\n"));
        return this;
    }

    public TempContent WithBytes(string relative, byte[] data)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return this;
    }

    public AssetLibrary Library()
    {
        var lib = new AssetLibrary();
        GeneratedAssets.Register(lib, Root);
        return lib;
    }

    public List<string> Validate() => GeneratedAssets.Validate(Root).ToList();

    /// <summary>The shipped content folder of the repository.</summary>
    public static string Shipped
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Ashgrove.slnx"))) return Path.Combine(d.FullName, "content");
            throw new InvalidOperationException("repository root not found");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { }
    }
}
