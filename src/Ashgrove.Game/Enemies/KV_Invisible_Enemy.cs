using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// A presence the player hears but never sees. It drifts towards the player through walls, at the
/// player's height, and three looping sounds cross-fade as it closes in through three radii: the
/// approach sound within <see cref="fRadiusAproach"/>, the near sound within <see cref="fRadiusNear"/>
/// and the kill sound within <see cref="fRadiusKill"/>. Inside the kill radius a warning picture
/// blinks over the screen (shown in even seconds); after <see cref="fTimeToKill"/> seconds there it
/// sends "TakeDamage" 10 to the player, goes home and falls silent for the rest of the level.
/// A hidden player is not found by its range tests, so it only drifts and waits.
/// </summary>
public class KV_Invisible_Enemy : Behaviour
{
    /// <summary>The states, each run by the sequence of its name.</summary>
    public enum eIEState
    {
        /// <summary>Waiting for the player object.</summary>
        IDLE = 0,
        /// <summary>Drifting towards the player from outside all radii.</summary>
        HUNT = 1,
        /// <summary>Inside the approach radius.</summary>
        STALKING_APROACH = 2,
        /// <summary>Inside the near radius.</summary>
        STALKING_NEAR = 3,
        /// <summary>Inside the kill radius: the kill timer runs.</summary>
        KILL = 4,
        /// <summary>Back home, silent, for the rest of the level.</summary>
        RESET = 5,
    }

    /// <summary>The current state.</summary>
    public eIEState states = eIEState.IDLE;

    /// <summary>Slowest and fastest drift, units per second.</summary>
    public Vector2 vRndSpeed = new(0.5f, 1.5f);

    /// <summary>The approach sound (a looping source).</summary>
    public AudioSource? aSourceAproach;

    /// <summary>Approach radius.</summary>
    public float fRadiusAproach = 10f;

    /// <summary>The near sound (a looping source).</summary>
    public AudioSource? aSourceNear;

    /// <summary>Near radius.</summary>
    public float fRadiusNear = 5f;

    /// <summary>The kill sound (a looping source).</summary>
    public AudioSource? aSourceKill;

    /// <summary>Kill radius.</summary>
    public float fRadiusKill = 1f;

    /// <summary>Seconds the player must stay inside the kill radius.</summary>
    public float fTimeToKill = 6f;

    private float fMoveSpeed;
    private GameObject? goPlayer;

    /// <summary>Layers the range tests search.</summary>
    public int lmTargetLayer;

    private bool bInAproachRadius, bInNearRadius, bInKillRadius;
    private Vector3 vAudioCurrent, vAudioWanted;

    /// <summary>Shapes the one-second volume cross-fade of each state.</summary>
    public Curve acFadeCurve = Curve.Linear(0f, 0f, 1f, 1f);

    private float fAudioTime;

    /// <summary>Full-screen warning picture, blinking at the kill stage.</summary>
    public Texture? texWarning;

    private int intTime;
    private Vector3 vStartPos;
    private float fKillTimer;
    private readonly List<Collider> found = new();

    /// <summary>The current volumes: approach, near, kill.</summary>
    public Vector3 AudioCurrent => vAudioCurrent;

    /// <summary>The kill timer's remaining seconds.</summary>
    public float KillTimer => fKillTimer;

    /// <summary>The drift speed of this state.</summary>
    public float MoveSpeed => fMoveSpeed;

    /// <summary>True while the warning picture is drawn this frame.</summary>
    public bool WarningShown { get; private set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        vStartPos = Transform.Position;
        ApplyVolumes();
        StartSequence(EnemyFSM());
    }

    private IEnumerator EnemyFSM() => StateDispatcher.Run(this, () => states);

    /// <summary>Any collider tagged "Player" on <see cref="lmTargetLayer"/> within the radius.</summary>
    public bool DetectInRange(float radius)
    {
        Physics.OverlapSphere(Transform.Position, radius, found, lmTargetLayer);
        foreach (var c in found)
            if (c.CompareTag("Player")) return true;
        return false;
    }

    /// <summary>Refreshes the three range results and the volumes.</summary>
    public void UpdateParameters()
    {
        bInAproachRadius = DetectInRange(fRadiusAproach);
        bInNearRadius = DetectInRange(fRadiusNear);
        bInKillRadius = DetectInRange(fRadiusKill);
        UpdateAudio();
    }

    /// <summary>Eases the volumes towards the state's targets; they arrive one second into the state.</summary>
    public void UpdateAudio()
    {
        fAudioTime = Math.Clamp(fAudioTime + World.Time.DeltaTime, 0f, 1f);
        vAudioCurrent = Vector3.Lerp(vAudioCurrent, vAudioWanted, acFadeCurve.Evaluate(fAudioTime));
        ApplyVolumes();
    }

    private void ApplyVolumes()
    {
        if (aSourceAproach != null) aSourceAproach.Volume = Math.Clamp(vAudioCurrent.X, 0f, 1f);
        if (aSourceNear != null) aSourceNear.Volume = Math.Clamp(vAudioCurrent.Y, 0f, 1f);
        if (aSourceKill != null) aSourceKill.Volume = Math.Clamp(vAudioCurrent.Z, 0f, 1f);
    }

    private void Drift()
    {
        if (goPlayer == null || goPlayer.IsDestroyed) return;
        var target = goPlayer.Transform.Position;
        var here = Transform.Position;
        here.Y = target.Y;
        Transform.Position = Rotations.MoveTowards(here, target, fMoveSpeed * World.Time.DeltaTime);
    }

    private void Enter(eIEState state)
    {
        states = state;
        fAudioTime = 0f;
        vAudioWanted = state switch
        {
            eIEState.STALKING_APROACH => new Vector3(1f, 0f, 0f),
            eIEState.STALKING_NEAR => new Vector3(0f, 1f, 0f),
            eIEState.KILL => new Vector3(0f, 0f, 1f),
            _ => Vector3.Zero,
        };
        fMoveSpeed = World.Random.Range(vRndSpeed.X, vRndSpeed.Y);
        if (state == eIEState.KILL) fKillTimer = fTimeToKill;
    }

    /// <summary>The state the radii ask for, nearest first.</summary>
    private eIEState ByRadius() => bInKillRadius ? eIEState.KILL
        : bInNearRadius ? eIEState.STALKING_NEAR
        : bInAproachRadius ? eIEState.STALKING_APROACH
        : eIEState.HUNT;

    private IEnumerator IDLE()
    {
        while (states == eIEState.IDLE)
        {
            if (goPlayer != null)
            {
                Enter(eIEState.STALKING_APROACH);
                yield break;
            }
            goPlayer = World.Find("Player");
            yield return null;
        }
    }

    private IEnumerator HUNT()
    {
        while (states == eIEState.HUNT)
        {
            Step();
            var next = ByRadius();
            if (next != eIEState.HUNT) Enter(next);
            yield return null;
        }
    }

    private IEnumerator STALKING_APROACH()
    {
        while (states == eIEState.STALKING_APROACH)
        {
            Step();
            var next = ByRadius();
            if (next != eIEState.STALKING_APROACH) Enter(next);
            yield return null;
        }
    }

    private IEnumerator STALKING_NEAR()
    {
        while (states == eIEState.STALKING_NEAR)
        {
            Step();
            var next = ByRadius();
            if (next != eIEState.STALKING_NEAR) Enter(next);
            yield return null;
        }
    }

    private IEnumerator KILL()
    {
        while (states == eIEState.KILL)
        {
            Step();
            if (bInKillRadius)
            {
                if (fKillTimer > 0f) fKillTimer -= World.Time.DeltaTime;
                if (fKillTimer <= 0f)
                {
                    if (goPlayer != null) goPlayer.SendMessage("TakeDamage", 10f);
                    states = eIEState.RESET;
                }
            }
            else
            {
                Enter(ByRadius());
            }
            yield return null;
        }
    }

    private IEnumerator RESET()
    {
        Transform.Position = vStartPos;
        vAudioCurrent = Vector3.Zero;
        vAudioWanted = Vector3.Zero;
        ApplyVolumes();
        yield return null;
    }

    private void Step()
    {
        UpdateParameters();
        Drift();
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        WarningShown = false;
        if (states != eIEState.KILL || texWarning == null) return;
        intTime = (int)World.Time.TimeSinceStart;
        if (intTime % 2 != 0) return;
        Gui.DrawFullScreen(texWarning);
        WarningShown = true;
    }
}
