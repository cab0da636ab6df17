using System.Globalization;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Shell;

// The menus' buttons, the options screen and the saved-game wipe.
public partial class UIMain
{
    /// <summary>Master volume slider of the options screen.</summary>
    public Slider? sldVolume;
    /// <summary>Its value as a number from 0 to 10.</summary>
    public Text? txtVolume;
    /// <summary>Look sensitivity slider of the options screen.</summary>
    public Slider? sldLookSense;
    /// <summary>Its value.</summary>
    public Text? txtLookSense;
    /// <summary>Field-of-view slider of the options screen.</summary>
    public Slider? sldFOV;
    /// <summary>Its value in degrees.</summary>
    public Text? txtFov;
    /// <summary>Master volume slider of the pause screen.</summary>
    public Slider? sldVolumeOP;
    /// <summary>Its value as a number from 0 to 10.</summary>
    public Text? txtVolumeOP;
    /// <summary>Look sensitivity slider of the pause screen.</summary>
    public Slider? sldLookSenseOP;
    /// <summary>Its value.</summary>
    public Text? txtLookSenseOP;
    /// <summary>Field-of-view slider of the pause screen.</summary>
    public Slider? sldFOVOP;
    /// <summary>Its value in degrees.</summary>
    public Text? txtFovOP;
    /// <summary>Reticle toggle of the options screen.</summary>
    public Toggle? togRecticle;
    /// <summary>Reticle toggle of the pause screen.</summary>
    public Toggle? togRecticleOP;

    /// <summary>Vertical sync toggle of the options screen.</summary>
    public Toggle? togVSync;
    /// <summary>Full screen toggle of the options screen.</summary>
    public Toggle? togFullscreen;
    /// <summary>The window size shown on its button.</summary>
    public Text? txtResolution;
    /// <summary>The window sizes the resolution button steps through (those that fit the display).</summary>
    public List<string> strResolutions = [.. GameSettings.StandardResolutions];
    /// <summary>Brightness slider (0.5 to 2).</summary>
    public Slider? sldBrightness;
    /// <summary>Its value.</summary>
    public Text? txtBrightness;
    /// <summary>The calibration marks beside the brightness slider: near-black greys shown through the brightness curve.</summary>
    public List<Image> imgCalibration = new();
    private float[]? calibrationGreys;
    /// <summary>Inverted vertical look toggle.</summary>
    public Toggle? togInvertLook;
    /// <summary>Head bob toggle.</summary>
    public Toggle? togHeadBob;
    /// <summary>Mouse look toggle.</summary>
    public Toggle? togMouseLook;

    // ---- buttons -------------------------------------------------------------------------------

    /// <summary>The click every menu button makes.</summary>
    public void PlayButtonSound()
    {
        if (aSource != null && sndButtonClick != null) aSource.PlayOneShot(sndButtonClick, 1f);
    }

    /// <summary>Back to the main menu (options, credits and confirm-new-game).</summary>
    [Message]
    public void ButtonMenuMain()
    {
        PlayButtonSound();
        ChangeMenuState(eMenuStateEnum.Main);
    }

    /// <summary>The main menu's new game: asks first when a saved level exists.</summary>
    [Message]
    public void ButtonMenuConfirmNG()
    {
        PlayButtonSound();
        if (Prefs.HasKey("LastLoadedLevel")) ChangeMenuState(eMenuStateEnum.ConfirmNG);
        else StartSequence(GameStart());
    }

    /// <summary>The confirmed new game.</summary>
    [Message]
    public void ButtonMenuNewGame()
    {
        PlayButtonSound();
        DeleteSavedGame();
        StartSequence(GameStart());
    }

    /// <summary>Continue the stored level.</summary>
    [Message]
    public void ButtonMenuContinue()
    {
        PlayButtonSound();
        StartSequence(GameContinue());
    }

    /// <summary>The options screen.</summary>
    [Message]
    public void ButtonMenuOptions()
    {
        PlayButtonSound();
        OnGetOptions();
        ChangeMenuState(eMenuStateEnum.Options);
    }

    /// <summary>The credits screen.</summary>
    [Message]
    public void ButtonMenuCredits()
    {
        PlayButtonSound();
        ChangeMenuState(eMenuStateEnum.Credits);
    }

    /// <summary>Quits the game.</summary>
    [Message]
    public void ButtonMenuExit()
    {
        PlayButtonSound();
        World.Quit();
    }

    /// <summary>Play again from the end screen.</summary>
    [Message]
    public void ButtonMenuPlayAgain()
    {
        PlayButtonSound();
        StartSequence(OnReplayGame());
    }

    /// <summary>The start screen's button: into the first level.</summary>
    [Message]
    public void ButtonResumeStartScreen()
    {
        PlayButtonSound();
        StartSequence(ResumeStartScreen());
    }

    /// <summary>Exit from the death or pause screen to the main menu.</summary>
    [Message]
    public void ButtonGameOverExit()
    {
        PlayButtonSound();
        StartSequence(ReturnToMenu());
    }

    /// <summary>Writes to the developer.</summary>
    [Message]
    public void ButtonMenuEmail()
    {
        PlayButtonSound();
        World.Links.Open(strEmail);
    }

    /// <summary>The game's web page.</summary>
    [Message]
    public void ButtonMenuWeblink()
    {
        PlayButtonSound();
        World.Links.Open(strCompanyWeb);
    }

    /// <summary>The developer's store page.</summary>
    [Message]
    public void ButtonMenuGooglePlay()
    {
        PlayButtonSound();
        World.Links.Open(strGooglePlay);
    }

    /// <summary>The first social page.</summary>
    [Message]
    public void ButtonMenuTwitter()
    {
        PlayButtonSound();
        World.Links.Open(strTwitter);
    }

    /// <summary>The second social page.</summary>
    [Message]
    public void ButtonMenuFaceBook()
    {
        PlayButtonSound();
        World.Links.Open(strFacebook);
    }

    /// <summary>The HUD's pause button (and the pause screen's resume): only while a level runs and the pause is allowed.</summary>
    [Message]
    public void OnBtnPause()
    {
        if ((eMenuState == eMenuStateEnum.Hud || eMenuState == eMenuStateEnum.Pause) && bGameRunning && !bPauseDisabled)
            OnTogglePaused();
    }

    /// <summary>The HUD's journal button: only while a level runs.</summary>
    [Message]
    public void OnBtnJournal()
    {
        if ((eMenuState == eMenuStateEnum.Hud || eMenuState == eMenuStateEnum.Journal) && bGameRunning)
            OnToggleJournal();
    }

    // ---- options -------------------------------------------------------------------------------

    /// <summary>The master volume: stored, shown as 0..10 on both screens, and heard.</summary>
    [Message]
    public void OnVolumeChange(float value)
    {
        fAudioMax = value;
        Prefs.SetFloat("fAudioMax", value);
        string shown = ((int)MathF.Round(value * 10f, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture);
        SetText(txtVolume, shown);
        SetText(txtVolumeOP, shown);
        // The pause keeps every sound silent; the new volume is heard once the game resumes.
        if (!(bGamePaused && eMenuState == eMenuStateEnum.Pause)) World.Audio.ListenerVolume = value;
    }

    /// <summary>The look sensitivity: stored and shown on both screens.</summary>
    [Message]
    public void OnLookSenseChange(float value)
    {
        Prefs.SetFloat("fSensitivity", value);
        string shown = Decimal(value);
        SetText(txtLookSense, shown);
        SetText(txtLookSenseOP, shown);
    }

    /// <summary>The field of view: stored and shown on both screens; the camera takes it when the player next reads its options.</summary>
    [Message]
    public void OnFOVChange(float value)
    {
        Prefs.SetFloat("PlayerFOV", value);
        string shown = Decimal(value);
        SetText(txtFov, shown);
        SetText(txtFovOP, shown);
    }

    /// <summary>Vertical sync on or off: stored and applied now.</summary>
    [Message]
    public void OnVSync(bool bValue)
    {
        Prefs.SetInt("VSYNC", bValue ? 1 : 0);
        Time.VSyncCount = bValue ? 1 : 0;
    }

    /// <summary>The reticle shown or hidden: stored, and both toggles set to it.</summary>
    [Message]
    public void OnRecticle(bool bValue)
    {
        Prefs.SetInt("RECTICLE", bValue ? 1 : 0);
        if (togRecticle != null) togRecticle.IsOn = bValue;
        if (togRecticleOP != null) togRecticleOP.IsOn = bValue;
    }

    /// <summary>Reads the stored options into both sets of controls (and the desktop settings into theirs).</summary>
    public void OnGetOptions()
    {
        float fov = Prefs.GetFloat("PlayerFOV", 60f);
        if (sldFOV != null) sldFOV.Value = fov;
        if (sldFOVOP != null) sldFOVOP.Value = fov;
        SetText(txtFov, Decimal(fov));
        SetText(txtFovOP, Decimal(fov));

        fAudioMax = Prefs.GetFloat("fAudioMax", 1f);
        if (sldVolume != null) sldVolume.Value = fAudioMax;
        if (sldVolumeOP != null) sldVolumeOP.Value = fAudioMax;

        float sense = Prefs.GetFloat("fSensitivity", 10f);
        if (sldLookSense != null) sldLookSense.Value = sense;
        if (sldLookSenseOP != null) sldLookSenseOP.Value = sense;

        bool reticle = Prefs.GetInt("RECTICLE", 1) != 0;
        if (togRecticle != null) togRecticle.IsOn = reticle;
        if (togRecticleOP != null) togRecticleOP.IsOn = reticle;

        ReadDesktopSettings();
    }

    // The desktop settings are shown without running their handlers: opening the options must not
    // resize the window the command line asked for.
    private void ReadDesktopSettings()
    {
        if (togVSync != null) togVSync.SetIsOnWithoutNotify(World.Time.VSyncCount > 0);
        if (togFullscreen != null) togFullscreen.SetIsOnWithoutNotify(GameSettings.Fullscreen);
        SetText(txtResolution, CurrentResolution());
        float brightness = GameSettings.Brightness;
        if (sldBrightness != null) sldBrightness.SetValueWithoutNotify(brightness);
        SetText(txtBrightness, Decimal(MathF.Round(brightness, 2)));
        ShowCalibration(brightness);
        if (togInvertLook != null) togInvertLook.SetIsOnWithoutNotify(GameSettings.InvertLook);
        if (togHeadBob != null) togHeadBob.SetIsOnWithoutNotify(GameSettings.HeadBob);
        if (togMouseLook != null) togMouseLook.SetIsOnWithoutNotify(GameSettings.MouseLook);
        ShowShadows();
    }

    private string CurrentResolution()
    {
        var stored = GameSettings.Resolution;
        if (Platform.Rendering.DisplayRequest.TryParseSize(stored, out _, out _)) return stored;
        var input = World.Input;
        return input.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x" + input.ScreenHeight.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Full screen or a window: stored and asked of the window.</summary>
    [Message]
    public void OnFullscreenChange(bool bValue)
    {
        Prefs.SetInt(GameSettings.KeyWindowMode, bValue ? 1 : 0);
        GameSettings.RequestDisplay(World, bValue, GameSettings.Resolution);
    }

    /// <summary>The next window size of <see cref="strResolutions"/>: stored, shown and asked of the window.</summary>
    [Message]
    public void OnResolutionNext()
    {
        PlayButtonSound();
        var sizes = GameSettings.SizesThatFit(World, strResolutions);
        if (sizes.Count == 0) return;
        int i = sizes.IndexOf(CurrentResolution());
        string next = sizes[(i + 1) % sizes.Count];
        Prefs.SetString(GameSettings.KeyResolution, next);
        SetText(txtResolution, next);
        GameSettings.RequestDisplay(World, GameSettings.Fullscreen, next);
    }

    /// <summary>The brightness: stored, shown and applied to the picture.</summary>
    [Message]
    public void OnBrightnessChange(float value)
    {
        float v = Math.Clamp(value, GameSettings.BrightnessMin, GameSettings.BrightnessMax);
        Prefs.SetFloat(GameSettings.KeyBrightness, v);
        World.Rendering.Settings.Brightness = v;
        SetText(txtBrightness, Decimal(MathF.Round(v, 2)));
        ShowCalibration(v);
    }

    // The interface is drawn after the brightness curve, so the marks take it here: c^(1/brightness).
    private void ShowCalibration(float brightness)
    {
        calibrationGreys ??= imgCalibration.Select(i => i == null ? 0f : i.Colour.R).ToArray();
        for (int i = 0; i < imgCalibration.Count && i < calibrationGreys.Length; i++)
        {
            if (imgCalibration[i] == null) continue;
            float g = MathF.Pow(calibrationGreys[i], 1f / brightness);
            imgCalibration[i].Colour = new Platform.Rendering.Colour(g, g, g, 1f);
        }
    }

    /// <summary>Inverted vertical look: stored and applied to the look input.</summary>
    [Message]
    public void OnInvertLookChange(bool bValue)
    {
        Prefs.SetBool(GameSettings.KeyInvertLook, bValue);
        World.Input.InvertLook = bValue;
    }

    /// <summary>Head bob: stored; the player reads it with its options.</summary>
    [Message]
    public void OnHeadBobChange(bool bValue) => Prefs.SetBool(GameSettings.KeyHeadBob, bValue);

    /// <summary>Mouse look: stored; the player reads it with its options.</summary>
    [Message]
    public void OnMouseLookChange(bool bValue) => Prefs.SetBool(GameSettings.KeyMouseLook, bValue);

    /// <summary>
    /// Wipes the saved game: every key goes, then the five options come back. The desktop settings
    /// and the key bindings come back too: they are the player's set-up, not the game's progress.
    /// </summary>
    public void DeleteSavedGame()
    {
        float fov = Prefs.GetFloat("PlayerFOV", 60f);
        float sense = Prefs.GetFloat("fSensitivity", 10f);
        int reticle = Prefs.GetInt("RECTICLE", 1);
        int vsync = Prefs.GetInt("VSYNC", 0);
        float volume = Prefs.GetFloat("fAudioMax", 1f);
        var kept = KeepSetUp();

        Prefs.DeleteAll();
        Prefs.Save();

        Prefs.SetFloat("PlayerFOV", fov);
        Prefs.SetFloat("fSensitivity", sense);
        Prefs.SetInt("RECTICLE", reticle);
        Prefs.SetInt("VSYNC", vsync);
        Prefs.SetFloat("fAudioMax", volume);
        foreach (var restore in kept) restore();

        Prefs.DeleteKey("LastLoadedLevel");
        Prefs.Save();
    }

    private List<Action> KeepSetUp()
    {
        var kept = new List<Action>();
        var store = World.Store;
        foreach (var key in store.Keys.ToArray())
        {
            bool binding = key.StartsWith(InputBindings.StorePrefix, StringComparison.Ordinal);
            if (!binding && !GameSettings.SettingKeys.Contains(key)) continue;
            // Each setting is written back with the kind it was stored with: two different
            // defaults agree only when the key holds a value of that kind.
            string text = store.GetString(key, "a");
            if (text == store.GetString(key, "b")) { kept.Add(() => Prefs.SetString(key, text)); continue; }
            int whole = store.GetInt(key, 0);
            if (whole == store.GetInt(key, 1)) { kept.Add(() => Prefs.SetInt(key, whole)); continue; }
            float number = store.GetFloat(key, 0f);
            if (number == store.GetFloat(key, 1f)) kept.Add(() => Prefs.SetFloat(key, number));
        }
        return kept;
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    /// <summary>A number as the options show it: the player's culture, up to 7 significant digits, no trailing zeros.</summary>
    private static string Decimal(float value) => value.ToString("G7", CultureInfo.CurrentCulture);
}
