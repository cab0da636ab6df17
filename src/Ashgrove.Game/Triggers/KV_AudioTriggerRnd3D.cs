using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// Sounds at a place (gulls, creaks): while the player stays in the volume, a sound drawn from
/// <see cref="AC3DClips"/> by their weights plays at long random intervals. When the player leaves
/// the zone rests: its volume is off for a random while, so stepping straight back in plays nothing.
/// </summary>
public class KV_AudioTriggerRnd3D : Behaviour
{
    /// <summary>The trigger volume (its own).</summary>
    public Collider? col;
    private AudioSource? aSource;
    /// <summary>The candidate sounds.</summary>
    public AC3DClip[] AC3DClips = [];
    /// <summary>Clip indices, each repeated by its weight.</summary>
    public int[] intSelectionPool = [];
    /// <summary>The pool's length: the sum of the weights.</summary>
    public int intPoolTotal;
    /// <summary>Pause after a sound, seconds.</summary>
    public Vector2 fRndWaitMinMax = new(20f, 60f);
    /// <summary>Rest after the player leaves, seconds.</summary>
    public Vector2 fRndInactiveMinMax = new(5f, 10f);
    /// <summary>The play loop is wanted.</summary>
    public bool bIsBusy;
    /// <summary>Name of the layer whose colliders count.</summary>
    public string strTag = "Player";

    private bool bLoopRunning;
    private bool bResting;

    /// <inheritdoc/>
    protected override void Awake()
    {
        GameObject.Layer = Layers.IgnoreRays;
        col = GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
        aSource = GetComponent<AudioSource>();
        if (aSource != null)
        {
            aSource.PlayOnEnable = false;
            aSource.Loop = false;
        }
        else World.Logger.Line(Where + " has no audio source: it stays silent");
        if (AC3DClips == null || AC3DClips.Length == 0) World.Logger.Line(Where + " has no sounds to play");
        else BuildPool();
    }

    private string Where => "KV_AudioTriggerRnd3D on '" + GameObject.Path + "'";

    /// <summary>Fills the pool: index 0 repeated by the first weight, then index 1, and so on.</summary>
    internal void BuildPool()
    {
        var pool = new List<int>();
        for (int i = 0; i < AC3DClips.Length; i++)
        {
            var c = AC3DClips[i];
            if (c == null || c.acSndFx == null || c.acSndFx.Length <= 0f)
            {
                World.Logger.Line(Where + ": sound " + i + " has no clip or an empty one; it is never drawn");
                continue;
            }
            if (c.intChancePercent < 0)
            {
                World.Logger.Line(Where + ": sound " + i + " has the weight " + c.intChancePercent + "; it is never drawn");
                continue;
            }
            for (int n = 0; n < c.intChancePercent; n++) pool.Add(i);
        }
        intSelectionPool = pool.ToArray();
        intPoolTotal = intSelectionPool.Length;
        if (intPoolTotal == 0) World.Logger.Line(Where + ": the weights of its sounds add up to nothing: it stays silent");
    }

    /// <summary>A clip drawn by weight, or null when there is none to draw.</summary>
    internal AC3DClip? RandomClip()
    {
        if (AC3DClips == null || AC3DClips.Length == 0 || intPoolTotal <= 0) return null;
        return AC3DClips[intSelectionPool[World.Random.RangeExclusive(0, intPoolTotal)]];
    }

    private bool Counts(Collider other) => other != null && other.GameObject.Layer == Layers.NameToLayer(strTag);

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (bIsBusy || !Counts(other)) return;
        bIsBusy = true;
        // A loop still waiting out its pause from before the rest carries on; never two at once.
        if (!bLoopRunning) StartSequence(PlayLoop());
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        // Switching the volume off for the rest may itself read as a leave: one rest at a time.
        if (!Counts(other) || bResting) return;
        bIsBusy = false;
        StartSequence(Rest());
    }

    private IEnumerator PlayLoop()
    {
        bLoopRunning = true;
        while (bIsBusy)
        {
            var pick = RandomClip();
            if (pick == null || aSource == null) break;
            aSource.Clip = pick.acSndFx;
            aSource.Volume = pick.fVolume;
            aSource.Play();
            yield return Wait.Seconds(pick.acSndFx!.Length + 0.1f);
            yield return Wait.Seconds(World.Random.Range(fRndWaitMinMax.X, fRndWaitMinMax.Y));
            yield return null;
        }
        bLoopRunning = false;
    }

    private IEnumerator Rest()
    {
        bResting = true;
        if (col != null) col.Enabled = false;
        yield return Wait.Seconds(World.Random.Range(fRndInactiveMinMax.X, fRndInactiveMinMax.Y));
        if (col != null) col.Enabled = true;
        bResting = false;
    }
}
