using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// A level's threat music, on the object named "FSM_AUDIO_BASE": three looping layers (basic,
/// moderate, intense) of which one is heard at a time. Every frame it picks the layer from where
/// the player stands: near a danger-zone marker (colliders on <see cref="lmModerate"/>) the
/// moderate layer, near a marker with an enemy (colliders on <see cref="lmEnemies"/>) within
/// <see cref="fIntenseRadius"/> the intense one, elsewhere the basic one, and cross-fades over
/// <see cref="fDurration"/> seconds. An enemy's kill asks for <see cref="FSM_AUDIO_MODE.NONE"/>,
/// after which the music fades out and stays silent for the rest of the level.
/// </summary>
public class KV_FSM_AUDIO_BASE : Behaviour
{
    /// <summary>The mode playing now.</summary>
    public FSM_AUDIO_MODE audio_mode = FSM_AUDIO_MODE.BASIC;
    /// <summary>Kept for the designer's reference; nothing reads it.</summary>
    public FSM_AUDIO_MODE last_audio_mode = FSM_AUDIO_MODE.BASIC;
    /// <summary>The basic layer (looping, playing from the start).</summary>
    public AudioSource? as_basic;
    /// <summary>The moderate layer.</summary>
    public AudioSource? as_moderate;
    /// <summary>The intense layer.</summary>
    public AudioSource? as_intense;
    /// <summary>Length of a cross-fade, seconds.</summary>
    public float fDurration = 2f;

    private float fFadeTime;
    private Vector3 vAudioCurrent;
    private Vector3 vAudioWanted;
    private Curve acFadeCurve = Curve.Linear(0f, 0f, 1f, 1f);
    private GameObject? goPlayer;

    /// <summary>Layers of the enemies.</summary>
    public int lmEnemies;
    /// <summary>Layers of the danger-zone markers.</summary>
    public int lmModerate;
    /// <summary>Radius around the player searched for danger-zone markers.</summary>
    public float fModerateRadius = 1f;
    /// <summary>Radius around the player searched for enemies.</summary>
    public float fIntenseRadius = 15f;

    private bool bKillState;

    /// <summary>Latest result: the player is near a danger-zone marker.</summary>
    public bool bInsideModTrig;
    /// <summary>Latest result: an enemy is within <see cref="fIntenseRadius"/> of the player.</summary>
    public bool bInsideIntenseRadius;

    /// <summary>The volumes the layers play at now (x basic, y moderate, z intense).</summary>
    public Vector3 CurrentVolumes => vAudioCurrent;

    /// <summary>True once a kill has silenced the music for good.</summary>
    public bool IsSilencedForGood => bKillState;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(FindPlayer());

    private IEnumerator FindPlayer()
    {
        while (goPlayer == null)
        {
            goPlayer = World.Find("Player");
            yield return null;
        }
        SetVolumes();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (goPlayer == null) return;
        if (!bKillState) OnCheckDistances();
        fFadeTime += World.Time.DeltaTime;
        float k = fDurration > 0f ? acFadeCurve.Evaluate(fFadeTime / fDurration) : 1f;
        vAudioCurrent = Vector3.Lerp(vAudioCurrent, vAudioWanted, Math.Clamp(k, 0f, 1f));
        SetVolumes();
    }

    private void SetVolumes()
    {
        if (as_basic != null) as_basic.Volume = Math.Clamp(vAudioCurrent.X, 0f, 1f);
        if (as_moderate != null) as_moderate.Volume = Math.Clamp(vAudioCurrent.Y, 0f, 1f);
        if (as_intense != null) as_intense.Volume = Math.Clamp(vAudioCurrent.Z, 0f, 1f);
    }

    /// <summary>The automatic choice: the layer the player's surroundings call for.</summary>
    public void OnCheckDistances()
    {
        if (goPlayer == null) return;
        var at = goPlayer.Transform.Position;
        bInsideModTrig = lmModerate != 0 && Physics.CheckSphere(at, fModerateRadius, lmModerate);
        bInsideIntenseRadius = lmEnemies != 0 && Physics.CheckSphere(at, fIntenseRadius, lmEnemies);
        var mode = !bInsideModTrig ? FSM_AUDIO_MODE.BASIC : bInsideIntenseRadius ? FSM_AUDIO_MODE.INTENSE : FSM_AUDIO_MODE.MODERATE;
        OnChangeMode(mode);
    }

    /// <summary>
    /// Asks for a layer (also the message "OnChangeMode"). Asking for the mode already playing
    /// changes nothing; <see cref="FSM_AUDIO_MODE.NONE"/> also ends the automatic choice for good.
    /// </summary>
    public void OnChangeMode(FSM_AUDIO_MODE mode)
    {
        if (mode == audio_mode) return;
        audio_mode = mode;
        fFadeTime = 0f;
        vAudioWanted = mode switch
        {
            FSM_AUDIO_MODE.BASIC => new Vector3(1f, 0f, 0f),
            FSM_AUDIO_MODE.MODERATE => new Vector3(0f, 1f, 0f),
            FSM_AUDIO_MODE.INTENSE => new Vector3(0f, 0f, 1f),
            _ => Vector3.Zero,
        };
        if (mode == FSM_AUDIO_MODE.NONE) bKillState = true;
    }
}
