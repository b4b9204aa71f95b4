using SnowballArena.Engine.Platform;

namespace SnowballArena.Desktop;

/// <summary>
/// The window's size and fullscreen state, kept in the preferences from one start to the next. A start
/// that sets its own size (<c>--window</c>) or is a scripted run (<c>--frames</c>, <c>--autoplay</c>) uses
/// what it is told and leaves the remembered state alone.
/// </summary>
internal sealed class WindowMemory
{
    public const string WidthKey = "windowWidth", HeightKey = "windowHeight", FullscreenKey = "windowFullscreen";
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    /// <summary>The windowed size, or null when none is known (never stored, or out of range).</summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public bool Fullscreen { get; private set; }

    public static bool InRange(int w, int h) => w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide;

    public static WindowMemory Load(IPreferences prefs)
    {
        var m = new WindowMemory();
        if (prefs == null) return m;
        int w = prefs.GetInt(WidthKey, 0), h = prefs.GetInt(HeightKey, 0);
        if (InRange(w, h)) { m.Width = w; m.Height = h; }
        m.Fullscreen = prefs.GetInt(FullscreenKey, 0) == 1;
        return m;
    }

    /// <summary>Takes the window's state; a windowed size out of range keeps the one known before.</summary>
    public void Remember(int windowedWidth, int windowedHeight, bool fullscreen)
    {
        if (InRange(windowedWidth, windowedHeight)) { Width = windowedWidth; Height = windowedHeight; }
        Fullscreen = fullscreen;
    }

    public void Save(IPreferences prefs)
    {
        if (prefs == null) return;
        if (Width is int w && Height is int h)
        {
            prefs.SetInt(WidthKey, w);
            prefs.SetInt(HeightKey, h);
        }
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        prefs.Save();
    }

    public static bool Remembers(LaunchOptions o) => o.WindowWidth == null && o.Frames == null && !o.Autoplay;

    /// <summary>The size to open the window at, and whether it should start fullscreen.</summary>
    public (int width, int height, bool fullscreen) StartState(LaunchOptions o, int defaultWidth, int defaultHeight)
    {
        if (o.WindowWidth is int ow && o.WindowHeight is int oh) return (ow, oh, false);
        return (Width ?? defaultWidth, Height ?? defaultHeight, Fullscreen && Remembers(o));
    }
}
