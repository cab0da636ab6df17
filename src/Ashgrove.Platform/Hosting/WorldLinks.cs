using Ashgrove.Platform.Hosting;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private LinkOpener? links;

    /// <summary>Opens web and mail links in the system's programs (created on first use).</summary>
    public LinkOpener Links => links ??= GetOrAddSystem<LinkOpener>();
}
