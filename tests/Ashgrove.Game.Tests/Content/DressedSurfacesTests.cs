/*
 * Loads shipped levels and inspects the mesh renderers of the world that results. One test
 * measures the static renderers and lists those that are large but have no main texture; the other
 * looks below a named parent for materials by the start of their names. The list is filled before
 * anything is asserted, so a failing run names all the bare surfaces of a level at once.
 */
using System.Numerics;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Content;

/// <summary>
/// The shipped levels' walls, floors and ceilings: every large static surface carries a generated
/// texture (plaster, planks, tiles, wallpaper, rust...), never a flat colour a player sees as
/// untextured grey, and the clutter prefabs stand where people lived.
/// </summary>
public class DressedSurfacesTests
{
    public static TheoryData<string> Levels => new() { "agr_beach", "agr_nurses_quarters", "agr_nurses_quarters_dr", "agr_spirit_world" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryWallFloorAndCeiling_HasATexturedMaterial(string level)
    {
        using var host = ShippedScene.Load(level);
        var flat = new List<string>();
        foreach (var r in host.World.FindAll<MeshRenderer>())
        {
            if (!r.IsStatic || r.Mesh == null || r.SharedMaterial is not { } m) continue;
            // A see-through surface such as glass may go without a texture.
            if (m.Shader.StartsWith("Transparent", StringComparison.Ordinal)) continue;
            // Bounds are in the mesh's own space, so they are multiplied by the renderer's size
            // and the object's world scale. A mirrored object has a negative scale, which Abs
            // turns back into a length; without it the surface would measure below 1.5 and slip
            // through.
            var (lo, hi) = r.Mesh.Bounds;
            var size = (hi - lo) * Abs(r.Size * r.GameObject.Transform.LossyScale);
            // Counts the sides of 1.5 or more. A wall of 4 x 3 x 0.2 counts two and is checked; a
            // beam of 3 x 0.2 x 0.2 counts one and is let off.
            int large = (size.X >= 1.5f ? 1 : 0) + (size.Y >= 1.5f ? 1 : 0) + (size.Z >= 1.5f ? 1 : 0);
            if (large >= 2 && m.MainTexture == null) flat.Add(r.GameObject.Path + " (" + m.Name + ")");
        }
        Assert.True(flat.Count == 0, level + ": surfaces without a texture: " + string.Join(", ", flat));
    }

    [Theory]
    [InlineData("agr_beach", "Cottage/Clutter")]
    [InlineData("agr_nurses_quarters", "Dressing")]
    [InlineData("agr_nurses_quarters_dr", "Dressing")]
    public void TheRoomsWherePeopleLived_HoldBooksBottlesPicturesAndRugs(string level, string parent)
    {
        using var host = ShippedScene.Load(level);
        var root = host.World.FindByPath(parent);
        Assert.NotNull(root);
        // A renderer without a material gives an empty name, which matches none of the prefixes
        // below.
        var materials = root!.GetComponentsInChildren<MeshRenderer>().Select(r => r.SharedMaterial?.Name ?? "").ToHashSet();
        Assert.Contains(materials, n => n.StartsWith("books_", StringComparison.Ordinal));
        Assert.Contains(materials, n => n.StartsWith("bottle_", StringComparison.Ordinal));
        Assert.Contains(materials, n => n.StartsWith("picture_", StringComparison.Ordinal));
        Assert.Contains(materials, n => n.StartsWith("rug_", StringComparison.Ordinal));
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
