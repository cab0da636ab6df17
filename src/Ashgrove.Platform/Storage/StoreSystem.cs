using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Storage;

/// <summary>
/// Commits the world's store at the end of every frame, so that a frame's writes reach the file
/// together, and closes it when the world is torn down.
/// </summary>
public sealed class StoreSystem : WorldSystem
{
    /// <summary>Last of the end-of-frame work, so that writes made by other systems then are in the same commit.</summary>
    public override int Order => 10_000;

    /// <inheritdoc/>
    protected internal override void EndFrame() => World.StoreOrNull?.Commit();

    /// <inheritdoc/>
    protected internal override void Shutdown() => World.CloseStore();
}
