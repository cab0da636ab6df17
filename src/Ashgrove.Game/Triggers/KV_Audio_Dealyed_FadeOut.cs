using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// A sting kept switched off until it is wanted: activate its object and send "OnEnabled", and its
/// source plays for <see cref="fDelayTime"/> seconds at full volume, then fades away at
/// <see cref="fFadeSpeed"/> (progress per second) and, with <see cref="bDestroy"/>, is removed.
/// </summary>
public class KV_Audio_Dealyed_FadeOut : Behaviour
{
    private AudioSource? aSource;
    /// <summary>Progress of the fade per second.</summary>
    public float fFadeSpeed = 1f;
    /// <summary>Seconds at full volume before the fade.</summary>
    public float fDelayTime = 2f;
    /// <summary>Remove the object when faded.</summary>
    public bool bDestroy;
    /// <summary>Switch its object off when the level starts.</summary>
    public bool bDeactivateOnStart = true;

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource = GetComponent<AudioSource>();
        // Woken and told to play in the same frame: its first frame must not switch it off again.
        if (bDeactivateOnStart && !bWanted) GameObject.SetActive(false);
    }

    private bool bWanted;

    /// <summary>Plays, holds, fades out.</summary>
    [Message]
    public IEnumerator OnEnabled()
    {
        bWanted = true;
        aSource ??= GetComponent<AudioSource>();
        if (aSource == null)
        {
            World.Logger.Line("KV_Audio_Dealyed_FadeOut on '" + GameObject.Path + "' has no audio source");
            yield break;
        }
        aSource.Play();
        float volume = aSource.Volume;
        yield return Wait.Seconds(fDelayTime);
        // Towards silence: a fade-out that held its volume would cut off at the end instead.
        var source = aSource;
        yield return VolumeFade.Run(World, source, p => volume * (1f - p), fFadeSpeed);
        aSource.Stop();
        aSource.Volume = volume;
        if (bDestroy) Destroy(GameObject);
    }
}
