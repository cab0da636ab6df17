/*
 * Relays bytes between Unix sockets so that a program sees an X display which lets only a set
 * number of connections through. Start claims a free display number and binds its socket; the
 * constructor then launches AcceptLoop in the background, which gives an admitted client its own
 * upstream connection and two Pipe tasks, one per direction. The accepted counter and the open
 * list are shared with the thread that uses the object, hence the interlocked count and the lock.
 * Dispose closes the listener, which ends the loop, and then the relayed sockets, which ends the
 * pipes.
 */
using System.Net.Sockets;

namespace Ashgrove.Desktop.Tests;

/// <summary>
/// A display that answers a few times only: an X socket of its own that passes its first clients
/// through to a real (virtual) X server and shuts every later connection at once, as a display does
/// that refuses a second connection.
/// </summary>
internal sealed class LimitedDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";
    private readonly Socket listener;
    private readonly string path;
    private readonly string upstream;
    private readonly List<Socket> open = new();
    private readonly int allowed;
    private int accepted;

    private LimitedDisplay(Socket listener, string path, string upstream, int number, int allowed)
    {
        this.allowed = allowed;
        this.listener = listener;
        this.path = path;
        this.upstream = upstream;
        Display = ":" + number;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The display name to hand the program.</summary>
    public string Display { get; }

    /// <summary>Clients that knocked so far.</summary>
    public int Connections => Volatile.Read(ref accepted);

    /// <summary>A display passing <paramref name="allowed"/> connections through to <paramref name="realDisplay"/>.</summary>
    public static LimitedDisplay Start(string realDisplay, int allowed)
    {
        Directory.CreateDirectory(SocketFolder);
        // Numbers 240 to 399 are tried in turn. If another process takes a number between the file
        // check and Bind, the SocketException moves the search on to the next one.
        for (int n = 240; n < 400; n++)
        {
            var path = Path.Combine(SocketFolder, "X" + n);
            if (File.Exists(path) || File.Exists("/tmp/.X" + n + "-lock")) continue;
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(path));
                socket.Listen(8);
                // A real display named ":99" becomes the upstream path /tmp/.X11-unix/X99.
                return new LimitedDisplay(socket, path, Path.Combine(SocketFolder, "X" + realDisplay.TrimStart(':')), n, allowed);
            }
            catch (SocketException)
            {
                socket.Dispose();
            }
        }
        throw new InvalidOperationException("no free display number for the limited display");
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try { client = await listener.AcceptAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            // Refused clients are counted too, so Connections can pass the limit: with allowed at
            // 1, the second client raises it to 2 and is closed at once.
            if (Interlocked.Increment(ref accepted) > allowed)
            {
                client.Dispose();
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try { await server.ConnectAsync(new UnixDomainSocketEndPoint(upstream)); }
            catch (SocketException)
            {
                // A client whose upstream connection fails has still used up one of the allowed
                // places.
                client.Dispose();
                server.Dispose();
                continue;
            }
            lock (open) { open.Add(client); open.Add(server); }
            _ = Pipe(client, server);
            _ = Pipe(server, client);
        }
    }

    private static async Task Pipe(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                // Zero bytes mean the sender has finished. The shutdown below passes that end on,
                // while the opposite direction can still carry data.
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        try { to.Shutdown(SocketShutdown.Send); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        listener.Dispose();
        lock (open) foreach (var s in open) s.Dispose();
        // A socket file left behind would make Start skip this number from then on.
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
