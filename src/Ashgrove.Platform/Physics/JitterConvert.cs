/*
 * Copies vectors and quaternions component by component between the two maths libraries, adds
 * small numeric tests and log text, and picks which log a physics component's line goes to.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Ashgrove.Platform.Physics;

/// <summary>Conversions between our System.Numerics values and the physics library's own types.</summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(in JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Expects a unit quaternion, since X, Y and Z are not looked at. W is the cosine of half the
    /// angle, so turns under about 0.16 degrees pass; the inner Abs accepts W near -1, the same
    /// rotation negated.
    /// </summary>
    public static bool NearlyIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    /// <summary>
    /// Invariant culture keeps the decimal point a dot, so the commas only separate components:
    /// (0.5, 2, 1.23456) gives "(0.5, 2, 1.235)".
    /// </summary>
    public static string Format(Vector3 v) => "(" + v.X.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ", "
        + v.Y.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ", "
        + v.Z.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ")";
}

/// <summary>Log lines of the physics components: to their own world's log when they have one.</summary>
internal static class PhysicsLog
{
    public static void Line(Scene.Component c, string text)
    {
        // Attachment is tested before GameObject is read; a detached component, or one whose
        // object has no world, falls back to the shared log.
        var world = c.IsAttached ? c.GameObject.WorldOrNull : null;
        if (world != null) world.Logger.Line(text);
        else Log.Line(text);
    }
}
