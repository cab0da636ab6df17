/*
 * Checks that sound recipes written in YAML become the expected AudioClips, that faulty ones are
 * reported by line, and that WAV files are read at several bit depths. A test writes its recipes
 * into a TempContent folder, asks Library() for a clip by name or Validate() for the problems, and
 * compares samples or messages. The shared Recipes text serves the tests of determinism, variants
 * and looping, so an edit there reaches all three. ShippedSounds_ValidateAndSynthesise works on
 * the repository's own content folder instead.
 */
using System.Security.Cryptography;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content.Generated;

namespace Ashgrove.Platform.Tests.Assets;

public class SoundRecipeTests
{
    /// <summary>
    /// Hashes the raw bytes of the samples, four per float, so two clips match when they are equal
    /// bit for bit. Sample rate and channel count are not part of it.
    /// </summary>
    private static string Hash(AudioClip c)
    {
        var bytes = new byte[c.Samples.Length * 4];
        Buffer.BlockCopy(c.Samples, 0, bytes, 0, bytes.Length);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    /// <summary>
    /// The first three recipes differ in name or seed alone: creak_same has the text of creak,
    /// creak_other has seed 4 for 3. That lets a test tell the effect of the seed from that of the
    /// name.
    /// </summary>
    private const string Recipes = """
        creak: { length: 0.5, seed: 3, layers: [{ type: creak, freq: 400, rate: 30 }] }
        creak_same: { length: 0.5, seed: 3, layers: [{ type: creak, freq: 400, rate: 30 }] }
        creak_other: { length: 0.5, seed: 4, layers: [{ type: creak, freq: 400, rate: 30 }] }
        step:
          length: 0.2
          variants: 3
          vary: 0.1
          layers: [{ type: noise, colour: pink, filter: lowpass, cutoff: 900, decay: 0.15, sustain: 0 }]
        hum:
          length: 1
          loop: true
          loop_fade: 0.2
          layers:
            - { type: drone, freq: 110, voices: 3, wave: saw, filter: lowpass, cutoff: 800, tremolo: [0.7, 0.5] }
            - { type: chord, notes: [A3, C#4, 659.25], wave: triangle }
        """;

    [Fact]
    public void SameRecipe_GivesSameSamples_AnotherSeedOthers()
    {
        // Two folders with the same text show that the samples do not depend on the folder.
        // Library() builds a new library on each call, so the clips compared below come from
        // separate libraries and not from one that hands out the same object.
        using var one = new TempContent().With("sounds.yaml", Recipes);
        using var two = new TempContent().With("sounds.yaml", Recipes);
        var a = one.Library().Get<AudioClip>("creak")!;
        Assert.Equal((44100, 1), (a.SampleRate, a.Channels));
        Assert.Equal(0.5f, a.Length, 3);
        Assert.Equal(Hash(a), Hash(one.Library().Get<AudioClip>("creak_same")!));
        Assert.Equal(Hash(a), Hash(two.Library().Get<AudioClip>("creak")!));
        Assert.NotEqual(Hash(a), Hash(one.Library().Get<AudioClip>("creak_other")!));
        Assert.Equal(0.9f, a.Samples.Max(MathF.Abs), 3); // normalised to the recipe's peak
    }

    [Fact]
    public void Variants_HaveTheirOwnNames_AndDiffer()
    {
        using var c = new TempContent().With("sounds.yaml", Recipes);
        var lib = c.Library();
        var names = lib.NamesOf(typeof(AudioClip)).ToList();
        // With variants: 3 the names run from step_1 to step_3, and the plain name stays usable:
        // it gives the samples of step_1, as the last assertion checks.
        Assert.Contains("step", names);
        Assert.Contains("step_3", names);
        Assert.DoesNotContain("step_4", names);
        var hashes = new[] { "step_1", "step_2", "step_3" }.Select(n => Hash(lib.Get<AudioClip>(n)!)).ToList();
        Assert.Equal(3, hashes.Distinct().Count());
        Assert.Equal(hashes[0], Hash(lib.Get<AudioClip>("step")!));
    }

    [Fact]
    public void Loop_JoinsItsEndToItsStart_WithoutAClick()
    {
        using var c = new TempContent().With("sounds.yaml", Recipes);
        var s = c.Library().Get<AudioClip>("hum")!.Samples;
        // One second at 44100 Hz, so the loop_fade of 0.2 s neither lengthens nor shortens the
        // clip.
        Assert.Equal(44100, s.Length);
        // The step from the last sample back to the first is no bigger than the sound's usual steps.
        float usual = 0;
        for (int i = 1; i < s.Length; i++) usual = MathF.Max(usual, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, $"join {MathF.Abs(s[0] - s[^1])} against {usual}");
        Assert.True(MathF.Abs(s[0]) > 0.001f, "a loop does not fade in from silence");
    }

    [Fact]
    public void ShippedSounds_ValidateAndSynthesise()
    {
        var lib = new Ashgrove.Platform.Content.AssetLibrary();
        GeneratedAssets.Register(lib, TempContent.Shipped);
        var names = lib.NamesOf(typeof(AudioClip)).ToHashSet();
        string[] needed = ["door_open", "door_close", "door_locked", "door_slam", "drawer_open", "drawer_close", "key_pickup", "note_pickup",
            "step_sand_1", "step_wood_2", "step_concrete_3", "step_tiles_4", "step_grass_1", "jump", "land", "ladder_step", "death", "ui_click",
            "waves", "wind", "gulls", "creak_wood", "heartbeat", "music_threat_basic", "music_threat_moderate", "music_threat_intense",
            "music_menu", "logo_sting", "music_ending", "enemy_growl", "enemy_scream", "enemy_attack", "cart_rolling", "switch_lever", "whoosh", "flash"];
        foreach (var n in needed)
        {
            Assert.Contains(n, names);
            var clip = lib.Get<AudioClip>(n);
            Assert.NotNull(clip);
            Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, n + " is silent");
        }
    }

    [Fact]
    public void BrokenRecipes_AreLocated()
    {
        using var c = new TempContent().With("sounds.yaml", """
            a: { length: 1, layers: [{ type: tone, wave: sqare }] }
            b: { length: 1 }
            c: { file: music/theme.ogg }
            d: { length: 1, layers: [{ type: chord, notes: [A3, H9] }] }
            e: { file: missing.wav }
            """);
        var p = c.Validate();
        Assert.Contains(p, x => x.StartsWith("content/sounds.yaml:1:", StringComparison.Ordinal) && x.Contains("'wave' must be one of"));
        Assert.Contains(p, x => x.StartsWith("content/sounds.yaml:2:", StringComparison.Ordinal) && x.Contains("needs 'layers'"));
        Assert.Contains(p, x => x.StartsWith("content/sounds.yaml:3:", StringComparison.Ordinal) && x.Contains("not found: music/theme.ogg"));
        Assert.Contains(p, x => x.StartsWith("content/sounds.yaml:4:", StringComparison.Ordinal) && x.Contains("not a note"));
        Assert.Contains(p, x => x.StartsWith("content/sounds.yaml:5:", StringComparison.Ordinal) && x.Contains("not found"));
        // Five problems for five recipes: none is reported twice, and the first fault does not
        // stop the check of the rest.
        Assert.Equal(5, p.Count);
        Assert.Null(c.Library().Get<AudioClip>("c"));
        Assert.True(c.Logger.Contains("not found: music/theme.ogg"));
    }

    /// <summary>
    /// The tolerance is about one step of the integer depth, 1/32768 for 16 bits, and the check
    /// allows twice that plus 1e-6, as the writer's scale and rounding shift values slightly.
    /// Floating point formats get 0, which leaves just the 1e-6.
    /// </summary>
    [Theory]
    [InlineData(8, false, false, 1 / 128f)]
    [InlineData(16, false, false, 1 / 32768f)]
    [InlineData(24, false, true, 1 / 8388608f)]
    [InlineData(32, false, false, 1e-6f)]
    [InlineData(32, true, true, 0f)]
    [InlineData(64, true, false, 0f)]
    public void WavFile_IsReadAtItsDepth(int bits, bool isFloat, bool extensible, float tolerance)
    {
        // Six interleaved values in two channels make three frames, and Samples.Length counts the
        // six. The value -1 tests the low end of the range.
        var frames = new float[] { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.99f };
        using var c = new TempContent().WithBytes("sounds/x.wav", TestFiles.Wav(frames, 2, 22050, bits, isFloat, extensible))
            .With("sounds.yaml", "x: { file: sounds/x.wav }\n");
        Assert.Empty(c.Validate());
        var clip = c.Library().Get<AudioClip>("x")!;
        Assert.Equal((22050, 2, 6), (clip.SampleRate, clip.Channels, clip.Samples.Length));
        for (int i = 0; i < frames.Length; i++) Assert.InRange(clip.Samples[i], frames[i] - 2 * tolerance - 1e-6f, frames[i] + 2 * tolerance + 1e-6f);
    }

    [Fact]
    public void WavLayer_IsMixedIntoASynthesisedSound()
    {
        // The file holds 4410 samples, 0.1 s at 44100 Hz, inside a sound of 0.2 s. With normalize
        // off, gain 1 and release 0 the samples pass through unscaled, so index 1000 can be
        // compared directly (about -0.253), and index 6000, at 0.136 s, must be exact silence.
        var tone = Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray();
        using var c = new TempContent().WithBytes("hit.wav", TestFiles.Wav(tone, 1, 44100, 16))
            .With("sounds.yaml", "mix: { length: 0.2, normalize: false, gain: 1, layers: [{ type: file, file: hit.wav, release: 0 }] }\n");
        var clip = c.Library().Get<AudioClip>("mix")!;
        Assert.Equal(tone[1000], clip.Samples[1000], 3);
        Assert.Equal(0f, clip.Samples[6000]); // the file ended at 0.1 s
    }
}
