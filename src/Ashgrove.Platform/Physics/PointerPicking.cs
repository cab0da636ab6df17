using System.Numerics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Physics;

/// <summary>
/// Finds which scene object a pointer-down on the world goes to: the object of the first collider
/// the pointer's ray hits, if a behaviour there handles pointer-down, else its nearest ancestor that
/// does (a lock wheel's parts, a wardrobe door under its hinge).
/// </summary>
public static class PointerPicking
{
    /// <summary>
    /// Casts the pointer's ray and returns the object that takes the pointer-down, or null when the
    /// ray hits nothing or nothing up the hit collider's hierarchy handles it. Trigger volumes that
    /// handle nothing are passed through; a solid collider stops the ray. <paramref name="hit"/> is
    /// the hit that decided (the taking collider or the one that stopped the ray).
    /// </summary>
    public static GameObject? Pick(World world, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        ArgumentNullException.ThrowIfNull(world);
        hit = default;
        var hits = pickHits ??= new List<RaycastHit>();
        world.Physics.RaycastAll(origin, direction, hits, maxDistance, layerMask);
        // The nearest collider that belongs to a handler takes the tap; a solid collider without one
        // (a wall) stops it; a trigger volume without one is passed through.
        foreach (var h in hits)
        {
            for (var t = h.Collider.Transform; t != null; t = t.Parent)
            {
                if (!HandlesPointerDown(t.GameObject)) continue;
                hit = h;
                return t.GameObject;
            }
            if (!h.Collider.IsTrigger)
            {
                hit = h;
                return null;
            }
        }
        return null;
    }

    [ThreadStatic] private static List<RaycastHit>? pickHits;

    /// <summary>True when an enabled behaviour on the (active) object handles pointer-down.</summary>
    public static bool HandlesPointerDown(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.IsDestroyed || !go.ActiveInHierarchy) return false;
        foreach (var c in go.ComponentList)
            if (c is Behaviour { IsDestroyed: false, Enabled: true } b && b.Traits.HasPointerDown) return true;
        return false;
    }

    /// <summary>Calls the pointer-down moment of the enabled behaviours on <paramref name="target"/> that handle it; returns how many ran.</summary>
    public static int SendPointerDown(GameObject? target, PointerEventData e)
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return 0;
        var receivers = new List<Behaviour>();
        foreach (var c in target.ComponentList)
            if (c is Behaviour { IsDestroyed: false, Enabled: true } b && b.Traits.HasPointerDown) receivers.Add(b);
        int n = 0;
        foreach (var b in receivers)
        {
            if (b.IsDestroyed || !b.Enabled || !target.ActiveInHierarchy) continue;
            try { b.CallPointerDown(e); }
            catch (Exception ex) { target.World.Report(b, "OnPointerDown", ex); }
            n++;
        }
        return n;
    }
}
