using System.Collections;
using System.Numerics;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The generic enemy: a figure on the walkable mesh that idles for a moment, then wanders to
/// random reachable points or patrols its waypoint group (<see cref="cNavigation.transWPGroup"/>),
/// chases the player once it both senses and sees them on the walkable mesh, lunges when they are
/// close, and kills them when they touch its trigger volume. The kill is staged: the player's
/// camera drops to the floor as the screen goes black, is mounted on the enemy's kill mount to watch
/// the kill, and the player is then told "PlayerKilledByEnemy".
/// <para>
/// A dispatcher runs one state sequence at a time, the one named after <see cref="states"/>; a
/// state change takes effect at that sequence's next loop check. A hidden player (a hiding place
/// makes the player's object inactive) is neither sensed nor seen. <see cref="bIsCartMan"/> waives
/// the sight test for the wheeled cart enemy.
/// </para>
/// <para>
/// Where nothing can be reached (no wander point far enough, no waypoint with a complete path),
/// the search gives up after <see cref="SearchTries"/> tries and the enemy idles again; one enemy
/// at a time kills a player, so a second enemy touching a dying player leaves it be.
/// </para>
/// </summary>
public partial class KV_Enemy_AI : Behaviour
{
    private SeededRandom? ownChances;

    /// <summary>
    /// The enemy's own random sequence (seeded from the run and its place in the level), so that
    /// where it wanders and what it plays does not shift when other things in the level draw.
    /// </summary>
    private SeededRandom Chances => ownChances ??= SeededRandom.ForKey(World.Seed, GameObject.Path);

    /// <summary>The current state; the designer sets the state the enemy starts in.</summary>
    public eEnemyState states = eEnemyState.NONE;
    /// <summary>Animation settings.</summary>
    public cAnimations cAnimParms = new();
    /// <summary>Movement settings.</summary>
    public cNavigation cNav = new();
    /// <summary>Detection settings and the latest results.</summary>
    public cDetection cDetect = new();
    /// <summary>Random voice sounds per state.</summary>
    public cRndAudioStates cAudioStates = new();
    /// <summary>Kill-camera settings.</summary>
    public cKillCam cDeathCam = new();

#pragma warning disable CS0169 // kept for the designer's reference: nothing reads or writes it
    private Transform? transTarget;
#pragma warning restore CS0169
    private float fIdleTimeMin = 1f;
    private float fIdleTimeMax = 2f;
    private Vector3 vTarget;
    private Vector3 vWanderPos;
    private GameObject? goPlayer;
    private GameObject? goFlashlight;
    private Light? lFlashLight;
    private bool bPlayerWasHit;

    /// <summary>When true the sight test always passes (the wheeled cart enemy hunts by sense alone).</summary>
    public bool bIsCartMan;

    private bool missingAgentLogged;
    private bool noWaypointsLogged;
    private bool searchGaveUpLogged;
    private bool searchFound;
    private List<Collider>? overlaps;

    /// <summary>
    /// Tries a wander or patrol search makes (one a frame) before it gives up and the enemy idles
    /// again: an enemy with nowhere to go must not stand deaf to a touch for ever.
    /// </summary>
    internal const int SearchTries = 240;

    // ---- what tests and tools may read ---------------------------------------------------------------

    /// <summary>The last destination chosen by wander or patrol.</summary>
    public Vector3 LastDestination => vTarget;

    /// <summary>True once the player has touched this enemy (the kill is under way or done).</summary>
    public bool PlayerWasHit => bPlayerWasHit;

    private Animator? Anim => cAnimParms.anim;
    private NavMeshAgent? Agent => cNav.navAgent;

    /// <summary>The three-part sighting condition: sensed, seen, and standing on the walkable mesh.</summary>
    private bool Sighted => cDetect.bInDetectRange && cDetect.bInSight && cDetect.bPlayerOnNavMesh;

    // ---- start ---------------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Start()
    {
        PrepareRuns();
        StartSequence(Begin());
    }

    private IEnumerator Begin()
    {
        while (goPlayer == null)
        {
            goPlayer = World.Find("Player");
            yield return null;
        }
        goFlashlight = World.Find("flashlight");
        if (goFlashlight != null) lFlashLight = goFlashlight.GetComponent<Light>();

        var cam = Camera.Main;
        cDeathCam.cam = cam;
        if (cam != null)
        {
            cDeathCam.fxFade = cam.GetComponent<ScreenFadeEffect>();
            cDeathCam.fxDeath = cam.GetComponent<ScreenDeathEffect>();
        }

        cNav.navMeshPath = new NavPath();
        cNav.navAgent = GetComponent<NavMeshAgent>();
        var agent = Agent;
        if (agent != null)
        {
            agent.AutoBraking = false;
            agent.Acceleration = cNav.fNormalAccel;
        }
        else
        {
            NoAgent();
        }

        if (cNav.transWPGroup != null)
        {
            var list = new List<Transform>();
            CollectWaypoints(cNav.transWPGroup, list);
            cNav.transWP = list.ToArray();
        }

        StartSequence(EnemyFSM());
    }

    /// <summary>The group's own transform first, then its descendants depth first in child order; inactive branches are left out.</summary>
    internal static void CollectWaypoints(Transform t, List<Transform> into)
    {
        if (t.GameObject.IsDestroyed || !t.GameObject.ActiveSelf) return;
        into.Add(t);
        foreach (var child in t.Children) CollectWaypoints(child, into);
    }

    // ---- the dispatcher ------------------------------------------------------------------------------

    /// <summary>Forever: starts the state sequence named after the current state and waits for it to end.</summary>
    private IEnumerator EnemyFSM() => StateDispatcher.Run(this, () => states);

    // ---- the states ----------------------------------------------------------------------------------
    //
    // Each state but the kill is started again and again by the dispatcher; its body is a loop that
    // yields ReusableSequence.EndOfRun where the state's sequence ends, so a start reuses the
    // iterator of the last run instead of making a new one. The searches and the walk they lead to
    // are sequences of their own, nested in wander and patrol the same way.

    private ReusableSequence? noneRuns, idleRuns, wanderRuns, patrolRuns, chaseRuns, attackRuns;
    private ReusableSequence? searchWanderRuns, searchWaypointRuns, walkWanderRuns, walkPatrolRuns;

    /// <summary>Makes the states' sequences while the level starts, so that not even the first of each costs anything in play.</summary>
    private void PrepareRuns()
    {
        noneRuns ??= new ReusableSequence(NoneRuns);
        idleRuns ??= new ReusableSequence(IdleRuns);
        wanderRuns ??= new ReusableSequence(WanderRuns);
        patrolRuns ??= new ReusableSequence(PatrolRuns);
        chaseRuns ??= new ReusableSequence(ChaseRuns);
        attackRuns ??= new ReusableSequence(AttackRuns);
        searchWanderRuns ??= new ReusableSequence(SearchWanderPointRuns);
        searchWaypointRuns ??= new ReusableSequence(SearchWaypointRuns);
        walkWanderRuns ??= new ReusableSequence(() => WalkTo(eEnemyState.WANDER));
        walkPatrolRuns ??= new ReusableSequence(() => WalkTo(eEnemyState.PATROL));
    }

    private ReusableSequence Prepared(ref ReusableSequence? runs)
    {
        if (runs == null) PrepareRuns();
        return runs!;
    }

    /// <summary>Inert: waits one frame at a time while nothing else is asked.</summary>
    private IEnumerator NONE() => Prepared(ref noneRuns).Next();

    private IEnumerator NoneRuns()
    {
        while (true)
        {
            while (states == eEnemyState.NONE) yield return null;
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>Stands still for a random time, watching; then wanders or patrols, or chases what it sees.</summary>
    private IEnumerator IDLE() => Prepared(ref idleRuns).Next();

    private IEnumerator IdleRuns()
    {
        while (true)
        {
            float idleTime = Chances.Range(fIdleTimeMin, fIdleTimeMax);
            if (HasParameter("fIdleBlend", Anim)) Anim!.SetFloat("fIdleBlend", Chances.RangeExclusive(0, cAnimParms.intIdleAnims));
            SetMoving(false);
            var agent = Agent;
            if (agent != null)
            {
                agent.Speed = 0f;
                agent.AngularSpeed = 0f;
                agent.Velocity = Vector3.Zero;
                agent.UpdateRotation = true;
                agent.Acceleration = cNav.fNormalAccel;
            }
            while (states == eEnemyState.IDLE)
            {
                OnRandomSound();
                RefreshDetection(includeMesh: true);
                idleTime -= World.Time.DeltaTime;
                if (Sighted)
                {
                    states = eEnemyState.CHASE;
                }
                else if (idleTime <= 0f)
                {
                    states = cNav.transWPGroup != null ? eEnemyState.PATROL : eEnemyState.WANDER;
                    yield return null;
                }
                yield return null;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>Walks to a random reachable point at least a few units away.</summary>
    private IEnumerator WANDER() => Prepared(ref wanderRuns).Next();

    private IEnumerator WanderRuns()
    {
        while (true)
        {
            yield return SearchWanderPoint();
            if (!searchFound)
            {
                GiveUpSearch(eEnemyState.WANDER, "wander point");
                yield return ReusableSequence.EndOfRun;
                continue;
            }
            BeginWalking();
            yield return Prepared(ref walkWanderRuns).Next();
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>Walks to the next waypoint of the group (at random, or in order starting at entry 1).</summary>
    private IEnumerator PATROL() => Prepared(ref patrolRuns).Next();

    private IEnumerator PatrolRuns()
    {
        while (true)
        {
            if (cNav.transWP.Length == 0)
            {
                // A group whose waypoints are all switched off would leave nothing to pick: wander instead.
                if (!noWaypointsLogged)
                {
                    noWaypointsLogged = true;
                    World.Logger.Line("KV_Enemy_AI on '" + GameObject.Path + "': the waypoint group has no active waypoint; wandering instead");
                }
                yield return SearchWanderPoint();
            }
            else
            {
                yield return Prepared(ref searchWaypointRuns).Next();
            }
            if (!searchFound)
            {
                GiveUpSearch(eEnemyState.PATROL, "waypoint");
                yield return ReusableSequence.EndOfRun;
                continue;
            }
            BeginWalking();
            yield return Prepared(ref walkPatrolRuns).Next();
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>Runs after the player while it is sensed, seen and on the walkable mesh.</summary>
    private IEnumerator CHASE() => Prepared(ref chaseRuns).Next();

    private IEnumerator ChaseRuns()
    {
        while (true)
        {
            var agent = Agent;
            if (agent != null)
            {
                agent.Acceleration = cNav.fNormalAccel;
                agent.UpdateRotation = true;
                agent.Speed = cNav.fChaseSpeed;
            }
            if (HasParameter("fSpeedMulti", Anim)) Anim!.SetFloat("fSpeedMulti", cNav.fChaseSpeed);
            if (agent != null) agent.AngularSpeed = cNav.fChaseSpeed * cNav.fAngleSpeed;
            SetMoving(true);
            while (states == eEnemyState.CHASE)
            {
                OnRandomSound();
                RefreshDetection(includeMesh: true);
                if (!Sighted) states = eEnemyState.IDLE;
                else if (cDetect.bInAttackRange) states = eEnemyState.ATTACK;
                else if (agent != null && goPlayer != null) agent.SetDestination(goPlayer.Transform.Position);
                yield return null;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>
    /// Lunges at the player: with the attack speed and acceleration the agent rushes on towards the
    /// last chase destination, turning to face the player; the kill comes from the touch.
    /// </summary>
    private IEnumerator ATTACK() => Prepared(ref attackRuns).Next();

    private IEnumerator AttackRuns()
    {
        while (true)
        {
            var agent = Agent;
            if (agent != null) agent.Acceleration = cNav.fAttackAccel;
            SetMoving(false);
            if (cNav.bHaltOnAttackState && agent != null)
            {
                agent.Speed = 0f;
                agent.AngularSpeed = 0f;
                agent.Velocity = Vector3.Zero;
            }
            if (HasParameter("fAttackBlend", Anim)) Anim!.SetFloat("fAttackBlend", Chances.RangeExclusive(0, cAnimParms.intAttackAnimations));
            if (Anim != null) Anim.SetTrigger("trigAttack");
            while (states == eEnemyState.ATTACK)
            {
                if (agent != null) agent.Speed = cNav.fAttackSpeed;
                cDetect.bInSight = CanSeeTarget();
                cDetect.bInDetectRange = DetectInRange(cDetect.fDetectRadius);
                cDetect.bInAttackRange = AttackInRange();
                if (!Sighted)
                {
                    states = eEnemyState.IDLE;
                }
                else if (cDetect.bInAttackRange)
                {
                    if (goPlayer != null) RotateTowards(goPlayer.Transform);
                    if (bPlayerWasHit) states = eEnemyState.KILL;
                }
                else
                {
                    states = eEnemyState.CHASE;
                }
                yield return null;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>The staged kill: the camera falls, goes black, is mounted on the kill mount and watches; then the player is told.</summary>
    private IEnumerator KILL()
    {
        var music = World.Find("FSM_AUDIO_BASE");
        if (music != null) music.SendMessage("OnChangeMode", FSM_AUDIO_MODE.NONE);

        var agent = Agent;
        if (agent != null)
        {
            agent.Speed = 0f;
            agent.AngularSpeed = 0f;
            agent.Velocity = Vector3.Zero;
            agent.Acceleration = cNav.fNormalAccel;
        }
        SetMoving(false);
        if (goPlayer != null) goPlayer.SendMessage("PlayerPaused", true);

        if (goFlashlight != null)
        {
            goFlashlight.Transform.LocalPosition = Vector3.Zero;
            goFlashlight.Transform.LocalRotation = Quaternion.Identity;
        }

        var kc = cDeathCam;
        var cam = kc.cam;
        var fade = kc.fxFade;
        ReportMissingKillParts(cam, fade);
        var camT = cam != null ? cam.Transform : null;

        Vector3 startPos = default, wantedPos = default;
        Quaternion startRot = Quaternion.Identity, wantedRot = Quaternion.Identity;
        if (camT != null)
        {
            camT.SetParent(null, worldPositionStays: true);
            startPos = camT.Position;
            startRot = camT.Rotation;
            float floor = FloorBelow(startPos, 3f, out float hitHeight) ? hitHeight : 0f;
            wantedPos = new Vector3(startPos.X, floor, startPos.Z);
            wantedRot = kc.transKillLookTarget != null
                ? Rotations.LookRotation(kc.transKillLookTarget.Position - wantedPos)
                : startRot;
        }
        var voice = cAudioStates.aSourceBase;
        if (voice != null) voice.PlayOneShot(cAudioStates.acCamFall);

        float fall = 0f;
        while (fall < 1f)
        {
            fall += World.Time.DeltaTime;
            if (camT != null)
            {
                camT.Position = Vector3.Lerp(startPos, wantedPos, Math.Clamp(fall * kc.fFallSpeed, 0f, 1f));
                camT.Rotation = Rotations.Slerp(startRot, wantedRot, Math.Clamp(fall * 2f, 0f, 1f));
            }
            if (fade != null) fade.fAlpha = Math.Clamp(fall, 0f, 1f);
            yield return null;
        }

        yield return Wait.Seconds(1f);

        if (camT != null && kc.transKillCam != null)
        {
            camT.SetParent(kc.transKillCam, worldPositionStays: false);
            camT.LocalPosition = kc.vLocalOffset;
            camT.LocalRotation = Quaternion.Identity;
            camT.LocalScale = Vector3.One;
            cam!.FieldOfView = kc.fKillCamFOV;
            cam.NearClip = 0.01f;
            kc.transKillCam.LocalRotation = Quaternion.Identity;
        }

        yield return Wait.Seconds(1f);

        KillWatch.Begin(lFlashLight, fade, Anim);
        yield return KillWatch.Watch(World, () => states == eEnemyState.KILL, kc.transKillCam, kc.transKillLookTarget, kc.fxDeath,
            kc.fDeathFadeOutTime, kc.fDeathFadeSpeed, kc.fDeathAnimationLength + 1f, () => states = eEnemyState.NONE);

        if (goPlayer != null) goPlayer.SendMessage("PlayerKilledByEnemy");
        yield return null;
    }

    // ---- wander and patrol ---------------------------------------------------------------------------

    /// <summary>
    /// Tries once a frame to find a wander point: on the mesh, reachable by a complete path, far
    /// enough away; <see cref="searchFound"/> tells whether one was found within
    /// <see cref="SearchTries"/> tries. The search does not look at the state.
    /// </summary>
    private IEnumerator SearchWanderPoint() => Prepared(ref searchWanderRuns).Next();

    private IEnumerator SearchWanderPointRuns()
    {
        while (true)
        {
            searchFound = false;
            var agent = Agent;
            if (agent != null)
            {
                agent.UpdateRotation = false;
                agent.UpdatePosition = false;
            }
            var offset = RandomUnitSphere(4f);
            for (int tries = 0; tries < SearchTries; tries++)
            {
                bool sampled = RandomPoint(Transform.Position + offset, cDetect.fDetectRadius, out vWanderPos);
                bool complete = CalculateNewPath(vWanderPos);
                float squared = Vector3.DistanceSquared(Transform.Position, vWanderPos);
                vTarget = vWanderPos;
                if (agent != null) agent.SetDestination(vWanderPos);
                bool qualifies = sampled && complete && squared > cNav.fMinWanderDist
                    && agent != null && agent.RemainingDistance > agent.StoppingDistance;
                yield return null;
                if (qualifies)
                {
                    searchFound = true;
                    break;
                }
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>
    /// Tries once a frame, up to <see cref="SearchTries"/> times, to find a waypoint with a complete
    /// path to it: at random, or the next in order (so ordered patrol starts at entry 1 and a
    /// rejected waypoint is skipped). The search does not look at the state.
    /// </summary>
    private IEnumerator SearchWaypointRuns()
    {
        while (true)
        {
            searchFound = false;
            var agent = Agent;
            if (agent != null)
            {
                agent.UpdateRotation = false;
                agent.UpdatePosition = false;
            }
            var wps = cNav.transWP;
            for (int tries = 0; tries < SearchTries; tries++)
            {
                Transform? wp;
                if (cNav.bUseRndWP)
                {
                    wp = wps[Chances.RangeExclusive(0, wps.Length)];
                }
                else
                {
                    cNav.intDestWP = (cNav.intDestWP + 1) % wps.Length;
                    if (cNav.intDestWP < 0) cNav.intDestWP += wps.Length;
                    wp = wps[cNav.intDestWP];
                }
                bool qualifies = false;
                if (wp != null && agent != null)
                {
                    vWanderPos = wp.GameObject.IsDestroyed ? vWanderPos : wp.Position;
                    vTarget = vWanderPos;
                    agent.SetDestination(vWanderPos);
                    while (agent.PathPending) yield return null;
                    qualifies = !wp.GameObject.IsDestroyed && CalculateNewPath(vWanderPos) && agent.RemainingDistance > agent.StoppingDistance;
                }
                yield return null;
                if (qualifies)
                {
                    searchFound = true;
                    break;
                }
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>Nothing to walk to: stand, and idle again unless something else (a touch) came meanwhile.</summary>
    private void GiveUpSearch(eEnemyState own, string what)
    {
        var agent = Agent;
        if (agent != null)
        {
            agent.ResetPath();
            agent.UpdatePosition = true;
            agent.UpdateRotation = true;
        }
        if (!searchGaveUpLogged)
        {
            searchGaveUpLogged = true;
            World.Logger.Line("KV_Enemy_AI on '" + GameObject.Path + "': no " + what + " it can reach after " + SearchTries + " tries; it idles and tries again");
        }
        if (states == own) states = eEnemyState.IDLE;
    }

    private void BeginWalking()
    {
        var agent = Agent;
        if (agent != null)
        {
            agent.Speed = cNav.fNormalSpeed;
            agent.AngularSpeed = cNav.fNormalSpeed * cNav.fAngleSpeed;
        }
        SetMoving(true);
        if (agent != null)
        {
            agent.UpdateRotation = true;
            agent.UpdatePosition = true;
            agent.Acceleration = cNav.fNormalAccel;
        }
        if (HasParameter("fSpeedMulti", Anim)) Anim!.SetFloat("fSpeedMulti", cNav.fNormalSpeed);
    }

    /// <summary>The walk of wander and patrol: on to the chosen point until arrival (then idle) or a sighting (then chase); one run per walk.</summary>
    private IEnumerator WalkTo(eEnemyState own)
    {
        while (true)
        {
            var agent = Agent;
            while (states == own)
            {
                OnRandomSound();
                RefreshDetection(includeMesh: true);
                if (Sighted)
                {
                    states = eEnemyState.CHASE;
                }
                else if (agent != null && agent.RemainingDistance < agent.StoppingDistance)
                {
                    agent.Velocity = Vector3.Zero;
                    states = eEnemyState.IDLE;
                }
                else if (agent != null)
                {
                    agent.SetDestination(vWanderPos);
                }
                yield return null;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    // ---- the touch -----------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (bPlayerWasHit || goPlayer == null || other.GameObject != goPlayer) return;
        // A player another enemy is already killing is left to it: one kill per death.
        if (!World.GetOrAddSystem<EnemyKills>().TryClaim(goPlayer, this)) return;
        bPlayerWasHit = true;
        states = eEnemyState.KILL;
    }

    // ---- detection -----------------------------------------------------------------------------------

    private void RefreshDetection(bool includeMesh)
    {
        cDetect.bInDetectRange = DetectInRange(cDetect.fDetectRadius);
        cDetect.bInSight = CanSeeTarget();
        cDetect.bInAttackRange = AttackInRange();
        if (includeMesh) cDetect.bPlayerOnNavMesh = PlayerOnNavmesh();
    }

    /// <summary>
    /// The lunge sphere's test, asked right after the sensing sphere's (<see cref="DetectInRange"/> with
    /// <see cref="cDetection.fDetectRadius"/>) from the same place. When the lunge sphere is the smaller,
    /// whatever lies in it lies in the sensing sphere too: only the player's colliders that one found are
    /// tested again, not every collider near the enemy.
    /// </summary>
    private bool AttackInRange()
    {
        if (cDetect.fAttackRadius > cDetect.fDetectRadius || overlaps == null) return DetectInRange(cDetect.fAttackRadius);
        if (!cDetect.bInDetectRange) return false;
        var centre = Transform.Position;
        foreach (var c in overlaps)
            if (c.CompareTag("Player") && Physics.OverlapsSphere(c, centre, cDetect.fAttackRadius, cDetect.lmTargetLayer)) return true;
        return false;
    }

    /// <summary>
    /// The sight test: the player inside the view cone and the first thing on the line from one unit
    /// above the enemy towards them (over <see cref="cDetection.fDetectRadius"/>, through the layers of
    /// <see cref="cDetection.lmEnemies"/>) is the player's own collider. A cart enemy always passes.
    /// </summary>
    public bool CanSeeTarget()
    {
        if (goPlayer == null) return false;
        var toPlayer = goPlayer.Transform.Position - Transform.Position;
        if (toPlayer.LengthSquared() > 1e-12f)
        {
            var d = Vector3.Normalize(toPlayer);
            if (Rotations.Angle(d, Transform.Forward) <= cDetect.fFOV * 0.5f)
            {
                var from = Transform.Position + Vector3.UnitY;
                // The line need not reach past the player's own colliders: whatever it meets first is the same.
                float reach = MathF.Min(cDetect.fDetectRadius, PlayerReach(from));
                if (Physics.LinecastHits(from, from + d * reach, goPlayer, ~cDetect.lmEnemies)) return true;
            }
        }
        return bIsCartMan;
    }

    private List<Collider>? playerColliders;
    private GameObject? playerCollidersOf;

    /// <summary>How far from <paramref name="from"/> the farthest corner of the player's colliders lies (infinity when it has none).</summary>
    private float PlayerReach(Vector3 from)
    {
        if (!ReferenceEquals(playerCollidersOf, goPlayer))
        {
            playerCollidersOf = goPlayer;
            playerColliders = goPlayer!.GetComponents<Collider>();
        }
        float reach = 0f;
        bool any = false;
        foreach (var c in playerColliders!)
        {
            if (c.IsDestroyed) continue;
            var b = c.Bounds;
            reach = MathF.Max(reach, Vector3.Distance(from, b.Center) + b.Size.Length() * 0.5f + 0.1f);
            any = true;
        }
        return any ? reach : float.PositiveInfinity;
    }

    /// <summary>True when a collider tagged "Player" on <see cref="cDetection.lmTargetLayer"/> overlaps a sphere of that radius around the enemy.</summary>
    private bool DetectInRange(float radius)
    {
        var found = overlaps ??= new List<Collider>();
        Physics.OverlapSphere(Transform.Position, radius, found, cDetect.lmTargetLayer);
        foreach (var c in found)
            if (c.CompareTag("Player")) return true;
        return false;
    }

    /// <summary>
    /// True when the ground under the player (straight down from one unit above them) lies within
    /// 0.25 units of the first area of the walkable mesh. The player's own colliders and trigger
    /// volumes are not ground.
    /// </summary>
    private bool PlayerOnNavmesh()
    {
        if (goPlayer == null || !goPlayer.ActiveInHierarchy) return false;
        // The same for every enemy this frame: asked of the world once. The world's own senses are
        // looked up each time, not kept in a field: a copy of this enemy would get a private copy of
        // them along with its other fields, and every copy would measure the ground again.
        return EnemySenses.Of(World).PlayerOnNavmesh(goPlayer);
    }

    /// <summary>The first solid surface straight below <paramref name="origin"/> on the default layers, skipping trigger volumes and anything under <paramref name="ignore"/>.</summary>
    internal static bool GroundBelow(Vector3 origin, float maxDistance, Transform? ignore, out Vector3 point)
    {
        var hits = groundHits ??= new List<RaycastHit>();
        Physics.RaycastAll(origin, -Vector3.UnitY, hits, maxDistance);
        foreach (var hit in hits)
        {
            if (hit.Collider.IsTrigger) continue;
            if (ignore != null && hit.Collider.Transform.IsChildOf(ignore)) continue;
            point = hit.Point;
            return true;
        }
        point = default;
        return false;
    }

    // The hits of the ground test, kept from call to call (worlds run on their own threads in tests).
    [ThreadStatic] private static List<RaycastHit>? groundHits;

    /// <summary>The floor under the falling camera, within <paramref name="maxDistance"/> (the player's own body is not floor).</summary>
    private bool FloorBelow(Vector3 origin, float maxDistance, out float height)
    {
        var ignore = goPlayer != null ? goPlayer.Transform : null;
        bool found = GroundBelow(origin, maxDistance, ignore, out var p);
        height = p.Y;
        return found;
    }

    // ---- helpers -------------------------------------------------------------------------------------

    /// <summary>A random direction times <paramref name="radius"/>.</summary>
    private Vector3 RandomUnitSphere(float radius)
    {
        var p = Chances.InsideUnitSphere;
        if (p.LengthSquared() < 1e-12f) p = Vector3.UnitX;
        return Vector3.Normalize(p) * radius;
    }

    /// <summary>A random point of the walkable mesh (any area) within a unit of a point <paramref name="range"/> from <paramref name="centre"/>.</summary>
    private bool RandomPoint(Vector3 centre, float range, out Vector3 result)
    {
        var p = centre + Chances.OnUnitSphere * range;
        if (World.Navigation.SamplePosition(p, 1f, NavAreaTable.AllAreas, out var hit))
        {
            result = hit.Position;
            return true;
        }
        result = Vector3.Zero;
        return false;
    }

    /// <summary>True when the agent has a complete path to <paramref name="target"/>.</summary>
    private bool CalculateNewPath(Vector3 target)
    {
        var agent = Agent;
        var path = cNav.navMeshPath ??= new NavPath();
        if (agent == null) return false;
        return agent.CalculatePath(target, path) && path.Status == NavPathStatus.Complete;
    }

    /// <summary>Turns the enemy about the vertical axis towards <paramref name="target"/>.</summary>
    private void RotateTowards(Transform target)
    {
        var to = target.Position - Transform.Position;
        if (to.LengthSquared() < 1e-12f) return;
        var d = Vector3.Normalize(to);
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-12f) return;
        var look = Rotations.LookRotation(flat);
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, look, World.Time.DeltaTime * 100f);
    }

    /// <summary>True when the animator has a parameter of that name.</summary>
    private static bool HasParameter(string name, Animator? animator) => animator != null && animator.HasParameter(name);

    private void SetMoving(bool moving)
    {
        if (Anim != null) Anim.SetBool("bIsMoving", moving);
    }

    /// <summary>The random voice sounds, once a frame from the idle, wander, patrol and chase loops.</summary>
    private void OnRandomSound()
    {
        var a = cAudioStates;
        a.fAudioTime += World.Time.DeltaTime;
        switch (states)
        {
            case eEnemyState.IDLE:
                a.fAudioTimeIdel = PlayFromSet(a, a.acIdleSounds, a.vMinMaxDelayIdle, a.fAudioTimeIdel);
                break;
            case eEnemyState.WANDER:
            case eEnemyState.PATROL:
                a.fAudioTimeWander = PlayFromSet(a, a.acWanderSounds, a.vMinMaxDelayWander, a.fAudioTimeWander);
                break;
            case eEnemyState.CHASE:
                a.fAudioTimeChase = PlayFromSet(a, a.acChaseSounds, a.vMinMaxDelayChase, a.fAudioTimeChase);
                break;
        }
    }

    /// <summary>Plays one clip of a set when its pause is over; returns the set's pause (redrawn after each turn).</summary>
    private float PlayFromSet(cRndAudioStates a, AudioClip[]? clips, Vector2 delay, float pause)
    {
        var source = a.aSourceBase;
        if (source != null && source.IsPlaying) return pause;
        if (a.fAudioTime <= pause) return pause;
        if (clips != null && clips.Length > 0 && source != null)
            source.PlayOneShot(clips[Chances.RangeExclusive(0, clips.Length)]);
        a.fAudioTime = 0f;
        return Chances.Range(delay.X, delay.Y);
    }

    private void NoAgent()
    {
        if (missingAgentLogged) return;
        missingAgentLogged = true;
        World.Logger.Line("KV_Enemy_AI on '" + GameObject.Path + "' has no NavMeshAgent: it cannot move");
    }

    private void ReportMissingKillParts(Camera? cam, ScreenFadeEffect? fade)
    {
        var missing = new List<string>();
        if (cam == null) missing.Add("the main camera");
        if (fade == null) missing.Add("ScreenFadeEffect");
        if (cDeathCam.fxDeath == null) missing.Add("ScreenDeathEffect");
        if (cDeathCam.transKillCam == null) missing.Add("transKillCam");
        if (cDeathCam.transKillLookTarget == null) missing.Add("transKillLookTarget");
        if (missing.Count > 0)
            World.Logger.Line("KV_Enemy_AI on '" + GameObject.Path + "': the kill goes on without " + string.Join(", ", missing));
    }
}
