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

    [LibraryImport("libX11.so.6", EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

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
            try
            {
                // The window library takes the process down when it cannot make its window, so
                // everything it will need is asked here first: OpenGL on X (GLX), and a connection
                // of its own while this one is open.
                if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
                {
                    problem = "No window: the X display '" + display + "' has no OpenGL (the GLX extension is missing). Run Ashgrove on a display with OpenGL, or with --headless.";
                    return false;
                }
                var second = XOpenDisplay(null);
                if (second == IntPtr.Zero)
                {
                    problem = "No window: the X display '" + display + "' answered once but refused a second connection. Try again, or run with --headless.";
                    return false;
                }
                XCloseDisplay(second);
                return true;
            }
            finally
            {
                XCloseDisplay(handle);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "No display: the X client library (libX11.so.6) is missing. Install libx11-6, or run with --headless.";
            return false;
        }
    }
}
