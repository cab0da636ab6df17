/*
 * Walks a spawned player off a tower of the given height and prints how the fall went. It asserts
 * nothing, so a run fails only when something throws.
 */
using System.Numerics;
using Ashgrove.Platform.Scene;
using Xunit.Abstractions;

namespace Ashgrove.Game.Tests.Player;

public class ScratchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(10f)]
    [InlineData(10.01f)]
    [InlineData(9.99f)]
    public void Ledge(float height)
    {
        using var rig = new PlayerRig();
        rig.Floor();
        rig.Block("Tower", new Vector3(0, height, 0), new Vector3(4, height, 4), rig.Planks);
        var p = rig.Spawn(new Vector3(0, height + 0.01f, 0));
        // Thirty steps let the player settle before the resting height is read, so the printed
        // drop is measured from standing.
        rig.Host.Step(30);
        float rest = p.Transform.Position.Y;
        rig.Host.Input.SetKey(Ashgrove.Platform.Input.Key.W, true);
        float maxFall = 0;
        // Ends at death or after 300 steps, whichever comes first.
        for (int i = 0; i < 300 && !p.bIsDead; i++)
        {
            rig.Host.Step(1);
            maxFall = MathF.Max(maxFall, p.fFallingDist);
            if (p.Transform.Position.Z > 4) rig.Host.Input.SetKey(Ashgrove.Platform.Input.Key.W, false);
        }
        output.WriteLine($"h={height} rest={rest} final={p.Transform.Position.Y} drop={rest - p.Transform.Position.Y} maxFall={maxFall} dead={p.bIsDead} health={p.fHealth}");
        foreach (var l in rig.Host.Logs) output.WriteLine(l);
    }
}
