using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Player;

/// <summary>A footstep for an animated character, called by its walk animation's events.</summary>
public class KV_Animated_FootSteps : Behaviour
{
    /// <summary>The character's sound source (none set: the object's own, found before the first frame).</summary>
    public AudioSource? aSource;

    /// <summary>The footstep.</summary>
    public AudioClip? aClip;

    /// <summary>Footstep volume.</summary>
    public float fVolume = 1f;

    /// <inheritdoc/>
    protected override void Start()
    {
        // A source of their own (a child at the feet) keeps the steps' pitch off the voice's.
        if (aSource == null) aSource = GetComponent<AudioSource>();
    }

    /// <summary>One footstep at a slightly random, low pitch (an animation event).</summary>
    [Message]
    public void PlayFootStep()
    {
        if (aSource == null) return;
        aSource.Pitch = 0.7f + Rand.Value * 0.2f;
        aSource.PlayOneShot(aClip, fVolume);
    }
}
