using System.Collections;
using System.Globalization;
using Ashgrove.Platform;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>The shell's screens, in the order the panels were made.</summary>
public enum eMenuStateEnum
{
    /// <summary>The company logo at start-up.</summary>
    Company,
    /// <summary>The title splash at start-up.</summary>
    Splash,
    /// <summary>The main menu.</summary>
    Main,
    /// <summary>The options screen of the main menu.</summary>
    Options,
    /// <summary>The credits of the main menu.</summary>
    Credits,
    /// <summary>A level is being played.</summary>
    Hud,
    /// <summary>The death screen.</summary>
    Death,
    /// <summary>The pause screen (with the second set of option controls).</summary>
    Pause,
    /// <summary>A note is being read.</summary>
    NoteView,
    /// <summary>The poster's found pieces are shown.</summary>
    PosterView,
    /// <summary>"Start a new game and lose the saved one?"</summary>
    ConfirmNG,
    /// <summary>The loading screen between levels.</summary>
    LevelChange,
    /// <summary>The story screen before the first level.</summary>
    StartScreen,
    /// <summary>The ending and its credits.</summary>
    EndGame,
    /// <summary>The journal.</summary>
    Journal,
}

/// <summary>
/// The game shell, on the object named "Canvas" in the boot scene: every full-screen panel, the
/// screen and sound fades between scenes, every scene load, pause, death and the ending, and the
/// hand-over of the one audio listener between the shell and the player's camera. It is made once
/// and survives every scene load; levels reach it by the name "Canvas" and named messages.
/// </summary>
public partial class UIMain : Behaviour
{
    /// <summary>The menu backdrop scene, loaded between any two levels and behind every menu.</summary>
    public const string MenuSceneName = "agr_menu";

    /// <summary>The first level, and where continue goes when nothing is stored.</summary>
    public const string FirstLevelName = "agr_beach";

    /// <summary>The time scale while a view that stops the game is open (not 0, so that fades started before creep on).</summary>
    public const float PausedTimeScale = 0.0001f;

    // ---- screens ----------------------------------------------------------------------------

    /// <summary>The current screen.</summary>
    public eMenuStateEnum eMenuState;

    /// <summary>Confirm-new-game panel.</summary>
    public GameObject? goMenuConfirmNG;
    /// <summary>Poster view panel.</summary>
    public GameObject? goMenuPoster;
    /// <summary>Company logo panel.</summary>
    public GameObject? goMenuCompany;
    /// <summary>Title splash panel.</summary>
    public GameObject? goMenuSplash;
    /// <summary>Main menu panel.</summary>
    public GameObject? goMenuMain;
    /// <summary>Options panel.</summary>
    public GameObject? goMenuOptions;
    /// <summary>Credits panel.</summary>
    public GameObject? goMenuCredits;
    /// <summary>In-game HUD panel (pause and journal buttons).</summary>
    public GameObject? goMenuHud;
    /// <summary>Note view panel.</summary>
    public GameObject? goMenuNotes;
    /// <summary>Death screen panel.</summary>
    public GameObject? goMenuDeath;
    /// <summary>Pause screen panel.</summary>
    public GameObject? goMenuPause;
    /// <summary>Start (story) screen panel.</summary>
    public GameObject? goMenuStartScreen;
    /// <summary>Level-change (loading) panel.</summary>
    public GameObject? goMenuLevelChange;
    /// <summary>End screen panel.</summary>
    public GameObject? goMenuEndGame;
    /// <summary>Journal panel.</summary>
    public GameObject? goMenuJournal;

    /// <summary>The touch-control panel (the player's sticks); shown with the HUD.</summary>
    public GameObject? goMobileControls;
    /// <summary>The panel holding the fader image.</summary>
    public GameObject? goMenuFader;
    /// <summary>Full-screen black image the screen fades drive.</summary>
    public Image? imgFader;
    /// <summary>The loading bar: its fill shows the scene load's progress.</summary>
    public Image? imgLoader;
    /// <summary>Caption of the level-change screen.</summary>
    public Text? txtLevelChange;
    /// <summary>A short message on the main menu (a level that could not be loaded).</summary>
    public Text? txtMenuMessage;

    // ---- sound -------------------------------------------------------------------------------

    /// <summary>Music: the logo and menu theme, faded between scenes.</summary>
    public AudioSource? aMusicSource;
    /// <summary>Second source: button clicks, the menu loop, the ending music.</summary>
    public AudioSource? aSource;
    /// <summary>Button click.</summary>
    public AudioClip? sndButtonClick;
    /// <summary>Music of the logo and the main menu.</summary>
    public AudioClip? sndLogo;
    /// <summary>The menu loop after a game.</summary>
    public AudioClip? sndMenu;
    /// <summary>Music of the ending.</summary>
    public AudioClip? sndEndingAudio;
    /// <summary>A short sting over the company logo (none: the logo is silent but for the music).</summary>
    public AudioClip? sndLogoSting;
    /// <summary>The end screen's credits roll, played once by the ending.</summary>
    public KeyframeAnimation? animScroller;

    /// <summary>The object carrying the program's only audio listener (found by the name "goAudioListener" when missing).</summary>
    public GameObject? goAudioListener;
    /// <summary>The main menu's continue button, shown only when a saved level exists.</summary>
    public GameObject? btnContinue;

    /// <summary>The link addresses of the menus (content/data), read when the shell starts.</summary>
    public Ashgrove_Links? agrLinks;

    /// <summary>The scenes a player may be put into (content/data): only these are entered, only its levels stored.</summary>
    public Ashgrove_Levels? agrLevels;

    private Transform? transPlayerCam;
    private string strCompanyWeb = "";
    private string strGooglePlay = "";
    private string strTwitter = "";
    private string strFacebook = "";
    private string strEmail = "";
    private GameObject? goPlayer;
    private bool bGameRunning;
    private bool bDuplicate;
    private bool bLastLoadFailed;
    private string? strLevelMadeAhead;
    private string strLastLoadError = "";
    private SequenceHandle messageTimer;
    private SequenceHandle listenerFade;
    private SequenceHandle musicFade;
    private bool bSkipRequested;
    private bool bHadFocus = true;

    /// <summary>The master volume (0..1) every fade returns to.</summary>
    public float fAudioMax = 1f;

    /// <summary>The pause button is ignored while set (the final sequence sets it).</summary>
    public bool bPauseDisabled;

    /// <summary>
    /// A view that stops the game (pause, journal, note, poster) is open. Shared by every shell of
    /// the world running on this thread.
    /// </summary>
    public static bool bGamePaused
    {
        get => ShellState.Current.bGamePaused;
        set => ShellState.Current.bGamePaused = value;
    }

    /// <summary>True while a level runs and takes the pause and journal buttons (for tests and tools).</summary>
    public bool IsGameRunning => bGameRunning;

    /// <summary>The player the shell found or was given, or null.</summary>
    public GameObject? Player => goPlayer;

    // ---- lifecycle -----------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Awake()
    {
        var state = ShellState.Of(World);
        if (state.bIsCreated)
        {
            // Only one shell per run: a boot scene loaded again brings a second one, which leaves.
            bDuplicate = true;
            Destroy(Transform.Root.GameObject);
            return;
        }
        state.bIsCreated = true;
        Transform.Root.GameObject.KeepAlive = true;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (bDuplicate) return;
        ReadLinks();
        // The stored master volume is the listener's volume from the first sound on, not only
        // once the options screen has been opened.
        fAudioMax = Math.Clamp(Prefs.GetFloat("fAudioMax", 1f), 0f, 1f);
        World.Audio.ListenerVolume = fAudioMax;
        StartSequence(StartUp());
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The desktop's keys for the HUD's two buttons: pause (Escape, the pad's start) and the
        // journal (J, the pad's select). Escape also closes a note, poster or journal, and leads
        // back from the options, the credits and the new-game question.
        var input = World.Input;
        // A press on the logo or the splash (even while it fades in) cuts its wait short.
        if ((eMenuState == eMenuStateEnum.Company || eMenuState == eMenuStateEnum.Splash) && input.AnyPressed) bSkipRequested = true;
        // The player switched to another window: the game waits behind the pause screen, as if
        // the pause button had been pressed, until the player resumes it.
        bool focused = input.WindowFocused;
        if (bHadFocus && !focused && eMenuState == eMenuStateEnum.Hud && !bGamePaused && bGameRunning && !bPauseDisabled)
        {
            Log.Line("The window lost the focus: paused");
            OnBtnPause();
        }
        bHadFocus = focused;
        if (UpdateControlsScreen(input)) return;
        if (input.GetButtonDown("Pause"))
        {
            switch (eMenuState)
            {
                case eMenuStateEnum.Hud or eMenuStateEnum.Pause: OnBtnPause(); break;
                case eMenuStateEnum.Journal: OnBtnJournal(); break;
                case eMenuStateEnum.NoteView: OnToggleNote(); break;
                case eMenuStateEnum.PosterView: OnTogglePoster(); break;
                case eMenuStateEnum.Options or eMenuStateEnum.Credits or eMenuStateEnum.ConfirmNG: ButtonMenuMain(); break;
            }
        }
        else if (input.GetButtonDown("Journal"))
        {
            OnBtnJournal();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (bDuplicate || !IsAttached) return;
        var state = ShellState.Of(World);
        state.bIsCreated = false;
    }

    private void ReadLinks()
    {
        if (agrLinks == null) return;
        strCompanyWeb = agrLinks.strCompanyWeb;
        strGooglePlay = agrLinks.strGooglePlay;
        strTwitter = agrLinks.strTwitter;
        strFacebook = agrLinks.strFacebook;
        strEmail = agrLinks.strEmail;
    }

    // ---- the screen state machine ------------------------------------------------------------

    private IEnumerable<GameObject?> Panels =>
    [
        goMenuConfirmNG, goMenuPoster, goMenuCompany, goMenuSplash, goMenuMain, goMenuOptions, goMenuCredits,
        goMenuHud, goMenuNotes, goMenuDeath, goMenuPause, goMenuStartScreen, goMenuLevelChange, goMenuEndGame, goMenuJournal,
    ];

    /// <summary>Deactivates the fifteen screen panels (not the touch controls, not the fader).</summary>
    public void DisableMenus()
    {
        foreach (var p in Panels)
            if (p != null) p.SetActive(false);
    }

    /// <summary>Every change of screen goes through here.</summary>
    public void ChangeMenuState(eMenuStateEnum eNextState)
    {
        bGameRunning = false;
        DisableMenus();
        switch (eNextState)
        {
            case eMenuStateEnum.Company: Show(goMenuCompany); break;
            case eMenuStateEnum.Splash: Show(goMenuSplash); break;
            case eMenuStateEnum.Credits: Show(goMenuCredits); break;
            case eMenuStateEnum.Death: Show(goMenuDeath); break;
            case eMenuStateEnum.NoteView: Show(goMenuNotes); break;
            case eMenuStateEnum.PosterView: Show(goMenuPoster); break;
            case eMenuStateEnum.ConfirmNG: Show(goMenuConfirmNG); break;
            case eMenuStateEnum.StartScreen: Show(goMenuStartScreen); break;
            case eMenuStateEnum.Journal: Show(goMenuJournal); break;
            case eMenuStateEnum.Main:
                if (aMusicSource != null && !aMusicSource.IsPlaying)
                {
                    aMusicSource.Clip = sndLogo;
                    aMusicSource.Loop = true;
                    aMusicSource.Play();
                }
                bool bShowContinue = Prefs.HasKey("LastLoadedLevel");
                if (btnContinue != null) btnContinue.SetActive(bShowContinue);
                Log.Line("bShowContinue" + (bShowContinue ? "True" : "False"));
                MakeLevelAhead(bShowContinue ? Prefs.GetString("LastLoadedLevel", FirstLevelName) : FirstLevelName);
                Show(goMenuMain);
                break;
            case eMenuStateEnum.Options:
                OnGetOptions();
                Show(goMenuOptions);
                break;
            case eMenuStateEnum.Pause:
                OnGetOptions();
                Show(goMenuPause);
                break;
            case eMenuStateEnum.Hud:
                Show(goMenuHud);
                Show(goMobileControls);
                break;
            case eMenuStateEnum.LevelChange:
                if (imgLoader != null) imgLoader.FillAmount = 0f;
                Show(goMenuLevelChange);
                break;
            case eMenuStateEnum.EndGame:
                Show(goMenuEndGame);
                bPauseDisabled = false;
                break;
        }
        if (eNextState is eMenuStateEnum.Company or eMenuStateEnum.Splash) bSkipRequested = false;
        // A level exit may have captured the pointer; every screen but the HUD needs it free.
        if (eNextState != eMenuStateEnum.Hud) World.Input.PointerLocked = false;
        eMenuState = eNextState;
    }

    private static void Show(GameObject? panel)
    {
        if (panel != null) panel.SetActive(true);
    }

    // ---- fades -------------------------------------------------------------------------------

    /// <summary>Covers the screen with black over about <paramref name="d"/> seconds (at least about one).</summary>
    public IEnumerator FadeInScreen(float d) => FadeScreen(Colour.Black.WithAlpha(0f), Colour.Black, d, false);

    /// <summary>Uncovers the screen over about <paramref name="d"/> seconds (at least about one), then hides the fader.</summary>
    public IEnumerator FadeOutScreen(float d) => FadeScreen(Colour.Black, Colour.Black.WithAlpha(0f), d, true);

    private IEnumerator FadeScreen(Colour from, Colour to, float d, bool hideAtEnd)
    {
        // Each step waits step × frame time: for d below one second the steps get coarser, so the
        // fade still takes about a second.
        float step = 1f / d;
        float v = 0f;
        if (imgFader != null) imgFader.Colour = from;
        Show(goMenuFader);
        while (v <= 1f)
        {
            v += step * Time.DeltaTime;
            if (imgFader != null) imgFader.Colour = Colour.Lerp(from, to, Math.Clamp(v, 0f, 1f));
            yield return Wait.Seconds(step * Time.DeltaTime);
        }
        if (imgFader != null) imgFader.Colour = to;
        if (hideAtEnd && goMenuFader != null) goMenuFader.SetActive(false);
        yield return null;
    }

    /// <summary>Music from silence up to the master volume.</summary>
    public IEnumerator FadeInAudio(float d)
    {
        if (aMusicSource != null) aMusicSource.Volume = 0f;
        return FadeValue(d, 0f, fAudioMax, v => { if (aMusicSource != null) aMusicSource.Volume = v; }, false);
    }

    /// <summary>Music from the master volume down to silence (it keeps playing).</summary>
    public IEnumerator FadeOutAudio(float d)
    {
        if (aMusicSource != null) aMusicSource.Volume = fAudioMax;
        return FadeValue(d, fAudioMax, 0f, v => { if (aMusicSource != null) aMusicSource.Volume = v; }, false);
    }

    /// <summary>Every sound from silence up to the master volume.</summary>
    public IEnumerator FadeInAudioListener(float d) => FadeValue(d, 0f, fAudioMax, v => World.Audio.ListenerVolume = v, true);

    /// <summary>Every sound from the master volume down to silence.</summary>
    public IEnumerator FadeOutAudioListener(float d) => FadeValue(d, fAudioMax, 0f, v => World.Audio.ListenerVolume = v, true);

    // One fade at a time drives the listener (and one the music): a new fade replaces a running
    // one, so that two never fight over the volume, and pausing can stop them.
    private SequenceHandle ListenerFade(IEnumerator fade)
    {
        if (listenerFade.IsRunning) StopSequence(listenerFade);
        return listenerFade = StartSequence(fade);
    }

    private SequenceHandle MusicFade(IEnumerator fade)
    {
        if (musicFade.IsRunning) StopSequence(musicFade);
        return musicFade = StartSequence(fade);
    }

    private static IEnumerator FadeValue(float d, float from, float to, Action<float> set, bool settle)
    {
        float step = 1f / d;
        float v = 0f;
        while (v <= 1f)
        {
            v += step * Time.DeltaTime;
            set(from + (to - from) * Math.Clamp(v, 0f, 1f));
            yield return Wait.Seconds(step * Time.DeltaTime);
        }
        if (settle)
        {
            set(to);
            yield return null;
        }
    }

    // ---- scene loads and the listener ----------------------------------------------------------

    /// <summary>Loads a scene in place of the current one, the loading bar showing its progress.</summary>
    public IEnumerator LoadLevel(string strValue)
    {
        bLastLoadFailed = false;
        strLastLoadError = "";
        if (imgLoader != null) imgLoader.FillAmount = 0f;
        var op = World.Scenes.LoadSceneAsync(strValue);
        while (true)
        {
            if (op.IsDone)
            {
                if (imgLoader != null) imgLoader.FillAmount = 1f;
                bLastLoadFailed = op.Failed;
                strLastLoadError = op.Error ?? "";
                yield return null;
                yield break;
            }
            if (imgLoader != null) imgLoader.FillAmount = op.Progress;
            yield return null;
        }
    }

    /// <summary>Brings the audio listener back under the shell, so that unloading a level never takes it along.</summary>
    public IEnumerator SetAudioListenerToMenu()
    {
        while (goAudioListener == null)
        {
            goAudioListener = World.Find("goAudioListener");
            if (goAudioListener == null) yield return null;
        }
        PlaceListener(Transform);
        yield return null;
    }

    /// <summary>Moves the audio listener onto the player's camera (the main camera once there is one).</summary>
    public IEnumerator SetAudioListenerToPlayer()
    {
        while (IsMissing(transPlayerCam))
        {
            transPlayerCam = Camera.Main?.Transform;
            yield return null;
        }
        while (goAudioListener == null)
        {
            goAudioListener = World.Find("goAudioListener");
            if (goAudioListener == null) yield return null;
        }
        PlaceListener(transPlayerCam!);
        yield return null;
    }

    private void PlaceListener(Transform parent)
    {
        if (goAudioListener == null || IsMissing(parent)) return;
        var t = goAudioListener.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalScale = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    private static bool IsMissing(Transform? t) => t is null || t.GameObject == null;

    private IEnumerator WaitForPlayer()
    {
        while (goPlayer == null)
        {
            goPlayer = World.Find("Player");
            yield return null;
        }
    }

    private void SendPlayerPaused(bool value)
    {
        if (goPlayer != null) goPlayer.SendMessage("PlayerPaused", value);
    }

    private static void SendPauseMode(bool value)
    {
        var cam = Camera.Main;
        if (cam != null) cam.GameObject.SendMessageUpwards("PauseMode", value);
    }

    private void StopSecondSource()
    {
        if (aSource == null) return;
        aSource.Stop();
        aSource.Clip = null;
        aSource.Loop = false;
    }

    private void PlayMenuLoop()
    {
        if (aSource == null) return;
        aSource.Clip = sndMenu;
        aSource.Loop = true;
        aSource.Volume = fAudioMax;
        aSource.Play();
    }

    // ---- flows -------------------------------------------------------------------------------

    private IEnumerator StartUp()
    {
        DisableMenus();
        if (goMobileControls != null) goMobileControls.SetActive(false);
        Time.TargetFrameRate = 120;
        var startLevel = ShellState.Of(World).strStartLevel;
        if (!string.IsNullOrEmpty(startLevel))
        {
            yield return EnterStartLevel(startLevel);
            yield break;
        }

        yield return FadeInScreen(0.1f);
        if (aMusicSource != null)
        {
            aMusicSource.Clip = sndLogo;
            aMusicSource.Loop = true;
            aMusicSource.Play();
        }
        MusicFade(FadeInAudio(0.5f));
        ChangeMenuState(eMenuStateEnum.Company);
        if (aSource != null && sndLogoSting != null) aSource.PlayOneShot(sndLogoSting, 1f);
        yield return FadeOutScreen(1f);
        yield return WaitOrSkip(1f);

        yield return FadeInScreen(1f);
        yield return LoadLevel(MenuSceneName);
        ChangeMenuState(eMenuStateEnum.Splash);
        yield return FadeOutScreen(1f);
        yield return WaitOrSkip(6f);

        yield return FadeInScreen(1f);
        ChangeMenuState(eMenuStateEnum.Main);
        yield return FadeOutScreen(1f);
        bPauseDisabled = false;
    }

    /// <summary>
    /// While the main menu shows, the pictures and sounds of the level a player most likely enters
    /// next (the one Continue leads to, else the first) are made on worker threads, so that the
    /// level's load finds them made. Once for each level; nothing changes in what the load does.
    /// Not while a load is under way: that load's own work comes first.
    /// </summary>
    private void MakeLevelAhead(string strLevel)
    {
        if (strLevel == strLevelMadeAhead || World.Scenes.IsLoading || !IsStoredLevel(strLevel) || World.Scenes.Content is not { } content) return;
        strLevelMadeAhead = strLevel;
        content.MakeAssetsAhead(strLevel);
    }

    /// <summary>Waits <paramref name="seconds"/>, or less once a key, a click, a tap or a pad button was pressed on this screen.</summary>
    private IEnumerator WaitOrSkip(float seconds)
    {
        double end = World.Time.TimeAsDouble + seconds;
        while (World.Time.TimeAsDouble < end - 1e-6 && !bSkipRequested)
            yield return null;
    }

    /// <summary>A new game: wipes the saved one and shows the start screen.</summary>
    public IEnumerator GameStart()
    {
        bPauseDisabled = false;
        DeleteSavedGame();
        ChangeMenuState(eMenuStateEnum.StartScreen);
        ListenerFade(FadeOutAudioListener(0.5f));
        MusicFade(FadeOutAudio(0.5f));
        StopSecondSource();
        Prefs.SetString("LastLoadedLevel", FirstLevelName);
        if (txtLevelChange != null) txtLevelChange.Value = "Loading...";
        yield return FadeOutScreen(1f);
    }

    /// <summary>The end of every level entry: the player takes over, the sound comes up, the pause and journal buttons answer.</summary>
    private IEnumerator HandOverToPlayer()
    {
        SendPlayerPaused(false);
        ListenerFade(FadeInAudioListener(0.5f));
        bGameRunning = true;
        yield return null;
    }

    /// <summary>From the start screen into the first level.</summary>
    public IEnumerator ResumeStartScreen()
    {
        ChangeMenuState(eMenuStateEnum.LevelChange);
        yield return FadeOutScreen(1f);
        yield return LoadLevel(FirstLevelName);
        if (bLastLoadFailed)
        {
            yield return LevelLoadFailed(FirstLevelName);
            yield break;
        }
        yield return FadeInScreen(1f);
        ChangeMenuState(eMenuStateEnum.Hud);
        yield return WaitForPlayer();
        StartSequence(SetAudioListenerToPlayer());
        yield return FadeOutScreen(1f);
        yield return HandOverToPlayer();
    }

    /// <summary>Continue from the main menu or the death screen: the level stored under "LastLoadedLevel".</summary>
    public IEnumerator GameContinue()
    {
        bPauseDisabled = false;
        ChangeMenuState(eMenuStateEnum.LevelChange);
        ListenerFade(FadeOutAudioListener(0.5f));
        MusicFade(FadeOutAudio(0.5f));
        StopSecondSource();
        if (txtLevelChange != null) txtLevelChange.Value = "Loading...";
        yield return FadeOutScreen(1f);

        string strLevel = Prefs.GetString("LastLoadedLevel", FirstLevelName);
        if (!IsStoredLevel(strLevel))
        {
            // A stored name that is no level (an older build's, or a hand-edited store) is dropped,
            // so that continue does not lead there again.
            Prefs.DeleteKey("LastLoadedLevel");
            yield return RefuseLevel(strLevel);
            yield break;
        }
        yield return LoadLevel(strLevel);
        if (bLastLoadFailed)
        {
            yield return LevelLoadFailed(strLevel);
            yield break;
        }
        Prefs.SetString("LastLoadedLevel", strLevel);

        yield return FadeInScreen(1f);
        ChangeMenuState(eMenuStateEnum.Hud);
        yield return WaitForPlayer();
        yield return SetAudioListenerToPlayer();
        yield return FadeOutScreen(1f);
        yield return HandOverToPlayer();
    }

    /// <summary>
    /// A level exit, portal or scripted end: <paramref name="objParms"/> holds the level's scene
    /// name, the caption of the loading screen and whether to store the level for continue.
    /// </summary>
    [Ashgrove.Platform.Messages.Message]
    public IEnumerator ChangeLevel(object? objParms)
    {
        if (!LevelChangeRequest.TryRead(objParms, out var request, out var problem))
        {
            Log.Line("ChangeLevel ignored: " + problem);
            yield break;
        }
        // The level is over from here: the pause and journal buttons no longer answer. A journal,
        // note, poster or pause screen open at this moment closes, and time runs again: the fades
        // below would otherwise creep at the paused rate behind a screen nothing can close.
        CloseStoppingView();
        bGameRunning = false;
        if (!IsPlayable(request.strLevel))
        {
            yield return RefuseLevel(request.strLevel);
            yield break;
        }
        string? previousLevel = Prefs.HasKey("LastLoadedLevel") ? Prefs.GetString("LastLoadedLevel") : null;
        // Only the game's own levels become the one continue returns to.
        bool bStore = request.bSave && IsStoredLevel(request.strLevel);
        if (bStore) Prefs.SetString("LastLoadedLevel", request.strLevel);
        if (txtLevelChange != null) txtLevelChange.Value = request.strCaption;

        StartSequence(SetAudioListenerToMenu());
        ListenerFade(FadeOutAudioListener(0.5f));
        yield return FadeInScreen(1f);
        yield return LoadLevel(MenuSceneName);

        StopSecondSource();
        ChangeMenuState(eMenuStateEnum.LevelChange);
        yield return FadeOutScreen(1f);

        yield return LoadLevel(request.strLevel);
        if (bLastLoadFailed)
        {
            // A level that cannot be loaded must not become the one continue tries.
            if (bStore)
            {
                if (previousLevel != null) Prefs.SetString("LastLoadedLevel", previousLevel);
                else Prefs.DeleteKey("LastLoadedLevel");
            }
            yield return LevelLoadFailed(request.strLevel);
            yield break;
        }
        yield return FadeInScreen(1f);
        ChangeMenuState(eMenuStateEnum.Hud);

        yield return WaitForPlayer();
        bPauseDisabled = false;
        yield return SetAudioListenerToPlayer();
        yield return FadeOutScreen(1f);

        yield return HandOverToPlayer();
    }

    /// <summary>The player died: sound and picture fade, the menu backdrop loads, the death screen shows.</summary>
    public IEnumerator OnPlayerDeath(GameObject? player)
    {
        _ = player;
        CloseStoppingView();
        bGameRunning = false;
        yield return SetAudioListenerToMenu();
        yield return Wait.Seconds(1f);
        MusicFade(FadeOutAudio(0.5f));
        yield return ListenerFade(FadeOutAudioListener(0.5f));
        yield return Wait.Seconds(0.25f);
        if (aMusicSource != null)
        {
            aMusicSource.Stop();
            aMusicSource.Clip = null;
        }
        StopSecondSource();
        yield return FadeInScreen(1f);
        yield return LoadLevel(MenuSceneName);
        ChangeMenuState(eMenuStateEnum.Death);
        yield return FadeOutScreen(1f);
    }

    /// <summary>Exit from the death or pause screen to the main menu.</summary>
    public IEnumerator ReturnToMenu()
    {
        bGamePaused = false;
        bGameRunning = false;
        Time.TimeScale = 1f;
        World.Audio.ListenerVolume = 0f;
        if (goPlayer != null) yield return SetAudioListenerToMenu();
        PlayMenuLoop();
        Log.Line("fAudioMax = " + fAudioMax.ToString(CultureInfo.CurrentCulture));
        ListenerFade(FadeInAudioListener(0.5f));
        yield return FadeInScreen(1f);
        yield return LoadLevel(MenuSceneName);
        ChangeMenuState(eMenuStateEnum.Main);
        yield return FadeOutScreen(1f);
    }

    /// <summary>The last scripted sequence of the game: the end screen, the ending music and the credits.</summary>
    public IEnumerator OnGameEnding()
    {
        bGameRunning = false;
        ChangeMenuState(eMenuStateEnum.EndGame);
        if (aSource != null && sndEndingAudio != null) aSource.PlayOneShot(sndEndingAudio, 1f);
        if (animScroller != null) animScroller.Play();
        yield return SetAudioListenerToMenu();
    }

    /// <summary>The credits finished: back to the main menu, the saved game wiped.</summary>
    public IEnumerator EndGameToMenu()
    {
        Log.Line("EndGameToMenu");
        ListenerFade(FadeOutAudioListener(1f));
        yield return LoadLevel(MenuSceneName);
        PlayMenuLoop();
        DeleteSavedGame();
        ListenerFade(FadeInAudioListener(0.5f));
        yield return FadeInScreen(1f);
        ChangeMenuState(eMenuStateEnum.Main);
        yield return FadeOutScreen(1f);
    }

    /// <summary>Play again from the end screen: a wiped saved game and the main menu.</summary>
    public IEnumerator OnReplayGame()
    {
        bGameRunning = false;
        DeleteSavedGame();
        MusicFade(FadeOutAudio(1f));
        yield return FadeInScreen(1f);
        // The end screen shows over the last level; the menu belongs over its own backdrop.
        if (World.Scenes.ActiveSceneName != MenuSceneName)
        {
            yield return SetAudioListenerToMenu();
            yield return LoadLevel(MenuSceneName);
        }
        if (aSource != null)
        {
            aSource.Clip = sndMenu;
            aSource.Loop = true;
            aSource.Play();
        }
        ChangeMenuState(eMenuStateEnum.Main);
        MusicFade(FadeInAudio(1f));
        yield return FadeOutScreen(1f);
    }

    /// <summary>The level named on the command line, entered without the menus.</summary>
    private IEnumerator EnterStartLevel(string strLevel)
    {
        Show(goMenuFader);
        if (imgFader != null) imgFader.Colour = Colour.Black;
        if (txtLevelChange != null) txtLevelChange.Value = "Loading...";
        ChangeMenuState(eMenuStateEnum.LevelChange);
        if (!IsPlayable(strLevel))
        {
            yield return RefuseLevel(strLevel);
            yield break;
        }
        yield return FadeOutScreen(1f);
        yield return LoadLevel(strLevel);
        if (bLastLoadFailed)
        {
            yield return LevelLoadFailed(strLevel);
            yield break;
        }
        // A practice yard is played but never replaces the player's saved level.
        if (IsStoredLevel(strLevel)) Prefs.SetString("LastLoadedLevel", strLevel);
        yield return FadeInScreen(1f);
        ChangeMenuState(eMenuStateEnum.Hud);
        yield return WaitForPlayer();
        bPauseDisabled = false;
        yield return SetAudioListenerToPlayer();
        yield return FadeOutScreen(1f);
        yield return HandOverToPlayer();
    }

    /// <summary>
    /// A level that is not a known scene (or does not load): behind a black screen, back to the
    /// menu backdrop and the main menu, with a short message there and a log line.
    /// </summary>
    private IEnumerator LevelLoadFailed(string strLevel)
    {
        Log.Line("Level '" + strLevel + "' could not be loaded (" + strLastLoadError + "); back to the main menu");
        bGamePaused = false;
        bPauseDisabled = false;
        Time.TimeScale = 1f;
        yield return FadeInScreen(1f);
        if (goAudioListener == null || goAudioListener.Transform.Parent != Transform) yield return SetAudioListenerToMenu();
        if (World.Scenes.ActiveSceneName != MenuSceneName) yield return LoadLevel(MenuSceneName);
        ChangeMenuState(eMenuStateEnum.Main);
        ShowMenuMessage("The way to \"" + strLevel + "\" is lost. The level could not be loaded.");
        MusicFade(FadeInAudio(0.5f));
        ListenerFade(FadeInAudioListener(0.5f));
        yield return FadeOutScreen(1f);
    }

    /// <summary>
    /// True for a scene a player can be put into: one of the game's levels or a practice yard.
    /// Without the list (a shell wired without it) only the first level is.
    /// </summary>
    public bool IsPlayable(string? strLevel) => agrLevels != null ? agrLevels.IsPlayable(strLevel) : strLevel == FirstLevelName;

    /// <summary>True for one of the game's own levels, the only scenes stored as progress.</summary>
    public bool IsStoredLevel(string? strLevel) => agrLevels != null ? agrLevels.IsLevel(strLevel) : strLevel == FirstLevelName;

    /// <summary>A scene that is no level (it has no player to wait for): the main menu with the message an unknown name gets.</summary>
    private IEnumerator RefuseLevel(string strLevel)
    {
        strLastLoadError = "not one of the game's levels";
        return LevelLoadFailed(strLevel);
    }

    private void ShowMenuMessage(string text)
    {
        if (txtMenuMessage == null) return;
        txtMenuMessage.Value = text;
        txtMenuMessage.GameObject.SetActive(true);
        if (messageTimer.IsRunning) StopSequence(messageTimer);
        messageTimer = StartSequence(ClearMenuMessage(10f));
    }

    private IEnumerator ClearMenuMessage(float after)
    {
        yield return Wait.Seconds(after);
        if (txtMenuMessage != null) txtMenuMessage.Value = "";
    }

    // ---- pause ---------------------------------------------------------------------------------

    /// <summary>Pauses (options read into the controls, the player and the camera's holder told, silence, time all but stopped) or resumes.</summary>
    public void OnTogglePaused()
    {
        if (!bGamePaused)
        {
            OnGetOptions();
            bGamePaused = true;
            SendPlayerPaused(true);
            SendPauseMode(true);
            ChangeMenuState(eMenuStateEnum.Pause);
            bGameRunning = true;
            // A fade still bringing the sound up after a level entry would undo the silence.
            if (listenerFade.IsRunning) StopSequence(listenerFade);
            World.Audio.ListenerVolume = 0f;
            Time.TimeScale = PausedTimeScale;
        }
        else
        {
            bGamePaused = false;
            ChangeMenuState(eMenuStateEnum.Hud);
            bGameRunning = true;
            World.Audio.ListenerVolume = fAudioMax;
            Time.TimeScale = 1f;
            StartSequence(OnUnPauseCamera());
            SendPlayerPaused(false);
        }
    }

    /// <summary>
    /// A death or a level exit already on its way when the player opened the pause, the journal, a
    /// note or a poster: the view closes and the clock runs again, or the fades and waits of the
    /// flow would creep at the paused time scale and leave the player on that screen for good.
    /// </summary>
    private void CloseStoppingView()
    {
        if (!bGamePaused) return;
        Log.Line("The " + eMenuState + " screen closes: the level is ending");
        bGamePaused = false;
        Time.TimeScale = 1f;
        ChangeMenuState(eMenuStateEnum.Hud);
    }

    /// <summary>"PauseMode" false to the camera's holders 0.2 seconds after resuming.</summary>
    public IEnumerator OnUnPauseCamera()
    {
        yield return Wait.Seconds(0.2f);
        SendPauseMode(false);
    }

    /// <summary>Sets or clears <see cref="bPauseDisabled"/> (the final sequence disables the pause button).</summary>
    public void OnDisablePauseMenu(bool bValue) => bPauseDisabled = bValue;

    /// <summary>Takes <paramref name="player"/> as the player, and the main camera as its camera.</summary>
    public void AttachPlayer(GameObject? player)
    {
        goPlayer = player;
        transPlayerCam = Camera.Main?.Transform;
    }
}
