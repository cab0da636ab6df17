using Ashgrove.Platform.Hosting;

namespace Ashgrove;

/// <summary>The program: reads the command line and starts a host.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        int frames = 60;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n)) frames = n;
        using var host = new HeadlessHost();
        host.World.Logger.ToConsole = true;
        host.Step(frames);
        return 0;
    }
}
