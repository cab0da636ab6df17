using Ashgrove.Platform.Input;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private InputState? input;

    /// <summary>The input of this world (created on first use).</summary>
    public InputState Input => input ??= GetOrAddSystem<InputState>();
}
