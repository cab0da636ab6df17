using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>The ways a trigger volume tells who came in: the player by tag or by layer, the fun-ride boat, a designer's tag.</summary>
internal static class Who
{
    /// <summary>The collider's object is tagged "Player".</summary>
    public static bool IsPlayerByTag(Collider? other) => other != null && other.GameObject.CompareTag("Player");

    /// <summary>The collider's object is on the layer named "Player" (looked up by name each time).</summary>
    public static bool IsPlayerByLayer(Collider? other) => other != null && other.GameObject.Layer == Layers.NameToLayer("Player");

    /// <summary>The collider's object is tagged "FunRideBoat".</summary>
    public static bool IsBoat(Collider? other) => other != null && other.GameObject.CompareTag("FunRideBoat");

    /// <summary>The collider's object carries exactly <paramref name="tag"/>.</summary>
    public static bool HasTag(Collider? other, string? tag) => other != null && tag != null && other.GameObject.CompareTag(tag);
}
