using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Player;

/// <summary>
/// Makes an object interactive: while the player's interaction ray rests on it the object is
/// highlighted ("_Highlighted" 1 on its renderers), shows the hint text and is clickable; the
/// object's own tap handler only takes taps while <see cref="bClickable"/> is set.
/// </summary>
public class KV_Highlight_Interactive : Behaviour
{
    /// <summary>The renderers to highlight.</summary>
    public List<MeshRenderer> rend = new();

    /// <summary>Selected by the interaction ray: the object accepts taps.</summary>
    public bool bClickable;

    /// <summary>When the object starts, highlight every renderer on it and its descendants.</summary>
    public bool bAutoAsignRenderers = true;

    /// <summary>When off, selection is ignored entirely and the object never becomes clickable.</summary>
    public bool bAllowHighlight = true;

    /// <summary>Show the hint text while clickable.</summary>
    public bool bDisplayGUIMessage = true;

    /// <summary>The hint text.</summary>
    public string strGUIMessage = "Double tap to interact";

    /// <summary>Highlight through the shared materials (every object using them lights up) instead of own copies.</summary>
    public bool bUseSharedMaterial;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (bAutoAsignRenderers) rend = GetComponentsInChildren<MeshRenderer>();
        OnSetSelected(false);
        WantsGui = bClickable;
    }

    /// <summary>Selects (highlighted, clickable) or unselects the object.</summary>
    public void OnSetSelected(bool bSelected)
    {
        if (!bAllowHighlight) return;
        bClickable = bSelected;
        // The hint shows only while clickable: the label pass skips the others.
        WantsGui = bSelected;
        float value = bSelected ? 1f : 0f;
        foreach (var r in rend)
        {
            if (r == null) continue;
            var material = bUseSharedMaterial ? r.SharedMaterial : r.GetMaterialForWrite();
            material?.SetFloat("_Highlighted", value);
        }
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        // Not while paused (the pause runs the clock at 0.0001).
        // With a mouse the hint says so ("Double-click to use"); an outline keeps it readable over
        // a pale wall or the flashlight's bright spot.
        if (bDisplayGUIMessage && bClickable && Time.TimeScale > 0.5f)
            HintText.Draw(new Rect(0, 0, Gui.ScreenWidth, Gui.ScreenHeight), HintText.ForDevice(strGUIMessage, World.Input.TouchMode), 24f, Colour.White, bold: true);
    }
}
