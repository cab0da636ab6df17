using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// A glowing surface that glows only while this behaviour is on: the colour of its material's
/// "_EmissiveColor" is fed to the renderer's emission when enabled, and black when disabled.
/// </summary>
public class Emissive : Behaviour
{
    /// <summary>The renderer that glows.</summary>
    public MeshRenderer? rend;

    private Colour colEmissive = Colour.Black;

    /// <inheritdoc/>
    protected override void Awake()
    {
        var mat = rend?.Material;
        if (mat != null) colEmissive = mat.GetColour("_EmissiveColor");
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Feed(colEmissive);

    /// <inheritdoc/>
    protected override void OnDisable() => Feed(Colour.Black);

    private void Feed(Colour c)
    {
        var mat = rend?.GetMaterialForWrite();
        if (mat != null) mat.SetColour("_EmissionColor", c);
    }

    /// <summary>The colour fed while enabled.</summary>
    public Colour EmissiveColour => colEmissive;
}
