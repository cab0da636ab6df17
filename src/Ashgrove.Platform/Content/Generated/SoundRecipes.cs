/*
 * Turns a sound entry of the YAML content into a playable clip, in two stages. Parse checks the
 * node and builds a SoundRecipe of SoundLayers; problems go to the shared RecipeErrors list, and
 * if that list grew the result is null. Make then either decodes the recipe's sound file or mixes
 * the layers into one float buffer: RenderLayer places the repeats, RenderNote adds their samples,
 * and echo, loop folding, edge fade and gain follow in that order. Seeds derived from the recipe
 * feed the random parts, so changing a seed or the order of the layers changes what is heard.
 */
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Audio.Generated;
using Ashgrove.Platform.Maths;
using YamlDotNet.RepresentationModel;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>One layer of a sound recipe: a source shaped by an envelope, a filter and a few modulations.</summary>
internal sealed class SoundLayer
{
    public string Type = "tone";
    /// <summary>
    /// A negative Length means "to the end of the sound"; ParseLayer replaces it with a real number
    /// of seconds before the layer is rendered.
    /// </summary>
    public float Start, Length = -1, Gain = 1;
    public float Attack = 0.005f, Decay, Sustain = 1, Release = 0.01f;
    public bool ExpEnvelope;
    public int Repeat = 1;
    public float Interval;
    public float RepeatJitter;
    public float Drive;
    public Wave Wave = Wave.Sine;
    /// <summary>
    /// NaN in FreqEnd, CutoffEnd or RateEnd means "no sweep": RenderNote then uses the start value
    /// as the end value too. Zero could not serve as the mark without being mistaken for a
    /// frequency.
    /// </summary>
    public float Freq = 440, FreqEnd = float.NaN;
    public bool ExpSweep = true;
    public float VibratoRate, VibratoDepth;
    public float TremoloRate, TremoloDepth;
    public float[] Notes = [];
    public float Strum;
    public float Detune;
    public int Voices = 3;
    public NoiseColour Noise = NoiseColour.White;
    public FilterKind Filter = FilterKind.None;
    public float Cutoff = 1000, CutoffEnd = float.NaN, Q = 0.707f;
    public float CutoffLfoRate, CutoffLfoDepth;
    public float Rate = 20, RateEnd = float.NaN, Jitter = 0.3f;
    /// <summary>
    /// Filled by ParseLayer for "file" layers, already mixed down to mono, and null for the other
    /// types. RenderNote steps through it at FileRate, so the file need not be at 44.1 kHz.
    /// </summary>
    public float[]? FileSamples;
    public int FileRate = 44100;
}

/// <summary>A sound recipe: length, layers, master settings; or a WAV or Ogg Vorbis file.</summary>
internal sealed class SoundRecipe
{
    public required string Name { get; init; }
    public float Length { get; init; }
    public int Seed { get; init; }
    public float Gain { get; init; } = 0.9f;
    public bool Normalize { get; init; } = true;
    public bool Loop { get; init; }
    /// <summary>
    /// Seconds rendered past the end of a loop and then folded onto its start. Make caps it at the
    /// loop's own length.
    /// </summary>
    public float LoopFade { get; init; } = 0.5f;
    public float EchoDelay { get; init; }
    public float EchoFeedback { get; init; }
    public float EchoMix { get; init; }
    /// <summary>
    /// Largest relative change of pitch: 0.1 lets Make pick one factor between 0.9 and 1.1, which
    /// all layers share so that they stay in tune with one another.
    /// </summary>
    public float Vary { get; init; }
    public int Variant { get; init; }
    public List<SoundLayer> Layers { get; init; } = new();
    /// <summary>
    /// When this is set, Make decodes the file and returns before it looks at Layers.
    /// </summary>
    public string? FilePath { get; init; }
}

/// <summary>
/// Reads sound recipes (content/sounds.yaml) and synthesises them into 44.1 kHz mono clips.
/// Layer types: <c>tone</c>, <c>chord</c>, <c>drone</c>, <c>noise</c>, <c>creak</c>, <c>file</c>.
/// A recipe with <c>variants: N</c> also gives the names NAME_1 … NAME_N, each with its own seed.
/// </summary>
internal static class SoundRecipes
{
    public const int SampleRate = 44100;
    private const float MaxLength = 30f;

    /// <summary>
    /// A new layer type needs an entry here, a case in ParseLayer for its settings, a LayerKind
    /// with its line in KindOf, and a case in RenderNote. Without the last two it renders as
    /// silence.
    /// </summary>
    private static readonly string[] LayerTypes = ["tone", "chord", "drone", "noise", "creak", "file"];

    /// <summary>The asset names a recipe entry gives (itself, plus its numbered variants).</summary>
    public static IEnumerable<string> NamesOf(string name, YamlNode node)
    {
        // The plain name comes first and is always given. With "variants: 3" the entry "step"
        // gives step, step_1, step_2 and step_3; with 1 variant the numbered names are left out.
        yield return name;
        int n = Variants(node);
        for (int i = 1; i <= n && n > 1; i++) yield return name + "_" + i;
    }

    private static int Variants(YamlNode node)
    {
        // Lenient on purpose of naming alone: a node that is not a map, a missing key or a value
        // that is not a whole number counts as 1, and other counts are held to 1..32. Nothing is
        // reported from here, as there is no error list to report to.
        if (node is not YamlMappingNode m) return 1;
        foreach (var (k, v) in m.Children)
            if (k is YamlScalarNode { Value: "variants" } && v is YamlScalarNode s && int.TryParse(s.Value, out var n)) return Math.Clamp(n, 1, 32);
        return 1;
    }

    /// <summary>Reads the recipe for <paramref name="variant"/> (1 for the plain name); problems go to the error list.</summary>
    public static SoundRecipe? Parse(string name, YamlNode node, int variant, string file, string contentRoot, RecipeErrors errors)
    {
        var r = RecipeNode.Of(node, file, "sound '" + name + "'", errors);
        if (r == null) return null;
        // The error list is shared with other recipes, so success is judged by whether it grew
        // since this point, not by whether it is empty.
        int before = errors.Items.Count;
        var fileRel = r.StrOrNull("file");
        // The result is dropped: the count matters to NamesOf, which reads it through Variants,
        // while this method is told its variant number by the caller.
        r.Int("variants", 1, 1, 32);
        int seed = r.Int("seed", 1);
        float vary = r.Float("vary", 0f, 0f, 0.5f);
        if (fileRel != null)
        {
            string? full = CheckFile(r, r.Raw("file", false)!, fileRel, contentRoot);
            r.Allow("gain");
            r.CheckUnused();
            return errors.Items.Count == before ? new SoundRecipe { Name = name, FilePath = full, Seed = seed } : null;
        }
        float length = r.Float("length", 1f, 0.01f, MaxLength);
        bool loop = r.Bool("loop", false);
        var echo = r.Sub("echo");
        float ed = 0, ef = 0, em = 0;
        if (echo != null)
        {
            ed = echo.Float("delay", 0.1f, 0.005f, 2f);
            ef = echo.Float("feedback", 0.3f, 0f, 0.95f);
            em = echo.Float("mix", 0.3f, 0f, 1f);
            echo.CheckUnused();
        }
        // Variant 1 keeps the seed as written, and later ones move on by 7919 each: seed 1 with
        // variant 3 gives 1 + 2 × 7919 = 15839. The layers' noise, phases and jitter derive from
        // it, so the variants differ.
        var recipe = new SoundRecipe
        {
            Name = name,
            Length = length,
            Seed = seed + (variant - 1) * 7919,
            Loop = loop,
            Gain = r.Float("gain", 0.9f, 0f, 1f),
            Normalize = r.Bool("normalize", true),
            LoopFade = r.Float("loop_fade", 0.5f, 0.01f, 10f),
            EchoDelay = ed,
            EchoFeedback = ef,
            EchoMix = em,
            Vary = vary,
            Variant = variant,
        };
        var layers = r.SubList("layers");
        if (layers.Count == 0) r.Error(r.Raw("layers", false) ?? node, "a sound needs 'layers' (or 'file')");
        foreach (var l in layers)
        {
            // A loop renders past its end by the fade, which is folded back onto the start.
            float span = loop ? length + MathF.Min(recipe.LoopFade, length) : length;
            // The layer gets both lengths: span bounds how far it sounds, total is what its
            // modulations must fit. A 2 s loop with a 0.5 s fade has span 2.5; a 10 s fade is cut
            // to the loop's length and gives span 4.
            var layer = ParseLayer(l, length, span, loop, contentRoot);
            if (layer != null) recipe.Layers.Add(layer);
        }
        r.CheckUnused();
        // One error anywhere in the recipe, its layers included, discards the whole, so Make is
        // never handed a half-read recipe.
        return errors.Items.Count == before ? recipe : null;
    }

    /// <summary>
    /// Gives the full path, or null after reporting one problem. The path is resolved against the
    /// content root before anything asks the disk about it, so a name leading elsewhere is refused
    /// without a look at the file.
    /// </summary>
    private static string? CheckFile(RecipeNode r, YamlNode at, string rel, string contentRoot)
    {
        if (!ContentPaths.TryResolveAsset(contentRoot, rel, out var full, out var outside)) { r.Error(at, "sound file refused: " + outside); return null; }
        if (!SoundFiles.IsReadable(rel)) { r.Error(at, "only WAV and Ogg Vorbis files can be read ('" + rel + "')"); return null; }
        if (!File.Exists(full)) { r.Error(at, "sound file not found: " + rel); return null; }
        return full;
    }

    private static SoundLayer? ParseLayer(RecipeNode l, float total, float span, bool loop, string contentRoot)
    {
        var layer = new SoundLayer { Type = l.Choice("type", "tone", LayerTypes) };
        layer.Start = l.Float("start", 0f, 0f, MaxLength);
        layer.Length = l.Float("length", -1f, -1f, MaxLength);
        // The default fills what is left of the span: start 0.5 in a span of 2.5 gives 2 s. A
        // start beyond the span gives 0, which RenderLayer skips.
        if (layer.Length < 0) layer.Length = MathF.Max(0, span - layer.Start);
        layer.Gain = l.Float("gain", 1f, 0f, 8f);
        layer.Attack = l.Float("attack", 0.005f, 0f, MaxLength);
        layer.Decay = l.Float("decay", 0f, 0f, MaxLength);
        layer.Sustain = l.Float("sustain", 1f, 0f, 1f);
        layer.Release = l.Float("release", 0.01f, 0f, MaxLength);
        layer.ExpEnvelope = l.Choice("envelope", "linear", "linear", "exp") == "exp";
        layer.Repeat = l.Int("repeat", 1, 1, 256);
        // The default is the length settled just above, so repeats follow one another without a
        // gap. This line must stay below the one that replaces a negative length.
        layer.Interval = l.Float("interval", layer.Length, 0.001f, MaxLength);
        layer.RepeatJitter = l.Float("jitter_time", 0f, 0f, 1f);
        layer.Drive = l.Float("drive", 0f, 0f, 50f);
        layer.Filter = l.Choice("filter", "none", "none", "lowpass", "highpass", "bandpass") switch
        {
            "lowpass" => FilterKind.LowPass,
            "highpass" => FilterKind.HighPass,
            "bandpass" => FilterKind.BandPass,
            _ => FilterKind.None,
        };
        layer.Cutoff = l.Float("cutoff", 1000f, 10f, 20000f);
        layer.CutoffEnd = l.Float("cutoff_end", float.NaN, 10f, 20000f);
        layer.Q = l.Float("q", 0.707f, 0.1f, 100f);
        (layer.CutoffLfoRate, layer.CutoffLfoDepth) = Pair(l, "cutoff_lfo", 0f, 1f);
        (layer.TremoloRate, layer.TremoloDepth) = Pair(l, "tremolo", 0f, 1f);
        (layer.VibratoRate, layer.VibratoDepth) = Pair(l, "vibrato", 0f, 24f);
        // The total is used here and not the span, because the loop joins at its nominal length,
        // while the extra fade is folded away.
        if (loop)
        {
            // Whole cycles over the loop, so the modulation lines up where the loop joins.
            layer.CutoffLfoRate = Snap(layer.CutoffLfoRate, total);
            layer.TremoloRate = Snap(layer.TremoloRate, total);
            layer.VibratoRate = Snap(layer.VibratoRate, total);
        }
        layer.Wave = l.Choice("wave", "sine", "sine", "square", "saw", "triangle") switch
        {
            "square" => Wave.Square,
            "saw" => Wave.Saw,
            "triangle" => Wave.Triangle,
            _ => Wave.Sine,
        };
        layer.ExpSweep = l.Choice("sweep", "exp", "exp", "linear") == "exp";
        switch (layer.Type)
        {
            case "tone":
                layer.Freq = l.Float("freq", 440f, 1f, 20000f);
                layer.FreqEnd = l.Float("freq_end", float.NaN, 1f, 20000f);
                break;
            case "chord":
                layer.Notes = Notes(l);
                layer.Strum = l.Float("strum", 0f, 0f, 2f);
                layer.Detune = l.Float("detune", 6f, 0f, 100f);
                break;
            case "drone":
                layer.Freq = l.Float("freq", 55f, 1f, 20000f);
                layer.FreqEnd = l.Float("freq_end", float.NaN, 1f, 20000f);
                layer.Voices = l.Int("voices", 3, 1, 16);
                layer.Detune = l.Float("detune", 12f, 0f, 100f);
                break;
            case "noise":
                layer.Noise = l.Choice("colour", "white", "white", "pink", "brown") switch { "pink" => NoiseColour.Pink, "brown" => NoiseColour.Brown, _ => NoiseColour.White };
                break;
            case "creak":
                layer.Freq = l.Float("freq", 300f, 20f, 12000f);
                layer.FreqEnd = l.Float("freq_end", float.NaN, 20f, 12000f);
                layer.Rate = l.Float("rate", 25f, 0.5f, 2000f);
                layer.RateEnd = l.Float("rate_end", float.NaN, 0.5f, 2000f);
                layer.Jitter = l.Float("jitter", 0.3f, 0f, 1f);
                // Creaks need a far narrower resonance than the general default of 0.707. The same
                // Q also serves the layer's own filter if it has one.
                if (!l.Has("q")) layer.Q = 18f;
                break;
            case "file":
            {
                // A file layer is decoded while parsing, so a damaged file is reported with its
                // place in the recipe. Each failure here records an error, and Parse then drops
                // the recipe.
                var rel = l.Str("file");
                var at = l.Raw("file", false) ?? l.Map;
                if (rel.Length == 0) { l.Error(at, "a file layer names a WAV or Ogg file under content/"); break; }
                var full = CheckFile(l, at, rel, contentRoot);
                if (full != null)
                {
                    var clip = SoundFiles.Read(full, rel, out var problem);
                    if (clip == null) l.Error(at, problem);
                    else { layer.FileSamples = WavReader.ToMono(clip); layer.FileRate = clip.SampleRate; }
                }
                break;
            }
        }
        l.CheckUnused();
        return layer;
    }

    /// <summary>
    /// Moves a rate to the nearest whole number of cycles in the length, but at least one: 0.3 Hz
    /// over 4 s is 1.2 cycles, so it becomes 1 cycle, 0.25 Hz. A rate of 0 means "off" and is left
    /// alone.
    /// </summary>
    private static float Snap(float rate, float length) => rate <= 0 || length <= 0 ? rate : MathF.Max(1f, MathF.Round(rate * length)) / length;

    /// <summary>
    /// Reads a [rate, depth] setting such as [5, 0.4]. A missing or malformed one gives (0, 0), and
    /// a rate of 0 switches the modulation off in RenderNote. The depth limit differs by use: a
    /// fraction for tremolo and cutoff, semitones for vibrato.
    /// </summary>
    private static (float Rate, float Depth) Pair(RecipeNode l, string key, float min, float maxDepth)
    {
        var n = l.Raw(key);
        if (n == null) return (0, 0);
        var f = RecipeNode.FloatList(n);
        if (f is { Length: 2 } && f[0] >= min && f[1] >= 0 && f[1] <= maxDepth) return (f[0], f[1]);
        l.Error(n, "'" + key + "' must be [rate in Hz, depth] with a depth up to " + maxDepth);
        return (0, 0);
    }

    private static float[] Notes(RecipeNode l)
    {
        var n = l.Raw("notes");
        if (n is not YamlSequenceNode seq || seq.Children.Count == 0)
        {
            l.Error(n ?? l.Map, "a chord needs 'notes': frequencies in Hz or names like A3, C#4");
            return [];
        }
        var list = new List<float>();
        foreach (var item in seq.Children)
        {
            // A plain number is tried first and taken as Hz; what is left, including zero and
            // negative numbers, is tried as a note name. Bad items are reported one by one and the
            // loop goes on, so one reading shows them all.
            if (RecipeNode.TryFloat(item, out var hz) && hz > 0) { list.Add(hz); continue; }
            float f = item is YamlScalarNode s ? Synth.NoteFrequency(s.Value ?? "") : float.NaN;
            if (float.IsNaN(f)) l.Error(item, "not a note: use a frequency in Hz or a name like A3, C#4, Bb2");
            else list.Add(f);
        }
        return list.ToArray();
    }

    // ---- rendering ---------------------------------------------------------------------------

    /// <summary>Synthesises a recipe (or reads its sound file) into a clip; null with an error when a file fails.</summary>
    public static AudioClip? Make(SoundRecipe recipe, string assetName, RecipeErrors errors, string file)
    {
        if (recipe.FilePath != null)
        {
            var clip = SoundFiles.Read(recipe.FilePath, assetName, out var problem);
            if (clip == null) errors.Add(file, "sound '" + recipe.Name + "': " + problem);
            return clip;
        }
        // All lengths become sample counts here: 1 s is 44100. A loop gets extra samples for its
        // fade, never more than the loop itself, so that the folded tail fits over the start.
        int loopLen = (int)MathF.Round(recipe.Length * SampleRate);
        int extra = recipe.Loop ? (int)MathF.Min(recipe.LoopFade * SampleRate, loopLen) : 0;
        var buf = new float[loopLen + extra];
        // The pitch variation has a generator of its own, so turning it on does not shift the
        // random numbers the layers draw.
        var vr = new SeededRandom(recipe.Seed ^ 0x51ED);
        float factor = recipe.Vary > 0 ? 1f + recipe.Vary * (vr.Value * 2f - 1f) : 1f;
        for (int i = 0; i < recipe.Layers.Count; i++)
            RenderLayer(recipe.Layers[i], buf, recipe.Seed * 31 + i * 977, factor);
        // The echo runs before the fold, so echoes that fall in a loop's extra tail are carried
        // round to its start. The buffer does not grow: echoes beyond its end are cut off.
        if (recipe.EchoMix > 0) Synth.Echo(buf, SampleRate, recipe.EchoDelay, recipe.EchoFeedback, recipe.EchoMix);
        var samples = recipe.Loop ? Synth.FoldLoop(buf, loopLen) : buf;
        // The fade covers 44100 / 300 = 147 samples, about 3.3 ms, or half of a shorter sound.
        // Loops are left out, since a fade would put a dip at the join.
        if (!recipe.Loop)
        {
            // A few milliseconds of fade at both ends so that a cut never clicks.
            int f = Math.Min(samples.Length / 2, SampleRate / 300);
            for (int i = 0; i < f; i++)
            {
                float k = i / (float)f;
                samples[i] *= k;
                samples[^(i + 1)] *= k;
            }
        }
        float peak = 0;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        // Normalising brings the peak to Gain: a peak of 0.5 with gain 0.9 multiplies by 1.8. A
        // practically silent buffer gets 0, which avoids dividing by almost nothing and blowing up
        // rounding noise.
        float gain = recipe.Normalize ? (peak > 1e-6f ? recipe.Gain / peak : 0f) : recipe.Gain;
        // Without normalising, the level is only ever lowered, and just enough to avoid clipping:
        // peak 2 with gain 0.9 would reach 1.8, so the gain becomes 0.5.
        if (!recipe.Normalize && peak * gain > 1f) gain = 1f / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return new AudioClip(assetName, samples, SampleRate, 1);
    }

    private static void RenderLayer(SoundLayer l, float[] buf, int seed, float factor)
    {
        var rng = new SeededRandom(seed);
        for (int rep = 0; rep < l.Repeat; rep++)
        {
            // The first repeat sits exactly at Start. Later ones move by up to half an interval
            // either way at full jitter: with an interval of 0.5 s that is 0.25 s, so repeats
            // cannot overtake one another.
            float start = l.Start + rep * l.Interval + (rep > 0 ? (rng.Value * 2f - 1f) * l.RepeatJitter * l.Interval * 0.5f : 0f);
            int s0 = Math.Max(0, (int)(start * SampleRate));
            // Cuts the note at the end of the buffer, which is what lets RenderNote write without
            // checking bounds. A repeat starting past the end, or one of no length, adds nothing.
            int n = Math.Min(buf.Length - s0, (int)(l.Length * SampleRate));
            if (n <= 0) continue;
            // Jitter also bends the pitch of later repeats, by up to 5 per cent at full jitter.
            float pitch = factor * (rep > 0 && l.RepeatJitter > 0 ? 1f + (rng.Value - 0.5f) * 0.1f * l.RepeatJitter : 1f);
            RenderNote(l, buf, s0, n, seed + rep * 131, pitch);
        }
    }

    private enum LayerKind { Other, Tone, Chord, Drone, Noise, Creak, File }

    private static LayerKind KindOf(SoundLayer l) => l.Type switch
    {
        "tone" => LayerKind.Tone,
        "chord" => LayerKind.Chord,
        "drone" => LayerKind.Drone,
        "noise" => LayerKind.Noise,
        "creak" => LayerKind.Creak,
        "file" => LayerKind.File,
        _ => LayerKind.Other,
    };

    /// <summary>
    /// Adds one note to buf from s0 on, over what is already there. The caller must make sure that
    /// s0 + n stays within the buffer. Oscillators, filters and generators are created afresh, so
    /// nothing rings over from an earlier repeat.
    /// </summary>
    private static void RenderNote(SoundLayer l, float[] buf, int s0, int n, int seed, float pitch)
    {
        const float dt = 1f / SampleRate;
        float len = n * dt;
        var filter = new Biquad();
        var noise = new NoiseSource(seed, l.Noise);
        var white = new NoiseSource(seed + 1, NoiseColour.White);
        int voices = l.Type switch { "chord" => Math.Max(1, l.Notes.Length), "drone" => l.Voices, _ => 1 };
        var phases = new float[voices];
        var detunes = new float[voices];
        var rng = new SeededRandom(seed + 2);
        for (int v = 0; v < voices; v++)
        {
            phases[v] = rng.Value;
            // Spreads the voices evenly from −Detune to +Detune cents: three voices at 12 give
            // −12, 0 and +12. A single voice stays in tune. In a chord the voices are its notes,
            // so the first listed is flattened most.
            float spread = voices > 1 ? (v / (float)(voices - 1)) * 2f - 1f : 0f;
            detunes[v] = MathF.Pow(2f, spread * l.Detune / 1200f);
        }
        // Creak: a stick-slip train of clicks ringing two resonances.
        var res1 = new Biquad();
        var res2 = new Biquad();
        float nextClick = 0, clickAmp = 0;
        float filePos = 0;
        // The layer's kind and end values are looked at once, not every sample.
        var kind = KindOf(l);
        float freqEnd = float.IsNaN(l.FreqEnd) ? l.Freq : l.FreqEnd;
        float rateEnd = float.IsNaN(l.RateEnd) ? l.Rate : l.RateEnd;
        float cutoffEnd = float.IsNaN(l.CutoffEnd) ? l.Cutoff : l.CutoffEnd;
        for (int i = 0; i < n; i++)
        {
            float t = i * dt;
            float x = len > 0 ? t / len : 0;
            // Depth is in semitones: a depth of 12 swings the frequency between half and double.
            float vib = l.VibratoRate > 0 ? MathF.Pow(2f, MathF.Sin(2 * MathF.PI * l.VibratoRate * t) * l.VibratoDepth / 12f) : 1f;
            float sample = 0;
            switch (kind)
            {
                case LayerKind.Tone:
                {
                    float f = Synth.Sweep(l.Freq, freqEnd, x, l.ExpSweep) * pitch * vib;
                    // Phase is built up step by step rather than computed as frequency × time, so
                    // a sweep or vibrato bends the tone without jumps in the wave.
                    phases[0] += f * dt;
                    sample = Synth.Osc(l.Wave, phases[0]);
                    break;
                }
                case LayerKind.Chord:
                    for (int v = 0; v < voices; v++)
                    {
                        // Strumming delays the notes in listed order: with 0.05 s the third one
                        // enters at 0.1 s. The envelope below is shared and starts with the first
                        // note.
                        if (t < v * l.Strum) continue;
                        phases[v] += l.Notes[v] * detunes[v] * pitch * vib * dt;
                        sample += Synth.Osc(l.Wave, phases[v]);
                    }
                    // Voices at unrelated phases add up in power rather than in amplitude, so the
                    // square root keeps the loudness about even: four voices are halved.
                    sample /= MathF.Sqrt(voices);
                    break;
                case LayerKind.Drone:
                {
                    float f = Synth.Sweep(l.Freq, freqEnd, x, l.ExpSweep) * pitch * vib;
                    for (int v = 0; v < voices; v++)
                    {
                        phases[v] += f * detunes[v] * dt;
                        sample += Synth.Osc(l.Wave, phases[v]);
                    }
                    sample /= MathF.Sqrt(voices);
                    break;
                }
                case LayerKind.Noise:
                    sample = noise.Next();
                    break;
                case LayerKind.Creak:
                {
                    float rate = Synth.Sweep(l.Rate, rateEnd, x, true) * pitch;
                    // nextClick starts at 0, so a creak begins with a click. The gap after it is
                    // one period of the rate, varied by the jitter: at 25 per second, 0.04 s give
                    // or take 30 per cent by default.
                    if (t >= nextClick)
                    {
                        clickAmp = 0.6f + 0.4f * white.White();
                        nextClick = t + (1f / rate) * (1f + l.Jitter * white.White());
                    }
                    float f = Synth.Sweep(l.Freq, freqEnd, x, true) * pitch * vib;
                    // Coefficients are costly to compute, so they are renewed every 16 samples,
                    // about 0.36 ms. Sample 0 is included, so the filters are set before their
                    // first use.
                    if ((i & 15) == 0)
                    {
                        res1.Set(FilterKind.BandPass, f, l.Q, SampleRate);
                        res2.Set(FilterKind.BandPass, f * 2.37f, l.Q * 0.7f, SampleRate);
                    }
                    // A click lasts a single sample, hence the reset below; the two resonances
                    // turn it into a ringing knock. The faint noise keeps them stirring between
                    // clicks.
                    float exc = clickAmp + white.White() * 0.04f;
                    clickAmp = 0;
                    sample = (res1.Process(exc) + res2.Process(exc) * 0.5f) * 6f;
                    break;
                }
                case LayerKind.File when l.FileSamples != null:
                {
                    // Reads between samples by linear interpolation: position 10.25 takes 0.75 of
                    // sample 10 and 0.25 of sample 11. Past the end the layer is silent. A 22050
                    // Hz file advances by 0.5 per output sample, times the pitch.
                    int fi = (int)filePos;
                    if (fi + 1 < l.FileSamples.Length)
                    {
                        float fr = filePos - fi;
                        sample = l.FileSamples[fi] * (1 - fr) + l.FileSamples[fi + 1] * fr;
                    }
                    filePos += l.FileRate / (float)SampleRate * pitch;
                    break;
                }
            }
            if (l.Filter != FilterKind.None)
            {
                if ((i & 15) == 0)
                {
                    float c = Synth.Sweep(l.Cutoff, cutoffEnd, x, true) * pitch;
                    if (l.CutoffLfoRate > 0) c *= 1f + l.CutoffLfoDepth * MathF.Sin(2 * MathF.PI * l.CutoffLfoRate * t);
                    filter.Set(l.Filter, c, l.Q, SampleRate);
                }
                sample = filter.Process(sample);
            }
            // Drive comes after the filter and before the envelope, so the amount of distortion
            // does not change while the note fades.
            if (l.Drive > 0) sample = Synth.Drive(sample, l.Drive);
            float env = Synth.Adsr(t, len, l.Attack, l.Decay, l.Sustain, l.Release, l.ExpEnvelope);
            // Tremolo only takes level away: with depth 0.4 the cycle starts at full level and
            // dips to 0.6 halfway.
            if (l.TremoloRate > 0) env *= 1f - l.TremoloDepth * 0.5f * (1f - MathF.Cos(2 * MathF.PI * l.TremoloRate * t));
            buf[s0 + i] += sample * env * l.Gain;
        }
    }
}
