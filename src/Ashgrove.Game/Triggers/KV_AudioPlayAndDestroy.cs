using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// A sound that plays once where it stands and then removes its object. It leaves its parent
/// first (keeping its place), so the sound stays put when whatever carried it moves or goes.
/// </summary>
public class KV_AudioPlayAndDestroy : Behaviour
{
    private AudioSource? aSource;
    /// <summary>The sound.</summary>
    public AudioClip? aClip;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(PlayThenGo());

    private IEnumerator PlayThenGo()
    {
        aSource = GetComponent<AudioSource>();
        Transform.SetParent(null, worldPositionStays: true);
        if (aSource == null || aClip == null || aClip.Length <= 0f)
        {
            World.Logger.Line("KV_AudioPlayAndDestroy on '" + GameObject.Path + "' has " + (aSource == null ? "no audio source" : aClip == null ? "no clip" : "an empty clip") + ": it is removed unheard");
            Destroy(GameObject);
            yield break;
        }
        aSource.Clip = aClip;
        aSource.Play();
        yield return Wait.Seconds(aClip.Length);
        Destroy(GameObject);
    }
}
