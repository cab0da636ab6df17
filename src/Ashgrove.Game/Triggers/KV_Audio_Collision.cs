using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>The knock of a physics prop: a contact that starts faster than <see cref="fMinSoundVelocity"/> plays <see cref="sndCollision"/>, unless it is still sounding.</summary>
public class KV_Audio_Collision : Behaviour
{
    private AudioSource? aSource;
    /// <summary>The knock.</summary>
    public AudioClip? sndCollision;
    /// <summary>Slower contacts are silent (units per second; exactly this is silent too).</summary>
    public float fMinSoundVelocity = 6f;

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource = GetComponent<AudioSource>();
        if (aSource != null) aSource.PlayOnEnable = false;
        else World.Logger.Line("KV_Audio_Collision on '" + GameObject.Path + "' has no audio source: its knocks are silent");
    }

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision) => OnImpact(collision.RelativeVelocity.Length());

    /// <summary>A contact starting at <paramref name="speed"/> units per second.</summary>
    internal void OnImpact(float speed)
    {
        if (aSource == null || sndCollision == null) return;
        if (speed > fMinSoundVelocity && !aSource.IsPlaying) aSource.PlayOneShot(sndCollision);
    }
}
