using System.Globalization;
using System.Net.Sockets;

namespace Platform.Hosting;

/// <summary>
/// Whether a window can be opened, asked before the graphics library tries: when its platform layer
/// fails to start, the library carries on into its drawing set-up regardless and crashes the
/// process. Its desktop build speaks X11 only, so on Linux that means a display named in DISPLAY
/// whose server answers. The question is put as a plain socket connection, so the X library is
/// first loaded and set up by the graphics library itself, the way it expects.
/// </summary>
internal static class DisplayCheck
{
    private const string Hint = "use --headless for a run without one";
    private const int X11Port = 6000;

    /// <summary>Before the window opens: throws <see cref="WindowUnavailableException"/> when it cannot.</summary>
    public static void ThrowIfUnavailable()
    {
        var problem = Problem();
        if (problem != null) throw new WindowUnavailableException(problem);
    }

    /// <summary>After the window should have opened: throws when it did not.</summary>
    public static void ThrowIfWindowFailed()
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new WindowUnavailableException("cannot open a window: the graphics could not be started (OpenGL 3.3 is needed); " + Hint);
    }

    /// <summary>Null when a window can be tried; otherwise the one line that says why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "cannot open a window: no display; " + Hint;
        return ServerAnswers(name) ? null : "cannot open a window: the display \"" + name + "\" cannot be opened; " + Hint;
    }

    /// <summary>
    /// DISPLAY is [host]:number[.screen]. Without a host (or "unix") the server listens on a local
    /// socket, abstract or in /tmp/.X11-unix; with one, on TCP port 6000 + number.
    /// </summary>
    private static bool ServerAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display.Substring(0, colon);
        var rest = display.Substring(colon + 1);
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest.Substring(0, dot);
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return false;

        if (host.Length == 0 || host == "unix")
        {
            var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            return Connects(new UnixDomainSocketEndPoint("\0" + path)) || Connects(new UnixDomainSocketEndPoint(path));
        }
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, X11Port + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException) { return false; }
    }

    private static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException) { return false; }
    }
}

/// <summary>No window could be opened (no display, or no usable graphics); the message is one line for the player.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
