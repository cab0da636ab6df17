using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// A shadow that slides once across a wall or floor, a fixed distance along this object's forward
/// direction, with a random sound; then it is gone. The journey takes between 1/<see cref="fMoveSpeedMax"/>
/// and 1/<see cref="fMoveSpeedMin"/> seconds, whatever the distance. The shadow vanishes at the
/// end of its slide; its object goes once the sound has finished, so the sound is not cut off.
/// </summary>
public sealed class KV_NurseShadow : Behaviour
{
    /// <summary>What slides.</summary>
    public Transform? transShadow;
    /// <summary>Distance travelled.</summary>
    public float fMoveDist = 6f;
    /// <summary>Slowest rate, journeys per second.</summary>
    public float fMoveSpeedMin = 1f;
    /// <summary>Fastest rate, journeys per second.</summary>
    public float fMoveSpeedMax = 3f;
    /// <summary>The sound's source (the one on this object).</summary>
    public AudioSource? aSource;
    /// <summary>Sounds to choose from.</summary>
    public AudioClip[] aClips = Array.Empty<AudioClip>();
    /// <summary>Sound volume.</summary>
    public float fVolume = 0.3f;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Slide());

    private IEnumerator Slide()
    {
        aSource = GetComponent<AudioSource>();
        World.Random.Reseed(World.Random.RangeInclusive(0, 999));
        if (aClips.Length > 0 && aSource != null)
        {
            aSource.Clip = aClips[World.Random.RangeExclusive(0, aClips.Length)];
            aSource.Loop = false;
            aSource.Volume = fVolume;
            aSource.Play();
        }
        var start = Transform.Position;
        var end = start + Transform.Forward * fMoveDist;
        float rate = World.Random.Range(fMoveSpeedMin, fMoveSpeedMax);
        if (transShadow == null) World.Logger.Line("KV_NurseShadow on '" + GameObject.Path + "' has no transShadow: nothing slides");
        float t = 0f;
        while (true)
        {
            t += World.Time.DeltaTime * rate;
            if (transShadow != null && !transShadow.GameObject.IsDestroyed) transShadow.Position = Vector3.Lerp(start, end, Math.Clamp(t, 0f, 1f));
            yield return null;
            if (t >= 1f) break;
        }
        if (transShadow != null && transShadow != Transform && !transShadow.GameObject.IsDestroyed) Destroy(transShadow.GameObject);
        while (aSource != null && !aSource.IsDestroyed && aSource.IsPlaying) yield return null;
        Destroy(GameObject);
    }
}
