using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private UISystem? ui;

    /// <summary>The interface of this world: canvases, the current selection, pointer routing (created on first use).</summary>
    public UISystem UI => ui ??= GetOrAddSystem<UISystem>();
}
