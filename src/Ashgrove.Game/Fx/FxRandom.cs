using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// The random numbers of a light's flicker: each light effect draws from a sequence of its own,
/// seeded by its object's path, so that flames and buzzing tubes, which draw every frame, never
/// shift the level's shared sequence that enemies and scares draw from. The same light flickers
/// the same way on every run.
/// </summary>
internal static class FxRandom
{
    /// <summary>A sequence for <paramref name="owner"/>'s effect.</summary>
    public static SeededRandom For(Behaviour owner)
    {
        // FNV-1a over the path: stable across runs (string.GetHashCode is not).
        uint hash = 2166136261;
        foreach (char ch in owner.GameObject.Path)
        {
            hash ^= ch;
            hash *= 16777619;
        }
        return new SeededRandom((int)hash);
    }
}
