using Ashgrove.Platform.Rendering;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private RenderingSystem? rendering;

    /// <summary>This world's cameras, lights, renderers, picture settings, 2D overlay and screenshot requests (created on first use).</summary>
    public RenderingSystem Rendering => rendering ??= GetOrAddSystem<RenderingSystem>();
}
