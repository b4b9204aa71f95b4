using System.Globalization;
using System.Numerics;

namespace SnowballArena.Engine.UI;

/// <summary>
/// Colour helpers for the widgets. Widget colours are RGBA in a <see cref="Vector4"/> (x = r, y = g, z = b,
/// w = a, 0..1), which every colour type of the engine converts to, and which vector tweens animate.
/// </summary>
public static class UiColor
{
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    public static readonly Vector4 Clear = Vector4.Zero;

    public static Vector4 Rgba(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" ('#' optional); anything else is white.</summary>
    public static Vector4 Hex(string hex)
    {
        var s = (hex ?? "").AsSpan();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        return Color.TryFromHex(s, out var c) ? c : White;
    }

    public static Vector4 WithAlpha(this Vector4 c, float a) => new(c.X, c.Y, c.Z, a);
}

/// <summary>An axis-aligned rectangle (y up) in canvas units or pixels.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Rect(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})");
}

/// <summary>
/// A multicast callback list raised synchronously, in the order listeners were added. A listener that throws
/// is reported to the scene and the rest still run. Adding or removing during a raise takes effect from the
/// next raise. Raising allocates nothing.
/// </summary>
public sealed class UiEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        if (listener == null) return;
        var old = _listeners;
        var n = new Action[old.Length + 1];
        Array.Copy(old, n, old.Length);
        n[old.Length] = listener;
        _listeners = n;
    }

    public void RemoveListener(Action listener)
    {
        var old = _listeners;
        int i = Array.IndexOf(old, listener);
        if (i < 0) return;
        var n = new Action[old.Length - 1];
        Array.Copy(old, 0, n, 0, i);
        Array.Copy(old, i + 1, n, i, old.Length - i - 1);
        _listeners = n;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    /// <summary>Adds a listener and returns a handle that removes it (tie it to a component with AddTo).</summary>
    public IDisposable Subscribe(Action listener)
    {
        AddListener(listener);
        return new Remover(this, listener);
    }

    public void Invoke()
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { UiErrors.Report(e); }
        }
    }

    private sealed class Remover : IDisposable
    {
        private UiEvent _e; private readonly Action _a;
        public Remover(UiEvent e, Action a) { _e = e; _a = a; }
        public void Dispose() { _e?.RemoveListener(_a); _e = null; }
    }
}

/// <summary>A multicast callback list with one argument; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        if (listener == null) return;
        var old = _listeners;
        var n = new Action<T>[old.Length + 1];
        Array.Copy(old, n, old.Length);
        n[old.Length] = listener;
        _listeners = n;
    }

    public void RemoveListener(Action<T> listener)
    {
        var old = _listeners;
        int i = Array.IndexOf(old, listener);
        if (i < 0) return;
        var n = new Action<T>[old.Length - 1];
        Array.Copy(old, 0, n, 0, i);
        Array.Copy(old, i + 1, n, i, old.Length - i - 1);
        _listeners = n;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public IDisposable Subscribe(Action<T> listener)
    {
        AddListener(listener);
        return new Remover(this, listener);
    }

    public void Invoke(T value)
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { UiErrors.Report(e); }
        }
    }

    private sealed class Remover : IDisposable
    {
        private UiEvent<T> _e; private readonly Action<T> _a;
        public Remover(UiEvent<T> e, Action<T> a) { _e = e; _a = a; }
        public void Dispose() { _e?.RemoveListener(_a); _e = null; }
    }
}

internal static class UiErrors
{
    public static void Report(Exception e)
    {
        var s = Scene.Current;
        if (s != null) s.ReportError(e);
        else Console.Error.WriteLine(e);
    }
}
