using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tools;

/// <summary>
/// Records every match played in the window: as the title closes it reseeds the scene's random source with
/// a fresh match seed and notes the start state; from the lobby to the result screen it keeps each frame's
/// length and the player's steering and throw; then it writes the replay into a small folder that keeps the
/// last few matches, the newest first.
/// </summary>
public sealed class ReplayRecorder : Component
{
    public const string Folder = "Replays";
    public const int Keep = 5;

    public GameWorld world;
    public IDataDirectory data;
    public ILog log;

    /// <summary>The match recorded last, from its result screen until the title closes again; null before.</summary>
    public ReplayFile Last { get; private set; }

    /// <summary>Raised with the data-relative path of each replay written.</summary>
    public event Action<string> Saved;

    // Grows in big steps, so a long match allocates now and then, never per frame.
    private ReplayFrame[] _frames = new ReplayFrame[1 << 14];
    private int _count;
    private ReplayFile _file;
    private long _startFrame = -1;
    private bool _armed, _recording, _ending;
    private System.Numerics.Vector3 _direction;
    private float _timeScale;

    public static ReplayRecorder Attach(GameWorld w, IDataDirectory data, ILog log) =>
        new SceneObject("ReplayRecorder").AddComponent(new ReplayRecorder { world = w, data = data, log = log });

    public static string PathOf(int n) => $"{Folder}/replay-{n}.sbr";

    protected override void OnCreate()
    {
        StateManager.Title.OnEnd.Subscribe(this, static (_, r) => r.TakeStart()).AddTo(this);
        StateManager.Matching.OnStart.Subscribe(this, static (_, r) => r._armed = r._file != null && r._startFrame == r.Time.FrameCount).AddTo(this);
        StateManager.Result.OnStart.Subscribe(this, static (_, r) => r._ending = r._recording).AddTo(this);
        // A match left for the title never reaches its result: there is nothing to check a replay of it by.
        StateManager.Title.OnStart.Subscribe(this, static (_, r) => r._recording = r._ending = false).AddTo(this);
    }

    private void TakeStart()
    {
        _recording = _ending = false;
        Last = null;
        _file = new ReplayFile { Seed = Scene.Random.Range(int.MinValue, int.MaxValue) };
        Scene.Random.Reseed(_file.Seed);
        MatchTape.TakeStart(_file, world);
        _startFrame = Time.FrameCount;
    }

    protected override void OnLateFrame()
    {
        var input = world.Player.input;
        if (_armed)
        {
            // The rest of the frame the lobby opened in plays alike in the replay; recording starts with the next one.
            _armed = false;
            _recording = true;
            _count = 0;
        }
        else if (_recording)
        {
            if (_count == _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
            if (_count < ReplayFile.MaxFrames)
            {
                ref var f = ref _frames[_count++];
                f.DeltaTime = Time.UnscaledDeltaTime;
                f.TimeScale = _timeScale;
                f.Direction = _direction;
                f.Throw = input is SwipeController swipe && swipe.ThrowRequested;
            }
            else _recording = false;
            if (_ending) Finish();
        }
        _direction = input != null ? input.Direction : default;
        _timeScale = Time.TimeScale;
    }

    /// <summary>Writes a replay as the newest of the folder, which keeps <see cref="Keep"/>: each older one moves up a number.</summary>
    public static void Store(IDataDirectory data, byte[] bytes)
    {
        data.CreateDirectory(Folder);
        data.Delete(PathOf(Keep));
        for (int i = Keep - 1; i >= 1; i--)
            if (data.Exists(PathOf(i))) data.Move(PathOf(i), PathOf(i + 1));
        data.WriteAllBytes(PathOf(1), bytes);
    }

    private void Finish()
    {
        _recording = _ending = false;
        var f = _file;
        _file = null;
        f.FrameCount = _count;
        f.Frames = _frames.AsSpan(0, _count).ToArray();
        MatchTape.TakeEnd(f, world);
        Last = f;
        try
        {
            Store(data, f.ToBytes());
            log?.Write(LogLevel.Info, $"Replay of the match saved as {PathOf(1)} ({f.FrameCount} frames, state hash {f.StateHash:x16})");
            Saved?.Invoke(PathOf(1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, $"Replay of the match not saved: {e.Message}");
        }
    }
}
