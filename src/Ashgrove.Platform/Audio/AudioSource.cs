using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Audio;

/// <summary>How a positional sound fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then minimum ÷ distance (a natural fall), held from the maximum distance on.</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// A sound source on a scene object: one clip played with <see cref="Play"/> (looping or not)
/// plus any number of overlapping one-shots. Playback advances with real time × pitch (not with
/// the game's time scale, so the pause does not slow sounds), whether or not a sound device
/// exists: <see cref="IsPlaying"/> and <see cref="Time"/> are the model's. Disabling the source
/// or deactivating its object stops it; enabling it plays its clip when <see cref="PlayOnEnable"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float stereoPan;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private float pendingTime;
    internal AudioVoice? MainVoice;
    internal int OneShotCount;
    internal bool DestroyWhenDone;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Start again from the beginning when the clip ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source while it goes on playing.</summary>
    public bool Mute { get; set; }

    /// <summary>Volume 0..1 (clamped).</summary>
    public float Volume
    {
        get => volume;
        set { if (float.IsFinite(value)) volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed and pitch: 1 as recorded, 0.5 an octave lower and twice as long (0..3).</summary>
    public float Pitch
    {
        get => pitch;
        set { if (float.IsFinite(value)) pitch = Math.Clamp(value, 0f, 3f); }
    }

    /// <summary>Play the clip when the source is enabled (or first created).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The same flag as <see cref="PlayOnEnable"/>.</summary>
    public bool PlayOnAwake { get => PlayOnEnable; set => PlayOnEnable = value; }

    /// <summary>0 plays the sound flat (2D, no distance, no direction), 1 fully positional (3D), between them a blend.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set { if (float.IsFinite(value)) spatialBlend = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>True for a fully positional sound (setting it sets <see cref="SpatialBlend"/> to 1 or 0).</summary>
    public bool Spatial
    {
        get => spatialBlend >= 0.5f;
        set => SpatialBlend = value ? 1f : 0f;
    }

    /// <summary>Left-right balance of the flat part of the sound, -1 left .. 1 right.</summary>
    public float StereoPan
    {
        get => stereoPan;
        set { if (float.IsFinite(value)) stereoPan = Math.Clamp(value, -1f, 1f); }
    }

    /// <summary>Distance within which a positional sound plays at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set { if (float.IsFinite(value)) minDistance = Math.Max(0.01f, value); }
    }

    /// <summary>Distance at which a positional sound stops fading (linear: is silent).</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set { if (float.IsFinite(value)) maxDistance = Math.Max(0.01f, value); }
    }

    /// <summary>How the volume falls with distance.</summary>
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>
    /// The caption a player who reads captions sees for every sound this source starts ("A door
    /// slams", "Footsteps"); empty: none. Level data, so a designer captions a sound without code.
    /// </summary>
    public string Caption { get; set; } = "";

    /// <summary>
    /// Captions for single clips of a source that plays several (a door's open, close and locked
    /// sounds), each "CLIP: text" ("door_locked: Locked"). A clip listed here takes its own caption
    /// over <see cref="Caption"/>; a clip named with no text is never captioned.
    /// </summary>
    public List<string> ClipCaptions { get; set; } = new();

    /// <summary>The caption of <paramref name="clip"/> played by this source, or "" when it has none.</summary>
    public string CaptionFor(AudioClip? clip)
    {
        if (clip != null)
        {
            foreach (var entry in ClipCaptions)
            {
                if (string.IsNullOrEmpty(entry)) continue;
                int colon = entry.IndexOf(':', StringComparison.Ordinal);
                var name = (colon < 0 ? entry : entry[..colon]).Trim();
                if (!string.Equals(name, clip.Name, StringComparison.Ordinal)) continue;
                return colon < 0 ? "" : entry[(colon + 1)..].Trim();
            }
        }
        return Caption?.Trim() ?? "";
    }

    /// <summary>True while the clip or a one-shot is sounding (not while paused).</summary>
    public bool IsPlaying => (MainVoice != null && !MainVoice.Paused) || OneShotCount > 0;

    /// <summary>True while the clip is paused.</summary>
    public bool IsPaused => MainVoice is { Paused: true };

    /// <summary>Playback position of the clip in seconds; set it to jump (or to start the next play there).</summary>
    public float Time
    {
        get => MainVoice != null ? (float)(MainVoice.Position / MainVoice.Clip.SampleRate) : pendingTime;
        set
        {
            if (!float.IsFinite(value)) return;
            if (MainVoice != null) MainVoice.Seek(value);
            else pendingTime = Math.Max(0f, value);
        }
    }

    /// <summary>The object's position: where a positional sound comes from.</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>Plays the clip from the beginning (or from a position set on <see cref="Time"/>). A disabled source does not play.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            World.Logger.Line("Can not play a disabled audio source ('" + GameObject.Path + "')");
            return;
        }
        if (Clip == null) return;
        var audio = World.Audio;
        if (MainVoice != null) audio.EndVoice(MainVoice);
        MainVoice = audio.StartVoice(this, Clip, false, 1f);
        if (pendingTime > 0f) { MainVoice.Seek(pendingTime); pendingTime = 0f; }
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        pendingTime = 0f;
        if (!IsAttached || GameObject.WorldOrNull == null) return;
        GameObject.World.Audio.StopAll(this);
    }

    /// <summary>Pauses the clip where it is.</summary>
    public void Pause()
    {
        if (MainVoice != null) MainVoice.Paused = true;
    }

    /// <summary>Goes on with a paused clip.</summary>
    public void UnPause()
    {
        if (MainVoice != null) MainVoice.Paused = false;
    }

    /// <summary>Plays a clip once over whatever this source plays, at the source's volume × <paramref name="volumeScale"/>; many may overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled)
        {
            World.Logger.Line("Can not play a disabled audio source ('" + GameObject.Path + "')");
            return;
        }
        World.Audio.StartVoice(this, clip, true, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f);
    }

    /// <summary>
    /// Plays a clip once, positional, at a point of the world running on this thread: a temporary
    /// object "One shot audio" carries the sound and is destroyed when the clip has played.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var world = Scene.World.Current;
        var go = world.CreateObject("One shot audio");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.SpatialBlend = 1f;
        src.Volume = volume;
        src.DestroyWhenDone = true;
        src.Play();
        if (src.MainVoice == null) world.Destroy(go); // could not play (created while loading): do not leave it behind
        return src;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        World.Audio.Register(this);
        if (PlayOnEnable && Clip != null) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        Stop();
        World.Audio.Unregister(this);
    }

    private protected override void ResetRuntimeState()
    {
        MainVoice = null;
        OneShotCount = 0;
        pendingTime = 0f;
    }
}

/// <summary>
/// Where the game is heard from: positional sounds are attenuated by their distance to this
/// object and panned by their side of its right vector. There is one; its object may be moved
/// and reparented freely (the shell hands it between itself and the player's camera).
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The global volume of the world running on this thread, 0..1: every sound is scaled by it.</summary>
    public static float Volume
    {
        get => Scene.World.Current.Audio.ListenerVolume;
        set => Scene.World.Current.Audio.ListenerVolume = value;
    }

    /// <summary>Pauses every sound of the world running on this thread (they keep their place).</summary>
    public static bool Pause
    {
        get => Scene.World.Current.Audio.Paused;
        set => Scene.World.Current.Audio.Paused = value;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => World.Audio.Register(this);

    /// <inheritdoc/>
    protected override void OnDisable() => World.Audio.Unregister(this);
}
