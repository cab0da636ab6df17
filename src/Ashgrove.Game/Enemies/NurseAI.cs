using System.Collections;
using System.Numerics;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The nurse: she glides her rounds on the walkable mesh between the waypoints of
/// <see cref="transWPGroup"/>, pausing at each, and goes for the player as soon as they come within
/// <see cref="fDetectRadius"/>: she senses through walls, by range alone; only hiding (which takes
/// the player out of the world) loses her. Within <see cref="fAttackRadius"/> she kills: the camera
/// drops onto her kill mount as the screen goes black, comes back to watch her, and the player is
/// told "PlayerKilledByEnemy", so the shell's death screen and continue follow. Her head follows
/// her target while she moves.
/// <para>
/// A dispatcher runs one sequence at a time, the one named after <see cref="eState"/>. A nurse with
/// waypoints starts on her rounds, and goes back to them after losing the player; one without
/// waypoints stands idle where she was put.
/// </para>
/// </summary>
public sealed class NurseAI : Behaviour
{
    /// <summary>What the nurse is doing.</summary>
    public enum eEnemyStateEnum
    {
        /// <summary>Standing.</summary>
        IDLE = 0,
        /// <summary>Not used by the nurse.</summary>
        WANDER = 1,
        /// <summary>On her rounds.</summary>
        PATROL = 2,
        /// <summary>Going for the player.</summary>
        CHASE = 3,
        /// <summary>The kill.</summary>
        KILL = 4,
    }

    /// <summary>The nurse's animator.</summary>
    public Animator? anim;
    /// <summary>Current state.</summary>
    public eEnemyStateEnum eState = eEnemyStateEnum.IDLE;
    /// <summary>Detection radius, units.</summary>
    public float fDetectRadius = 9f;
    /// <summary>Kill radius, units.</summary>
    public float fAttackRadius = 3f;
    /// <summary>Full width of the view cone, degrees.</summary>
    public float fFOV = 60f;
    /// <summary>Layers searched by the range test.</summary>
    public LayerMask lmTargetLayer;
    /// <summary>Latest sight-test result (nothing decides on it).</summary>
    public bool bInSight;
    /// <summary>Latest kill-range result.</summary>
    public bool bInAttackRange;
    /// <summary>Latest detection-range result.</summary>
    public bool bInDetectRange;
    /// <summary>The nurse's agent (the one on her object when empty).</summary>
    public NavMeshAgent? navAgent;
    /// <summary>Waypoint group: the group itself and its active descendants.</summary>
    public Transform? transWPGroup;
    /// <summary>Pick the next waypoint at random instead of in order.</summary>
    public bool bUseRandowmWP = true;
    /// <summary>Shortest pause at a waypoint, seconds.</summary>
    public float fRndDelayMin;
    /// <summary>Longest pause at a waypoint, seconds.</summary>
    public float fRndDelayMax = 2f;
    private Transform[] transWP = Array.Empty<Transform>();
    private int intDestWP;
    private Transform? transTarget;
    /// <summary>Kill mount carrying the camera during a kill.</summary>
    public Transform? transKillCam;
    /// <summary>Point the kill mount looks at.</summary>
    public Transform? transKillLookTarget;
    private Vector3 vStart;
    private bool bPlayerWasHit;
    /// <summary>Agent speed in the chase.</summary>
    public float fChaseSpeed = 2.8f;
    /// <summary>Agent speed in idle and patrol.</summary>
    public float fNormalSpeed = 1.4f;
    /// <summary>Multiplied by the speed to give the angular speed.</summary>
    public float fAngleSpeed = 120f;
    /// <summary>Plays the camera-fall sound.</summary>
    public AudioSource? aSourceBase;
    /// <summary>Sound of the camera fall.</summary>
    public AudioClip? acCamFall;
    /// <summary>Kept for the designer (nothing reads it).</summary>
    public Collider? cTransLeft;
    /// <summary>Kept for the designer (nothing reads it).</summary>
    public Collider? cTransRight;

    private List<Collider>? overlaps;
    private bool missingPartsLogged;

    /// <summary>Seconds of the kill animation, after which the player is told and the nurse stands down.</summary>
    internal const float KillAnimationLength = 7.28f;

    // ---- what tests and tools may read -------------------------------------------------------------

    /// <summary>The waypoints, the group first.</summary>
    public IReadOnlyList<Transform> WayPoints => transWP;
    /// <summary>True once the player touched her trigger volume.</summary>
    public bool PlayerWasHit => bPlayerWasHit;
    /// <summary>Her home position.</summary>
    public Vector3 Home => vStart;
    /// <summary>The transform she hunts and looks at, if known.</summary>
    public Transform? Target => transTarget;

    // ---- creation ------------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Awake()
    {
        vStart = Transform.Position;
        FindTarget();
        if (navAgent == null) navAgent = GetComponent<NavMeshAgent>();
        GameObject.BroadcastMessage("EvilTexture");
        if (navAgent != null) navAgent.AutoBraking = false;
        if (transWPGroup != null)
        {
            var list = new List<Transform>();
            KV_Enemy_AI.CollectWaypoints(transWPGroup, list);
            transWP = list.ToArray();
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        var missing = new List<string>();
        if (navAgent == null) missing.Add("NavMeshAgent (she cannot move)");
        if (anim == null) missing.Add("animator (she does not animate)");
        if (missing.Count > 0) World.Logger.Line("NurseAI on '" + GameObject.Path + "' has no " + string.Join(" and no ", missing));
        if (transWPGroup != null && transWP.Length == 0)
            World.Logger.Line("NurseAI on '" + GameObject.Path + "': the waypoint group has no active waypoint; she stands idle");
        // A nurse given rounds walks them from the start: nothing else would set her going.
        eState = transWP.Length > 0 ? eEnemyStateEnum.PATROL : eEnemyStateEnum.IDLE;
        StartSequence(EnemyFSM());
    }

    /// <summary>The player, looked up by name when she needs it (she may have been made before the player was).</summary>
    private Transform? FindTarget()
    {
        if (transTarget != null && !transTarget.GameObject.IsDestroyed) return transTarget;
        var player = World.Find("Player");
        transTarget = player != null ? player.Transform : null;
        return transTarget;
    }

    // ---- the dispatcher ------------------------------------------------------------------------------

    private IEnumerator EnemyFSM() => StateDispatcher.Run(this, () => eState);

    private void SetSpeed(float speed)
    {
        if (navAgent == null) return;
        navAgent.Speed = speed;
        navAgent.AngularSpeed = speed * fAngleSpeed;
    }

    private void SetBool(string name, bool value)
    {
        if (anim != null) anim.SetBool(name, value);
    }

    // ---- the states ----------------------------------------------------------------------------------

    /// <summary>Standing. A nurse with rounds takes them up again after a pause; one without stays.</summary>
    private IEnumerator IDLE()
    {
        World.Logger.Line("Enter Idle State");
        SetBool("bIsMoving", false);
        SetSpeed(fNormalSpeed);
        float pause = World.Random.Range(fRndDelayMin, Math.Max(fRndDelayMin, fRndDelayMax)) + 1f;
        while (eState == eEnemyStateEnum.IDLE)
        {
            if (transWP.Length > 0)
            {
                pause -= World.Time.DeltaTime;
                if (pause <= 0f) eState = eEnemyStateEnum.PATROL;
            }
            yield return null;
        }
    }

    /// <summary>Her rounds: on to the next waypoint, a pause there; the player in range starts the chase.</summary>
    private IEnumerator PATROL()
    {
        SetBool("bIsMoving", true);
        SetSpeed(fNormalSpeed);
        while (eState == eEnemyStateEnum.PATROL)
        {
            bInAttackRange = DetectInRange(fAttackRadius);
            bInDetectRange = DetectInRange(fDetectRadius);
            bInSight = CanSeeTarget();
            if (bInDetectRange)
            {
                eState = eEnemyStateEnum.CHASE;
            }
            else if (navAgent == null || navAgent.RemainingDistance < navAgent.StoppingDistance)
            {
                SetBool("bIsMoving", false);
                if (navAgent != null) navAgent.IsStopped = true;
                if (anim != null) anim.CrossFade("idle", 0.1f);
                float pause = World.Random.Range(fRndDelayMin, fRndDelayMax);
                // The pause runs to its end: she is deaf to the player while she waits.
                while (pause > 0f)
                {
                    pause -= World.Time.DeltaTime;
                    yield return null;
                }
                GotoNextPoint();
                if (anim != null) anim.CrossFade("glide", 0.1f);
                SetBool("bIsMoving", true);
                if (navAgent != null) navAgent.IsStopped = false;
            }
            yield return null;
        }
    }

    /// <summary>Sends the agent to the next waypoint and picks the one after.</summary>
    private void GotoNextPoint()
    {
        if (transWP.Length == 0 || navAgent == null) return;
        var wp = transWP[Math.Clamp(intDestWP, 0, transWP.Length - 1)];
        if (wp != null && !wp.GameObject.IsDestroyed) navAgent.SetDestination(wp.Position);
        intDestWP = bUseRandowmWP ? World.Random.RangeExclusive(0, transWP.Length) : (intDestWP + 1) % transWP.Length;
    }

    /// <summary>After the player while they stay in range; close enough, the kill.</summary>
    private IEnumerator CHASE()
    {
        World.Logger.Line("Enter Chase State");
        SetSpeed(fChaseSpeed);
        if (navAgent != null) navAgent.IsStopped = false;
        if (anim != null) anim.SetTrigger("trigAttack");
        SetBool("bIsAttacking", true);
        while (eState == eEnemyStateEnum.CHASE)
        {
            bInSight = CanSeeTarget();
            bInDetectRange = DetectInRange(fDetectRadius);
            bInAttackRange = DetectInRange(fAttackRadius);
            if (!bInDetectRange)
            {
                eState = eEnemyStateEnum.IDLE;
            }
            else if (bInAttackRange)
            {
                var target = FindTarget();
                // One enemy at a time kills a player: another already at it leaves her chasing.
                if (target != null && World.GetOrAddSystem<EnemyKills>().TryClaim(target.GameObject, this))
                    eState = eEnemyStateEnum.KILL;
                else if (navAgent != null && target != null) navAgent.SetDestination(target.Position);
            }
            else if (navAgent != null && FindTarget() is { } target)
            {
                navAgent.SetDestination(target.Position);
            }
            yield return null;
        }
        SetBool("bIsAttacking", false);
    }

    /// <summary>The kill: the camera drops onto her kill mount in the dark, comes back to watch her, and the player is told.</summary>
    private IEnumerator KILL()
    {
        World.Logger.Line("Enter KILL State");
        SetBool("bIsMoving", false);
        SetBool("bIsAttacking", false);
        if (navAgent != null)
        {
            navAgent.Velocity = Vector3.Zero;
            navAgent.IsStopped = true;
        }
        var target = FindTarget();
        if (target != null) target.GameObject.SendMessage("PlayerPaused", true);

        Light? flashLight = null;
        var flashlight = World.Find("flashlight");
        if (flashlight != null)
        {
            flashLight = flashlight.GetComponent<Light>();
            flashlight.Transform.LocalPosition = Vector3.Zero;
            flashlight.Transform.LocalRotation = Quaternion.Identity;
        }

        var cam = Camera.Main;
        var fade = cam != null ? cam.GetComponent<ScreenFadeEffect>() : null;
        var death = cam != null ? cam.GetComponent<ScreenDeathEffect>() : null;
        ReportMissingKillParts(cam, fade, death);
        var camT = cam != null ? cam.Transform : null;
        var mount = transKillCam;
        var look = transKillLookTarget;

        var wantedRot = Rotations.Euler(-5f, 0f, 0f);
        Vector3 startPos = default, fallPos = default;
        Quaternion startRot = Quaternion.Identity;
        if (camT != null && mount != null)
        {
            camT.SetParent(mount, worldPositionStays: true);
            startPos = camT.LocalPosition;
            startRot = camT.LocalRotation;
            // The floor under the camera, in the kill mount's frame (where the camera falls to).
            float floorLocal = mount.InverseTransformPoint(new Vector3(camT.Position.X, FloorHeightBelow(camT.Position, target), camT.Position.Z)).Y;
            fallPos = new Vector3(startPos.X, floorLocal, startPos.Z);
        }
        if (aSourceBase != null && acCamFall != null) aSourceBase.PlayOneShot(acCamFall);

        float fall = 0f;
        while (fall < 1f)
        {
            fall += World.Time.DeltaTime * 4f;
            float k = Math.Clamp(fall, 0f, 1f);
            if (camT != null && mount != null)
            {
                camT.LocalPosition = Vector3.Lerp(startPos, fallPos, k);
                camT.LocalRotation = Rotations.Slerp(startRot, wantedRot, k);
            }
            if (fade != null) fade.fAlpha = k;
            if (mount != null && look != null) mount.LookAt(look.Position);
            yield return null;
        }

        yield return Wait.Seconds(1f);

        if (camT != null && mount != null)
        {
            camT.LocalPosition = Vector3.Zero;
            camT.LocalRotation = wantedRot;
        }
        if (cam != null)
        {
            cam.FieldOfView = 60f;
            cam.NearClip = 0.01f;
        }
        if (mount != null && look != null) mount.LookAt(look.Position);

        yield return Wait.Seconds(1f);

        KillWatch.Begin(flashLight, fade, anim);
        yield return KillWatch.Watch(World, () => eState == eEnemyStateEnum.KILL, mount, look, death,
            6f, 0.5f, KillAnimationLength, () => eState = eEnemyStateEnum.IDLE);

        // The death goes to the shell as every enemy's kill does: death screen, then continue.
        if (target != null && !target.GameObject.IsDestroyed) target.GameObject.SendMessage("PlayerKilledByEnemy");

        yield return Wait.Seconds(5f);
        OnReset();
    }

    /// <summary>Back to her evil look, the camera let go, and home.</summary>
    [Message]
    public void OnReset()
    {
        GameObject.BroadcastMessage("EvilTexture");
        var cam = Camera.Main;
        if (cam != null) cam.Transform.SetParent(null, worldPositionStays: true);
        if (navAgent != null) navAgent.Warp(vStart);
        Transform.Position = vStart;
    }

    // ---- senses --------------------------------------------------------------------------------------

    /// <summary>
    /// True when a collider tagged "Player" on <see cref="lmTargetLayer"/> lies within <paramref name="radius"/>:
    /// walls do not matter. The one found becomes her target.
    /// </summary>
    private bool DetectInRange(float radius)
    {
        var found = overlaps ??= new List<Collider>();
        Physics.OverlapSphere(Transform.Position, radius, found, lmTargetLayer);
        foreach (var c in found)
        {
            if (!c.CompareTag("Player")) continue;
            transTarget = c.Transform;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The sight test: the target within the view cone, and a sphere swept from her chest straight
    /// ahead (not towards the target) meets the player first. Nothing decides on it.
    /// </summary>
    public bool CanSeeTarget()
    {
        var target = FindTarget();
        if (target == null) return false;
        var to = target.Position - Transform.Position + Vector3.UnitY;
        if (to.LengthSquared() < 1e-12f || Rotations.Angle(to, Transform.Forward) > fFOV * 0.5f) return false;
        var from = Transform.Position + Vector3.UnitY;
        return Physics.SphereCast(from, 0.5f, Transform.Forward, out var hit, fDetectRadius) && hit.Collider.CompareTag("Player");
    }

    /// <summary>Her head (and a little of her body) turns to her target while the animator poses her.</summary>
    [Message]
    public void OnAnimatorIK(int layerIndex)
    {
        if (anim == null || transTarget == null || transTarget.GameObject.IsDestroyed) return;
        anim.SetLookAtWeight(1f, 0.25f, 0.9f, 1f, 1f);
        anim.SetLookAtPosition(transTarget.Position);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!bPlayerWasHit && other.CompareTag("Player")) bPlayerWasHit = true;
    }

    // ---- helpers -------------------------------------------------------------------------------------

    /// <summary>The height of the first solid surface within 3 units below <paramref name="origin"/> (the player's own body is not floor); 0 without one.</summary>
    private static float FloorHeightBelow(Vector3 origin, Transform? ignore)
        => KV_Enemy_AI.GroundBelow(origin, 3f, ignore, out var point) ? point.Y : 0f;

    private void ReportMissingKillParts(Camera? cam, ScreenFadeEffect? fade, ScreenDeathEffect? death)
    {
        if (missingPartsLogged) return;
        var missing = new List<string>();
        if (cam == null) missing.Add("the main camera");
        if (fade == null) missing.Add("ScreenFadeEffect");
        if (death == null) missing.Add("ScreenDeathEffect");
        if (transKillCam == null) missing.Add("transKillCam");
        if (transKillLookTarget == null) missing.Add("transKillLookTarget");
        if (missing.Count == 0) return;
        missingPartsLogged = true;
        World.Logger.Line("NurseAI on '" + GameObject.Path + "': the kill goes on without " + string.Join(", ", missing));
    }
}
