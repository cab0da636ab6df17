using Ashgrove.Game.Shell;
using Ashgrove.Platform;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Player;

/// <summary>
/// On the player: the first time a level is played on the desktop without mouse look, a short line
/// at the bottom of the screen tells how to look. It shows once the player has control, for
/// <see cref="fShowSeconds"/> of play (hidden while a menu, note or the journal is open), and
/// once ever: the stored flag "optLookHintShown" is kept by the saved-game wipe like the other
/// settings. Never with touch controls, and it goes as soon as mouse look is turned on.
/// </summary>
public class KV_LookHint : Behaviour
{
    /// <summary>The line shown.</summary>
    public string strHint = "Hold the left mouse button to look; mouse look can be turned on in the options";

    /// <summary>How long it shows, in seconds of play.</summary>
    public float fShowSeconds = 7f;

    /// <summary>The fade at its end, in seconds.</summary>
    public float fFadeSeconds = 1f;

    /// <summary>True while the hint is on screen.</summary>
    public bool bShowing;

    private bool bDone;
    private float fShownFor;
    private UIMain? shell;
    private KV_Player_Mobile? body;

    /// <inheritdoc/>
    protected override void Awake()
    {
        body = GetComponent<KV_Player_Mobile>();
        // Seen before, or nothing to tell: this player never shows it.
        if (Prefs.GetBool(GameSettings.KeyLookHintShown, false) || World.Input.TouchMode) bDone = true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (bDone) return;
        if (World.Input.TouchMode || GameSettings.MouseLook)
        {
            // Turned on (or never needed): the hint has nothing left to say in this level.
            bShowing = false;
            if (fShownFor > 0f) bDone = true;
            return;
        }
        shell ??= World.Find("Canvas")?.GetComponent<UIMain>();
        bool inControl = shell != null && shell.IsGameRunning && shell.eMenuState == eMenuStateEnum.Hud && body is { bIsPaused: false, bIsDead: false };
        if (!inControl)
        {
            bShowing = false;
            return;
        }
        if (!bShowing && fShownFor == 0f)
        {
            Prefs.SetBool(GameSettings.KeyLookHintShown, true);
            Prefs.Save();
            World.Logger.Line("Look hint shown: " + strHint);
        }
        bShowing = true;
        fShownFor += World.Time.UnscaledDeltaTime;
        if (fShownFor >= fShowSeconds)
        {
            bShowing = false;
            bDone = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        if (!bShowing || strHint.Length == 0) return;
        float alpha = Math.Clamp((fShowSeconds - fShownFor) / Math.Max(0.01f, fFadeSeconds), 0f, 1f);
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        float size = Math.Clamp(h / 32f, 14f, 30f);
        float bandW = Math.Min(w * 0.9f, size * 34f), bandH = size * 2.6f;
        // A dark band behind the words, so that they read over sand, fog or a lit wall alike.
        var band = new Rect((w - bandW) * 0.5f, h * 0.78f, bandW, bandH);
        Gui.Box(band, new Colour(0f, 0f, 0f, 0.6f * alpha));
        Gui.Label(band, strHint, new GuiStyle
        {
            FontSize = size,
            Colour = new Colour(0.92f, 0.92f, 0.88f, alpha),
            Alignment = TextAlign.MiddleCenter,
            Wrap = true,
        });
    }
}
