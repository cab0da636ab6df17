using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Content.Generated;
using Ashgrove.Platform.Rendering;
using BenchmarkDotNet.Attributes;

namespace Ashgrove.Bench.Assets;

/// <summary>
/// How long generated assets take to make on first use: a 256 × 256 texture of each heavy kind and
/// a 2-second sound, from a fresh library each time (nothing cached). The goal is about 20 ms each;
/// the ratio column compares each to the plain noise texture.
/// </summary>
[MemoryDiagnoser]
public class GenerationBench
{
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "ashgrove-bench-" + Environment.ProcessId, "content");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "textures.yaml"), """
            noise: { generator: noise, size: 256, seed: 1 }
            planks: { generator: planks, size: 256, seed: 1 }
            wallpaper: { generator: wallpaper, size: 256, seed: 1 }
            sand: { generator: sand, size: 256, seed: 1 }
            stain: { generator: stain, size: 256, seed: 1, count: 9 }
            """);
        File.WriteAllText(Path.Combine(root, "sounds.yaml"), """
            creak: { length: 2, layers: [{ type: creak, freq: 400, rate: 30 }, { type: noise, colour: brown, filter: lowpass, cutoff: 300 }] }
            drone: { length: 2, loop: true, layers: [{ type: drone, freq: 55, voices: 4, wave: saw, filter: lowpass, cutoff: 300, cutoff_lfo: [0.5, 0.4] }] }
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(root)!, true);

    private T Make<T>(string name) where T : class
    {
        var lib = new AssetLibrary();
        GeneratedAssets.Register(lib, root);
        return lib.Get<T>(name)!;
    }

    /// <summary>Value-noise texture (the baseline).</summary>
    [Benchmark(Baseline = true)] public Texture Noise256() => Make<Texture>("noise");

    /// <summary>Boards with grain, knots and seams.</summary>
    [Benchmark] public Texture Planks256() => Make<Texture>("planks");

    /// <summary>Damask wallpaper.</summary>
    [Benchmark] public Texture Wallpaper256() => Make<Texture>("wallpaper");

    /// <summary>Sand with ripples and grains.</summary>
    [Benchmark] public Texture Sand256() => Make<Texture>("sand");

    /// <summary>A decal of nine blotches.</summary>
    [Benchmark] public Texture Stain256() => Make<Texture>("stain");

    /// <summary>A 2-second creak over a rumble.</summary>
    [Benchmark] public AudioClip Creak2s() => Make<AudioClip>("creak");

    /// <summary>A 2-second looping four-voice drone.</summary>
    [Benchmark] public AudioClip Drone2s() => Make<AudioClip>("drone");
}
