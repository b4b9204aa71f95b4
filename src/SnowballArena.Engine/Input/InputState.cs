using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>Keys the game reads (debug keys and text editing).</summary>
public enum Key
{
    None, Enter, Escape, Backspace, Delete, Left, Right, Home, End, Space, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5,
}

/// <summary>
/// Pointer and keyboard state of the current frame, fed by a backend (the window, or a test script)
/// before the frame runs. Positions are pixels from the bottom-left corner.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysDown = new();
    private readonly List<Key> _keysPressed = new();
    private readonly System.Text.StringBuilder _typed = new();

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 PointerPosition { get; private set; }
    public float ScreenWidth { get; set; } = 720;
    public float ScreenHeight { get; set; } = 1280;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText => _typed.ToString();
    public IReadOnlyList<Key> KeysPressedThisFrame => _keysPressed;

    /// <summary>Sets the pointer for this frame; pressed/released edges are derived from the previous frame.</summary>
    public void SetPointer(bool held, Vector2 positionBottomLeft)
    {
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = positionBottomLeft;
    }

    public void PressKey(Key k)
    {
        _keysPressed.Add(k);
        _keysDown.Add(k);
    }

    public void ReleaseKey(Key k) => _keysDown.Remove(k);

    public void Type(string text) => _typed.Append(text);
    public void Type(char c) => _typed.Append(c);

    public bool GetKeyDown(Key k) => _keysPressed.Contains(k);
    public bool GetKey(Key k) => _keysDown.Contains(k);

    /// <summary>Clears the one-frame edges after the frame ran; held state stays until the backend changes it.</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        _keysPressed.Clear();
        _typed.Clear();
    }
}
