using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>A patch of plants (its children), each grown to a random size between once and twice its own when the level begins.</summary>
public class KV_Randomize_Vegetation : Behaviour
{
    /// <inheritdoc/>
    protected override void Start()
    {
        foreach (var child in Transform.Children)
        {
            float s = 1f + World.Random.Value;
            child.LocalScale = new Vector3(s, s, s);
        }
    }
}
