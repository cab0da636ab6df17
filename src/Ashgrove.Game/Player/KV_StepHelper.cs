using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Player;

/// <summary>Keeps its object turned toward its parent, about the vertical axis only.</summary>
public class KV_StepHelper : Behaviour
{
    /// <inheritdoc/>
    protected override void Update()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var own = Transform.Position;
        var target = new Vector3(parent.Position.X, own.Y, parent.Position.Z);
        Transform.LookAt(target);
    }
}
