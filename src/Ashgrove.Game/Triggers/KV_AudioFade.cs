using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// A one-time straight-line volume fade of its own source when it comes into the level, in or out
/// between <see cref="fMinVolume"/> and <see cref="fMaxVolume"/>, lasting 1 / <see cref="fFadeTime"/>
/// seconds. It starts nothing: the source plays by its own settings.
/// </summary>
public class KV_AudioFade : Behaviour
{
    /// <summary>Fade in or out.</summary>
    public enum eAudioFadeDirection
    {
        /// <summary>From the least to the most.</summary>
        In = 0,
        /// <summary>From the most to the least.</summary>
        Out = 1,
    }

    private Curve acCurve = Curve.Linear(0f, 0f, 1f, 1f);
    private AudioSource? aSource;
    /// <summary>Progress per second.</summary>
    public float fFadeTime = 1f;
    /// <summary>In or out.</summary>
    public eAudioFadeDirection eFadeDirection = eAudioFadeDirection.In;
    /// <summary>The quiet end.</summary>
    public float fMinVolume;
    /// <summary>The loud end.</summary>
    public float fMaxVolume = 1f;

    /// <inheritdoc/>
    protected override void Start()
    {
        GameObject.Layer = Layers.IgnoreRays;
        aSource = GetComponent<AudioSource>();
        if (aSource == null)
        {
            World.Logger.Line("KV_AudioFade on '" + GameObject.Path + "' has no audio source to fade");
            return;
        }
        bool fadeIn = eFadeDirection == eAudioFadeDirection.In;
        float from = fadeIn ? fMinVolume : fMaxVolume, to = fadeIn ? fMaxVolume : fMinVolume;
        aSource.Volume = from;
        acCurve = Curve.Linear(0f, from, 1f, to);
        StartSequence(Fade(to));
    }

    private IEnumerator Fade(float end)
    {
        if (aSource == null) yield break;
        yield return VolumeFade.Run(World, aSource, acCurve.Evaluate, fFadeTime);
        aSource.Volume = end;
    }
}
