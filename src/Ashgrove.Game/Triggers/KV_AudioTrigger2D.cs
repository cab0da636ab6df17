using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// An ambience bed for a zone: while the player stands in the volume the clip fades in (an S-shaped
/// curve), holds, and fades out, heard everywhere alike (not positional). <see cref="eAudioTrigger2D.Looping"/>
/// holds a looping clip for <see cref="fPlayDurration"/> seconds; the other modes hold for the clip's
/// length; <see cref="eAudioTrigger2D.NonLoopRepeat"/> goes on cycling after a short pause for as long
/// as the level runs. One cycle runs at a time, and leaving the zone does not cut it short.
/// </summary>
public class KV_AudioTrigger2D : Behaviour
{
    /// <summary>How the clip is played.</summary>
    public enum eAudioTrigger2D
    {
        /// <summary>A loop held for <see cref="fPlayDurration"/> seconds.</summary>
        Looping = 0,
        /// <summary>Once through.</summary>
        NonLooping = 1,
        /// <summary>Once through, again and again.</summary>
        NonLoopRepeat = 2,
    }

    /// <summary>Play mode.</summary>
    public eAudioTrigger2D AudioTrigger2dState = eAudioTrigger2D.Looping;
    private AudioSource? aSource;
    /// <summary>Volume over the fade-in's progress.</summary>
    public Curve acFadeIn = Curve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Volume over the fade-out's progress.</summary>
    public Curve acFadeOut = Curve.EaseInOut(0f, 1f, 1f, 0f);
    /// <summary>The sound.</summary>
    public AudioClip? aClip;
    /// <summary>Fade-in time, seconds.</summary>
    public float fFadeInTime = 0.5f;
    /// <summary>Fade-out time, seconds.</summary>
    public float fFadeOutTime = 0.5f;
    /// <summary>Seconds at full volume in looping mode.</summary>
    public float fPlayDurration = 10f;
    /// <summary>Range of the pause between repeats, seconds.</summary>
    public Vector2 fRndWaitMinMax = new(0.25f, 1f);
    /// <summary>A play cycle owns the source.</summary>
    public bool bIsBusy;
    /// <summary>Remove the object after one cycle.</summary>
    public bool bDestroyOnComplete = true;

    private bool bReady;

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource = GetComponent<AudioSource>();
        string where = "KV_AudioTrigger2D on '" + GameObject.Path + "'";
        if (aSource == null) { World.Logger.Line(where + " has no audio source: it stays silent"); return; }
        if (aClip == null) { World.Logger.Line(where + " has no clip: it stays silent"); return; }
        if (aClip.Length <= 0f) { World.Logger.Line(where + ": its clip '" + aClip.Name + "' is empty: it stays silent"); return; }
        aSource.Clip = aClip;
        aSource.PlayOnEnable = false;
        aSource.Volume = 0f;
        aSource.SpatialBlend = 0f;
        aSource.Loop = AudioTrigger2dState == eAudioTrigger2D.Looping;
        bReady = true;
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (!bReady || bIsBusy || !Who.IsPlayerByLayer(other)) return;
        World.Logger.Line("Audio Trigger 2d Trigger Stay");
        bIsBusy = true;
        StartSequence(PlayCycle());
    }

    private IEnumerator PlayCycle()
    {
        while (bIsBusy && aSource != null && aClip != null)
        {
            World.Logger.Line("Audio Trigger 2d Begin Loop");
            aSource.Stop();
            aSource.Play();
            World.Logger.Line("Audio Trigger 2d Fade In");
            aSource.Volume = 0f;
            yield return VolumeFade.Run(World, aSource, acFadeIn.Evaluate, VolumeFade.PerSecond(fFadeInTime));
            if (AudioTrigger2dState == eAudioTrigger2D.Looping) yield return Wait.Seconds(fPlayDurration);
            else yield return Wait.Seconds(aClip.Length + 0.1f);
            World.Logger.Line("Audio Trigger 2d Fade Out");
            yield return VolumeFade.Run(World, aSource, acFadeOut.Evaluate, VolumeFade.PerSecond(fFadeOutTime));
            if (AudioTrigger2dState == eAudioTrigger2D.NonLoopRepeat)
            {
                yield return Wait.Seconds(World.Random.Range(fRndWaitMinMax.X, fRndWaitMinMax.Y));
                World.Logger.Line("Audio Trigger 2d Repeat Loop");
                continue;
            }
            if (bDestroyOnComplete) Destroy(GameObject);
            else bIsBusy = false;
            yield break;
        }
    }
}
