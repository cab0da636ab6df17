namespace Ashgrove.Platform.Audio;

/// <summary>
/// Mixes the voices of a world's sound model into interleaved stereo float samples at the
/// device's rate: resampling by clip rate and pitch, the model's left and right gains (ramped
/// over each block so that changes do not click), a short fade when a voice is stopped, the
/// reverb of each room sound in use, and a clamp to -1..1. The device runs on its own clock, so
/// the mixer keeps its own place in each clip: it plays a voice from where it started even when
/// it first meets it a frame late, and plays a voice that the model has already counted out to
/// its end; only a voice that was cut short fades out early. Pure code: a back end only hands the
/// blocks to its device, and tests can listen to exactly what would be played.
/// </summary>
public sealed class AudioMixer
{
    private const int ReleaseFrames = 256;
    private readonly Dictionary<AudioVoice, VoiceState> states = new();
    private readonly Dictionary<ReverbSettings, Reverb> reverbs = new();
    private readonly List<AudioVoice> gone = new();
    private readonly Stack<VoiceState> spareStates = new();

    private sealed class VoiceState
    {
        public double Cursor;
        public int SeekVersion;
        public float GainL, GainR;
        public bool Finished;
        public bool Seen;
        public int ReleaseLeft = -1;
        public ReverbSettings Reverb;
        public float MuffleL, MuffleR;

        public void Reset()
        {
            Cursor = 0;
            SeekVersion = 0;
            GainL = GainR = 0f;
            Finished = Seen = false;
            ReleaseLeft = -1;
            Reverb = default;
            MuffleL = MuffleR = 0f;
        }
    }

    /// <summary>Creates a mixer for a device running at <paramref name="sampleRate"/> frames per second.</summary>
    public AudioMixer(int sampleRate = 48000) => SampleRate = Math.Max(8000, sampleRate);

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Voices the mixer is following (playing or fading out).</summary>
    public int ActiveVoices => states.Count;

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with the next block of sound.</summary>
    public void Render(AudioSystem? system, Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        foreach (var st in states.Values) st.Seen = false;

        var voices = system?.Voices;
        if (system != null && voices != null && !system.Paused)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (!states.TryGetValue(v, out var st))
                {
                    st = spareStates.Count > 0 ? spareStates.Pop() : new VoiceState();
                    st.Cursor = v.StartPosition;
                    st.SeekVersion = v.SeekVersion;
                    st.GainL = v.GainLeft;
                    st.GainR = v.GainRight;
                    states[v] = st;
                    v.Mixing = true;
                }
                st.Seen = true;
                if (st.SeekVersion != v.SeekVersion) { st.Cursor = v.StartPosition; st.SeekVersion = v.SeekVersion; st.Finished = false; }
                st.Reverb = v.Reverb;
                if (v.Paused || st.Finished) continue;
                RenderVoice(v, st, stereo, frames, v.GainLeft, v.GainRight, frames);
            }
        }
        else if (voices != null)
        {
            for (int i = 0; i < voices.Count; i++)
                if (states.TryGetValue(voices[i], out var st)) st.Seen = true;
        }

        // Voices the model counted out play on to their end; voices cut short fade over a few
        // milliseconds instead of clicking off.
        gone.Clear();
        foreach (var (v, st) in states)
        {
            if (st.Seen) continue;
            if (!v.Stopped && !st.Finished && !(system?.Paused ?? false))
            {
                RenderVoice(v, st, stereo, frames, st.GainL, st.GainR, frames);
                if (st.Finished) gone.Add(v);
                continue;
            }
            if (st.ReleaseLeft < 0) st.ReleaseLeft = st.Finished ? 0 : ReleaseFrames;
            if (st.ReleaseLeft > 0)
            {
                int n = Math.Min(frames, st.ReleaseLeft);
                float k = (st.ReleaseLeft - n) / (float)ReleaseFrames;
                RenderVoice(v, st, stereo, n, st.GainL * k, st.GainR * k, n);
                st.ReleaseLeft -= n;
            }
            if (st.ReleaseLeft <= 0) gone.Add(v);
        }
        foreach (var v in gone)
        {
            if (states.Remove(v, out var done)) { done.Reset(); spareStates.Push(done); }
            v.ReleasedByMixer();
        }

        foreach (var r in reverbs.Values) r.Process(stereo, frames);

        for (int i = 0; i < stereo.Length; i++)
        {
            float x = stereo[i];
            stereo[i] = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
        }
    }

    private void RenderVoice(AudioVoice v, VoiceState st, Span<float> outBuf, int frames, float targetL, float targetR, int rampFrames)
    {
        var clip = v.Clip;
        var samples = clip.Samples;
        int ch = clip.Channels;
        int clipFrames = samples.Length / ch;
        if (clipFrames == 0) { st.Finished = true; return; }
        double step = clip.SampleRate / (double)SampleRate * v.Pitch;
        bool loop = v.Loop && !v.IsOneShot;
        var reverb = st.Reverb;
        Span<float> send = Span<float>.Empty;
        Reverb? unit = null;
        if (reverb.Wet > 0f)
        {
            unit = ReverbFor(reverb);
            send = unit.Send(frames);
        }
        // Muffling the direct sound (under water): a one-pole low-pass, stronger with Muffle.
        float muffle = Math.Clamp(reverb.Muffle, 0f, 0.98f);
        float gl = st.GainL, gr = st.GainR;
        float dl = (targetL - gl) / Math.Max(1, rampFrames), dr = (targetR - gr) / Math.Max(1, rampFrames);
        double cursor = st.Cursor;
        for (int n = 0; n < frames; n++)
        {
            if (cursor >= clipFrames)
            {
                if (!loop) { st.Finished = true; break; }
                cursor %= clipFrames;
            }
            int i0 = (int)cursor;
            float frac = (float)(cursor - i0);
            int i1 = i0 + 1;
            if (i1 >= clipFrames) i1 = loop ? 0 : i0;
            float sl, sr;
            if (ch == 1)
            {
                sl = samples[i0] + (samples[i1] - samples[i0]) * frac;
                sr = sl;
            }
            else
            {
                sl = samples[i0 * 2] + (samples[i1 * 2] - samples[i0 * 2]) * frac;
                sr = samples[i0 * 2 + 1] + (samples[i1 * 2 + 1] - samples[i0 * 2 + 1]) * frac;
            }
            if (muffle > 0f)
            {
                st.MuffleL += (sl - st.MuffleL) * (1f - muffle);
                st.MuffleR += (sr - st.MuffleR) * (1f - muffle);
                sl = st.MuffleL;
                sr = st.MuffleR;
            }
            if (n < rampFrames) { gl += dl; gr += dr; }
            float ol = sl * gl, or = sr * gr;
            outBuf[n * 2] += ol;
            outBuf[n * 2 + 1] += or;
            if (unit != null)
            {
                send[n * 2] += ol;
                send[n * 2 + 1] += or;
            }
            cursor += step;
        }
        st.Cursor = cursor;
        st.GainL = targetL;
        st.GainR = targetR;
    }

    private Reverb ReverbFor(ReverbSettings s)
    {
        if (!reverbs.TryGetValue(s, out var r))
        {
            r = new Reverb(s, SampleRate);
            reverbs[s] = r;
        }
        return r;
    }

    /// <summary>
    /// A small Schroeder reverb: four damped feedback combs per channel (the right channel slightly
    /// longer, for width) into two allpass diffusers. Sources send their direct sound into it; it
    /// rings on after they stop, for about the decay time.
    /// </summary>
    private sealed class Reverb
    {
        private static readonly int[] CombTunings = { 1116, 1188, 1277, 1356 };
        private static readonly int[] AllpassTunings = { 556, 441 };
        private const int StereoSpread = 23;
        private readonly Comb[] combsL, combsR;
        private readonly Allpass[] allL, allR;
        private readonly float wet;
        private float[] send = Array.Empty<float>();
        private bool hasInput;
        private int quietFrames;
        private readonly int tailFrames;

        public Reverb(ReverbSettings s, int rate)
        {
            float k = rate / 44100f;
            float decay = Math.Max(0.05f, s.DecayTime);
            combsL = new Comb[CombTunings.Length];
            combsR = new Comb[CombTunings.Length];
            for (int i = 0; i < CombTunings.Length; i++)
            {
                int dL = Math.Max(1, (int)(CombTunings[i] * k));
                int dR = Math.Max(1, (int)((CombTunings[i] + StereoSpread) * k));
                combsL[i] = new Comb(dL, Feedback(dL, decay, rate), s.Damping);
                combsR[i] = new Comb(dR, Feedback(dR, decay, rate), s.Damping);
            }
            allL = new Allpass[AllpassTunings.Length];
            allR = new Allpass[AllpassTunings.Length];
            for (int i = 0; i < AllpassTunings.Length; i++)
            {
                allL[i] = new Allpass(Math.Max(1, (int)(AllpassTunings[i] * k)));
                allR[i] = new Allpass(Math.Max(1, (int)((AllpassTunings[i] + StereoSpread) * k)));
            }
            // Four combs summed: scale the send so the wet level means roughly what it says.
            wet = s.Wet * 0.25f;
            tailFrames = (int)(decay * rate) + rate / 10;
            quietFrames = tailFrames;
        }

        // The feedback that makes a comb of this delay fall by 60 dB over the decay time.
        private static float Feedback(int delay, float decay, int rate) => MathF.Pow(10f, -3f * delay / (decay * rate));

        public Span<float> Send(int frames)
        {
            if (send.Length < frames * 2) send = new float[frames * 2];
            hasInput = true;
            return send.AsSpan(0, frames * 2);
        }

        public void Process(Span<float> outBuf, int frames)
        {
            if (!hasInput && quietFrames >= tailFrames) return; // silent and rung out: costs nothing
            if (send.Length < frames * 2) send = new float[frames * 2];
            if (hasInput) quietFrames = 0;
            else quietFrames += frames;
            for (int n = 0; n < frames; n++)
            {
                float inL = send[n * 2], inR = send[n * 2 + 1];
                float input = (inL + inR) * 0.5f;
                float l = 0f, r = 0f;
                for (int i = 0; i < combsL.Length; i++)
                {
                    l += combsL[i].Process(input);
                    r += combsR[i].Process(input);
                }
                for (int i = 0; i < allL.Length; i++)
                {
                    l = allL[i].Process(l);
                    r = allR[i].Process(r);
                }
                outBuf[n * 2] += l * wet;
                outBuf[n * 2 + 1] += r * wet;
            }
            Array.Clear(send, 0, frames * 2);
            hasInput = false;
        }
    }

    private sealed class Comb
    {
        private readonly float[] buffer;
        private readonly float feedback;
        private readonly float damp;
        private float store;
        private int index;

        public Comb(int delay, float feedback, float damping)
        {
            buffer = new float[delay];
            this.feedback = feedback;
            damp = Math.Clamp(damping, 0f, 0.95f);
        }

        public float Process(float input)
        {
            float output = buffer[index];
            store = output * (1f - damp) + store * damp;
            buffer[index] = input + store * feedback;
            if (++index >= buffer.Length) index = 0;
            return output;
        }
    }

    private sealed class Allpass
    {
        private readonly float[] buffer;
        private int index;

        public Allpass(int delay) => buffer = new float[delay];

        public float Process(float input)
        {
            float delayed = buffer[index];
            float output = delayed - input;
            buffer[index] = input + delayed * 0.5f;
            if (++index >= buffer.Length) index = 0;
            return output;
        }
    }
}
