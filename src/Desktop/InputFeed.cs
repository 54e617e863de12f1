/*
 * Polls raylib's current device state and pushes it into the static Input class, holding no state
 * of its own beyond a key table built once. Feed walks that table for the keyboard, then passes on
 * typed text, mouse buttons, pointer, wheel and gamepad. RaylibKey searches the same table, so a
 * key added in BuildKeys reaches both.
 */
using System.Numerics;
using Raylib_cs;
using Rollcourse.Platform;

namespace Rollcourse.Desktop;

/// <summary>Copies raylib's keyboard, mouse and first gamepad into the engine's Input each frame.</summary>
internal static class InputFeed
{
    static readonly (KeyCode Code, KeyboardKey Key)[] Keys = BuildKeys();

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        // The three loops add an offset to the first member, so they need letters, digits and
        // F-keys to be numbered consecutively in both enums: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.Add((KeyCode.Space, KeyboardKey.Space));
        list.Add((KeyCode.Return, KeyboardKey.Enter));
        list.Add((KeyCode.Escape, KeyboardKey.Escape));
        list.Add((KeyCode.Backspace, KeyboardKey.Backspace));
        list.Add((KeyCode.Tab, KeyboardKey.Tab));
        list.Add((KeyCode.LeftShift, KeyboardKey.LeftShift));
        list.Add((KeyCode.RightShift, KeyboardKey.RightShift));
        list.Add((KeyCode.LeftControl, KeyboardKey.LeftControl));
        list.Add((KeyCode.RightControl, KeyboardKey.RightControl));
        list.Add((KeyCode.UpArrow, KeyboardKey.Up));
        list.Add((KeyCode.DownArrow, KeyboardKey.Down));
        list.Add((KeyCode.LeftArrow, KeyboardKey.Left));
        list.Add((KeyCode.RightArrow, KeyboardKey.Right));
        list.Add((KeyCode.Minus, KeyboardKey.Minus));
        list.Add((KeyCode.Period, KeyboardKey.Period));
        list.Add((KeyCode.Slash, KeyboardKey.Slash));
        list.Add((KeyCode.Delete, KeyboardKey.Delete));
        list.Add((KeyCode.Home, KeyboardKey.Home));
        list.Add((KeyCode.End, KeyboardKey.End));
        return list.ToArray();
    }

    /// <summary>
    /// Linear search of the table; null for a code without a keyboard entry, such as the mouse and
    /// joystick buttons that Feed sets directly.
    /// </summary>
    public static KeyboardKey? RaylibKey(KeyCode code)
    {
        foreach (var (c, k) in Keys) if (c == code) return k;
        return null;
    }

    public static void Feed(int width, int height, bool feedPointer = true)
    {
        // A script plays the keys and the pointer itself; the real devices stay out of its way.
        if (!feedPointer) return;
        for (int i = 0; i < Keys.Length; i++) Input.SetKey(Keys[i].Code, Raylib.IsKeyDown(Keys[i].Key));
        // Raylib queues typed characters and returns 0 once the queue is empty, so several can
        // arrive in one frame. Surrogates and values above 0x10FFFF are skipped because
        // ConvertFromUtf32 throws on them.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) Input.AddTypedText(char.ConvertFromUtf32(c));
        Input.SetKey(KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetKey(KeyCode.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        var mouse = Raylib.GetMousePosition();
        // Under a HiDPI scale the mouse reports window units; the engine works in pixels.
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // With an 800-wide window and width 1600, x = 400 becomes 800. The zero checks prevent
        // dividing by an empty window size.
        if (sw > 0 && sh > 0 && (sw != width || sh != height)) mouse = new Vector2(mouse.X * width / sw, mouse.Y * height / sh);
        if (feedPointer) Input.SetPointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetScroll(Raylib.GetMouseWheelMoveV());

        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // Raylib reports stick down as positive, so Y is negated to make up positive.
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            // Dead zone on the length of both axes together: (0.1, 0.1) is about 0.14 and becomes
            // zero, while (0.2, 0) passes unscaled.
            if (stick.Length() < 0.18f) stick = Vector2.Zero;
            Input.SetKey(KeyCode.JoystickButton0, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
            Input.SetKey(KeyCode.JoystickButton1, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight));
            Input.SetKey(KeyCode.JoystickButton2, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft));
            Input.SetKey(KeyCode.JoystickButton3, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp));
        }
        // Set even without a gamepad, so unplugging one returns the stick to zero.
        Input.SetGamepadStick(stick);
    }
}
