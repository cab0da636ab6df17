using System.Numerics;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

// The settings groups of the generic enemy and its states, as the level designer sees them.
public partial class KV_Enemy_AI
{
    /// <summary>What the enemy is doing.</summary>
    public enum eEnemyState
    {
        /// <summary>Inert: waits until another state is set (a touch still kills).</summary>
        NONE = 0,
        /// <summary>Stands still for a random time, watching.</summary>
        IDLE = 1,
        /// <summary>Walks to a random reachable point.</summary>
        WANDER = 2,
        /// <summary>Runs after the player.</summary>
        CHASE = 3,
        /// <summary>Walks to the next waypoint of its group.</summary>
        PATROL = 4,
        /// <summary>Lunges at the player in attack range.</summary>
        ATTACK = 5,
        /// <summary>Plays the kill.</summary>
        KILL = 6,
    }

    /// <summary>Animation settings.</summary>
    public class cAnimations
    {
        /// <summary>The enemy's animator.</summary>
        public Animator? anim;
        /// <summary>Number of idle variants ("fIdleBlend" 0 to n-1).</summary>
        public int intIdleAnims = 2;
        /// <summary>Number of attack variants ("fAttackBlend" 0 to n-1).</summary>
        public int intAttackAnimations = 6;
    }

    /// <summary>Movement settings.</summary>
    public class cNavigation
    {
        /// <summary>The agent on the enemy's own object (found at start).</summary>
        public NavMeshAgent? navAgent;
        /// <summary>Lower bound of the squared distance to a wander point (12: about 3.46 units).</summary>
        public float fMinWanderDist = 12f;
        /// <summary>Walking speed while wandering and patrolling.</summary>
        public float fNormalSpeed = 2.8f;
        /// <summary>Acceleration outside the attack.</summary>
        public float fNormalAccel = 10f;
        /// <summary>Running speed in the chase.</summary>
        public float fChaseSpeed = 4.2f;
        /// <summary>Agent speed during the attack.</summary>
        public float fAttackSpeed = 10f;
        /// <summary>Acceleration during the attack.</summary>
        public float fAttackAccel = 1000f;
        /// <summary>Times the current speed gives the agent's turning speed.</summary>
        public float fAngleSpeed = 120f;
        /// <summary>Stop the agent when the attack begins.</summary>
        public bool bHaltOnAttackState = true;
        /// <summary>Waypoint group; when set the enemy patrols instead of wandering.</summary>
        public Transform? transWPGroup;
        /// <summary>Pick waypoints at random rather than in order.</summary>
        public bool bUseRndWP = true;
        /// <summary>The waypoints (filled at start from the group).</summary>
        public Transform[] transWP = [];
        /// <summary>Index of the current waypoint in ordered patrol.</summary>
        public int intDestWP;
        /// <summary>Scratch path for reachability tests (made at start).</summary>
        public NavPath? navMeshPath;
    }

    /// <summary>Detection settings and the latest results.</summary>
    public class cDetection
    {
        /// <summary>Latest sight test.</summary>
        public bool bInSight;
        /// <summary>Latest attack-range test.</summary>
        public bool bInAttackRange;
        /// <summary>Latest detection-range test.</summary>
        public bool bInDetectRange;
        /// <summary>Latest player-on-the-walkable-mesh test.</summary>
        public bool bPlayerOnNavMesh;
        /// <summary>Detection radius and length of the sight ray.</summary>
        public float fDetectRadius = 9f;
        /// <summary>Attack radius.</summary>
        public float fAttackRadius = 3f;
        /// <summary>Full width of the view cone, degrees.</summary>
        public float fFOV = 120f;
        /// <summary>Layers searched by the range tests.</summary>
        public int lmTargetLayer;
        /// <summary>Layers the sight ray passes through.</summary>
        public int lmEnemies;
    }

    /// <summary>Random voice sounds per state.</summary>
    public class cRndAudioStates
    {
        /// <summary>Plays the voice sounds and the camera-fall sound.</summary>
        public AudioSource? aSourceBase;
        /// <summary>Idle voice sounds.</summary>
        public AudioClip[] acIdleSounds = [];
        /// <summary>Shortest and longest pause after an idle sound, seconds.</summary>
        public Vector2 vMinMaxDelayIdle;
        /// <summary>Current pause before the next idle sound.</summary>
        public float fAudioTimeIdel;
        /// <summary>Sounds while wandering or patrolling.</summary>
        public AudioClip[] acWanderSounds = [];
        /// <summary>Shortest and longest pause after a wander sound.</summary>
        public Vector2 vMinMaxDelayWander;
        /// <summary>Current pause before the next wander sound.</summary>
        public float fAudioTimeWander;
        /// <summary>Sounds while chasing.</summary>
        public AudioClip[] acChaseSounds = [];
        /// <summary>Shortest and longest pause after a chase sound.</summary>
        public Vector2 vMinMaxDelayChase;
        /// <summary>Current pause before the next chase sound.</summary>
        public float fAudioTimeChase;
        /// <summary>Seconds since the last voice sound (shared by all states).</summary>
        public float fAudioTime;
        /// <summary>Played when the kill camera starts to fall.</summary>
        public AudioClip? acCamFall;
    }

    /// <summary>Kill-camera settings.</summary>
    public class cKillCam
    {
        /// <summary>The mount on the enemy's model that carries the camera during the kill.</summary>
        public Transform? transKillCam;
        /// <summary>The point the camera looks at during the kill.</summary>
        public Transform? transKillLookTarget;
        /// <summary>Rate of the camera's drop to the floor (the drop takes 1/fFallSpeed seconds).</summary>
        public float fFallSpeed = 4f;
        /// <summary>Field of view during the kill, degrees.</summary>
        public float fKillCamFOV = 30f;
        /// <summary>Camera position relative to the kill mount.</summary>
        public Vector3 vLocalOffset;
        /// <summary>Kept for the designer's reference; nothing reads it.</summary>
        public Vector3 vLookUpDir = new(0f, -1f, 0f);
        /// <summary>Seconds into the kill animation at which the death screen effect starts.</summary>
        public float fDeathFadeOutTime = 6f;
        /// <summary>Length of the kill animation, seconds.</summary>
        public float fDeathAnimationLength = 4f;
        /// <summary>Rate handed to the death screen effect.</summary>
        public float fDeathFadeSpeed = 1f;
        /// <summary>The main camera (found at start).</summary>
        public Camera? cam;
        /// <summary>The black veil on the main camera (found at start).</summary>
        public ScreenFadeEffect? fxFade;
        /// <summary>The death screen effect on the main camera (found at start).</summary>
        public ScreenDeathEffect? fxDeath;
    }
}
