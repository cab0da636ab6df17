using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// A set of cobwebs (its children), different at every visit: all but the last are put away, then
/// <see cref="intWebsShown"/> picks at random (a web may be picked twice) are hung up again, each
/// at a random turn between <see cref="vMinRot"/> and <see cref="vMaxRot"/>.
/// </summary>
public class KV_DymanicWeb : Behaviour
{
    /// <summary>How many webs it holds (its children).</summary>
    public int intWebCount;
    /// <summary>How many picks are hung up.</summary>
    public int intWebsShown;
    private Vector3 vLastPos;
    /// <summary>Least turn of a web, degrees per axis.</summary>
    public Vector3 vMinRot;
    /// <summary>Most turn of a web, degrees per axis.</summary>
    public Vector3 vMaxRot;

    /// <inheritdoc/>
    protected override void Start()
    {
        intWebCount = Transform.ChildCount;
        vLastPos = Transform.Position;
        for (int i = 0; i < intWebCount - 1; i++)
        {
            var child = Transform.GetChild(i);
            child.GameObject.SetActive(false);
            child.LocalRotation = Quaternion.Identity;
        }
        if (intWebsShown <= 0 || intWebsShown >= intWebCount) return;
        var rnd = World.Random;
        for (int n = 0; n < intWebsShown; n++)
        {
            var child = Transform.GetChild(rnd.RangeExclusive(0, intWebCount));
            child.GameObject.SetActive(true);
            child.LocalRotation = Rotations.Euler(rnd.Range(vMinRot.X, vMaxRot.X), rnd.Range(vMinRot.Y, vMaxRot.Y), rnd.Range(vMinRot.Z, vMaxRot.Z));
        }
    }

    /// <summary>Where it stood when the level began.</summary>
    internal Vector3 StartPosition => vLastPos;
}
