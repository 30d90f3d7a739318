using System.Numerics;

namespace Platform.Core;

/// <summary>Keyboard keys, numbered as the window library numbers them.</summary>
public enum Key
{
    None = 0, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadButton
{
    South = 0, East, West, North, LeftShoulder, RightShoulder, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Where the frame's raw input comes from: the window, or a test script.</summary>
public interface IInputSource
{
    void Poll(InputState into);
}

/// <summary>
/// Input of the current frame: what is held, what went down or up since the last frame.
/// A tap that went down and up again between two frames counts as held for exactly one frame, so
/// it is pressed once and released once like any other press; a second tap that comes while the
/// first still shows waits for the frame after its release.
/// </summary>
public sealed class InputState
{
    internal const int KeyCount = 512;
    internal const int PadButtonCount = 16;
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _prev = new bool[KeyCount];
    private readonly bool[] _keyTaps = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mousePrev = new bool[3];
    private readonly bool[] _mouseTaps = new bool[3];
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _padPrev = new bool[PadButtonCount];
    private readonly double[] _keyDownAt = new double[KeyCount];
    private Vector2 _mousePos, _mousePrevPos;
    private double _now;

    public IInputSource? Source;
    /// <summary>Window size in pixels (the headless host keeps 1280×720).</summary>
    public Vector2 ScreenSize = new(1280, 720);
    public float WheelMove;
    /// <summary>Left stick X and the triggers, each in -1..1 / 0..1.</summary>
    public float GamepadSteer, GamepadThrottle, GamepadBrake;
    public bool GamepadPresent;
    /// <summary>
    /// A full-screen layer (an ad) has taken the keyboard and gamepad. Readers that act on raw keys,
    /// such as the driving controls, see nothing held while it is set; the interface still routes
    /// keys to the layer's own controls, which are the only ones not covered.
    /// </summary>
    public bool HeldByScreen;

    /// <summary>Rolls the frame over and asks the source for the new state.</summary>
    public void NewFrame() => NewFrame(_now);

    /// <summary>As <see cref="NewFrame()"/>, noting the real time of the frame (when keys went down).</summary>
    public void NewFrame(double realNow)
    {
        _now = realNow;
        Array.Copy(_down, _prev, KeyCount);
        Array.Copy(_mouse, _mousePrev, 3);
        Array.Copy(_pad, _padPrev, _pad.Length);
        _mousePrevPos = _mousePos;
        WheelMove = 0f;
        Source?.Poll(this);
        ApplyTaps(_down, _prev, _keyTaps);
        ApplyTaps(_mouse, _mousePrev, _mouseTaps);
        for (int i = 1; i < KeyCount; i++)
            if (_down[i] && !_prev[i]) _keyDownAt[i] = realNow;
    }

    private static void ApplyTaps(bool[] down, bool[] prev, bool[] taps)
    {
        for (int i = 0; i < taps.Length; i++)
        {
            if (!taps[i] || down[i]) { taps[i] = false; continue; }
            // Still showing the last frame's press: the tap goes down the frame after it was let go.
            if (prev[i]) continue;
            down[i] = true;
            taps[i] = false;
        }
    }

    // ----- written by sources -----
    public void SetKey(Key key, bool down) { if ((int)key is > 0 and < KeyCount) _down[(int)key] = down; }
    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;
    public void SetMousePosition(Vector2 p) => _mousePos = p;
    public void SetGamepadButton(GamepadButton b, bool down) { if ((uint)b < PadButtonCount) _pad[(int)b] = down; }
    /// <summary>The key went down and up again since the last frame: it shows as held for one frame.</summary>
    public void TapKey(Key key) { if ((int)key is > 0 and < KeyCount) _keyTaps[(int)key] = true; }
    /// <summary>The button was clicked and let go since the last frame: it shows as held for one frame.</summary>
    public void TapMouseButton(MouseButton b) { if ((uint)b < 3) _mouseTaps[(int)b] = true; }

    // ----- read by game and interface -----
    public bool IsKeyDown(Key k) => (int)k is > 0 and < KeyCount && _down[(int)k];
    public bool IsKeyPressed(Key k) => (int)k is > 0 and < KeyCount && _down[(int)k] && !_prev[(int)k];
    public bool IsKeyReleased(Key k) => (int)k is > 0 and < KeyCount && !_down[(int)k] && _prev[(int)k];
    public bool IsMouseDown(MouseButton b) => _mouse[(int)b];
    public bool IsMousePressed(MouseButton b) => _mouse[(int)b] && !_mousePrev[(int)b];
    public bool IsMouseReleased(MouseButton b) => !_mouse[(int)b] && _mousePrev[(int)b];
    public bool IsPadDown(GamepadButton b) => (uint)b < PadButtonCount && _pad[(int)b];
    public bool IsPadPressed(GamepadButton b) => (uint)b < PadButtonCount && _pad[(int)b] && !_padPrev[(int)b];
    /// <summary>Real time (the engine's real clock) at which a held key went down; meaningless while it is up.</summary>
    public double KeyDownSince(Key k) => (int)k is > 0 and < KeyCount ? _keyDownAt[(int)k] : 0;
    /// <summary>The first key that went down this frame, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyPressed
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_down[i] && !_prev[i]) return (Key)i;
            return Key.None;
        }
    }
    /// <summary>The first gamepad button that went down this frame, or null.</summary>
    public GamepadButton? FirstPadPressed
    {
        get
        {
            for (int i = 0; i < PadButtonCount; i++) if (_pad[i] && !_padPrev[i]) return (GamepadButton)i;
            return null;
        }
    }
    public Vector2 MousePosition => _mousePos;
    public Vector2 MouseDelta => _mousePos - _mousePrevPos;
    /// <summary>The mouse is the primary touch: one touch while the left button is held.</summary>
    public int PressCount => _mouse[0] ? 1 : 0;
    public bool SomeKeyPressed
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_down[i] && !_prev[i]) return true;
            return false;
        }
    }
}

/// <summary>The running engine's input, for game code.</summary>
public static class Input
{
    public static InputState State => Engine.Require().Input;
    public static bool IsKeyDown(Key k) => State.IsKeyDown(k);
    public static bool IsKeyPressed(Key k) => State.IsKeyPressed(k);
    public static bool IsKeyReleased(Key k) => State.IsKeyReleased(k);
    public static Vector2 MousePosition => State.MousePosition;
    public static int PressCount => State.PressCount;
}

/// <summary>Input that tests and profile runs script by hand.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = new();
    private readonly List<Key> _keyTaps = new();
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseTaps = new bool[3];
    private readonly bool[] _pad = new bool[InputState.PadButtonCount];
    private bool _padPresent, _padScripted;
    public Vector2 Mouse;
    public float GamepadSteer, GamepadThrottle, GamepadBrake;

    /// <summary>A gamepad is plugged in. Until a script sets this or a pad button, the gamepad fields of the frame are left as they are.</summary>
    public bool GamepadPresent
    {
        get => _padPresent;
        set { _padPresent = value; _padScripted = true; }
    }
    public void Hold(Key k) => _keys.Add(k);
    public void Release(Key k) => _keys.Remove(k);
    /// <summary>The key goes down and up again before the next frame looks.</summary>
    public void Tap(Key k) => _keyTaps.Add(k);
    /// <summary>A click that goes down and up again before the next frame looks.</summary>
    public void TapMouse(MouseButton b) => _mouseTaps[(int)b] = true;
    public void ReleaseAll() { _keys.Clear(); Array.Clear(_mouse); Array.Clear(_pad); }
    public void MouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;
    public void PadButton(GamepadButton b, bool down)
    {
        _pad[(int)b] = down;
        _padScripted = true;
    }

    public void Poll(InputState into)
    {
        for (int i = 1; i < InputState.KeyCount; i++) into.SetKey((Key)i, false);
        foreach (var k in _keys) into.SetKey(k, true);
        foreach (var k in _keyTaps) into.TapKey(k);
        _keyTaps.Clear();
        for (int i = 0; i < 3; i++)
        {
            into.SetMouseButton((MouseButton)i, _mouse[i]);
            if (_mouseTaps[i]) into.TapMouseButton((MouseButton)i);
            _mouseTaps[i] = false;
        }
        into.SetMousePosition(Mouse);
        if (!_padScripted) return;
        into.GamepadPresent = GamepadPresent;
        into.GamepadSteer = GamepadPresent ? GamepadSteer : 0f;
        into.GamepadThrottle = GamepadPresent ? GamepadThrottle : 0f;
        into.GamepadBrake = GamepadPresent ? GamepadBrake : 0f;
        for (int i = 0; i < _pad.Length; i++) into.SetGamepadButton((GamepadButton)i, GamepadPresent && _pad[i]);
    }
}
