using System.Collections;
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>One piece of the mask: the item that stands for it and its model inside the box.</summary>
public class cMaskPart
{
    /// <summary>Stored flag that records the piece as placed (unique in the game).</summary>
    public string strSaveName = "";

    /// <summary>The inventory item of the piece ("Ravozer_Mask_A"...).</summary>
    public string strMatchName = "";

    /// <summary>The piece's model inside the box, hidden until it is placed.</summary>
    public GameObject? goMaskPiece;

    /// <summary>Placed (mirrors the stored flag).</summary>
    public bool bPartFound;

    /// <summary>Take the item out of the inventory when it is placed.</summary>
    public bool bRemoveOnActivate;
}

/// <summary>
/// The mask box: double-tap it to open the lid, double-tap it again to lay in the mask pieces the
/// player carries. With every piece in place the lid shuts, the player is turned to face
/// <see cref="transLookAt"/> with the flashlight dead, and what comes next is switched on. The lid,
/// every placed piece and the solved box are remembered across loads.
/// </summary>
public class KV_Ravozer_Mask_Puzzle : Behaviour
{
    /// <summary>Stored flag: the lid is open.</summary>
    public const string KeyBoxOpen = "RavozerMaskBoxOpen";

    /// <summary>Stored flag: every piece is in and the box has done its work.</summary>
    public const string KeySolved = "PuzzleMaskSolved";

    private KV_Highlight_Interactive? KVHI;

    /// <summary>Lid progress to the fraction of the open angle.</summary>
    public Curve acHingeCurve = Curve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Plays the lid and piece sounds.</summary>
    public AudioSource? aSource;

    /// <summary>The lid closing.</summary>
    public AudioClip? sndClose;

    /// <summary>The lid opening.</summary>
    public AudioClip? sndOpen;

    /// <summary>A piece laid in.</summary>
    public AudioClip? sndPlace;

    /// <summary>The lid's hinge (its local rotation is driven about X).</summary>
    public Transform? transHinge;

    /// <summary>The pieces, in the order they are asked for.</summary>
    public cMaskPart[] MaskPart = [];

    /// <summary>A lid movement or the solved sequence owns the box.</summary>
    public bool bIsAnimating;

    /// <summary>The lid is open.</summary>
    public bool bIsOpen;

    /// <summary>The box's colliders; the first is switched off when the lid closes for good.</summary>
    public Collider[] col = [];

    private readonly float fOpenAmount = -120f;
    private readonly float fOpenSpeed = 2f;

    /// <summary>Switched on at the end of the solved sequence (what follows: the final sequence).</summary>
    public GameObject?[] goActivateOnSolve = [];

    /// <summary>Switched off during the solved sequence.</summary>
    public GameObject?[] goDeactivateOnSolve = [];

    /// <summary>The puzzle is solved.</summary>
    public bool bPuzzleMaskSolved;

    private GameObject? goPlayer;

    /// <summary>Where the player is turned to look when the box is solved.</summary>
    public Transform? transLookAt;

    internal DoubleTapRule clicks = new();

    /// <summary>Seconds the solved box waits before its lid shuts.</summary>
    internal float fSolvedCloseDelay = 1f;

    /// <inheritdoc/>
    protected override void Awake()
    {
        KVHI = GetComponent<KV_Highlight_Interactive>() ?? GameObject.AddComponent<KV_Highlight_Interactive>();
        if (aSource == null) aSource = GetComponent<AudioSource>();
        if (transHinge == null) World.Logger.Line(Name + ": the mask box has no lid hinge (transHinge); its lid stays still");
        if (transLookAt == null) World.Logger.Line(Name + ": the mask box has no point to turn the player to (transLookAt)");
        foreach (var part in MaskPart)
        {
            if (part == null) continue;
            if (!KV_Inventory.IsKnownItem(part.strMatchName))
                World.Logger.Line(Name + ": mask piece '" + part.strMatchName + "' is not an item the inventory knows; it can never be placed");
        }
    }

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Prepare());

    /// <summary>Reads the stored lid and pieces once the player is there.</summary>
    private IEnumerator Prepare()
    {
        while (goPlayer == null)
        {
            goPlayer = World.Find("Player");
            if (goPlayer == null) yield return null;
        }
        bPuzzleMaskSolved = Prefs.GetBool(KeySolved, false);
        bIsOpen = Prefs.GetBool(KeyBoxOpen, false);
        if (bPuzzleMaskSolved)
        {
            bIsOpen = false;
            SetLid(0f);
        }
        else if (bIsOpen)
        {
            SetLid(fOpenAmount);
            foreach (var part in Parts())
            {
                part.bPartFound = Prefs.GetBool(part.strSaveName, false);
                if (part.bPartFound && part.goMaskPiece != null) part.goMaskPiece.SetActive(true);
            }
        }
        else
        {
            SetLid(0f);
        }
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) return;
        World.Logger.Line("Double CLick: " + Name);
        StartSequence(OnActivate(PlayerView.Activator(this)));
    }

    /// <summary>Opens a closed lid, or asks the inventory for every piece while it is open.</summary>
    [Message]
    public IEnumerator OnActivate(Transform? activator)
    {
        _ = activator;
        if (!bPuzzleMaskSolved)
        {
            if (bIsOpen)
            {
                foreach (var part in Parts())
                {
                    if (bPuzzleMaskSolved) break;
                    PlayerView.SendUpwards(this, "CompareItem", new object?[] { GameObject, part.strMatchName, part.bRemoveOnActivate });
                }
            }
            else if (!bIsAnimating)
            {
                bIsAnimating = true;
                StartSequence(Opening());
            }
        }
        yield return null;
    }

    /// <summary>The inventory holds the piece: lay it in, and solve once every piece is in.</summary>
    [Message]
    public void InevntoryItemExist(string itemName)
    {
        World.Logger.Line("User Has Part " + itemName);
        foreach (var part in Parts())
        {
            if (part.strMatchName != itemName || part.goMaskPiece == null || part.goMaskPiece.ActiveInHierarchy) continue;
            Prefs.SetBool(part.strSaveName, true);
            part.goMaskPiece.SetActive(true);
            part.bPartFound = true;
            if (aSource != null) aSource.PlayOneShot(sndPlace);
        }
        int placed = 0;
        foreach (var part in Parts())
        {
            part.bPartFound = Prefs.GetBool(part.strSaveName, false);
            if (!part.bPartFound) continue;
            placed++;
            if (part.goMaskPiece != null) part.goMaskPiece.SetActive(true);
        }
        if (MaskPart.Length > 0 && placed == MaskPart.Length && !bPuzzleMaskSolved && !solving)
        {
            solving = true;
            StartSequence(Solved());
        }
    }

    /// <summary>The inventory does not hold the piece.</summary>
    [Message]
    public void NoInventoryItemExist() => World.Logger.Line("User Does Not Have Part");

    private bool solving;

    private IEnumerable<cMaskPart> Parts()
    {
        foreach (var part in MaskPart)
            if (part != null) yield return part;
    }

    private void SetLid(float degrees)
    {
        if (transHinge != null) transHinge.LocalRotation = Rotations.Euler(degrees, 0f, 0f);
    }

    private IEnumerator Opening()
    {
        Prefs.SetBool(KeyBoxOpen, true);
        if (aSource != null) aSource.PlayOneShot(sndOpen);
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fOpenSpeed;
            SetLid(acHingeCurve.Evaluate(t) * fOpenAmount);
            yield return null;
        }
        SetLid(fOpenAmount);
        bIsAnimating = false;
        bIsOpen = true;
    }

    private IEnumerator Closing()
    {
        Prefs.SetBool(KeyBoxOpen, false);
        if (col.Length > 0 && col[0] != null) col[0].Enabled = false;
        if (aSource != null) aSource.PlayOneShot(sndClose);
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * 4f * fOpenSpeed;
            SetLid(fOpenAmount - acHingeCurve.Evaluate(t) * fOpenAmount);
            yield return null;
        }
        SetLid(0f);
        bIsAnimating = false;
        bIsOpen = false;
    }

    private IEnumerator Solved()
    {
        if (goPlayer != null) goPlayer.SendMessage("PlayerPaused", true);
        if (!bIsAnimating)
        {
            bIsAnimating = true;
            yield return Wait.Seconds(fSolvedCloseDelay);
            yield return Closing();
        }
        foreach (var go in goDeactivateOnSolve)
            if (go != null) go.SetActive(false);
        if (goPlayer != null)
        {
            goPlayer.BroadcastMessage("OnFlashLightChange", eFlashLightStateEnum.DISABLED);
            if (transLookAt != null)
            {
                var flat = transLookAt.Position - goPlayer.Transform.Position;
                flat.Y = 0f;
                if (flat.LengthSquared() > 1e-8f) goPlayer.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(flat));
            }
            goPlayer.SendMessageUpwards("OnResetEye", Quaternion.Identity);
            goPlayer.SendMessageUpwards("OnResetCameraLook");
            goPlayer.SendMessageUpwards("PlayerPaused", true);
        }
        bPuzzleMaskSolved = true;
        Prefs.SetBool(KeySolved, true);
        foreach (var go in goActivateOnSolve)
            if (go != null) go.SetActive(true);
        solving = false;
    }
}
