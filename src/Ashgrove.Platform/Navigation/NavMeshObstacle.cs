using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// A box that blocks agents while it is enabled: the cells where an agent would reach into it are
/// taken from the mesh, and agents whose paths ran through them re-plan. Moving or resizing it
/// re-marks the cells at the next frame. Each change regroups the search graph where cells changed, so it suits
/// barriers that switch or move now and then (gates, route switches), not ones moving every frame.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    private Vector3 center;
    private Vector3 size = Vector3.One;
    private Matrix4x4 appliedPose;
    private bool hasAppliedPose;

    /// <summary>The centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!NavMesh.Finite(value) || value == center) return;
            center = value;
            Changed();
        }
    }

    /// <summary>The size of the box in the object's local space (non-negative).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!NavMesh.Finite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f || value == size) return;
            size = value;
            Changed();
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        hasAppliedPose = false;
        World.Navigation.Register(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => World.Navigation.Unregister(this);

    private protected override void ResetRuntimeState() => hasAppliedPose = false;

    private void Changed()
    {
        if (IsAttached && IsActiveAndEnabled) World.Navigation.ObstacleChanged();
    }

    internal bool PoseChanged()
    {
        var m = Transform.LocalToWorld;
        return !hasAppliedPose || m != appliedPose;
    }

    internal bool TryGetBox(out NavSolid box)
    {
        appliedPose = Transform.LocalToWorld;
        hasAppliedPose = true;
        var world = Matrix4x4.CreateTranslation(center) * appliedPose;
        return NavGeometry.MakeBox(world, size * 0.5f, out box, "obstacle on '" + GameObject.Path + "'");
    }
}
