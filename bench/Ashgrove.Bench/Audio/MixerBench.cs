using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Hosting;
using BenchmarkDotNet.Attributes;

namespace Ashgrove.Bench.Audio;

/// <summary>
/// The cost of mixing one device block (2048 frames at 48 kHz, 42.7 ms of sound) on the main
/// thread: a quiet room (8 flat voices) against a busy scene (32 positional voices at 44.1 kHz
/// with pitch, 8 of them through a cave reverb). The ratio column shows what the busy scene
/// costs over the quiet one; the mean against 42.7 ms is the share of real time the mix takes.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    private const int Frames = 2048;
    private readonly float[] block = new float[Frames * 2];
    private HeadlessHost quietHost = null!, busyHost = null!;
    private AudioMixer quiet = null!, busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        quietHost = Build(8, spatial: false, reverbEvery: 0);
        busyHost = Build(32, spatial: true, reverbEvery: 4);
        quiet = new AudioMixer(48000);
        busy = new AudioMixer(48000);
    }

    private static HeadlessHost Build(int voices, bool spatial, int reverbEvery)
    {
        var host = new HeadlessHost();
        host.Create<AudioListener>("Listener");
        var samples = new float[44100 * 4];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.1f;
        var clip = new AudioClip("drone", samples, 44100);
        for (int i = 0; i < voices; i++)
        {
            var src = host.Create<AudioSource>("S" + i);
            src.Clip = clip;
            src.Loop = true;
            src.Spatial = spatial;
            src.Pitch = 0.9f + (i % 5) * 0.05f;
            src.Transform.Position = new Vector3(i % 7 - 3, 0, i % 5 + 1);
            if (reverbEvery > 0 && i % reverbEvery == 0) src.GameObject.AddComponent<ReverbFilter>().Preset = ReverbPreset.Cave;
            src.Play();
        }
        host.Step();
        return host;
    }

    /// <summary>Eight flat voices, no reverb.</summary>
    [Benchmark(Baseline = true)]
    public void QuietRoom() => quiet.Render(quietHost.World.Audio, block);

    /// <summary>Thirty-two positional voices, eight with reverb.</summary>
    [Benchmark]
    public void BusyScene() => busy.Render(busyHost.World.Audio, block);

    [GlobalCleanup]
    public void Cleanup()
    {
        quietHost.Dispose();
        busyHost.Dispose();
    }
}
