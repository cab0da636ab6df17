using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The "_Fade" of an apparition's figure (1 fully shown, 0 gone). The figure's renderers (its own
/// object and below) are given one private copy of the designer's material, so that fading one
/// apparition never shows or hides another figure that uses the same material. A figure without
/// renderers is logged once by name; its fades then go nowhere and its sequence runs on.
/// </summary>
internal sealed class FigureFade
{
    private readonly Material? material;

    private FigureFade(Material? material) => this.material = material;

    /// <summary>The material being faded (null when the figure has nothing to show).</summary>
    public Material? Material => material;

    /// <summary>Binds the fade of <paramref name="owner"/>'s figure, copying <paramref name="designerMaterial"/> (or the first renderer's material).</summary>
    public static FigureFade Bind(Behaviour owner, Material? designerMaterial)
    {
        var renderers = owner.GetComponentsInChildren<MeshRenderer>(true);
        if (renderers.Count == 0)
        {
            owner.World.Logger.Line(owner.GetType().Name + " on '" + owner.GameObject.Path + "' has no renderers: the apparition shows nothing");
            return new FigureFade(null);
        }
        var source = designerMaterial ?? renderers[0].Material;
        if (source == null)
        {
            owner.World.Logger.Line(owner.GetType().Name + " on '" + owner.GameObject.Path + "' has no material to fade: the apparition shows nothing");
            return new FigureFade(null);
        }
        var own = new Material(source);
        foreach (var r in renderers) r.SharedMaterial = own;
        return new FigureFade(own);
    }

    /// <summary>Sets the figure's "_Fade".</summary>
    public void Set(float value) => material?.SetFloat("_Fade", value);

    /// <summary>The figure's "_Fade" now (0 when it has none).</summary>
    public float Value => material?.GetFloat("_Fade") ?? 0f;
}
