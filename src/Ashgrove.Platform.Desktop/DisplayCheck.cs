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
                _ = XCloseDisplay(second);
                return true;
            }
            finally
            {
                _ = XCloseDisplay(handle); // the check is done; closing cannot fail in a way that matters
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "No display: the X client library (libX11.so.6) is missing. Install libx11-6, or run with --headless.";
            return false;
        }
    }
}

/// <summary>
/// The last line of defence while the window library makes its window: when the display lets the
/// program's own check through but then refuses the library (a connection that fails between the
/// two), the library does not return an error but crashes the process. For the few milliseconds of
/// window creation a crash is turned into one line on standard error and exit code 1; the
/// runtime's own handlers are put back straight after.
/// </summary>
public static unsafe class WindowCrashGuard
{
    private const int SigBus = 7;
    private const int SigSegv = 11;
    // glibc's struct sigaction: handler, a 1024-bit mask, flags (padded), restorer.
    private const int SigactionSize = 152;
    private const int FlagsOffset = 136;
    private const int SaResetHand = unchecked((int)0x80000000);

    private static IntPtr message;
    private static int messageLength;
    private static delegate* unmanaged<int, IntPtr, nint, nint> write;
    private static delegate* unmanaged<int, void> exit;

    /// <summary>
    /// Runs <paramref name="create"/> (the window library's window creation) with a crash turned
    /// into <paramref name="line"/> on standard error and exit code 1. Elsewhere than Linux, or
    /// without the C library's calls, it just runs it.
    /// </summary>
    public static void Run(Action create, string line)
    {
        ArgumentNullException.ThrowIfNull(create);
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)
            || !NativeLibrary.TryGetExport(libc, "sigaction", out var sigactionPtr)
            || !NativeLibrary.TryGetExport(libc, "write", out var writePtr)
            || !NativeLibrary.TryGetExport(libc, "_exit", out var exitPtr))
        {
            create();
            return;
        }
        var sigaction = (delegate* unmanaged<int, byte*, byte*, int>)sigactionPtr;
        write = (delegate* unmanaged<int, IntPtr, nint, nint>)writePtr;
        exit = (delegate* unmanaged<int, void>)exitPtr;
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        if (message != IntPtr.Zero) Marshal.FreeHGlobal(message);
        message = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, message, bytes.Length);
        messageLength = bytes.Length;

        byte* ours = stackalloc byte[SigactionSize];
        byte* oldSegv = stackalloc byte[SigactionSize];
        byte* oldBus = stackalloc byte[SigactionSize];
        new Span<byte>(ours, SigactionSize).Clear();
        *(IntPtr*)ours = (IntPtr)(delegate* unmanaged<int, void>)&OnCrash;
        *(int*)(ours + FlagsOffset) = SaResetHand;
        bool segv = sigaction(SigSegv, ours, oldSegv) == 0;
        bool bus = sigaction(SigBus, ours, oldBus) == 0;
        try
        {
            create();
        }
        finally
        {
            if (segv) sigaction(SigSegv, oldSegv, null);
            if (bus) sigaction(SigBus, oldBus, null);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnCrash(int signal)
    {
        _ = signal;
        write(2, message, messageLength);
        exit(1);
    }
}
