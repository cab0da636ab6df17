using System.Runtime.InteropServices;

namespace Ashgrove.Platform.Desktop;

/// <summary>
/// Finds out, before any window call, whether an X display can be reached. The window library
/// crashes the whole process when it starts without one, so this must be asked first.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// True when a window can be opened; otherwise <paramref name="problem"/> says why in one line.
    /// </summary>
    public static bool CanOpenWindow(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "No display: DISPLAY is not set. Run Ashgrove in a desktop session, under xvfb-run, or with --headless.";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero)
            {
                problem = "No display: the X display '" + display + "' cannot be opened. Run Ashgrove in a desktop session, under xvfb-run, or with --headless.";
                return false;
            }
            _ = XCloseDisplay(handle); // the check is done; closing cannot fail in a way that matters
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "No display: the X client library (libX11.so.6) is missing. Install libx11-6, or run with --headless.";
            return false;
        }
    }
}
