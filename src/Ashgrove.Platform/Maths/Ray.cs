using System.Numerics;

namespace Ashgrove.Platform.Maths;

/// <summary>A half-line: an origin and a direction (unit length when made by the platform).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
