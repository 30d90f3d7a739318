using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Hosting;

/// <summary>
/// Whether a window can be opened, asked before the graphics library tries: when its platform layer
/// fails to start, the library carries on into its drawing set-up regardless and crashes the
/// process. Its desktop build speaks X11 only, so on Linux that means a display named in DISPLAY
/// whose server answers. The question is put as a plain socket connection, so the X library is
/// first loaded and set up by the graphics library itself, the way it expects.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    // One per process, as the native library behind it is: never engine or game state.
    private sealed class State
    {
        public string? _lastLibraryError;
        public Action<string>? _cannotOpen;
    }

    private static readonly State S = new();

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

    /// <summary>
    /// Listens to the graphics library's log while the window opens (dispose to stop). The display
    /// can still fail after <see cref="Problem"/> said yes (a server that goes away, refused access,
    /// no OpenGL 3.3); the library reports that and then crashes, so the report ends the process at
    /// once, through <paramref name="cannotOpen"/> (the host's one line and save), with exit code
    /// <see cref="WindowHost.CannotOpenExitCode"/>.
    /// </summary>
    public static OpeningWatch WatchOpening(Action<string>? cannotOpen)
    {
        S._lastLibraryError = null;
        S._cannotOpen = cannotOpen;
        Raylib.SetTraceLogCallback(&OnLibraryLog);
        return default;
    }

    public readonly struct OpeningWatch : IDisposable
    {
        public void Dispose()
        {
            Raylib.SetTraceLogCallback(null);
            S._cannotOpen = null;
        }
    }


    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLibraryLog(int level, sbyte* text, sbyte* args)
    {
        var format = new string(text);
        var message = Format(text, args) ?? format;
        if (format.StartsWith("GLFW: Error:", StringComparison.Ordinal))
        {
            int at = message.IndexOf("Description: ", StringComparison.Ordinal);
            S._lastLibraryError = at >= 0 ? message.Substring(at + 13) : message;
            return;
        }
        if (format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) || format.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal))
        {
            var line = "cannot open a window: " + (S._lastLibraryError ?? message) + "; " + Hint;
            var host = S._cannotOpen;
            // Nothing may escape into the library: an exception here would end the process unreported.
            try
            {
                if (host != null) host(line);
                else Console.Error.WriteLine(line);
            }
            catch (Exception e) { Console.Error.WriteLine(line + " (" + e.Message + ")"); }
            Environment.Exit(WindowHost.CannotOpenExitCode);
        }
        // Anything else is printed as the library itself would.
        Console.WriteLine((level >= (int)TraceLogLevel.Error ? "ERROR: " : level >= (int)TraceLogLevel.Warning ? "WARNING: " : "INFO: ") + message);
    }

    /// <summary>The library's message with its arguments filled in (the C library formats its argument list).</summary>
    internal static string? Format(sbyte* text, sbyte* args)
    {
        try
        {
            byte* buffer = stackalloc byte[512];
            int n = FormatInto(buffer, 512, text, args);
            return n < 0 ? null : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, 511));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatInto(byte* buffer, nuint size, sbyte* format, sbyte* args);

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
