using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Animation;

/// <summary>The playback settings and position of one clip of a <see cref="KeyframeAnimation"/>.</summary>
public sealed class KeyframeClipState
{
    internal KeyframeClipState(AnimationClipAsset clip) => Clip = clip;

    /// <summary>The clip.</summary>
    public AnimationClipAsset Clip { get; }

    /// <summary>The clip's name.</summary>
    public string Name => Clip.Name;

    /// <summary>Playback speed of this clip (multiplied by the player's speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>How far the clip has played, 1 at its end.</summary>
    public float NormalizedTime => Length > 0 ? Time / Length : 0f;
}

/// <summary>
/// Plays one keyframed clip at a time on its object's children (a seat carried down a slide, the
/// credits scroll): clips by name, a speed per clip, whether one is playing, the clip's events, and
/// an end message (<see cref="EndMessage"/>) sent to the object when a clip that does not loop ends.
/// </summary>
public sealed class KeyframeAnimation : Behaviour
{
    private List<KeyframeClipState> states = new();
    private KeyframeClipState? playing;
    private bool freshStart;
    private PoseTargets? pose;
    private List<AnimationEvent> firing = new();
    // Made once (a method group would make a new delegate on every frame the clip plays).
    private Action<AnimationEvent>? addFiring;
    private List<AnimationClipAsset> clips = new();

    /// <summary>The clips this player knows, played by their names.</summary>
    public List<AnimationClipAsset> Clips
    {
        get => clips;
        set => clips = value ?? new();
    }

    /// <summary>The clip <see cref="Play()"/> plays (the first clip when unset).</summary>
    public AnimationClipAsset? Clip { get; set; }

    /// <summary>Start the default clip when enabled.</summary>
    public bool PlayAutomatically { get; set; }

    /// <summary>Speed of every clip (multiplied by each clip's own speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The named message sent to this object when a clip that does not loop reaches its end (empty: none); only a marked receiver gets it.</summary>
    [Messages.MessageName]
    public string EndMessage { get; set; } = "";

    /// <summary>True while a clip plays.</summary>
    public bool IsPlaying => playing != null;

    /// <summary>The clip playing, or null.</summary>
    public KeyframeClipState? Current => playing;

    /// <summary>The state of a clip by name (its speed can be set before it plays), or null.</summary>
    public KeyframeClipState? this[string clipName]
    {
        get
        {
            Sync();
            foreach (var s in states)
                if (s.Name == clipName) return s;
            return null;
        }
    }

    /// <summary>True while the named clip plays.</summary>
    public bool IsPlayingClip(string clipName) => playing != null && playing.Name == clipName;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        Sync();
        var c = Clip ?? (clips.Count > 0 ? clips[0] : null);
        if (c == null) { Log.Line("KeyframeAnimation on '" + Where + "': no clip to play"); return false; }
        if (!clips.Contains(c)) clips.Add(c);
        return Play(c.Name);
    }

    /// <summary>Plays the named clip from its start (stopping any other); false when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        var s = this[clipName];
        if (s == null) { Log.Line("KeyframeAnimation on '" + Where + "': no clip '" + clipName + "'"); return false; }
        playing = s;
        s.Time = s.Speed * Speed < 0 ? s.Length : 0f;
        freshStart = true;
        World.Animation.Add(this);
        return true;
    }

    /// <summary>Stops playback where it is (no end message).</summary>
    public void Stop() => playing = null;

    /// <summary>Advances the playing clip by <paramref name="deltaTime"/> seconds, fires its events, writes the pose, and ends it at its end.</summary>
    public void Evaluate(float deltaTime)
    {
        var s = playing;
        if (s == null || !IsAttached || IsDestroyed) return;
        if (!float.IsFinite(deltaTime)) deltaTime = 0;
        float before = s.Time;
        float rate = s.Speed * Speed;
        s.Time += deltaTime * rate;
        bool loop = s.Clip.Loop;
        bool ended = !loop && (rate >= 0 ? s.Time >= s.Length : s.Time <= 0);
        if (!loop) s.Time = Math.Clamp(s.Time, 0f, s.Length);

        firing.Clear();
        s.Clip.CollectEvents(before, s.Time, freshStart, addFiring ??= e => firing.Add(e));
        freshStart = false;

        pose ??= new PoseTargets(Transform);
        pose.Begin();
        pose.Sample(1, s.Clip, s.Time, loop);
        pose.Apply(1f, true);

        if (ended) playing = null;
        foreach (var e in firing)
        {
            if (IsDestroyed) return;
            GameObject.SendDataMessage(e.Handler, e.Argument);
        }
        if (ended && EndMessage.Length > 0 && !IsDestroyed) GameObject.SendDataMessage(EndMessage);
    }

    private string Where => IsAttached ? GameObject.Path : "?";

    private void Sync()
    {
        // The clip list is a plain list that content or code may fill; keep one state per clip.
        clips.RemoveAll(c => c is null);
        bool same = states.Count == clips.Count;
        for (int i = 0; same && i < clips.Count; i++) same = ReferenceEquals(states[i].Clip, clips[i]);
        if (same) return;
        var old = states;
        states = new List<KeyframeClipState>();
        foreach (var c in clips)
            states.Add(old.FirstOrDefault(o => ReferenceEquals(o.Clip, c)) ?? new KeyframeClipState(c));
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        World.Animation.Add(this);
        if (PlayAutomatically && playing == null) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => World.Animation.Remove(this);

    private protected override void ResetRuntimeState()
    {
        states = new List<KeyframeClipState>();
        clips = new List<AnimationClipAsset>(clips);
        playing = null;
        pose = null;
        firing = new List<AnimationEvent>();
        addFiring = null;
    }
}
