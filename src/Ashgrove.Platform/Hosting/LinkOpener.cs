using Ashgrove.Platform.Scene;
using System.ComponentModel;
using System.Diagnostics;

namespace Ashgrove.Platform.Hosting;

/// <summary>
/// Opens web and mail links in the system's browser or mail program. Only absolute http, https and
/// mailto addresses are opened; anything else is refused with a log line. The address goes to the
/// system's opener (xdg-open on Linux, open on macOS, explorer on Windows) as one argument of an
/// argument list, never through a shell. Until <see cref="Launcher"/> is set (the desktop program
/// sets it), links are only logged: a headless run or a test starts no programs.
/// </summary>
public sealed class LinkOpener : WorldSystem
{
    private readonly List<string> opened = new();

    /// <summary>Starts the opener; false when it could not be started. Null: links are logged, not opened.</summary>
    public Func<ProcessStartInfo, bool>? Launcher { get; set; }

    /// <summary>The addresses accepted so far, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>True for an absolute http or https address with a host, or a mailto address, without spaces or control characters.</summary>
    public static bool IsAllowed(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        foreach (char c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        bool web = (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);
        bool mail = u.Scheme == Uri.UriSchemeMailto && address.Length > "mailto:".Length;
        if (!web && !mail) return false;
        uri = u;
        return true;
    }

    /// <summary>The command that opens <paramref name="uri"/> on this system: the opener and the address as its only argument.</summary>
    public static ProcessStartInfo CommandFor(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    /// <summary>Starts a command without waiting for it; false (and no exception) when it cannot start.</summary>
    public static bool StartProcess(ProcessStartInfo command)
    {
        ArgumentNullException.ThrowIfNull(command);
        try
        {
#pragma warning disable RS0030 // the one place that starts another program: the checked address as one argument
            using var p = Process.Start(command);
#pragma warning restore RS0030
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Line("The link opener '" + command.FileName + "' could not be started: " + e.Message);
            return false;
        }
    }

    /// <summary>Opens an allowed address; refuses anything else with a log line. True when the address was accepted.</summary>
    public bool Open(string? address)
    {
        if (!IsAllowed(address, out var uri))
        {
            World.Logger.Line("Link refused (only http, https and mailto addresses open): '" + (address ?? "") + "'");
            return false;
        }
        opened.Add(uri!.AbsoluteUri);
        var command = CommandFor(uri);
        if (Launcher == null)
        {
            World.Logger.Line("Link " + uri.AbsoluteUri + " (not opened: this run opens no programs)");
            return true;
        }
        World.Logger.Line("Opening link " + uri.AbsoluteUri);
        if (!Launcher(command)) World.Logger.Line("Link " + uri.AbsoluteUri + " could not be opened");
        return true;
    }
}
