using Ashgrove.Platform.Content;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private SceneManager? scenes;

    /// <summary>Scene loading by name (created on first use).</summary>
    public SceneManager Scenes => scenes ??= GetOrAddSystem<SceneManager>();
}
