using System.Collections;
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The ghost-train boat. Double-tap it from the landing to board: the player's body is switched
/// off, the view is carried into the seat ("transTractor", with "transCam" as the look pivot) and,
/// a second after it settles, the boat sets off along its channel by navigation, towards
/// <see cref="transGoal"/> and the goals the route hands it. The rider looks about freely, 45°
/// either way and 20° up or down (mouse, touch or right stick, with the player's sensitivity and
/// field of view) but cannot walk; the seat bobs and rocks and the hull pitches with the water
/// ahead. Speed zones set the speed ("SetBoatSpeed", at most <c>fMaxSpeed</c>); the end trigger's
/// "OnRideEnd" drops the boat away and sets the rider down on foot at <see cref="transExitPoint"/>.
/// <para>
/// The boat needs a navigation agent on its own object (its area mask keeps it in its channel),
/// a seat with a look pivot, a collider (made a trigger volume; solid again when it drops) and a
/// kinematic rigid body; it carries the tag "FunRideBoat" that every ride volume looks for. A boat
/// that lacks its agent or seat says so in the log and refuses riders; a boat that makes no
/// progress for 10 s ends the ride where it is and sets the rider down beside it.
/// </para>
/// </summary>
public class KV_FunrideBoat : Behaviour
{
    /// <summary>Seconds without progress after which a ride gives up where it is.</summary>
    public const float StuckSeconds = 10f;

    /// <summary>How far the boat must get for it to count as progress.</summary>
    public const float ProgressDistance = 0.5f;

    /// <summary>Touch input (on the boat itself): its right-finger vector turns the rider's view.</summary>
    public KV_Player_Input_Mobile? KVMI;
    /// <summary>The highlight that arms the double tap while the boat is aimed at.</summary>
    public KV_Highlight_Interactive? KVHI;
    private NavMeshAgent? navAgent;
    /// <summary>The goal the boat heads for at the start and falls back to whenever it is within 2 units of its destination.</summary>
    public Transform? transGoal;
    /// <summary>The visible hull, pitched towards the water ahead.</summary>
    public Transform? transMesh;
    /// <summary>Bobbed up and down.</summary>
    public Transform? transBob;
    /// <summary>Rocked in pitch and roll.</summary>
    public Transform? transTilt;
    /// <summary>The agent's turning rate, degrees per second, per unit of speed.</summary>
    public float fAngleSpeedMulti = 120f;
    /// <summary>How fast the hull follows the water ahead (slerp rate per second).</summary>
    public float fRotSpeed = 3f;
    /// <summary>Height of the hull's look point above the water surface.</summary>
    public float fHeightOffset = 2f;
    private Collider? col;
    private BoatHull hull;
    /// <summary>Easing of the seat's move into place (position).</summary>
    public Curve acPosCurve = Curve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Easing of the seat's move into place (rotation).</summary>
    public Curve acRotCurve = Curve.Linear(0f, 0f, 1f, 1f);
    private AudioSource? aSource;
    /// <summary>Played as the rider sits down.</summary>
    public AudioClip? sndEnter;
    /// <summary>Volume of the boarding sound.</summary>
    public float fVolume = 0.5f;
    /// <summary>Bob height.</summary>
    public float fBobAmount = 0.05f;
    /// <summary>Bob rate, radians per second of game time.</summary>
    public float fSpeedBob = 1f;
    /// <summary>Roll amplitude, degrees.</summary>
    public float fTiltAmount = 2f;
    /// <summary>Roll rate.</summary>
    public float fSpeedTilt = 1f;
    /// <summary>Pitch amplitude, degrees.</summary>
    public float fPitchAmount = 2f;
    /// <summary>Pitch rate.</summary>
    public float fSpeedPitch = 1f;
    /// <summary>Progress of the seat move per second.</summary>
    public float fEnterExitSpeed = 2f;
    /// <summary>The seat: the rider's view is carried here from where the player stood.</summary>
    public Transform? transTractor;
    /// <summary>The rider's look pivot under the seat; the player's camera hangs under it during the ride.</summary>
    public Transform? transCam;
    /// <summary>Where the rider is set down on foot when the ride ends (empty: beside the boat).</summary>
    public Transform? transExitPoint;
    private GameObject? goFlashlight;
    private Transform? transCaller;
    private Transform? transOrigin;
    private GameObject? goRoot;
    private Vector3 vTempPos;
    private Quaternion qTempRot = Quaternion.Identity;
    private Vector3 vEyePos;
    private Quaternion qEyePos = Quaternion.Identity;
    private bool bOnBoat;
    private Rigidbody? rb;
    private float fMoveSpeed = 2f;
    private readonly float fMaxSpeed = 6f;
    private float fMouseX;
    private float fMouseY;
    private readonly float fCamMaxX = 45f;
    private readonly float fCamMinX = -45f;
    private readonly float fCamMaxY = 20f;
    private readonly float fCamMinY = -20f;
    internal DoubleTapRule clicks = new();
    private float fSensitivity = 10f;
    private bool bIsPaused;

    private bool bBoarding;
    private bool bEnded;
    private bool bChoosing;
    private bool bMouseLook;
    private bool bFlashlightWasOn;
    private Vector3 vProgressMark;
    private float fNoProgress;

    // ---- what tests and steps read ------------------------------------------------------------

    /// <summary>True while a rider is seated and the ride runs.</summary>
    public bool IsRiding => bOnBoat;

    /// <summary>True once the ride has ended (dropped, or given up).</summary>
    public bool HasEnded => bEnded;

    /// <summary>The current speed.</summary>
    public float MoveSpeed => fMoveSpeed;

    /// <summary>True while the game is paused for the boat.</summary>
    public bool IsPaused => bIsPaused;

    /// <summary>The look sensitivity last read from the options.</summary>
    public float Sensitivity => fSensitivity;

    /// <summary>The rider's look angles (yaw, pitch), degrees.</summary>
    public Vector2 LookAngles => new(fMouseX, fMouseY);

    /// <summary>The boat's navigation agent (null before the first frame or when it has none).</summary>
    public NavMeshAgent? Agent => navAgent;

    /// <summary>The point the hull looks at.</summary>
    public Vector3 HullLookPoint => hull.vLookAt;

    /// <summary>True when the boat has what a ride needs: an agent, a seat and a look pivot.</summary>
    public bool CanRide => navAgent != null && transTractor != null && transCam != null;

    // ---- preparation --------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Prepare());

    private IEnumerator Prepare()
    {
        col = GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
        rb = GetComponent<Rigidbody>();
        aSource = GetComponent<AudioSource>();
        KVMI ??= GetComponent<KV_Player_Input_Mobile>();
        KVHI ??= GetComponent<KV_Highlight_Interactive>();
        if (transTractor != null)
        {
            vEyePos = transTractor.LocalPosition;
            qEyePos = transTractor.LocalRotation;
        }
        if (rb != null) rb.IsKinematic = true;

        navAgent = GetComponent<NavMeshAgent>();
        if (navAgent == null)
            World.Logger.Line("Boat '" + GameObject.Path + "' has no navigation agent: it cannot carry anyone");
        if (transTractor == null || transCam == null)
            World.Logger.Line("Boat '" + GameObject.Path + "' has no seat with a camera mount (transTractor, transCam): nobody can board it");
        if (navAgent != null)
        {
            navAgent.IsStopped = true;
            if (transGoal == null)
                World.Logger.Line("Boat '" + GameObject.Path + "' has no goal (transGoal): it has nowhere to go");
            else if (!navAgent.SetDestination(transGoal.Position))
                World.Logger.Line("Boat '" + GameObject.Path + "' cannot reach its goal '" + transGoal.GameObject.Path + "' on its channel");
        }
        hull.Begin(Transform, transMesh);

        while (PlayerView.MainCamera(this) == null) yield return null;
        goFlashlight = World.Find("transFlashlight");
    }

    // ---- boarding -----------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) return;
        if (bIsPaused)
        {
            World.Logger.Line("Double CLick: " + Name);
            return;
        }
        var caller = PlayerView.Activator(this);
        if (caller != null) StartSequence(OnActivate(caller));
    }

    /// <summary>Seats the player whose view hangs under <paramref name="caller"/> (the main camera's parent) and starts the ride.</summary>
    [Message]
    public IEnumerator OnActivate(Transform caller)
    {
        if (bOnBoat || bBoarding || bEnded || caller == null || caller.ChildCount == 0) yield break;
        if (!CanRide)
        {
            World.Logger.Line("Boat '" + GameObject.Path + "' cannot move: nobody boards it");
            yield break;
        }
        bBoarding = true;
        transCaller = caller;
        vTempPos = caller.Position;
        qTempRot = caller.Rotation;
        transOrigin = PlayerView.CarryView(caller, transTractor!, transCam!);
        fMouseX = fMouseY = 0f;

        // Found while the body is still active.
        if (goFlashlight == null || goFlashlight.IsDestroyed) goFlashlight = World.Find("transFlashlight");
        goRoot = PlayerView.PauseBody(caller);

        yield return StartSequence(SeatMove());
        vProgressMark = Transform.Position;
        fNoProgress = 0f;
        bBoarding = false;
        bOnBoat = true;
    }

    /// <summary>The seat eases from where the player stood into place; a second later the boat sets off.</summary>
    private IEnumerator SeatMove()
    {
        var seat = transTractor!;
        if (aSource != null) aSource.PlayOneShot(sndEnter, fVolume);
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fEnterExitSpeed;
            seat.LocalPosition = Vector3.Lerp(seat.LocalPosition, vEyePos, Math.Clamp(acPosCurve.Evaluate(t), 0f, 1f));
            seat.LocalRotation = Rotations.Slerp(seat.LocalRotation, qEyePos, acRotCurve.Evaluate(t));
            yield return null;
        }
        seat.LocalPosition = vEyePos;
        seat.LocalRotation = qEyePos;
        bFlashlightWasOn = goFlashlight != null && goFlashlight.ActiveSelf;
        if (goFlashlight != null) goFlashlight.SetActive(false);
        ReadOptions();
        yield return Wait.Seconds(1f);
        if (navAgent != null)
        {
            navAgent.Speed = fMoveSpeed;
            navAgent.AngularSpeed = fMoveSpeed * fAngleSpeedMulti;
            navAgent.IsStopped = false;
        }
    }

    private void ReadOptions()
    {
        fSensitivity = PlayerView.ApplyOptions(this);
        bMouseLook = GameSettings.MouseLook;
    }

    // ---- messages -----------------------------------------------------------------------------

    /// <summary>The route hands the boat on: its destination becomes that goal's position.</summary>
    [Message]
    public void OnSetGoal(Transform goal)
    {
        if (goal == null || navAgent == null || !navAgent.Enabled) return;
        if (!navAgent.SetDestination(goal.Position))
            World.Logger.Line("Boat '" + GameObject.Path + "' cannot reach the goal '" + goal.GameObject.Path + "' on its channel");
    }

    /// <summary>A speed zone: the speed becomes the value, kept within 0 and the top speed (6).</summary>
    [Message]
    public void SetBoatSpeed(float value)
    {
        fMoveSpeed = float.IsFinite(value) ? Math.Clamp(value, 0f, fMaxSpeed) : fMoveSpeed;
    }

    /// <summary>The game paused (true) or resumed (false): the options are read again; while paused the look and the speed stop.</summary>
    [Message]
    public void PauseMode(bool value)
    {
        ReadOptions();
        bIsPaused = value;
    }

    /// <summary>A route switch shows (true) or hides (false) its choice to the rider: the pointer is freed for it meanwhile.</summary>
    public void OnRouteChoice(bool shown)
    {
        bChoosing = shown;
        if (shown && bOnBoat) World.Input.PointerLocked = false;
    }

    /// <summary>
    /// The rider takes an item within reach of the boat: the player's own inventory, switched off
    /// with the player during the ride, takes it (the request comes up from the camera through the boat).
    /// </summary>
    public void AddInventoryItem(object?[] args)
    {
        var inventory = RiderInventory();
        if (inventory != null) inventory.AddInventoryItem(args);
    }

    /// <summary>An object asks whether the rider holds an item: the player's inventory answers, as it does on foot.</summary>
    public void CompareItem(object?[] args)
    {
        var inventory = RiderInventory();
        if (inventory != null) inventory.CompareItem(args);
    }

    private KV_Inventory? RiderInventory()
    {
        if (!(bOnBoat || bBoarding) || goRoot == null || goRoot.IsDestroyed || goRoot.ActiveInHierarchy) return null;
        return goRoot.GetComponent<KV_Inventory>() ?? goRoot.GetComponentInChildren<KV_Inventory>(includeInactive: true);
    }

    // ---- the ride -----------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Update()
    {
        if (bIsPaused) return;
        float dt = World.Time.DeltaTime;
        if (bOnBoat)
        {
            var input = World.Input;
            input.PointerLocked = bMouseLook && !input.TouchMode && !bChoosing;
            Look(dt);
            if (navAgent != null && navAgent.IsActiveAndEnabled)
            {
                navAgent.Speed = fMoveSpeed;
                navAgent.AngularSpeed = fMoveSpeed * fAngleSpeedMulti;
                if (navAgent.RemainingDistance < 2f && transGoal != null) navAgent.SetDestination(transGoal.Position);
            }
            WatchProgress(dt);
        }

        float time = World.Time.TimeSinceStart;
        if (transBob != null) transBob.LocalPosition = new Vector3(0f, fBobAmount * MathF.Sin(fSpeedBob * time), 0f);
        if (transTilt != null)
            transTilt.LocalRotation = Rotations.Euler(MathF.Cos(fSpeedPitch * time) * fPitchAmount, 0f, MathF.Cos(fSpeedTilt * time) * fTiltAmount);
    }

    private void Look(float dt)
    {
        if (transCam == null) return;
        var input = World.Input;
        Vector2 look = input.TouchMode
            ? (KVMI != null ? KVMI.vRightFingerInput : Vector2.Zero)
            : PlayerLookInput.Desktop(input, dt);
        fMouseX = Math.Clamp(fMouseX + look.X * fSensitivity, fCamMinX, fCamMaxX);
        fMouseY = Math.Clamp(fMouseY + look.Y * fSensitivity, fCamMinY, fCamMaxY);
        var target = Rotations.Euler(-fMouseY, fMouseX, 0f);
        transCam.LocalRotation = Rotations.Slerp(transCam.LocalRotation, target, dt * 100f);
    }

    private void WatchProgress(float dt)
    {
        var here = Transform.Position;
        if (Vector3.DistanceSquared(here, vProgressMark) >= ProgressDistance * ProgressDistance)
        {
            vProgressMark = here;
            fNoProgress = 0f;
            return;
        }
        fNoProgress += dt;
        if (fNoProgress < StuckSeconds || bEnded) return;
        World.Logger.Line("Boat '" + GameObject.Path + "' made no progress for " + StuckSeconds + " s: the ride ends here");
        bEnded = true;
        if (navAgent != null) navAgent.Enabled = false;
        SetRiderDown(BesideTheBoat(), Transform.EulerAngles.Y);
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => hull.Step(World, Transform, transMesh, fRotSpeed, fHeightOffset);

    // ---- the end ------------------------------------------------------------------------------

    /// <summary>The end of the ride: the boat drops away under physics and the rider is set down on foot.</summary>
    [Message]
    public IEnumerator OnRideEnd()
    {
        if (bEnded) yield break;
        bEnded = true;
        World.Logger.Line("Boat OnRideEnd");
        if (navAgent != null) navAgent.Enabled = false;
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.Velocity = new Vector3(0f, -40f, 10f);
        }
        yield return Wait.Seconds(0.25f);
        if (col != null) col.IsTrigger = false;
        if (transExitPoint != null) SetRiderDown(transExitPoint.Position, transExitPoint.EulerAngles.Y);
        else SetRiderDown(BesideTheBoat(), Transform.EulerAngles.Y);
    }

    /// <summary>A walkable point beside the boat off its own channel (right, else left), or the boat's own place when there is none near.</summary>
    private Vector3 BesideTheBoat()
    {
        var here = Transform.Position;
        int offChannel = navAgent != null ? ~navAgent.AreaMask : NavAreaTable.AllAreas;
        if (offChannel != 0)
        {
            var right = Transform.Right;
            foreach (float side in Sides)
                if (World.Navigation.SamplePosition(here + right * (side * 2.5f), 2.5f, offChannel, out var hit)) return hit.Position;
        }
        return here + Vector3.UnitY * 0.5f;
    }

    private static readonly float[] Sides = [1f, -1f];

    /// <summary>The rider gets back on foot at <paramref name="feet"/>, facing <paramref name="yaw"/>: the camera goes home, the player wakes and is unpaused.</summary>
    private void SetRiderDown(Vector3 feet, float yaw)
    {
        bool hadRider = bOnBoat || bBoarding;
        bOnBoat = false;
        bBoarding = false;
        bChoosing = false;
        if (!hadRider) return;
        PlayerView.ReturnView(transOrigin, transCaller);
        if (transCam != null) transCam.LocalRotation = Quaternion.Identity;
        fMouseX = fMouseY = 0f;
        if (goFlashlight != null && !goFlashlight.IsDestroyed && bFlashlightWasOn) goFlashlight.SetActive(true);
        if (goRoot != null && !goRoot.IsDestroyed) goRoot.Transform.SetPositionAndRotation(feet, Rotations.Euler(0f, yaw, 0f));
        PlayerView.WakeBody(goRoot);
        World.Logger.Line("Boat '" + Name + "': the rider is on foot again");
    }
}
