using System.Collections;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A hinged door held shut by a lock of digit wheels. A double tap on the locked door carries the
/// view to a close-up of the lock ("transTractor"/"transCam") and narrows the field of view; each
/// tap on a wheel turns it one digit on; when every wheel shows its digit of
/// <see cref="intCombination"/> the lock clicks open, the view comes back and the door swings open.
/// A double tap beside the wheels leaves without solving. Once unlocked it opens and closes on
/// double taps like a plain door. Nothing is stored: each visit starts locked with the wheels at
/// random digits.
/// <para>
/// With a gamepad in the lock view, left and right (pad or stick) choose a wheel, up and down turn
/// it, south turns the chosen wheel on and east leaves. The arrow keys do the same on a keyboard.
/// </para>
/// </summary>
public class KV_Door_ComboLock : Behaviour
{
    /// <summary>Lock state.</summary>
    public enum eDoorLockStateEnum { UNLOCKED = 0, LOCKED = 1 }

    /// <summary>Motion state.</summary>
    public enum eDoorStateEnum { CLOSED = 0, CLOSING = 1, OPENED = 2, OPENING = 3 }

    private KV_Highlight_Interactive? KVHI;

    /// <summary>Opening progress to fraction of the open angle.</summary>
    public Curve acDoorOpenCurve = Curve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Closing progress to fraction closed.</summary>
    public Curve acDoorCloseCurve = Curve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Lock state at the start.</summary>
    public eDoorLockStateEnum eDoorLockState = eDoorLockStateEnum.LOCKED;

    /// <summary>Motion state at the start.</summary>
    public eDoorStateEnum eDoorState = eDoorStateEnum.CLOSED;

    /// <summary>The renderer of each wheel, highlighted while the wheel is chosen (same order as <see cref="transLock"/>).</summary>
    public MeshRenderer?[] rend = new MeshRenderer?[3];

    /// <summary>The wheels, in combination order; each turns about its local X axis.</summary>
    public Transform?[] transLock = new Transform?[3];

    /// <summary>The combination: one digit 0 to 9 per wheel.</summary>
    public int[] intCombination = { 1, 2, 3 };

    internal int[] intCurrentCombo = new int[3];

    /// <summary>The carrier of the close-up: its pose at the start is the lock view's eye pose.</summary>
    public Transform? transTractor;

    /// <summary>The camera holder on the carrier.</summary>
    public Transform? transCam;

    /// <summary>The door's hinge; closed is its identity rotation.</summary>
    public Transform? transHinge;

    /// <summary>Field of view in the lock view, degrees.</summary>
    public float fLockViewFov = 25f;

    /// <summary>Rate of the moves into and out of the lock view (each lasts 1 / rate seconds).</summary>
    public float fLockViewSpeed = 2f;

    internal float fOldFOV;

    /// <summary>Opening sweep rate.</summary>
    public float fDoorSpeedOpen = 2f;

    /// <summary>Closing sweep rate.</summary>
    public float fDoorSpeedClose = 2f;

    /// <summary>Open angle of the door, degrees.</summary>
    public float fDoorOpenAmount = 90f;

    /// <summary>The source of every sound.</summary>
    public AudioSource? aSource;

    /// <summary>Played when a closing ends.</summary>
    public AudioClip? sndClose;

    /// <summary>Played when an opening starts.</summary>
    public AudioClip? sndOpen;

    /// <summary>Played at every wheel turn.</summary>
    public AudioClip? sndTumbler;

    /// <summary>Played when the combination is complete.</summary>
    public AudioClip? sndSolved;

    /// <summary>Volume of all sounds.</summary>
    public float fVolume = 1f;

    private readonly ViewCarrier carrier = new();
    private Vector3 vTempPos;
    private Quaternion qTempRot = Quaternion.Identity;
    private Vector3 vEyePos;
    private Quaternion qEyeRot = Quaternion.Identity;
    internal bool bInLockView;

    /// <summary>Layers of the wheels' colliders.</summary>
    public int lmLockMask = 1 << Layers.LockWheel;

    private Camera? cam;
    internal bool bIsBusy;
    internal int intCurrent;
    internal DoubleTapRule clicks = new();

    /// <summary>The view has arrived at the lock: wheels answer taps and the pad.</summary>
    internal bool bViewReady;
    private bool bWheelsUsable = true;
    private int stickStepX, stickStepY;
    private bool bHintWasShown = true;

    /// <summary>What the lock view says at the bottom of the screen.</summary>
    public string strLockViewHint = "Tap a wheel to turn it. Double tap beside the lock to step back.";

    /// <summary>True from the activation until the view has been given back.</summary>
    public bool InLockView => bInLockView;

    /// <summary>The digit each wheel shows now.</summary>
    public IReadOnlyList<int> Shown => intCurrentCombo;

    /// <summary>The wheel the player has chosen.</summary>
    public int Selected => intCurrent;

    // ---- creation and start -------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Awake()
    {
        KVHI = GetComponent<KV_Highlight_Interactive>();
        ClearHighlights();
    }

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Begin());

    private IEnumerator Begin()
    {
        BeforeWheels();
        if (transTractor != null)
        {
            vEyePos = transTractor.Position;
            qEyeRot = transTractor.Rotation;
        }
        else
        {
            World.Logger.Line(GetType().Name + " on '" + GameObject.Path + "' has no transTractor: the lock view cannot be entered");
        }
        CheckWheels();
        intCurrentCombo = new int[transLock.Length];
        for (int i = 0; i < transLock.Length; i++)
        {
            intCurrentCombo[i] = World.Random.RangeExclusive(0, 10);
            PoseWheel(i);
        }
        bool open = eDoorLockState == eDoorLockStateEnum.UNLOCKED && eDoorState is eDoorStateEnum.OPENED or eDoorStateEnum.OPENING;
        eDoorState = open ? eDoorStateEnum.OPENED : eDoorStateEnum.CLOSED;
        SetHinge(open ? fDoorOpenAmount : 0f);
        yield return null;
    }

    /// <summary>The safe fetches its own audio source here; the door keeps the designer's.</summary>
    protected virtual void BeforeWheels() { }

    /// <summary>Logs what would make the lock unsolvable or crash, and keeps the lock out of use when it cannot be solved.</summary>
    private void CheckWheels()
    {
        string who = GetType().Name + " on '" + GameObject.Path + "'";
        if (transLock.Length == 0)
        {
            World.Logger.Line(who + " has no wheels: it cannot be opened from its lock");
            bWheelsUsable = false;
        }
        if (intCombination.Length != transLock.Length)
        {
            World.Logger.Line(who + " has a combination of " + intCombination.Length + " digits for " + transLock.Length + " wheels: it cannot be solved");
            bWheelsUsable = false;
        }
        for (int i = 0; i < intCombination.Length; i++)
        {
            if (intCombination[i] is < 0 or > 9)
            {
                World.Logger.Line(who + " has the digit " + intCombination[i] + " at place " + i + ": a wheel shows 0 to 9 only, so it cannot be solved");
                bWheelsUsable = false;
            }
        }
        for (int i = 0; i < transLock.Length; i++)
        {
            if (transLock[i] == null)
            {
                World.Logger.Line(who + " has no wheel at place " + i);
                bWheelsUsable = false;
            }
            else if (!HasDigits(transLock[i]!))
            {
                World.Logger.Line(who + ": wheel '" + transLock[i]!.GameObject.Name + "' has no digits drawn on it");
            }
        }
        if (rend.Length != transLock.Length)
            World.Logger.Line(who + " has " + rend.Length + " wheel renderers for " + transLock.Length + " wheels: only matching ones light up");
    }

    private static bool HasDigits(Transform wheel)
    {
        foreach (var r in wheel.GameObject.GetComponentsInChildren<MeshRenderer>())
            if (r.SharedMaterial != null && r.SharedMaterial.Name.StartsWith("digit_", StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- taps, keys and the pad ------------------------------------------------------------------

    /// <summary>Taps are ignored altogether (the open safe); the door never ignores them.</summary>
    protected virtual bool IgnoresTaps => false;

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (IgnoresTaps) return;
        if (bInLockView)
        {
            // The pad's south button is read by the lock view itself (it turns the chosen wheel).
            if (eventData.PointerId == -2 || !bViewReady) return;
            ClearHighlights();
            var camera = PlayerView.MainCamera(this);
            if (camera != null && bWheelsUsable)
            {
                var ray = camera.ScreenPointToRay(eventData.Position);
                if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, 2f, lmLockMask))
                {
                    for (int i = 0; i < transLock.Length; i++)
                        if (transLock[i] != null && hit.Collider.Transform == transLock[i]) intCurrent = i;
                    Highlight(intCurrent);
                    CheckIfSolved();
                    return;
                }
            }
            if (KVHI == null || !KVHI.bClickable) { Highlight(intCurrent); return; }
            if (clicks.Tap(World.Time.TimeSinceStart))
            {
                ClearHighlights();
                StartSequence("ExitLockView", false);
            }
            else
            {
                Highlight(intCurrent);
            }
            return;
        }
        if (clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) OnActivate(PlayerView.Activator(this));
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!bInLockView || !bViewReady) return;
        var input = World.Input;
        if (input.GetPadButtonDown(PadButton.East))
        {
            ClearHighlights();
            StartSequence("ExitLockView", false);
            return;
        }
        if (!bWheelsUsable || transLock.Length == 0) return;
        int dx = Step(ref stickStepX, input.LeftStick.X + input.RightStick.X);
        int dy = Step(ref stickStepY, input.LeftStick.Y + input.RightStick.Y);
        if (input.GetPadButtonDown(PadButton.DpadLeft) || input.GetKeyDown(Key.Left)) dx = -1;
        if (input.GetPadButtonDown(PadButton.DpadRight) || input.GetKeyDown(Key.Right)) dx = 1;
        if (input.GetPadButtonDown(PadButton.DpadUp) || input.GetKeyDown(Key.Up)) dy = 1;
        if (input.GetPadButtonDown(PadButton.DpadDown) || input.GetKeyDown(Key.Down)) dy = -1;

        if (dx != 0)
        {
            ClearHighlights();
            intCurrent = ((intCurrent + dx) % transLock.Length + transLock.Length) % transLock.Length;
            Highlight(intCurrent);
        }
        if (dy > 0 || input.GetPadButtonDown(PadButton.South) || input.GetKeyDown(Key.Enter)) CheckIfSolved();
        else if (dy < 0) CheckIfSolved(backwards: true);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        if (!bViewReady || World.Time.TimeScale < 0.5f) return;
        string hint = World.Input.GamepadConnected ? "Left and right choose a wheel, up and down turn it, B steps back." : HintText.ForDevice(strLockViewHint, World.Input.TouchMode);
        Gui.Label(new Rect(0, Gui.ScreenHeight - 70, Gui.ScreenWidth, 40), hint,
            new GuiStyle { FontSize = 22, Alignment = TextAlign.MiddleCenter, Colour = new Colour(0.9f, 0.88f, 0.8f, 0.9f) });
    }

    /// <summary>A stick pushed past half way counts once until it comes back to the middle.</summary>
    private static int Step(ref int held, float axis)
    {
        int now = axis > 0.5f ? 1 : axis < -0.5f ? -1 : 0;
        if (now == held) return 0;
        held = now;
        return now;
    }

    // ---- activation and the wheels ---------------------------------------------------------------

    /// <summary>Player activation: a locked lock takes the view to its wheels; an unlocked door opens or closes.</summary>
    [Message]
    public void OnActivate(Transform? caller)
    {
        if (bIsBusy || bInLockView) return;
        if (eDoorLockState == eDoorLockStateEnum.LOCKED)
        {
            if (transTractor == null || transCam == null || caller == null || caller.ChildCount == 0) return;
            bInLockView = true;
            StartSequence(OnComboView(caller));
            return;
        }
        if (eDoorState == eDoorStateEnum.CLOSED) StartSequence("OPENING");
        else if (eDoorState == eDoorStateEnum.OPENED) StartSequence("CLOSING");
    }

    /// <summary>Turns the chosen wheel one digit on (or back) and opens the lock when every wheel matches.</summary>
    internal void CheckIfSolved(bool backwards = false)
    {
        if (!bWheelsUsable || intCurrent < 0 || intCurrent >= transLock.Length || eDoorLockState == eDoorLockStateEnum.UNLOCKED) return;
        PlayOnce(sndTumbler);
        intCurrentCombo[intCurrent] = (intCurrentCombo[intCurrent] + (backwards ? 9 : 1)) % 10;
        PoseWheel(intCurrent);
        int matching = 0;
        for (int i = 0; i < transLock.Length; i++)
            if (intCurrentCombo[i] == intCombination[i]) matching++;
        if (matching < transLock.Length) return;
        ClearHighlights();
        eDoorLockState = eDoorLockStateEnum.UNLOCKED;
        OnSolved();
        StartSequence("ExitLockView", true);
    }

    /// <summary>What else happens the moment the combination is complete (the safe stops being selectable).</summary>
    protected virtual void OnSolved() { }

    /// <summary>A wheel showing digit d is turned -36 × (d + 1) degrees about its local X axis.</summary>
    internal static Quaternion WheelPose(int digit) => Rotations.Euler(-36 * digit - 36, 0f, 0f);

    private void PoseWheel(int i)
    {
        if (i < transLock.Length && transLock[i] != null) transLock[i]!.LocalRotation = WheelPose(intCurrentCombo[i]);
    }

    private void Highlight(int i)
    {
        if (i >= 0 && i < rend.Length && rend[i] != null) rend[i]!.GetMaterialForWrite()?.SetFloat("_Highlighted", 1f);
    }

    private void ClearHighlights()
    {
        for (int i = 0; i < transLock.Length && i < rend.Length; i++)
            if (rend[i] != null) rend[i]!.GetMaterialForWrite()?.SetFloat("_Highlighted", 0f);
    }

    // ---- the lock view ---------------------------------------------------------------------------

    /// <summary>Carries the view from the player's eye to the lock and narrows the field of view.</summary>
    [Message]
    public IEnumerator OnComboView(Transform caller)
    {
        bInLockView = true;
        bViewReady = false;
        if (!carrier.Attach(caller) || transTractor == null || transCam == null)
        {
            bInLockView = false;
            yield break;
        }
        cam = carrier.Origin!.GameObject.GetComponent<Camera>();
        fOldFOV = cam != null ? cam.FieldOfView : 60f;
        vTempPos = caller.Position;
        qTempRot = caller.Rotation;
        transTractor.SetPositionAndRotation(vTempPos, qTempRot);
        carrier.HangOn(transCam);
        carrier.PauseAndHide();
        // The centred "double tap" hint would sit right over the wheels: the lock view has its own.
        if (KVHI != null)
        {
            bHintWasShown = KVHI.bDisplayGUIMessage;
            KVHI.bDisplayGUIMessage = false;
        }

        var move = Glide(transTractor, vTempPos, qTempRot, vEyePos, qEyeRot, fOldFOV, fLockViewFov);
        while (move.MoveNext()) yield return move.Current;

        GameObject.SendMessage("OnSetSelected", false);
        clicks.Reset();
        Highlight(intCurrent);
        bViewReady = true;
        yield return null;
    }

    /// <summary>
    /// Gives the view back: after a solve the solved sound and a moment's pause, then the view
    /// glides back to where the player's eye was and the field of view widens again; the player
    /// wakes; after a solve the door swings open half a second later.
    /// </summary>
    [Message]
    public IEnumerator ExitLockView(bool bSolved)
    {
        if (!bInLockView || !bViewReady)
        {
            yield return null;
            yield break;
        }
        bViewReady = false;
        ClearHighlights();
        if (bSolved)
        {
            PlayOnce(sndSolved);
            yield return new WaitForSeconds(1.5f);
        }
        var tractor = transTractor!;
        // Back to the eye the player had at the lock (the player has not moved: it was inactive).
        var move = Glide(tractor, tractor.Position, tractor.Rotation, vTempPos, qTempRot, fLockViewFov, fOldFOV);
        while (move.MoveNext()) yield return move.Current;

        if (KVHI != null) KVHI.bDisplayGUIMessage = bHintWasShown;
        carrier.Wake();
        carrier.GiveBack();
        carrier.Tell("PlayerPaused", false);
        if (cam != null) cam.FieldOfView = fOldFOV;
        tractor.LocalPosition = Vector3.Zero;
        tractor.LocalRotation = Quaternion.Identity;

        if (bSolved)
        {
            yield return new WaitForSeconds(0.5f);
            StartSequence("OPENING");
        }
        bInLockView = false;
        clicks.Reset();
        yield return null;
    }

    /// <summary>Carries the view from one pose and field of view to another in 1 / <see cref="fLockViewSpeed"/> seconds.</summary>
    private IEnumerator Glide(Transform tractor, Vector3 from, Quaternion fromRot, Vector3 to, Quaternion toRot, float fovFrom, float fovTo)
    {
        float t = 0f;
        do
        {
            t += World.Time.DeltaTime * fLockViewSpeed;
            float k = Math.Clamp(t, 0f, 1f);
            tractor.SetPositionAndRotation(Vector3.Lerp(from, to, k), Rotations.Slerp(fromRot, toRot, k));
            if (cam != null) cam.FieldOfView = fovFrom + (fovTo - fovFrom) * k;
            yield return null;
        }
        while (t < 1f);
    }

    // ---- door sweeps -----------------------------------------------------------------------------

    /// <summary>The door's pose at an opening of <paramref name="degrees"/>: about the hinge's vertical axis.</summary>
    protected virtual Quaternion HingePose(float degrees) => Rotations.Euler(0f, degrees, 0f);

    private void SetHinge(float degrees)
    {
        if (transHinge != null) transHinge.LocalRotation = HingePose(degrees);
    }

    /// <summary>Swings the door open along its opening curve.</summary>
    [Message]
    public IEnumerator OPENING()
    {
        bIsBusy = true;
        eDoorState = eDoorStateEnum.OPENING;
        PlayOnce(sndOpen);
        do
        {
            var sweep = Sweep(fDoorSpeedOpen, t => acDoorOpenCurve.Evaluate(t) * fDoorOpenAmount);
            while (sweep.MoveNext()) yield return sweep.Current;
            SetHinge(fDoorOpenAmount);
            eDoorState = eDoorStateEnum.OPENED;
            yield return null;
        }
        while (eDoorState == eDoorStateEnum.OPENING);
        bIsBusy = false;
    }

    /// <summary>Swings the door shut along its closing curve.</summary>
    [Message]
    public IEnumerator CLOSING()
    {
        bIsBusy = true;
        eDoorState = eDoorStateEnum.CLOSING;
        do
        {
            var sweep = Sweep(fDoorSpeedClose, t => fDoorOpenAmount - acDoorCloseCurve.Evaluate(t) * fDoorOpenAmount);
            while (sweep.MoveNext()) yield return sweep.Current;
            PlayOnce(sndClose);
            if (transHinge != null) transHinge.LocalRotation = Quaternion.Identity;
            eDoorState = eDoorStateEnum.CLOSED;
            yield return null;
        }
        while (eDoorState == eDoorStateEnum.CLOSING);
        bIsBusy = false;
    }

    private IEnumerator Sweep(float rate, Func<float, float> angleAt)
    {
        float t = 0f;
        do
        {
            t = rate > 0f ? t + World.Time.DeltaTime * rate : 1f; // a stopped rate would hold the door forever
            SetHinge(angleAt(Math.Clamp(t, 0f, 1f)));
            yield return null;
        }
        while (t < 1f);
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (clip != null && aSource != null) aSource.PlayOneShot(clip, fVolume);
    }

    /// <summary>The highlight behaviour of this lock (the safe turns it off for good once open).</summary>
    protected KV_Highlight_Interactive? Highlighter => KVHI;
}
