using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// Bends a spider's legs after every frame so that the toes keep feeling for the ground: a leg whose
/// toe finds ground within a unit below curls one degree about its root's local Z, a leg whose toe
/// hangs free turns back one degree, so the legs settle into a small tremble around the ground line.
/// </summary>
public class KV_Spider_IK : Behaviour
{
    /// <summary>The legs.</summary>
    public cFootPlacement cFoot = new();

    private static readonly Quaternion Curl = Rotations.Euler(0f, 0f, 1f);
    private static readonly Quaternion Uncurl = Rotations.Euler(0f, 0f, -1f);

    /// <inheritdoc/>
    protected override void Start()
    {
        int n = cFoot.transRoot.Length;
        cFoot.qRot = new Quaternion[n];
        for (int i = 0; i < n; i++) cFoot.qRot[i] = cFoot.transRoot[i] != null ? cFoot.transRoot[i].LocalRotation : Quaternion.Identity;
        int legs = Math.Min(cFoot.transFoot.Length, Math.Min(n, cFoot.transToe.Length));
        if (legs < cFoot.transFoot.Length)
            World.Logger.Line("KV_Spider_IK on '" + GameObject.Path + "': " + cFoot.transFoot.Length + " feet but " + n + " leg roots and " + cFoot.transToe.Length + " toes; only " + legs + " legs bend");
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (cFoot.bUseFootPlacement) FootPlacementX();
    }

    /// <summary>Bends each leg one degree towards or away from the ground.</summary>
    public void FootPlacementX()
    {
        int legs = Math.Min(cFoot.transFoot.Length, Math.Min(cFoot.qRot.Length, cFoot.transToe.Length));
        for (int i = 0; i < legs; i++)
        {
            var root = cFoot.transRoot[i];
            var toe = cFoot.transToe[i];
            if (root == null || toe == null) continue;
            var from = toe.Position + Vector3.UnitY;
            bool ground = Physics.Raycast(from, -Vector3.UnitY, out var hit, 1f) && hit.Point != root.Position;
            cFoot.qRot[i] = cFoot.qRot[i] * (ground ? Curl : Uncurl);
            root.LocalRotation = cFoot.qRot[i];
        }
    }
}
