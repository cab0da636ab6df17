using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// Puts its object at one of <see cref="transRandomPos"/> when the level begins. The first place
/// is about one and a half times as likely as each middle one, the last about half as likely.
/// </summary>
public class KV_RandomPos : Behaviour
{
    /// <summary>The places it may stand.</summary>
    public Transform?[] transRandomPos = [];

    /// <inheritdoc/>
    protected override void Start()
    {
        int n = transRandomPos.Length;
        if (n == 0)
        {
            World.Logger.Line("KV_RandomPos on '" + GameObject.Path + "' has no places to pick from; it stays where it is");
            return;
        }
        int index = Pick(World.Random.Value, n);
        var target = transRandomPos[index];
        if (target == null)
        {
            World.Logger.Line("KV_RandomPos on '" + GameObject.Path + "': place " + index + " is missing; it stays where it is");
            return;
        }
        Transform.Position = target.Position;
    }

    /// <summary>The place for a draw <paramref name="r"/> in [0, 1] among <paramref name="n"/>.</summary>
    internal static int Pick(float r, int n) => Math.Clamp((int)MathF.Round(r * n - 1f, MidpointRounding.AwayFromZero), 0, n - 1);
}
