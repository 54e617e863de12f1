using System.Numerics;

namespace Rollcourse.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3,
    // Added after the rest so that the numbers replays stored keep their meaning.
    Minus, Period, Slash, Delete, Home, End,
}

/// <summary>Size of the drawing surface in pixels. The headless host reports 1920x1080.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1920;
    public static int height { get; internal set; } = 1080;
    public static float dpi { get; internal set; } = 96f;
    public static bool fullScreen { get; set; }

    public static void SetSize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w;
        height = h;
        InputTape.Recorder?.ScreenSize(w, h);
    }
}

/// <summary>
/// This frame's input, filled by the host before each frame. The mouse's left button is touch 0, so
/// game code written for fingers works with a mouse drag.
/// </summary>
public static class Input
{
    static readonly HashSet<KeyCode> Held = new();
    static readonly HashSet<KeyCode> Down = new();
    static readonly HashSet<KeyCode> Up = new();
    static readonly Touch[] TouchBuf = new Touch[4];
    static int _touchCount;
    static Vector2 _lastPointer;
    static bool _pointerWasDown;
    static Vector2 _gamepadStick;

    public static Vector2 mousePosition { get; private set; }
    public static int touchCount => _touchCount;
    public static Touch GetTouch(int index) => TouchBuf[Math.Clamp(index, 0, TouchBuf.Length - 1)];
    public static bool touchSupported => true;
    /// <summary>Left stick of the first gamepad, each axis -1..1 (y up), for steering beside the keys.</summary>
    public static Vector2 gamepadStick => _gamepadStick;

    public static bool GetKey(KeyCode key) => Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);
    public static bool GetMouseButton(int button) => Held.Contains(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => Down.Contains(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => Up.Contains(KeyCode.Mouse0 + button);
    public static bool anyKeyDown => Down.Count > 0;

    /// <summary>"Horizontal" (A/D, left/right arrows) and "Vertical" (S/W, down/up arrows), -1..1.</summary>
    public static float GetAxis(string axis) => GetAxisRaw(axis);

    public static float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal":
            {
                float v = (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1f : 0f);
                return v != 0f ? v : _gamepadStick.X;
            }
            case "Vertical":
            {
                float v = (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1f : 0f);
                return v != 0f ? v : _gamepadStick.Y;
            }
            default: return 0f;
        }
    }

    // ------------------------------------------------------------- fed by the host

    /// <summary>Starts a new input frame: keys pressed and released this frame are recorded by the calls that follow.</summary>
    public static void BeginFrame()
    {
        Down.Clear();
        Up.Clear();
        mouseScrollDelta = Vector2.Zero;
        Typed.Clear();
    }

    static readonly System.Text.StringBuilder Typed = new();

    /// <summary>The characters typed this frame (printable ones only; Backspace is a key).</summary>
    public static string inputString => Typed.ToString();

    /// <summary>Reports characters typed this frame (the desktop host from the keyboard, scripts from a step).</summary>
    public static void AddTypedText(string text)
    {
        foreach (char c in text)
            if (!char.IsControl(c)) Typed.Append(c);
    }

    /// <summary>The mouse wheel's turn this frame in notches (y up is away from the player), zero without one.</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Reports this frame's wheel turn (hosts and scripts).</summary>
    public static void SetScroll(Vector2 notches) => mouseScrollDelta = notches;

    public static void SetKey(KeyCode key, bool held)
    {
        if (held)
        {
            if (!Held.Add(key)) return;
            Down.Add(key);
        }
        else if (Held.Remove(key)) Up.Add(key);
        else return;
        InputTape.Recorder?.Key(key, held);
    }

    public static void SetGamepadStick(Vector2 stick)
    {
        if (stick == _gamepadStick) return;
        _gamepadStick = stick;
        InputTape.Recorder?.Stick(stick);
    }

    /// <summary>
    /// Reports the pointer (screen pixels, origin top-left as windows give it) and the left button;
    /// derives touch 0 with its phase.
    /// </summary>
    public static void SetPointer(Vector2 topLeftPixels, bool leftDown)
    {
        // Sixty-fourths of a pixel: finer than any pointer, and a replay stores the moves as small whole steps.
        topLeftPixels = new Vector2(MathF.Round(topLeftPixels.X * 64f) / 64f, MathF.Round(topLeftPixels.Y * 64f) / 64f);
        InputTape.Recorder?.Pointer(topLeftPixels, leftDown);
        var p = new Vector2(topLeftPixels.X, Screen.height - topLeftPixels.Y);
        mousePosition = p;
        SetKey(KeyCode.Mouse0, leftDown);
        if (leftDown || _pointerWasDown)
        {
            var phase = !_pointerWasDown ? TouchPhase.Began
                : !leftDown ? TouchPhase.Ended
                : p != _lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            TouchBuf[0] = new Touch { fingerId = 0, position = p, deltaPosition = _pointerWasDown ? p - _lastPointer : Vector2.Zero, phase = phase };
            _touchCount = 1;
        }
        else _touchCount = 0;
        _pointerWasDown = leftDown;
        _lastPointer = p;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Held.Clear();
        Down.Clear();
        Up.Clear();
        _touchCount = 0;
        _pointerWasDown = false;
        _lastPointer = default;
        mousePosition = default;
        _gamepadStick = default;
        Typed.Clear();
    }
}
