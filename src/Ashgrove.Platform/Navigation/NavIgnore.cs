using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// Placed on the root of something that opens (a door with its swinging leaves): the colliders on
/// this object and below it do not shape the walkable mesh, so that agents path through the
/// doorway; a closed door is opened for them by its sensor.
/// </summary>
public sealed class NavIgnore : Behaviour
{
}
