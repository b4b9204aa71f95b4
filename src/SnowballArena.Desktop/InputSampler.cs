using System.Numerics;
using Raylib_cs;
using SnowballArena.Engine;

namespace SnowballArena.Desktop;

/// <summary>
/// Feeds the window's mouse, touch, keyboard and first gamepad into a scene's input state. raylib keeps only the
/// latest button state of each poll, so a click whose press and release fall between two polls
/// would vanish: the sampler polls again and again while the frame waits for its turn, and hands
/// every change it sees to the input state, which delivers a quick click over two frames.
/// </summary>
internal static class InputSampler
{
    private static readonly (KeyboardKey raylib, Key key)[] KeyMap = BuildKeyMap();

    // Editing keys repeat while held, as in any text box.
    private static readonly Key[] Repeating = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.F11, Key.F11),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 5; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    private static readonly (GamepadButton raylib, PadButton button)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButton.FaceDown), (GamepadButton.RightFaceRight, PadButton.FaceRight),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    };

    private static bool _fullscreenAsked;

    /// <summary>True once after F11 or Alt+Enter was pressed (that Enter goes to the window, not the game).</summary>
    public static bool TakeFullscreenRequest()
    {
        bool asked = _fullscreenAsked;
        _fullscreenAsked = false;
        return asked;
    }

    /// <summary>This frame's input: what the last polls saw, with at most one pointer change applied.</summary>
    /// <param name="pointer">False when a scripted player owns the pointer (autoplay).</param>
    public static void Sample(InputState input, bool pointer = true)
    {
        Collect(input, pointer);
        if (pointer) input.ApplyQueuedPointer(PointerPosition(out _));
    }

    /// <summary>
    /// Waits until <paramref name="until"/> (raylib's clock, seconds), polling the window about every
    /// millisecond so that short presses are seen.
    /// </summary>
    public static void WaitPolling(InputState input, double until, bool pointer = true)
    {
        while (true)
        {
            double left = until - Raylib.GetTime();
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(200);
            Raylib.PollInputEvents();
            Collect(input, pointer);
        }
    }

    // Reads what the latest poll left: raylib forgets its key and character queues at the next poll.
    private static void Collect(InputState input, bool pointer)
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        input.ScreenWidth = w;
        input.ScreenHeight = h;
        if (!pointer) return;

        PointerPosition(out bool held);
        input.QueuePointer(held);

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = Map((KeyboardKey)k);
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (key == Key.F11 || (key == Key.Enter && alt)) _fullscreenAsked = true;
            if (key == Key.Enter && alt) continue;
            if (key != Key.None) input.PressKey(key);
        }
        foreach (var (rk, key) in KeyMap)
        {
            if (Raylib.IsKeyPressedRepeat(rk) && Array.IndexOf(Repeating, key) >= 0) input.PressKey(key);
            else if (input.GetKey(key) && !AnyDown(key)) input.ReleaseKey(key);
        }

        CollectGamepad(input);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F) continue;
            if (c <= 0xFFFF) input.Type((char)c);
            else if (c <= 0x10FFFF) input.Type(char.ConvertFromUtf32(c));
        }
    }

    // The first gamepad: its buttons latch like keys; its stick is read as it stands (y up, as on screen).
    private static void CollectGamepad(InputState input)
    {
        bool available = Raylib.IsGamepadAvailable(0);
        foreach (var (rb, button) in PadMap)
        {
            bool down = available && Raylib.IsGamepadButtonDown(0, rb);
            if (down && !input.GetButton(button)) input.PressButton(button);
            else if (!down && input.GetButton(button)) input.ReleaseButton(button);
        }
        input.SetGamepadStick(available
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero);
    }

    private static Vector2 PointerPosition(out bool held)
    {
        Vector2 pos;
        if (Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            pos = Raylib.GetTouchPosition(0);
        }
        else
        {
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
            pos = Raylib.GetMousePosition();
        }
        // raylib measures from the top-left; the game from the bottom-left.
        return new Vector2(pos.X, Raylib.GetScreenHeight() - pos.Y);
    }

    private static Key Map(KeyboardKey rk)
    {
        foreach (var (r, key) in KeyMap)
            if (r == rk) return key;
        return Key.None;
    }

    // Enter has two keys on most keyboards: it is up only when both are.
    private static bool AnyDown(Key key)
    {
        foreach (var (r, k) in KeyMap)
            if (k == key && Raylib.IsKeyDown(r)) return true;
        return false;
    }
}
