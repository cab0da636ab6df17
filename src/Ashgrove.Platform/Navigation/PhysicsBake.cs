using System.Numerics;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// Bakes a level's walkable mesh from the solid colliders the physics world holds. Colliders of
/// things that move or open (on the Player, Interaction and Enemy layers: the player, doors and
/// drawers, enemies) and character controllers are left out, so that enemies can path through
/// doorways; a level marks water and other no-go ground with not-walkable volumes of its own, and
/// gives ground of its own kind (a boat's channel) an area with <see cref="NavAreaVolume"/>s.
/// </summary>
public static class PhysicsBake
{
    /// <summary>Layers whose colliders never shape the walkable mesh.</summary>
    public const int IgnoredLayers = (1 << Layers.Player) | (1 << Layers.Interaction) | (1 << Layers.Enemy);

    /// <summary>Collects the level's static solids into a geometry for the bake.</summary>
    public static NavGeometry Collect(World world)
    {
        var g = new NavGeometry();
        var solids = new List<StaticColliderInfo>();
        foreach (var info in world.Physics.StaticColliders)
        {
            var rb = info.Collider.AttachedRigidbody;
            if (rb != null) continue; // kinematic bodies move by code: not part of the ground
            solids.Add(info);
        }
        AddSolids(g, solids);
        // Inactive volumes count too: a level may keep them switched off, they only mark the ground.
        foreach (var v in world.FindAll<NavAreaVolume>(includeInactive: true)) v.AddTo(g);
        return g;
    }

    /// <summary>
    /// The same geometry from object trees outside any world (a scene's objects made as templates,
    /// off the main thread, before the scene is put in place): the colliders that would be solid
    /// and still once the trees are live, in the order they would join the physics world. What the
    /// objects add when they come alive is not here; the loader compares this geometry's hash
    /// with the live one's, so a difference only costs a bake at the hand-over.
    /// </summary>
    public static NavGeometry CollectTemplates(IReadOnlyList<GameObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var g = new NavGeometry();
        var solids = new List<StaticColliderInfo>();
        var volumes = new List<NavAreaVolume>();
        foreach (var r in roots) Walk(r, true, solids, volumes);
        AddSolids(g, solids);
        foreach (var v in volumes) v.AddTo(g);
        return g;
    }

    /// <summary>The boxes of the enabled obstacles in object trees outside any world (see <see cref="CollectTemplates"/>).</summary>
    internal static List<NavSolid> TemplateObstacles(IReadOnlyList<GameObject> roots)
    {
        var boxes = new List<NavSolid>();
        var stack = new Stack<(GameObject Go, bool Active)>();
        foreach (var r in roots) stack.Push((r, true));
        while (stack.Count > 0)
        {
            var (go, active) = stack.Pop();
            active &= go.ActiveSelf;
            if (!active) continue;
            foreach (var c in go.Components)
                if (c is NavMeshObstacle { Enabled: true } o && o.TryGetBox(out var box)) boxes.Add(box);
            foreach (var child in go.Transform.Children) stack.Push((child.GameObject, active));
        }
        return boxes;
    }

    private static void Walk(GameObject go, bool active, List<StaticColliderInfo> solids, List<NavAreaVolume> volumes)
    {
        active &= go.ActiveSelf;
        foreach (var c in go.Components)
        {
            if (c is NavAreaVolume v) volumes.Add(v);
            if (!active || c is not Collider col || !col.Enabled || col.IsTrigger) continue;
            if (go.GetComponentInParent<Rigidbody>() != null) continue;
            var (pose, scale) = col.WorldPose();
            solids.Add(col.Describe(pose, scale));
        }
        foreach (var child in go.Transform.Children) Walk(child.GameObject, active, solids, volumes);
    }

    private static void AddSolids(NavGeometry g, List<StaticColliderInfo> infos)
    {
        foreach (var info in infos)
        {
            if (info.Collider is CharacterController) continue;
            if (((1 << info.Layer) & IgnoredLayers) != 0) continue;
            if (info.GameObject.GetComponentInParent<NavIgnore>() != null) continue;
            switch (info.Kind)
            {
                case StaticShapeKind.Box:
                    g.AddBox(info.World, info.HalfExtents);
                    break;
                case StaticShapeKind.Sphere:
                    g.AddSphere(info.World.Translation, info.Radius);
                    break;
                case StaticShapeKind.Capsule:
                {
                    float half = MathF.Max(0, info.Height * 0.5f - info.Radius);
                    var a = Vector3.Transform(new Vector3(0, -half, 0), info.World);
                    var b = Vector3.Transform(new Vector3(0, half, 0), info.World);
                    g.AddCapsule(a, b, info.Radius);
                    break;
                }
                case StaticShapeKind.Cylinder:
                    g.AddBox(info.World, new Vector3(info.Radius, info.Height * 0.5f, info.Radius));
                    break;
                default:
                    if (info.Vertices != null && info.Indices != null && info.Indices.Length >= 3)
                        g.AddTriangles(info.Vertices, info.Indices, info.World);
                    else
                    {
                        var bb = info.Bounds;
                        g.AddBox((bb.Min + bb.Max) * 0.5f, (bb.Max - bb.Min) * 0.5f);
                    }
                    break;
            }
        }
    }

    /// <summary>Bakes (or takes from the cache by <paramref name="levelHash"/>) the level's mesh and makes it the world's current one.</summary>
    public static NavMesh Bake(World world, string? levelHash = null, NavBakeSettings? settings = null)
        => world.Navigation.Bake(Collect(world), settings, levelHash);
}
