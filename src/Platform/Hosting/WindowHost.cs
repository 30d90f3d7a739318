using System.Numerics;
using Raylib_cs;
using Platform.Core;
using Platform.Rendering;
using Platform.Services;
using MouseButton = Platform.Core.MouseButton;
using GamepadButton = Platform.Core.GamepadButton;

namespace Platform.Hosting;

/// <summary>
/// Runs the engine in a resizable native window: polls the keyboard, mouse and gamepad into the
/// engine's input, wraps the draw phase in the window's frame, applies the display choices of
/// <see cref="Engine.Display"/> (window mode, resolution, vertical sync, frame cap), toggles
/// fullscreen (F11, Alt+Enter), keeps the window at a size the renderer can draw, and closes cleanly with the quitting hooks and the settings flushed: on the window manager's
/// close, on the game's own quit, and when another program destroys the window under us.
/// </summary>
public sealed class WindowHost : IFrameHost, IInputSource, IDisposable
{
    public readonly Engine Engine;
    private readonly Key[] _keys = (Key[])Enum.GetValues(typeof(Key));
    private float _screenshotAfter = -1f;
    private string? _screenshotPath;
    private bool _screenshotTaken;
    private bool _closed;
    private readonly X11Session? _x11;
    private int _appliedRevision = -1;
    private PixelSize _largestDrawable;
    private bool _windowSizeMoved;
    /// <summary>Where F11 goes from a window: the fullscreen kind last chosen.</summary>
    private WindowMode _fullscreenKind = WindowMode.Borderless;

    /// <summary>Clear colour behind everything (the renderer normally paints its sky over it).</summary>
    public Color Background = new(18, 20, 28, 255);

    /// <summary>The window was created with 4× multisampling.</summary>
    public bool Multisampled { get; private set; }
    private readonly bool _ownsServices;

    /// <summary>
    /// Opens the window. Whether it is multisampled can only be decided once the renderer is known,
    /// so the window first opens hidden without it; <paramref name="multisampleFor"/> (given whether
    /// the renderer is a software one) says whether to reopen it multisampled. Without it the window
    /// is multisampled on a GPU only.
    /// </summary>
    /// <param name="cannotOpen">
    /// Runs when the graphics library reports, in the middle of opening the window, that it cannot:
    /// it would crash right after, so the process ends as soon as this returns. The host says its
    /// one line and saves here.
    /// </param>
    public WindowHost(string title, int width = 1280, int height = 720, Func<bool, bool>? multisampleFor = null,
        EngineServices? services = null, Action<string>? cannotOpen = null)
    {
        // The engine comes first, so what decides the window (the multisampling answer) can read the run's services.
        _ownsServices = services == null;
        Engine = new Engine(headless: false, services) { FrameHost = this };
        try
        {
            OpenWindow(title, width, height, multisampleFor, cannotOpen);
        }
        catch
        {
            Engine.Dispose();
            if (_ownsServices) Engine.Services.Dispose();
            throw;
        }
        Engine.Input.Source = this;
        _x11 = X11Session.TryOpen();
        var (dw, dh) = GlInfo.LargestDrawable();
        _largestDrawable = new PixelSize(dw, dh);
        ReadMonitor();
    }

    private void OpenWindow(string title, int width, int height, Func<bool, bool>? multisampleFor, Action<string>? cannotOpen)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        DisplayCheck.ThrowIfUnavailable();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        using (DisplayCheck.WatchOpening(cannotOpen)) Raylib.InitWindow(width, height, title);
        DisplayCheck.ThrowIfWindowFailed();
        bool software = GlInfo.IsSoftware;
        Multisampled = multisampleFor?.Invoke(software) ?? !software;
        if (Multisampled)
        {
            // Nothing has been loaded into this context yet, so a fresh one loses nothing.
            using var hold = new DisplayHold();
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            using (DisplayCheck.WatchOpening(cannotOpen)) Raylib.InitWindow(width, height, title);
            DisplayCheck.ThrowIfWindowFailed();
        }
        else Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetWindowMinSize(DisplayOptions.MinimumWindow.Width, DisplayOptions.MinimumWindow.Height);
        // Escape belongs to the game (pause, exit prompt), never to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <summary>
    /// Takes the display choices stored in <paramref name="store"/> and shows the window that way:
    /// a stored mode the monitor cannot show opens a window instead, with one line in the log (the
    /// stored choice is kept for a monitor that can).
    /// </summary>
    /// <param name="windowSize">A size asked for on the command line: it wins over the stored one, for this run only.</param>
    public void UseStoredDisplay(SettingsFile store, PixelSize? windowSize = null)
    {
        var d = Engine.Display;
        DisplayStore.Load(store, d);
        if (windowSize is PixelSize asked)
        {
            d.Mode = WindowMode.Windowed;
            d.Size = asked;
        }
        if (d.Mode != WindowMode.Windowed) _fullscreenKind = d.Mode;
        var (mode, size) = DisplayOptions.Resolve(d.Mode, d.Size, d.MonitorModes, d.Monitor, _largestDrawable, out var fallback);
        if (fallback != null) Log.Warning(fallback);
        d.Mode = mode;
        if (mode != WindowMode.Borderless) d.Size = size;
        ApplyDisplay(store: null);
    }

    private void ReadMonitor()
    {
        var d = Engine.Display;
        int monitor = Raylib.GetCurrentMonitor();
        d.Monitor = new PixelSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        MonitorModes.Read(d.Monitor, d.MonitorModes);
    }

    /// <summary>
    /// Shows the window as <see cref="Engine.Display"/> says, and stores the choices in
    /// <paramref name="store"/> (none at start-up, where they came from the store).
    /// </summary>
    private void ApplyDisplay(SettingsFile? store)
    {
        var d = Engine.Display;
        _appliedRevision = d.Revision;
        var (mode, size) = DisplayOptions.Resolve(d.Mode, d.Size, d.MonitorModes, d.Monitor, _largestDrawable, out var fallback);
        if (fallback != null) Log.Warning(fallback);
        bool fullscreen = Raylib.IsWindowFullscreen(), borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (mode != WindowMode.Fullscreen && fullscreen) Raylib.ToggleFullscreen();
        if (mode != WindowMode.Borderless && borderless) Raylib.ToggleBorderlessWindowed();
        switch (mode)
        {
            case WindowMode.Windowed:
                Raylib.SetWindowSize(size.Width, size.Height);
                if (d.Monitor.Width > 0)
                    Raylib.SetWindowPosition(Math.Max(0, (d.Monitor.Width - size.Width) / 2), Math.Max(0, (d.Monitor.Height - size.Height) / 2));
                break;
            case WindowMode.Fullscreen:
                // The window library switches the monitor to the window's size as it goes fullscreen.
                // Without a window manager it leaves the window where it was, so it goes to the
                // monitor's corner first.
                if (!Raylib.IsWindowFullscreen())
                {
                    var corner = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
                    Raylib.SetWindowPosition((int)corner.X, (int)corner.Y);
                }
                Raylib.SetWindowSize(size.Width, size.Height);
                if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
                _fullscreenKind = mode;
                break;
            case WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                _fullscreenKind = mode;
                break;
        }
        if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(d.FrameCap);
        // The automatic render scale holds the frame cap (60 with none), knowing that a capped frame never runs short.
        Engine.Services.Look.TargetFrameRate = d.FrameCap;
        Engine.Services.Look.FrameCapped = d.FrameCap > 0;
        if (store != null) DisplayStore.Save(store, d);
        _windowSizeMoved = false;
        Log.Info("Display: " + mode + " " + (mode == WindowMode.Borderless ? d.Monitor : size) + ", vsync " + (d.VSync ? "on" : "off")
                 + ", frame cap " + (d.FrameCap > 0 ? d.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")
                 + ", interface " + (d.InterfacePercent > 0 ? d.InterfacePercent + " %" : "auto") + ".");
    }

    /// <summary>F11 or Alt+Enter: a window goes to the fullscreen kind last chosen, fullscreen back to a window.</summary>
    private void ToggleFullscreen() => Engine.Display.ToggleFullscreen(_fullscreenKind);

    /// <summary>
    /// A window resized past what the renderer can draw (the software renderer dies on a picture
    /// larger than its limits) or below the smallest layout goes back inside them before anything
    /// is drawn at that size. A size the player gave the window by hand is kept for the next start.
    /// </summary>
    private void KeepWindowDrawable()
    {
        var d = Engine.Display;
        if (d.Mode != WindowMode.Windowed || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var now = new PixelSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var fit = DisplayOptions.ClampWindow(now, _largestDrawable);
        if (fit != now)
        {
            Log.Info("The window was resized to " + now + "; the game keeps it at " + fit + ".");
            Raylib.SetWindowSize(fit.Width, fit.Height);
        }
        if (Raylib.IsWindowResized() && fit != d.Size)
        {
            d.Size = fit;
            _windowSizeMoved = true;
        }
    }

    /// <summary>Exit code of a process that the window's cannot-open report ended.</summary>
    public const int CannotOpenExitCode = 5;

    /// <summary>The window's icon in the task bar and the window list: a square of straight RGBA pixels, rows top first.</summary>
    public unsafe void SetIcon(byte[] rgba, int size)
    {
        if (size <= 0 || rgba.Length != size * size * 4) throw new ArgumentException("the icon's pixels do not fill a " + size + " pixel square");
        // The window library copies the pixels before the call returns.
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Saves a PNG of the window once <paramref name="seconds"/> of real time have passed, then quits.</summary>
    public void ScreenshotAfter(float seconds, string path)
    {
        _screenshotAfter = seconds;
        _screenshotPath = path;
    }

    /// <summary>The loop. Returns the exit code the game asked for.</summary>
    public int Run()
    {
        while (!Raylib.WindowShouldClose() && !Engine.QuitRequested)
        {
            if (_x11 is { WindowLost: true })
            {
                Log.Info("The window was destroyed from outside; ending the game.");
                break;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                ToggleFullscreen();
            if (Engine.Display.Revision != _appliedRevision) ApplyDisplay(Engine.Services.Settings);
            KeepWindowDrawable();
            Engine.RunFrame(Raylib.GetFrameTime());
            if (_screenshotTaken) break;
        }
        Close();
        return Engine.ExitCode;
    }

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        if (_windowSizeMoved) DisplayStore.Save(Engine.Services.Settings, Engine.Display);
        Engine.RunQuitSequence();
        Engine.Dispose();
        if (_ownsServices) Engine.Services.Dispose();
        // With the window already gone, the library's last requests on it fail; the session's error
        // handler takes those quietly.
        Raylib.CloseWindow();
        _x11?.Dispose();
    }

    public void Dispose() => Close();

    void IFrameHost.BeginDraw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
    }

    void IFrameHost.EndDraw()
    {
        if (_screenshotPath != null && !_screenshotTaken && Engine.Time.RealSince >= _screenshotAfter)
        {
            // Read the frame before it is presented: after the swap the back buffer is undefined.
            Rlgl.DrawRenderBatchActive();
            var problem = SaveScreenshot(_screenshotPath);
            if (problem == null) Log.Info("Screenshot written: " + _screenshotPath);
            else
            {
                Log.Warning(problem);
                Console.Error.WriteLine("error: " + problem);
                Engine.RequestQuit(ScreenshotFailedExitCode);
            }
            _screenshotTaken = true;
        }
        Raylib.EndDrawing();
    }

    /// <summary>Exit code of a run whose <see cref="ScreenshotAfter"/> picture could not be written.</summary>
    public const int ScreenshotFailedExitCode = 1;

    /// <summary>Writes the current frame as a PNG; returns what went wrong, or null.</summary>
    internal static string? SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "the screenshot could not be written to " + path + " (" + e.Message + ")";
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok ? null : "the screenshot could not be written to " + path;
    }

    void IInputSource.Poll(InputState into)
    {
        foreach (var k in _keys)
            if (k != Key.None) into.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));
        // A key that went down and up again since the last frame is no longer down, but it is in
        // the library's queue of pressed keys: it counts as a tap.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (!Raylib.IsKeyDown((KeyboardKey)code)) into.TapKey((Key)code);
        _x11?.Poll(Raylib.IsCursorOnScreen());
        Button(into, MouseButton.Left, Raylib_cs.MouseButton.Left);
        Button(into, MouseButton.Right, Raylib_cs.MouseButton.Right);
        Button(into, MouseButton.Middle, Raylib_cs.MouseButton.Middle);
        into.SetMousePosition(Raylib.GetMousePosition());
        into.WheelMove = Raylib.GetMouseWheelMove();
        into.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        into.GamepadPresent = Raylib.IsGamepadAvailable(0);
        if (into.GamepadPresent)
        {
            float steer = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            into.GamepadSteer = MathF.Abs(steer) < 0.12f ? 0f : steer;
            // Triggers rest at -1 and read +1 fully pressed.
            into.GamepadThrottle = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            into.GamepadBrake = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            Pad(into, GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown);
            Pad(into, GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight);
            Pad(into, GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft);
            Pad(into, GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp);
            Pad(into, GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1);
            Pad(into, GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1);
            Pad(into, GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft);
            Pad(into, GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
            Pad(into, GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp);
            Pad(into, GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown);
            Pad(into, GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft);
            Pad(into, GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight);
        }
        else
        {
            into.GamepadSteer = into.GamepadThrottle = into.GamepadBrake = 0f;
        }
    }

    private void Button(InputState into, MouseButton ours, Raylib_cs.MouseButton theirs)
    {
        bool down = Raylib.IsMouseButtonDown(theirs);
        into.SetMouseButton(ours, down);
        // The library only samples the button; a click that went down and up between two frames
        // is seen by the display session instead.
        if (_x11 != null && _x11.MissedClick(ours, Raylib.IsMouseButtonPressed(theirs), down)) into.TapMouseButton(ours);
    }

    private static void Pad(InputState into, GamepadButton ours, Raylib_cs.GamepadButton theirs) =>
        into.SetGamepadButton(ours, Raylib.IsGamepadButtonDown(0, theirs));
}
