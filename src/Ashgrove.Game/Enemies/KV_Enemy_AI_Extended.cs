using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The wheeled cart enemy's extras, next to its <see cref="KV_Enemy_AI"/> and animator: the wheels
/// turn with the distance rolled, the rolling loop grows louder with the speed the agent wants,
/// and the animation clips call <see cref="OnKillCam"/>, <see cref="OnAttack"/> and
/// <see cref="OnHitTarget"/> for their one-shot sounds.
/// </summary>
public class KV_Enemy_AI_Extended : Behaviour
{
    /// <summary>The enemy's agent.</summary>
    public NavMeshAgent? navAgent;
    /// <summary>Plays the one-shots.</summary>
    public AudioSource? aSource;
    /// <summary>Plays the rolling loop.</summary>
    public AudioSource? aSourceMoving;
    /// <summary>The blow landing.</summary>
    public AudioClip? acHit;
    /// <summary>The swing.</summary>
    public AudioClip? acAttack;
    /// <summary>The kill's camera moment.</summary>
    public AudioClip? acDeathSeq;
    /// <summary>The rolling loop.</summary>
    public AudioClip? acMoving;

    private float fVolume;

    /// <summary>The wheels; each turns about its local Z axis.</summary>
    public Transform[] transWheel = [];

    private float fWheelRadius = 0.08f;
    private Vector3 vLastPos;

    /// <summary>The rolling loop's volume now.</summary>
    public float RollingVolume => fVolume;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (aSourceMoving == null) return;
        aSourceMoving.Clip = acMoving;
        aSourceMoving.Loop = true;
        aSourceMoving.Volume = fVolume;
        aSourceMoving.Play();
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        float dt = World.Time.DeltaTime;
        var position = Transform.Position;
        float distance = (position - vLastPos).Length();
        float speed = dt > 0f ? distance / dt : 0f;
        vLastPos = position;

        if (navAgent != null)
        {
            fVolume = Rotations.Project(navAgent.DesiredVelocity, Transform.Forward).Length();
            if (aSourceMoving != null) aSourceMoving.Volume = fVolume;
        }

        if (transWheel.Length == 0) return;
        // One step a frame, not scaled by the frame time: the wheels' look, not a rolling contact.
        float step = speed > 0.1f ? speed * 180f / (fWheelRadius * MathF.PI) * -0.1f : 0f;
        if (step == 0f) return;
        foreach (var wheel in transWheel)
        {
            if (wheel == null || wheel.GameObject.IsDestroyed) continue;
            var e = wheel.LocalEulerAngles;
            wheel.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + step);
        }
    }

    /// <summary>Animation event: the kill's camera moment.</summary>
    [Message]
    public void OnKillCam() => PlayOne(acDeathSeq);

    /// <summary>Animation event: the swing.</summary>
    [Message]
    public void OnAttack() => PlayOne(acAttack);

    /// <summary>Animation event: the blow landing.</summary>
    [Message]
    public void OnHitTarget() => PlayOne(acHit);

    private void PlayOne(AudioClip? clip)
    {
        if (aSource != null) aSource.PlayOneShot(clip);
    }
}
