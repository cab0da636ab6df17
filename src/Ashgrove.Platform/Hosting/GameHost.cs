using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Hosting;

/// <summary>Runs a world's frames on a back end: read input, simulate, draw, end of frame.</summary>
public class GameHost : IDisposable
{
    /// <summary>Creates a host over a world and a back end.</summary>
    public GameHost(World world, IBackend backend)
    {
        World = world;
        Backend = backend;
        world.MakeCurrent();
        backend.Attach(world);
    }

    /// <summary>The world.</summary>
    public World World { get; }

    /// <summary>The back end.</summary>
    public IBackend Backend { get; }

    /// <summary>Frames run by this host.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Raised after every frame.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>True when the game asked to quit or the window was closed.</summary>
    public bool ShouldStop => World.QuitRequested || Backend.CloseRequested;

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        World.MakeCurrent();
        float dt = Backend.BeginFrame(World);
        World.Simulate(dt);
        Backend.Draw(World);
        World.EndFrame();
        FramesRun++;
        FrameEnded?.Invoke(World);
    }

    /// <summary>Runs frames until the game quits, the window closes, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        long n = 0;
        while (!ShouldStop && n < maxFrames)
        {
            RunFrame();
            n++;
        }
    }

    /// <inheritdoc/>
    public virtual void Dispose()
    {
        World.Dispose();
        Backend.Dispose();
        GC.SuppressFinalize(this);
    }
}
