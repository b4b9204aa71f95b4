using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>Keys the game reads (steering, menus, debug keys and text editing).</summary>
public enum Key
{
    None, Enter, Escape, Backspace, Delete, Left, Right, Home, End, Space, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F5,
    Up, Down, F11,
}

/// <summary>Gamepad buttons the game reads, by position (the bottom face button is A or Cross).</summary>
public enum PadButton
{
    FaceDown, FaceRight, Start, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Pointer, keyboard and gamepad state of the current frame, fed by a backend (the window, or a test script)
/// before the frame runs. Positions are pixels from the bottom-left corner.
/// A backend that sees the pointer and keys more often than once a frame reports every change with
/// <see cref="QueuePointer"/>, <see cref="PressKey"/>, <see cref="ReleaseKey"/> and their button twins: a press and a release that
/// fall within one frame are then delivered as a press on this frame and a release on the next, so a
/// quick click or tap is never lost.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _keysDown = new();
    private readonly List<Key> _keysPressed = new();
    private readonly List<Key> _releaseNextFrame = new();
    private readonly System.Text.StringBuilder _typed = new();

    // Pointer changes seen since the frame began and not delivered yet, oldest first.
    private const int QueueRoom = 8;
    private readonly bool[] _pointerQueue = new bool[QueueRoom];
    private int _queueHead, _queueCount;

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

    /// <summary>
    /// The pointer went down or up, as the backend saw it between two frames (any number of times).
    /// <see cref="ApplyQueuedPointer"/> delivers the changes one per frame, in order.
    /// </summary>
    public void QueuePointer(bool held)
    {
        bool last = _queueCount > 0 ? _pointerQueue[(_queueHead + _queueCount - 1) % QueueRoom] : PointerHeld;
        if (held == last) return;
        if (_queueCount == QueueRoom)
        {
            // Full: the newest change undoes the one before it, so both go.
            _queueCount--;
            return;
        }
        _pointerQueue[(_queueHead + _queueCount) % QueueRoom] = held;
        _queueCount++;
    }

    /// <summary>This frame's pointer: the oldest change waiting is applied; later ones wait for the next frames.</summary>
    public void ApplyQueuedPointer(Vector2 positionBottomLeft)
    {
        bool held = PointerHeld;
        if (_queueCount > 0)
        {
            held = _pointerQueue[_queueHead];
            _queueHead = (_queueHead + 1) % QueueRoom;
            _queueCount--;
        }
        SetPointer(held, positionBottomLeft);
    }

    /// <summary>Pointer changes waiting for later frames.</summary>
    public int QueuedPointerChanges => _queueCount;

    public void PressKey(Key k)
    {
        _keysPressed.Add(k);
        _keysDown.Add(k);
        _releaseNextFrame.Remove(k);
    }

    /// <summary>Lets the key go; a key pressed this frame stays down until the frame is over.</summary>
    public void ReleaseKey(Key k)
    {
        if (_keysPressed.Contains(k))
        {
            if (!_releaseNextFrame.Contains(k)) _releaseNextFrame.Add(k);
        }
        else _keysDown.Remove(k);
    }

    // Gamepad buttons latch like keys: bit i is PadButton i.
    private int _padDown, _padPressed, _padReleaseNextFrame;

    /// <summary>The first gamepad's left stick, x right and y up, each in [-1, 1]; zero without a gamepad.</summary>
    public Vector2 GamepadStick { get; private set; }

    public void SetGamepadStick(Vector2 stick) => GamepadStick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);

    public void PressButton(PadButton b)
    {
        int bit = 1 << (int)b;
        _padPressed |= bit;
        _padDown |= bit;
        _padReleaseNextFrame &= ~bit;
    }

    /// <summary>Lets the button go; one pressed this frame stays down until the frame is over.</summary>
    public void ReleaseButton(PadButton b)
    {
        int bit = 1 << (int)b;
        if ((_padPressed & bit) != 0) _padReleaseNextFrame |= bit;
        else _padDown &= ~bit;
    }

    public bool GetButtonDown(PadButton b) => (_padPressed & (1 << (int)b)) != 0;
    public bool GetButton(PadButton b) => (_padDown & (1 << (int)b)) != 0;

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
        for (int i = 0; i < _releaseNextFrame.Count; i++) _keysDown.Remove(_releaseNextFrame[i]);
        _releaseNextFrame.Clear();
        _padPressed = 0;
        _padDown &= ~_padReleaseNextFrame;
        _padReleaseNextFrame = 0;
        _typed.Clear();
    }
}
