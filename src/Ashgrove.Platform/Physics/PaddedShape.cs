using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashgrove.Platform.Physics;

/// <summary>
/// A primitive placed off its body's centre or turned on it (a collider's centre and direction): the
/// collision library's placed shape, whose box can be widened on all sides while it is filed in the
/// collision tree. Widened only for that moment: the box the shape reports stays the tight one, so
/// what reads it (a collider's bounds, the trigger test's box) sees no difference.
/// </summary>
internal sealed class PaddedShape : TransformedShape
{
    public PaddedShape(RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : base(shape, translation, transform)
    {
    }

    /// <summary>How far the box reaches beyond the shape on every side (0 but while the shape is filed).</summary>
    internal float Padding;

    /// <inheritdoc/>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (Padding > 0f)
        {
            var pad = new JVector(Padding);
            box = new JBoundingBox(box.Min - pad, box.Max + pad);
        }
    }
}
