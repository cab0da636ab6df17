using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Sequences;

/// <summary>A second clue display: shows the symbol of the first ring's stored code ("ring_o") on its material.</summary>
public class KV_HypnoTube_Portal : Behaviour
{
    /// <summary>The material that shows the clue as "_SymbolTex".</summary>
    public Material? mat;

    /// <summary>Pictures for the values 0 to 9.</summary>
    public Texture[] tSymbols = [];

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Show());

    private System.Collections.IEnumerator Show()
    {
        // On the first visit the lock draws the codes before its own first frame: read them a frame later.
        yield return null;
        int code = Prefs.GetInt("ring_o", 0);
        if (mat == null) yield break;
        if (code >= 0 && code < tSymbols.Length) mat.SetTexture("_SymbolTex", tSymbols[code]);
        else World.Logger.Line("KV_HypnoTube_Portal on '" + GameObject.Path + "' has no picture for value " + code);
    }
}
