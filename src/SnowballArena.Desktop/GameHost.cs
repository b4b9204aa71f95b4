using System.Diagnostics;
using Raylib_cs;
using SnowballArena.Engine;
using SnowballArena.Game;
using SnowballArena.Game.Content;

namespace SnowballArena.Desktop;

/// <summary>
/// The window and the main loop: sample input into the scene, run one scene frame, then draw the 3D
/// pass followed by each overlay pass in order.
/// </summary>
public sealed class GameHost
{
    public const string Title = "Snowball Arena";
    public const int DefaultWidth = 540, DefaultHeight = 960;
    /// <summary>A long stall (a dragged window, a breakpoint) counts as this much time at most.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly LaunchOptions _options;

    public SceneRenderer SceneRenderer { get; } = new();
    /// <summary>Drawn after the 3D pass, in list order (the UI pass goes here).</summary>
    public List<IRenderPass> OverlayPasses { get; } = new();
    public Scene Scene { get; private set; }
    public long FramesDrawn { get; private set; }
    /// <summary>The frame-time report, kept when the command line asks for it.</summary>
    public FrameStats Stats { get; }
    /// <summary>The OpenGL renderer's name, null when unknown; whether the window multisamples.</summary>
    public string Renderer { get; private set; }
    public bool Multisampling { get; private set; }
    /// <summary>Where the host keeps a note of the window it opened last (none: no note).</summary>
    public SnowballArena.Engine.Platform.IDataDirectory Data { get; init; }

    public GameHost(LaunchOptions options)
    {
        _options = options;
        if (options.FrameStats) Stats = new FrameStats();
    }

    /// <summary>The window was hidden (minimised, or the focus lost: false) or shown again (true).</summary>
    public Action<bool> GameShown;
    /// <summary>The game is about to quit, the scene still alive.</summary>
    public Action Quitting;
    /// <summary>When set, picks each frame's length from the one the window measured (a replay plays its recorded ones).</summary>
    public Func<float, float> FrameTime;
    /// <summary>Set during a frame: once it is drawn, the scene is disposed and this builds the one that follows, in the same window.</summary>
    public Action<Scene> NextScene;
    /// <summary>Where the window's size and fullscreen state are remembered; null remembers nothing.</summary>
    public SnowballArena.Engine.Platform.IPreferences WindowPreferences;

    private WindowMemory _window = new();
    private int _windowedWidth, _windowedHeight;

    /// <summary>The scene to build into, when made ahead (its physics world takes a while to set up); null: made here.</summary>
    public Task<Scene> EmptyScene;

    /// <summary>Starts making the empty scene on another thread.</summary>
    public static Task<Scene> MakeScene(LaunchOptions options) => Task.Run(() => new Scene(options.Seed ?? Environment.TickCount));

    /// <summary>Runs on the building thread once the scene has loaded, before the window's thread takes it over.</summary>
    public Action SceneLoaded;

    /// <summary>Opens the window, builds the scene with <paramref name="buildContent"/> and runs until closed; returns the exit code.</summary>
    public int Run(Action<Scene> buildContent)
    {
        var passes = new List<IRenderPass> { SceneRenderer };
        passes.AddRange(OverlayPasses);
        // Opening the window takes a while; the scene and the passes' files need no window, so they get
        // ready on other threads meanwhile, and the loop takes them over once they are done.
        var preparing = Task.Run(() => { foreach (var p in passes) p.Prepare(); });
        var building = Task.Run(() =>
        {
            var scene = EmptyScene != null ? EmptyScene.GetAwaiter().GetResult() : new Scene(_options.Seed ?? Environment.TickCount);
            buildContent(scene);
            scene.FinishLoading();
            SceneLoaded?.Invoke();
            return scene;
        });
        _window = WindowMemory.Load(WindowPreferences);
        // The samples are fixed when a window opens, but what this machine wants is known only once the
        // window shows its renderer and the scene has loaded the quality setting: the last start's choice
        // is the guess, and a wrong guess opens the window again (and is remembered for the next start).
        bool firstStart = Data != null && !NoteExists();
        bool guess = LastMultisampling();
        bool opened = OpenWindow(guess);
        try
        {
            Scene = building.GetAwaiter().GetResult();
            preparing.GetAwaiter().GetResult();
            if (!opened) return 1;
            Renderer = GraphicsInfo.Renderer();
            Multisampling = guess;
            var quality = SettingManager.Instance?.RPRenderQuality;
            // The stored setting starts at the lowest; a machine's first start hands the choice to the renderer.
            if (firstStart && quality != null && quality.Value == RenderQuality.Low) quality.Value = RenderQuality.Medium;
            bool wanted = RenderQuality.Multisampling(quality?.Value ?? RenderQuality.Medium, GraphicsInfo.IsSoftware(Renderer));
            if (wanted != guess)
            {
                Raylib.CloseWindow();
                Multisampling = wanted;
                // A window that will not open a second time with the other setting gets the first one back.
                if (!OpenWindow(wanted))
                {
                    Multisampling = guess;
                    if (!OpenWindow(guess)) return 1;
                }
                RememberMultisampling(Multisampling);
            }
            else if (firstStart) RememberMultisampling(Multisampling);
            SceneRenderer.FlushAfterOpaque = GraphicsInfo.IsSoftware(Renderer);
            foreach (var p in passes) p.Load();
            Scene.MakeCurrent();
            if (_window.StartState(_options, DefaultWidth, DefaultHeight).fullscreen) ToggleFullscreen();
            return Loop(passes);
        }
        finally
        {
            for (int i = passes.Count - 1; i >= 0; i--)
            {
                try { passes[i].Unload(); }
                catch (Exception e) { Console.Error.WriteLine($"warning: unloading {passes[i].GetType().Name} failed: {e.Message}"); }
            }
            if (Scene != null)
            {
                try { Quitting?.Invoke(); }
                catch (Exception e) { Console.Error.WriteLine($"warning: quitting: {e.Message}"); }
            }
            Scene?.Dispose();
            if (Raylib.IsWindowReady())
            {
                RememberWindow();
                Raylib.CloseWindow();
            }
            if (Stats != null)
            {
                Console.Out.WriteLine(Stats.FramesLine());
                Console.Out.WriteLine(Stats.StartupLine());
                Console.Out.WriteLine($"renderer: {Renderer ?? "unknown"} multisampling={(Multisampling ? "4x" : "off")}");
            }
        }
    }

    private bool OpenWindow(bool multisampling)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisampling ? ConfigFlags.Msaa4xHint : 0));
        var (w, h, _) = _window.StartState(_options, DefaultWidth, DefaultHeight);
        Raylib.InitWindow(w, h, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window (is a display available? set DISPLAY or run under Xvfb)");
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(0); // the loop paces itself
        Raylib.SetWindowMinSize(180, 320);
        if (_options.WindowWidth == null) FitToMonitor(w, h);
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        return true;
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    // Borderless over the whole monitor: the portrait layout scales to it, and leaving gives the old window back.
    private void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
    }

    private void RememberWindow()
    {
        if (WindowPreferences == null || !WindowMemory.Remembers(_options)) return;
        bool full = IsFullscreen;
        if (!full)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }
        try
        {
            _window.Remember(_windowedWidth, _windowedHeight, full);
            _window.Save(WindowPreferences);
        }
        catch (Exception e) { Console.Error.WriteLine($"warning: remembering the window failed: {e.Message}"); }
    }

    // A portrait phone shape on a landscape desktop: shrink to 90% of the monitor and centre it.
    private static void FitToMonitor(int w, int h)
    {
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        if (mw <= 0 || mh <= 0) return;
        float scale = MathF.Min(1f, MathF.Min(0.9f * mh / h, 0.9f * mw / w));
        int fw = Math.Max(180, (int)(w * scale)), fh = Math.Max(320, (int)(h * scale));
        if (fw != w || fh != h) Raylib.SetWindowSize(fw, fh);
        var origin = Raylib.GetMonitorPosition(mon);
        Raylib.SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + (mh - fh) / 2);
    }

    private int Loop(List<IRenderPass> passes)
    {
        int? frames = _options.Frames;
        var steady = new SnowballArena.Game.Tools.SteadyPlay();
        long frameStart = Stopwatch.GetTimestamp();
        float delta = 1f / 60f;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                // Closed by the user: the screenshot still shows the last picture.
                if (_options.Screenshot != null && !DrawFrame(passes, capture: true)) return 1;
                return 0;
            }
            if (Stats != null) steady.BeginFrame();
            WatchFocus();
            InputSampler.Sample(Scene.Input, !_options.Autoplay);
            if (InputSampler.TakeFullscreenRequest()) ToggleFullscreen();
            float frameTime = _options.FixedStep ? 1f / 60f : MathF.Min(delta, MaxFrameSeconds);
            Scene.Tick(FrameTime != null ? FrameTime(frameTime) : frameTime);
            bool last = (frames.HasValue && FramesDrawn + 1 >= frames.Value) || ReachedUntilState();
            if (!DrawFrame(passes, capture: last && _options.Screenshot != null)) return 1;
            if (Stats != null) Record(steady.EndFrame(), Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            if (last) return 0;
            if (NextScene != null) SwitchScene();
            WaitForNextFrame();
            long now = Stopwatch.GetTimestamp();
            delta = (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
            frameStart = now;
        }
    }

    private void SwitchScene()
    {
        var build = NextScene;
        NextScene = null;
        Scene.Dispose();
        Scene = null;
        var scene = new Scene(_options.Seed ?? Environment.TickCount);
        build(scene);
        scene.FinishLoading();
        Scene = scene;
        Scene.MakeCurrent();
    }

    private const string WindowFile = "window.txt";

    private bool NoteExists()
    {
        try { return Data.Exists(WindowFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    // A lost or damaged note only costs one more opening of the window.
    private bool LastMultisampling()
    {
        try { return Data != null && Data.Exists(WindowFile) && Data.ReadAllText(WindowFile, 64).Trim() == "multisampling=4x"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return false; }
    }

    private void RememberMultisampling(bool on)
    {
        try { Data?.WriteAllText(WindowFile, on ? "multisampling=4x\n" : "multisampling=off\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Record(bool steadyFrame, double workMs)
    {
        if (steadyFrame) Stats.Add(workMs);
        if (Stats.StartMarked) return;
        Stats.MarkFirstFrame(FrameStats.SinceProcessStartMs());
        if (StateManager.NowStateIs(StateManager.Title)) Stats.MarkTitle(FrameStats.SinceProcessStartMs());
    }

    private bool _focusSeen, _shown = true;

    // Hidden means minimised or unfocused, but only once the window has had the focus: a window under a
    // display without a window manager (Xvfb) never gets it, and must not count as hidden.
    private void WatchFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        _focusSeen |= focused;
        bool shown = !Raylib.IsWindowMinimized() && (focused || !_focusSeen);
        if (shown == _shown) return;
        _shown = shown;
        GameShown?.Invoke(shown);
    }

    private double _untilSince = -1;

    private bool ReachedUntilState()
    {
        if (_options.UntilState == null) return false;
        if (StateManager.current.Name != _options.UntilState) { _untilSince = -1; return false; }
        if (_untilSince < 0) _untilSince = Scene.Time.UnscaledTime;
        return Scene.Time.UnscaledTime - _untilSince >= _options.UntilStateSeconds;
    }

    private double _nextFrameAt;

    // raylib would sleep through the wait itself and keep only the last button state it saw, losing
    // quick clicks: the frame rate is kept here instead, polling the input while the frame waits. Pacing
    // here also lets the frame-time report see a frame's work without the wait.
    private void WaitForNextFrame()
    {
        // A fixed-step run is a replay, not play: draw as fast as the machine allows.
        int fps = _options.FixedStep ? 0 : Scene.Time.TargetFrameRate;
        if (fps <= 0) return;
        double period = 1.0 / fps, now = Raylib.GetTime();
        _nextFrameAt += period;
        // Far behind (a stall): start afresh rather than rush to catch up.
        if (_nextFrameAt < now - period) _nextFrameAt = now;
        InputSampler.WaitPolling(Scene.Input, _nextFrameAt, !_options.Autoplay);
    }

    private bool DrawFrame(List<IRenderPass> passes, bool capture)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        for (int i = 0; i < passes.Count; i++) passes[i].Draw(Scene, w, h);
        bool ok = true;
        if (capture) ok = SaveScreenshot(_options.Screenshot);
        Raylib.EndDrawing();
        FramesDrawn++;
        return ok;
    }

    // Read back before the buffers swap, while the picture is still in the back buffer.
    private static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Console.Error.WriteLine($"error: could not write screenshot '{full}'");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: could not write screenshot '{path}': {e.Message}");
            return false;
        }
    }
}
