using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A portal of the spirit world to another level. Looking at it shows its own enter button in the
/// middle of the screen (click or tap it, or press Enter, E or the gamepad's south button); walking
/// in, or riding the fun-ride boat in, enters it too. Entering pauses the player and changes the
/// level through the shell. A portal whose level is already completed (the level's stored flag
/// is set) shows its symbol, plays its return sound once and stays closed; so does a portal whose
/// level is not a scene of the game, with a log line naming it.
/// </summary>
public class KV_Spirit_World_Portal : Behaviour
{
    /// <summary>The portal's own audio source.</summary>
    public AudioSource? aSource;

    /// <summary>Played once on load when the target level is already completed.</summary>
    public AudioClip? sndReturn;

    /// <summary>Volume of the return sound.</summary>
    public readonly float fVolume = 1f;

    /// <summary>The enter button's panel, built when the portal is created.</summary>
    public GameObject? goEnter;

    /// <summary>The start location stored for the target level.</summary>
    public readonly int intStartLocation;

    /// <summary>The portal's trigger volume.</summary>
    public Collider? col;

    /// <summary>The target scene; also the stored flag of that level's completion.</summary>
    public string strNextLevel = "";

    /// <summary>Caption of the level-change screen.</summary>
    public string strLoadingText = "";

    /// <summary>The portal's surface: "_UseSymbol" 1 shows its symbol in place of the swirl.</summary>
    public MeshRenderer? rendPortal;

    /// <summary>Whether the target level becomes the one continue returns to.</summary>
    public readonly bool bSaveLastLevel;

    /// <summary>The enter button's picture.</summary>
    public const string EnterSprite = "ui_advance";

    /// <summary>Seconds after the last look at the portal before its button hides again.</summary>
    public const float LookHoldSeconds = 0.25f;

    private bool bClosed;
    private bool bEntered;
    private float fLastSeen = float.NegativeInfinity;

    /// <summary>True when the portal cannot be entered (completed, unknown level, or already entered).</summary>
    public bool IsClosed => bClosed || bEntered;

    /// <inheritdoc/>
    protected override void Awake() => BuildEnterButton();

    private void BuildEnterButton()
    {
        var canvasGo = World.CreateObject("Portal_Canvas", Transform);
        canvasGo.Layer = Layers.UI;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.SortOrder = 2;

        goEnter = World.CreateObject("goEnter", canvasGo.Transform);
        goEnter.Layer = Layers.UI;
        var panel = goEnter.AddComponent<UIRect>();
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = Vector2.Zero;
        panel.OffsetMax = Vector2.One;

        var img = World.CreateObject("imgEnter", goEnter.Transform);
        img.Layer = Layers.UI;
        var rect = img.AddComponent<UIRect>();
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(128f, 128f));
        var image = img.AddComponent<Image>();
        image.Sprite = World.Scenes.Content?.Assets.Get<Texture>(EnterSprite);
        var button = img.AddComponent<Button>();
        button.OnClick.Add(OnEnterPortal);
        goEnter.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource = GetComponent<AudioSource>();
        col = GetComponent<Collider>();
        bool completed = Prefs.GetBool(strNextLevel, false);
        // Each portal shows its own symbol: the flag goes on the renderer's own material, not on the one all portals share.
        var mat = rendPortal?.GetMaterialForWrite();
        if (string.IsNullOrWhiteSpace(strNextLevel) || !World.Scenes.IsKnownScene(strNextLevel))
        {
            World.Logger.Line("Portal '" + GameObject.Path + "' leads to '" + strNextLevel + "', which is not a level of the game; it stays closed");
            bClosed = true;
            mat?.SetInt("_UseSymbol", 0);
        }
        else if (completed)
        {
            bClosed = true;
            mat?.SetInt("_UseSymbol", 1);
            if (aSource != null && sndReturn != null) aSource.PlayOneShot(sndReturn, fVolume);
        }
        else
        {
            mat?.SetInt("_UseSymbol", 0);
        }
        if (col != null) col.Enabled = !bClosed;
    }

    /// <summary>The player's look ray rests on the portal: show the enter button.</summary>
    [Message]
    public void OnDetected(Transform? who)
    {
        _ = who;
        if (IsClosed || goEnter == null) return;
        fLastSeen = World.Time.TimeSinceStart;
        if (!goEnter.ActiveSelf) goEnter.SetActive(true);
    }

    /// <summary>Hides the enter button.</summary>
    [Message]
    public void OnUnDetected(Transform? who)
    {
        _ = who;
        goEnter?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (goEnter == null || !goEnter.ActiveSelf) return;
        // The look ray only says when it sees the portal; once it stops, the button goes.
        if (IsClosed || World.Time.TimeSinceStart - fLastSeen > LookHoldSeconds)
        {
            goEnter.SetActive(false);
            return;
        }
        if (Input.GetButtonDown("Submit") || Input.GetButtonDown(InputActions.Interact)) OnEnterPortal();
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") || other.CompareTag("FunRideBoat")) OnEnterPortal();
    }

    /// <summary>Enters the portal: the player is paused and the target level loads.</summary>
    [Message]
    public void OnEnterPortal()
    {
        if (IsClosed) return;
        bEntered = true;
        if (col != null) col.Enabled = false;
        goEnter?.SetActive(false);
        PlayerView.SendUpwards(this, "PlayerPaused", true);
        if (!LevelExit.Change(this, intStartLocation, strNextLevel, strLoadingText, bSaveLastLevel))
            PlayerView.SendUpwards(this, "PlayerPaused", false);
    }
}
