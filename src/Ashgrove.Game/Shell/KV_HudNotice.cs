using Ashgrove.Game.Player;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>
/// Short confirmations over the game, on the shell ("Canvas"): the name of an item just taken
/// ("Maintenance key"), a screenshot saved. One line in the upper part of the screen, shown for
/// <see cref="fShowTime"/> seconds and faded out; a newer one replaces it.
/// </summary>
public class KV_HudNotice : Behaviour
{
    /// <summary>Seconds a notice stays at full strength (real time).</summary>
    public float fShowTime = 2.5f;

    /// <summary>Seconds it takes to fade.</summary>
    public float fFadeTime = 0.6f;

    /// <summary>Font size at a 1080-pixel-high screen.</summary>
    public float fFontSize = 34f;

    private string strText = "";
    private float fSince = float.NegativeInfinity;
    private UIMain? shell;

    /// <summary>The notice on screen now, or "" (for tests and tools).</summary>
    public string Current => World.Time.UnscaledTime - fSince <= fShowTime + fFadeTime ? strText : "";

    /// <inheritdoc/>
    protected override void Awake() => shell = GetComponent<UIMain>();

    /// <summary>Shows <paramref name="text"/> for a moment (an empty text clears the line).</summary>
    [Message]
    public void OnHudNotice(string text)
    {
        strText = text ?? "";
        fSince = World.Time.UnscaledTime;
    }

    /// <summary>An item went into the player's pocket: its name, shown for a moment and logged.</summary>
    [Message]
    public void OnItemTaken(string displayName)
    {
        if (string.IsNullOrWhiteSpace(displayName)) return;
        World.Logger.Line("Item taken: " + displayName);
        OnHudNotice(displayName);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        var text = Current;
        if (text.Length == 0) return;
        if (shell != null && shell.eMenuState != eMenuStateEnum.Hud) return;
        float age = World.Time.UnscaledTime - fSince;
        float alpha = HintText.FadeAlpha(age, fShowTime, fFadeTime);
        float scale = HintText.ScreenScale;
        float size = fFontSize * scale;
        var rect = new Rect(Gui.ScreenWidth * 0.15f, Gui.ScreenHeight * 0.2f, Gui.ScreenWidth * 0.7f, size * 1.6f);
        HintText.Draw(rect, text, size, new Colour(0.95f, 0.93f, 0.88f, alpha), bold: false);
    }
}
