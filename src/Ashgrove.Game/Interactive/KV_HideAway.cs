using System.Collections;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A wardrobe, locker or other furniture with one hinged door to hide in. A double tap opens the
/// door, carries the player's view inside to the eye pose of "transTractor", closes the door and
/// leaves the view there, free to look 45° either way and 20° up or down and to lean forward to
/// peek out (the move input). Another double tap, aimed at the door from inside, carries the view
/// back to where the player stood and gives control back.
/// <para>
/// While the player hides, the player's whole object is inactive and only its camera lives on,
/// moved under "transTractor/transCam": enemies find no player. The hiding place never talks to
/// enemies. It needs a <see cref="KV_Highlight_Interactive"/>, a <see cref="KV_Player_Input_Mobile"/>
/// and an audio source on its own object; taps on the door leaf under the hinge reach it.
/// </para>
/// </summary>
public class KV_HideAway : Behaviour
{
    private KV_Player_Input_Mobile? KVMI;
    private KV_Highlight_Interactive? KVHI;

    /// <summary>Door progress to fraction of the door angle (a straight line unless the level gives one).</summary>
    public Curve acDoorCurve = Curve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Position blend per step of the enter and exit moves.</summary>
    public Curve acPosCurve = Curve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Rotation blend per step of the enter and exit moves.</summary>
    public Curve acRotCurve = Curve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Rate of the enter and exit moves (each lasts 1 / rate seconds).</summary>
    public float fEnterExitSpeed = 2f;
    /// <summary>Rate of the door sweeps.</summary>
    public float fDoorSpeed = 2f;
    /// <summary>Open angle of the door about the hinge's vertical axis, degrees (negative: the other way).</summary>
    public float fDoorAmount = -130f;
    /// <summary>How far the view leans forward at full stick.</summary>
    public float fMaxLookForward = 0.25f;
    /// <summary>Rate at which the lean follows the stick.</summary>
    public float fPeakSpeed = 4f;
    /// <summary>The door's hinge; closed is its identity rotation.</summary>
    public Transform? transHinge;

    private AudioSource? aSource;

    /// <summary>Played when the door has closed.</summary>
    public AudioClip? sndClose;
    /// <summary>Played when the door starts to open.</summary>
    public AudioClip? sndOpen;
    /// <summary>Volume of both sounds.</summary>
    public float fVolume = 0.5f;

    private Transform? transTractor;
    private Transform? transCam;
    private Transform? transCaller;
    private Transform? transOrigin;
    private Vector3 vEyePos;
    private Quaternion qEyePos = Quaternion.Identity;
    private Vector3 vTempPos;
    private Quaternion qTempPos = Quaternion.Identity;
    private bool bInBox;
    private GameObject? goRoot;
    private bool bIsBusy;
    private float fMouseX;
    private float fMouseY;
    private float fCamMaxX = 45f;
    private float fCamMinX = -45f;
    private float fCamMaxY = 20f;
    private float fCamMinY = -20f;
    private float fSensitivity = 10f;
    private float fFov = 60f;
    private bool bIsPaused;
    internal DoubleTapRule clicks = new();

    /// <summary>True while the player hides inside.</summary>
    public bool IsHidden => bInBox;

    /// <summary>True while the view is being carried in or out.</summary>
    public bool IsBusy => bIsBusy;

    // ---- start -----------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Begin());

    private IEnumerator Begin()
    {
        KVMI = GetComponent<KV_Player_Input_Mobile>();
        KVHI = GetComponent<KV_Highlight_Interactive>();
        aSource = GetComponent<AudioSource>();
        transTractor = Transform.Find("transTractor");
        transCam = Transform.Find("transTractor/transCam");
        if (transTractor == null || transCam == null)
            World.Logger.Line("KV_HideAway on '" + GameObject.Path + "' has no transTractor/transCam: nobody can hide in it");
        while (PlayerView.MainCamera(this) == null) yield return null;
        ReadOptions();
        if (transTractor != null)
        {
            vEyePos = transTractor.LocalPosition;
            qEyePos = transTractor.LocalRotation;
        }
        yield return null;
    }

    private void ReadOptions()
    {
        fSensitivity = PlayerView.ApplyOptions(this);
        fFov = Prefs.GetFloat("PlayerFOV", 60f);
    }

    // ---- taps and messages -----------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) return;
        World.Logger.Line("Double CLick: " + Name);
        if (bIsBusy || bIsPaused) return;
        if (bInBox) StartSequence("OnExit");
        else
        {
            var caller = PlayerView.Activator(this);
            if (caller != null) StartSequence(OnActivate(caller));
        }
    }

    /// <summary>The game paused (true) or resumed (false): the options are read again, and looking stops while paused.</summary>
    public void PauseMode(bool value)
    {
        ReadOptions();
        bIsPaused = value;
    }

    // ---- entering and leaving --------------------------------------------------------------------

    /// <summary>Hides the player whose view hangs under <paramref name="caller"/> (the camera's parent).</summary>
    [Message]
    public IEnumerator OnActivate(Transform caller)
    {
        if (bInBox || bIsBusy || caller == null || transTractor == null || transCam == null) yield break;
        if (caller.ChildCount == 0) yield break;
        bIsBusy = true;
        transCaller = caller;
        vTempPos = caller.Position;
        qTempPos = caller.Rotation;
        transOrigin = PlayerView.CarryView(caller, transTractor, transCam);
        goRoot = PlayerView.PauseBody(caller);

        yield return StartSequence("AnimateOpenDoor");
        yield return StartSequence("AnimateEnter");
        yield return StartSequence("AnimateCloseDoor");
        bInBox = true;
        bIsBusy = false;
    }

    /// <summary>Carries the view back to where the player stood and gives control back.</summary>
    public IEnumerator OnExit()
    {
        if (bIsBusy) yield break;
        bInBox = false;
        bIsBusy = true;
        yield return StartSequence("AnimateOpenDoor");
        yield return StartSequence("AnimateExit");
        yield return StartSequence("ResetPlayer");
        yield return StartSequence("AnimateCloseDoor");
        bIsBusy = false;
    }

    /// <summary>The door sweeps open (the open sound at its start).</summary>
    public IEnumerator AnimateOpenDoor()
    {
        if (aSource != null) aSource.PlayOneShot(sndOpen, fVolume);
        float t = 0f;
        do
        {
            t += World.Time.DeltaTime * fDoorSpeed;
            SetDoor(acDoorCurve.Evaluate(t) * fDoorAmount);
            yield return null;
        }
        while (t < 1f);
        SetDoor(fDoorAmount);
    }

    /// <summary>The door sweeps shut (the close sound at its end).</summary>
    public IEnumerator AnimateCloseDoor()
    {
        float t = 0f;
        do
        {
            t += World.Time.DeltaTime * fDoorSpeed;
            SetDoor(fDoorAmount - acDoorCurve.Evaluate(t) * fDoorAmount);
            yield return null;
        }
        while (t < 1f);
        if (aSource != null) aSource.PlayOneShot(sndClose, fVolume);
        if (transHinge != null) transHinge.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The view moves in to the eye pose, fast at first and easing in.</summary>
    public IEnumerator AnimateEnter()
    {
        var tractor = transTractor;
        if (tractor == null) yield break;
        float t = 0f;
        do
        {
            t += World.Time.DeltaTime * fEnterExitSpeed;
            tractor.LocalPosition = Vector3.Lerp(tractor.LocalPosition, vEyePos, Math.Clamp(acPosCurve.Evaluate(t), 0f, 1f));
            tractor.LocalRotation = Rotations.Slerp(tractor.LocalRotation, qEyePos, acRotCurve.Evaluate(t));
            yield return null;
        }
        while (t < 1f);
        tractor.LocalPosition = vEyePos;
        tractor.LocalRotation = qEyePos;
    }

    /// <summary>The view moves back out to where the player stood, the look straightening on the way; the camera goes back to the player.</summary>
    public IEnumerator AnimateExit()
    {
        var tractor = transTractor;
        if (tractor == null) yield break;
        float t = 0f;
        do
        {
            t += World.Time.DeltaTime * fEnterExitSpeed;
            float p = Math.Clamp(acPosCurve.Evaluate(t), 0f, 1f);
            float r = acRotCurve.Evaluate(t);
            tractor.Position = Vector3.Lerp(tractor.Position, vTempPos, p);
            tractor.Rotation = Rotations.Slerp(tractor.Rotation, qTempPos, r);
            if (transCam != null) transCam.LocalRotation = Rotations.Slerp(transCam.LocalRotation, Quaternion.Identity, r);
            yield return null;
        }
        while (t < 1f);
        tractor.SetPositionAndRotation(vTempPos, qTempPos);
        PlayerView.ReturnView(transOrigin, transCaller);
        if (transCam != null) transCam.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The player comes back: active, unpaused, the carrier and the look reset.</summary>
    public IEnumerator ResetPlayer()
    {
        PlayerView.WakeBody(goRoot);
        if (transTractor != null)
        {
            transTractor.LocalPosition = Vector3.Zero;
            transTractor.LocalRotation = Quaternion.Identity;
        }
        if (transCam != null)
        {
            transCam.LocalPosition = Vector3.Zero;
            transCam.LocalRotation = Quaternion.Identity;
        }
        fMouseX = 0f;
        fMouseY = 0f;
        yield return null;
    }

    private void SetDoor(float angle)
    {
        if (transHinge != null) transHinge.LocalRotation = Rotations.Euler(0f, angle, 0f);
    }

    // ---- looking and peeking ---------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!bInBox || bIsPaused || transCam == null) return;
        Vector2 move, look;
        if (World.Input.TouchMode)
        {
            move = KVMI != null ? KVMI.vLeftFingerInput : Vector2.Zero;
            look = KVMI != null ? KVMI.vRightFingerInput : Vector2.Zero;
        }
        else
        {
            var input = World.Input;
            look = input.GetMouseButton(0) ? new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")) : Vector2.Zero;
            move = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        }

        fMouseX = Math.Clamp(fMouseX + look.X * fSensitivity, fCamMinX, fCamMaxX);
        fMouseY = Math.Clamp(fMouseY + look.Y * fSensitivity, fCamMinY, fCamMaxY);
        // Yaw about the up axis after pitch about the right axis; a positive look up (fMouseY) tilts the view up.
        var target = Rotations.Euler(-fMouseY, fMouseX, 0f);
        float dt = World.Time.DeltaTime;
        transCam.LocalRotation = Rotations.Slerp(transCam.LocalRotation, target, dt * 100f);
        transCam.LocalPosition = Vector3.Lerp(transCam.LocalPosition, new Vector3(0f, 0f, move.Y * fMaxLookForward), Math.Clamp(fPeakSpeed * dt, 0f, 1f));
    }
}
