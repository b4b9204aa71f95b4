using System.Numerics;
using Raylib_cs;
using SnowballArena.Engine;

namespace SnowballArena.Desktop;

/// <summary>Feeds the window's mouse, touch and keyboard into a scene's input state once per frame.</summary>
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
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 5; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    /// <param name="pointer">False when a scripted player owns the pointer (autoplay).</param>
    public static void Sample(InputState input, bool pointer = true)
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        input.ScreenWidth = w;
        input.ScreenHeight = h;
        if (!pointer) return;

        bool held;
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
        input.SetPointer(held, new Vector2(pos.X, h - pos.Y));

        foreach (var (rk, key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) input.PressKey(key);
            else if (Raylib.IsKeyReleased(rk)) input.ReleaseKey(key);
            else if (Raylib.IsKeyPressedRepeat(rk) && Array.IndexOf(Repeating, key) >= 0) input.PressKey(key);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F) continue;
            if (c <= 0xFFFF) input.Type((char)c);
            else if (c <= 0x10FFFF) input.Type(char.ConvertFromUtf32(c));
        }
    }
}
