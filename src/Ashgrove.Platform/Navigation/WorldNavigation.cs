using Ashgrove.Platform.Navigation;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private NavigationSystem? navigation;

    /// <summary>The navigation of this world: its walkable mesh, agents and obstacles (created on first use).</summary>
    public NavigationSystem Navigation => navigation ??= GetOrAddSystem<NavigationSystem>();
}
