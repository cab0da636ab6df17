using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The hull of a ride boat, pitched towards the water ahead: a point two units in front of the
/// boat, lowered onto the surface found by a small sphere dropped onto it (and raised by the hull's
/// height over the surface), is where the hull looks, turning smoothly. Where the sphere finds
/// nothing within 10 units the look point keeps its last height, so the hull holds its pitch.
/// </summary>
internal struct BoatHull
{
    public const float LookAhead = 2f;
    public const float ProbeRadius = 0.25f;
    public const float ProbeDepth = 10f;

    /// <summary>
    /// How far above the boat's origin the probe starts. A boat's origin sits on the water, so a
    /// sphere dropped from the origin's own height would start inside the surface and find only
    /// what lies beneath it; lifted, it finds the surface itself.
    /// </summary>
    public const float ProbeLift = 1f;

    /// <summary>The point the hull looks at.</summary>
    public Vector3 vLookAt;

    /// <summary>The hull's local rotation before the first frame, kept under the look.</summary>
    public Quaternion mRelative;

    /// <summary>The smoothed world rotation of the hull.</summary>
    public Quaternion mAbsolute;

    /// <summary>Remembers the hull's rest pose and starts the look point level ahead of the boat.</summary>
    public void Begin(Transform boat, Transform? hull)
    {
        mRelative = hull != null ? hull.LocalRotation : Quaternion.Identity;
        mAbsolute = hull != null ? hull.Rotation : boat.Rotation;
        vLookAt = boat.Position + LookAhead * boat.Forward;
    }

    /// <summary>One frame of the pitch (after the frame's updates): <paramref name="rotSpeed"/> is the slerp rate per second.</summary>
    public void Step(World world, Transform boat, Transform? hull, float rotSpeed, float heightOffset)
    {
        if (hull == null) return;
        var ahead = boat.Position + LookAhead * boat.Forward;
        float height = vLookAt.Y;
        if (world.Physics.SphereCast(ahead + Vector3.UnitY * ProbeLift, ProbeRadius, -Vector3.UnitY, out var hit, ProbeDepth + ProbeLift))
            height = hit.Point.Y + heightOffset;
        vLookAt = new Vector3(ahead.X, height, ahead.Z);
        var dir = vLookAt - hull.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        var target = Rotations.LookRotation(dir) * mRelative;
        mAbsolute = Rotations.Slerp(mAbsolute, target, world.Time.DeltaTime * rotSpeed);
        hull.Rotation = mAbsolute;
    }
}
