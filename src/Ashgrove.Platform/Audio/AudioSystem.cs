using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Audio;

/// <summary>
/// One sounding clip: a source's clip or one of its one-shots. The model advances its position
/// every frame and works out its left and right gains; the mixer of a back end reads it.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, long id)
    {
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
        Id = id;
    }

    /// <summary>A number unique in the world, in starting order.</summary>
    public long Id { get; private set; }

    /// <summary>The source that plays it.</summary>
    public AudioSource Source { get; private set; }

    /// <summary>The clip.</summary>
    public AudioClip Clip { get; private set; }

    /// <summary>True for a one-shot (it never loops).</summary>
    public bool IsOneShot { get; private set; }

    /// <summary>The one-shot's volume scale (1 for the source's clip).</summary>
    public float VolumeScale { get; private set; }

    // A mixer is still playing this voice out: it is not handed to a new one-shot until the mixer lets go.
    internal bool Mixing;

    // Ended one-shots go back to their sound model to carry the next one-shot (footsteps come many a second).
    internal AudioSystem? Owner;

    /// <summary>Makes an ended one-shot voice over as a new one, as if just made.</summary>
    internal void Reuse(AudioSource source, AudioClip clip, float volumeScale, long id)
    {
        Source = source;
        Clip = clip;
        IsOneShot = true;
        VolumeScale = volumeScale;
        Id = id;
        Position = 0;
        SeekVersion = 0;
        StartPosition = 0;
        Stopped = Paused = Ended = Loop = false;
        Pitch = 1f;
        GainLeft = GainRight = 0f;
        Reverb = default;
    }

    /// <summary>The mixer has finished with the voice.</summary>
    internal void ReleasedByMixer()
    {
        Mixing = false;
        Owner?.Recycle(this);
    }

    /// <summary>Position in the clip, in sample frames (fractional: pitch changes the speed).</summary>
    public double Position { get; internal set; }

    /// <summary>Bumped whenever the position jumps, so a mixer follows.</summary>
    public int SeekVersion { get; private set; }

    /// <summary>Where playback started or last jumped to, in sample frames: a mixer that meets the voice late still starts here.</summary>
    public double StartPosition { get; private set; }

    /// <summary>True when the voice was cut short (stopped, restarted, its source gone) rather than played out.</summary>
    public bool Stopped { get; internal set; }

    /// <summary>True while paused in place.</summary>
    public bool Paused { get; internal set; }

    /// <summary>True once the voice has ended (played out or stopped).</summary>
    public bool Ended { get; internal set; }

    /// <summary>Starts again at the end of the clip.</summary>
    public bool Loop { get; internal set; }

    /// <summary>Playback speed (the source's pitch).</summary>
    public float Pitch { get; internal set; } = 1f;

    /// <summary>Gain of the left channel, with volume, distance, pan and the listener volume applied.</summary>
    public float GainLeft { get; internal set; }

    /// <summary>Gain of the right channel, with volume, distance, pan and the listener volume applied.</summary>
    public float GainRight { get; internal set; }

    /// <summary>The room sound of the source's reverb filter (off without one).</summary>
    public ReverbSettings Reverb { get; internal set; }

    /// <summary>Number of sample frames in the clip.</summary>
    public int FrameCount => Clip.Samples.Length / Clip.Channels;

    internal void Seek(float seconds)
    {
        Position = Math.Clamp(seconds * (double)Clip.SampleRate, 0.0, Math.Max(0, FrameCount));
        StartPosition = Position;
        SeekVersion++;
    }
}

/// <summary>
/// The sound model of a world: the voices playing, the listener, the global listener volume.
/// At the start of each frame every voice advances by the real frame time × its pitch and the
/// ones that played out end (so a source knows it stopped whether or not a device exists); after
/// the after-frame updates the gains are worked out from the final positions of the sources and
/// the listener. Distance falloff and stereo pan are computed here; the device only mixes.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<AudioVoice> voices = new();
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    // Ended one-shot voices, kept to carry later one-shots instead of making a new voice each time.
    // The oldest is taken, and only once many more have ended since: whoever still keeps a voice
    // that ended a moment ago sees it as it ended.
    private const int SpareRest = 32;
    private const int MaxSpare = 96;
    private readonly Queue<AudioVoice> spare = new(MaxSpare);
    private float listenerVolume = 1f;
    private long nextId;
    private bool warnedNoListener;

    /// <inheritdoc/>
    public override int Order => 800;

    /// <summary>
    /// The voices playing now, in starting order. A one-shot's voice that ended is later made over
    /// for another one-shot (with a new <see cref="AudioVoice.Id"/>), long after it ended.
    /// </summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>The enabled sources.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The global volume 0..1 every sound is scaled by (the master volume and the pause's silence).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set { if (float.IsFinite(value)) listenerVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>While set, no voice advances (they keep their place and are silent).</summary>
    public bool Paused { get; set; }

    /// <summary>The listener in use (the first enabled one), or none: then sounds are heard from the world origin.</summary>
    public AudioListener? Listener
    {
        get
        {
            foreach (var l in listeners)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void Register(AudioListener l)
    {
        if (!listeners.Contains(l)) listeners.Add(l);
    }

    internal void Unregister(AudioListener l) => listeners.Remove(l);

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        AudioVoice v;
        if (oneShot && spare.Count > SpareRest)
        {
            v = spare.Dequeue();
            v.Reuse(source, clip, volumeScale, ++nextId);
            v.Pitch = source.Pitch;
        }
        else v = new AudioVoice(source, clip, oneShot, volumeScale, ++nextId) { Loop = !oneShot && source.Loop, Pitch = source.Pitch };
        v.Owner = oneShot ? this : null;
        voices.Add(v);
        if (oneShot) source.OneShotCount++;
        ComputeGains(v, ListenerPose());
        return v;
    }

    /// <summary>Ends a voice now.</summary>
    internal void EndVoice(AudioVoice v)
    {
        if (v.Ended) return;
        v.Ended = true;
        v.Stopped = true;
        voices.Remove(v);
        Detach(v);
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!ReferenceEquals(v.Source, source)) continue;
            v.Ended = true;
            v.Stopped = true;
            voices.RemoveAt(i);
            Detach(v);
        }
    }

    private void Detach(AudioVoice v)
    {
        var s = v.Source;
        if (v.IsOneShot) s.OneShotCount = Math.Max(0, s.OneShotCount - 1);
        else if (ReferenceEquals(s.MainVoice, v)) s.MainVoice = null;
        Recycle(v);
    }

    /// <summary>Keeps an ended one-shot voice for a later one-shot, once no mixer is playing it out.</summary>
    internal void Recycle(AudioVoice v)
    {
        if (!v.Ended || v.Mixing || !ReferenceEquals(v.Owner, this)) return;
        v.Owner = null; // taken once: a second release of the same voice does nothing
        if (spare.Count < MaxSpare) spare.Enqueue(v);
    }

    /// <inheritdoc/>
    protected internal override void BeginFrame() => Advance(World.Time.UnscaledDeltaTime);

    /// <inheritdoc/>
    protected internal override void AfterLateUpdate()
    {
        var pose = ListenerPose();
        foreach (var v in voices) ComputeGains(v, pose);
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> of real time and ends those that played out.</summary>
    internal void Advance(float seconds)
    {
        if (Paused || seconds <= 0f) return;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var s = v.Source;
            if (s.IsDestroyed) { v.Stopped = true; Finish(v, ref i); continue; }
            if (v.Paused) continue;
            if (!v.IsOneShot) v.Loop = s.Loop;
            v.Pitch = s.Pitch;
            int frames = v.FrameCount;
            v.Position += seconds * (double)v.Pitch * v.Clip.SampleRate;
            // A thousandth of a sample frame of tolerance, so that float frame times summing to the
            // clip's length end it on that frame rather than the next.
            if (v.Position < frames - 1e-3) continue;
            if (v.Loop && frames > 0)
            {
                v.Position %= frames;
                continue;
            }
            Finish(v, ref i);
        }
    }

    private void Finish(AudioVoice v, ref int i)
    {
        v.Ended = true;
        voices.RemoveAt(i);
        i--;
        Detach(v);
        var s = v.Source;
        if (!v.IsOneShot && s.DestroyWhenDone && !s.IsDestroyed && s.MainVoice == null) World.Destroy(s.GameObject);
    }

    private (Vector3 Position, Quaternion Rotation) ListenerPose()
    {
        var l = Listener;
        if (l != null) return (l.Transform.Position, l.Transform.Rotation);
        if (!warnedNoListener && voices.Count > 0)
        {
            warnedNoListener = true;
            World.Logger.Line("No audio listener: sounds are heard from the world origin");
        }
        return (Vector3.Zero, Quaternion.Identity);
    }

    private void ComputeGains(AudioVoice v, (Vector3 Position, Quaternion Rotation) listener)
    {
        var s = v.Source;
        if (s.IsDestroyed) { v.GainLeft = v.GainRight = 0f; return; }
        float volume = s.Mute ? 0f : s.Volume * v.VolumeScale * listenerVolume;
        float blend = s.SpatialBlend;
        float attenuation = 1f, pan3D = 0f;
        if (blend > 0f)
        {
            var offset = s.Transform.Position - listener.Position;
            attenuation = Attenuation(offset.Length(), s.MinDistance, s.MaxDistance, s.Rolloff);
            pan3D = PanOf(offset, listener.Rotation);
        }
        float gain = volume * (1f + (attenuation - 1f) * blend);
        float pan = Math.Clamp(s.StereoPan * (1f - blend) + pan3D * blend, -1f, 1f);
        var (l, r) = PanGains(pan);
        v.GainLeft = gain * l;
        v.GainRight = gain * r;
        v.Pitch = s.Pitch;
        var filter = s.GameObject.GetComponent<ReverbFilter>();
        v.Reverb = filter != null && filter.IsActiveAndEnabled ? filter.Settings : default;
    }

    /// <summary>Volume factor 0..1 of a positional sound at <paramref name="distance"/>.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloff rolloff)
    {
        minDistance = Math.Max(0.01f, minDistance);
        maxDistance = Math.Max(minDistance, maxDistance);
        if (!float.IsFinite(distance)) return 0f;
        float d = Math.Clamp(distance, minDistance, maxDistance);
        if (rolloff == AudioRolloff.Linear)
            return maxDistance <= minDistance ? (distance <= minDistance ? 1f : 0f) : 1f - (d - minDistance) / (maxDistance - minDistance);
        return minDistance / d;
    }

    /// <summary>Pan -1 (left) .. 1 (right) of a sound at <paramref name="offset"/> from a listener turned by <paramref name="listenerRotation"/>.</summary>
    public static float PanOf(Vector3 offset, Quaternion listenerRotation)
    {
        float len = offset.Length();
        if (len < 1e-5f) return 0f;
        var right = Vector3.Transform(Vector3.UnitX, listenerRotation);
        return Math.Clamp(Vector3.Dot(offset / len, right), -1f, 1f);
    }

    /// <summary>
    /// Left and right gains of a pan: both 1 in the middle; towards one side the other channel
    /// falls along a quarter cosine to 0 at the far side.
    /// </summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        float left = MathF.Cos(Math.Max(0f, pan) * MathF.PI * 0.5f);
        float right = MathF.Cos(Math.Max(0f, -pan) * MathF.PI * 0.5f);
        return (left, right);
    }

    /// <inheritdoc/>
    protected internal override void Shutdown()
    {
        foreach (var v in voices) { v.Ended = true; v.Stopped = true; Detach(v); }
        voices.Clear();
        spare.Clear();
    }
}
