using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Scene;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Ashgrove.Platform.Desktop.Audio;

/// <summary>
/// Sound output on the desktop (the back end's UpdateAudio hook): opens the sound device and
/// feeds it, block by block, the mix of the world's sound model through one float stereo audio
/// stream. Without a sound device the game plays silently: it says so once in the log and never
/// calls the device again. Needs no window.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private const string SilentLine = "No sound device: playing silently";
    private AudioStream stream;
    private bool streamLoaded;
    private bool deviceOpen;
    private bool toldSilent;
    private float[] block = Array.Empty<float>();
    private AudioMixer? mixer;

    /// <summary>Creates the output; <paramref name="blockFrames"/> frames are pushed at a time (the latency is about twice that).</summary>
    public RaylibAudio(int sampleRate = 48000, int blockFrames = 2048)
    {
        SampleRate = Math.Clamp(sampleRate, 8000, 192000);
        BlockFrames = Math.Clamp(blockFrames, 256, 16384);
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Frames per pushed block.</summary>
    public int BlockFrames { get; }

    /// <summary>True when a sound device is open and the stream plays.</summary>
    public bool IsReady => deviceOpen && streamLoaded;

    /// <summary>Blocks handed to the device so far.</summary>
    public long BlocksPushed { get; private set; }

    /// <summary>The mixer (none before a successful <see cref="Init"/>).</summary>
    public AudioMixer? Mixer => mixer;

    /// <summary>Opens the sound device. Returns false, after one log line, when there is none.</summary>
    public bool Init(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (IsReady) return true;
        if (toldSilent) return false;
        try
        {
            InitAudioDevice();
            deviceOpen = IsAudioDeviceReady();
            if (deviceOpen)
            {
                // A stream's block must fit its buffer, or pushes are refused with a warning.
                SetAudioStreamBufferSizeDefault(BlockFrames);
                stream = LoadAudioStream((uint)SampleRate, 32, 2);
                streamLoaded = IsAudioStreamValid(stream);
                if (streamLoaded)
                {
                    // The library pans every stream, and at the centre its pan law takes off 3.25 dB
                    // (a factor 0.6875 on both sides); our mix is already panned, so undo that.
                    SetAudioStreamPan(stream, 0.5f);
                    SetAudioStreamVolume(stream, 1f / 0.6875f);
                    PlayAudioStream(stream);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Line("Sound library not loaded: " + e.Message);
            deviceOpen = false;
            streamLoaded = false;
        }
        if (IsReady)
        {
            mixer = new AudioMixer(SampleRate);
            block = new float[BlockFrames * 2];
            return true;
        }
        if (deviceOpen) { CloseAudioDevice(); deviceOpen = false; }
        toldSilent = true;
        log.Line(SilentLine);
        return false;
    }

    /// <summary>Mixes the world's voices into every block the device has finished with.</summary>
    public unsafe void Update(World world)
    {
        if (!IsReady || mixer == null) return;
        var system = world.GetSystem<AudioSystem>();
        // The device frees at most its two buffers between frames; fill what it freed.
        for (int i = 0; i < 2 && IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(system, block);
            fixed (float* p = block) UpdateAudioStream(stream, p, BlockFrames);
            BlocksPushed++;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (streamLoaded) { StopAudioStream(stream); UnloadAudioStream(stream); streamLoaded = false; }
        if (deviceOpen) { CloseAudioDevice(); deviceOpen = false; }
    }
}
