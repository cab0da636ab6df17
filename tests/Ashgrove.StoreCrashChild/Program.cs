using System.Globalization;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.StoreCrashChild;

/// <summary>
/// Writes keys into a store frame after frame until it is killed. Arguments: the store file, the
/// run number, the number of keys per frame. After each frame (whose end commits the store) it
/// prints "committed N end" and flushes, so the killer knows which frames reached the file.
/// Every frame F of run R writes:
///   "rR.fF.iK" = F * 1000 + K for K below the key count, "rR.fF.x" = F + 0.5, "rR.fF.s" = "frame F",
///   and "block.iK" = R * 1000000 + F for K below the key count (the same keys every frame).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3) { Console.Error.WriteLine("usage: <store file> <run> <keys per frame>"); return 2; }
        string path = args[0];
        int run = int.Parse(args[1], CultureInfo.InvariantCulture);
        int keys = int.Parse(args[2], CultureInfo.InvariantCulture);

        using var host = new HeadlessHost();
        host.World.Logger.LineWritten += line => { Console.Out.WriteLine("log " + line); Console.Out.Flush(); };
        host.World.Store = KeyValueStore.Open(path, host.World.Logger);
        var writer = host.Create<FrameWriter>("Writer");
        writer.Run = run;
        writer.Keys = keys;
        Console.Out.WriteLine("ready");
        Console.Out.Flush();

        // A safety net: never outlive a test that forgot to kill us.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            host.RunFrame();
            if (writer.Frame >= 0)
            {
                Console.Out.WriteLine("committed " + writer.Frame.ToString(CultureInfo.InvariantCulture) + " end");
                Console.Out.Flush();
            }
        }
        return 0;
    }
}

/// <summary>Writes one frame's keys in its update.</summary>
public sealed class FrameWriter : Behaviour
{
    public int Run;
    public int Keys;
    public int Frame = -1;

    protected override void Update()
    {
        int f = Frame + 1;
        string prefix = "r" + Run.ToString(CultureInfo.InvariantCulture) + ".f" + f.ToString(CultureInfo.InvariantCulture) + ".";
        for (int k = 0; k < Keys; k++)
        {
            Prefs.SetInt(prefix + "i" + k.ToString(CultureInfo.InvariantCulture), f * 1000 + k);
            Prefs.SetInt("block.i" + k.ToString(CultureInfo.InvariantCulture), Run * 1_000_000 + f);
        }
        Prefs.SetFloat(prefix + "x", f + 0.5f);
        Prefs.SetString(prefix + "s", "frame " + f.ToString(CultureInfo.InvariantCulture));
        Frame = f;
    }
}
