using R3;
using SnowballArena.Engine;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tools;

/// <summary>
/// Plays a recorded match back in a freshly built scene: the scripted player clicks Start on the title as a
/// person would; as the title closes the clock, the random source and the saved progress are put back as
/// they were, and from then on every frame gets its recorded length, time scale and the player's input.
/// The match ends where the recording did, as the result screen comes up.
/// </summary>
public sealed class ReplayPlayer : Component
{
    public ReplayFile file;
    public GameWorld world;
    public Autopilot pilot;
    public ReplayInput input;

    private bool _started;
    private int _next;

    /// <summary>Set once every recorded frame has played: the end of the replayed match.</summary>
    public ReplayFile Outcome { get; private set; }
    public bool Done => Outcome != null;
    public bool Started => _started;
    public event Action<ReplayPlayer> Finished;

    /// <summary>Real seconds the end stays on screen before <see cref="Closed"/> is raised (never, by default).</summary>
    public float closeAfter = float.PositiveInfinity;
    /// <summary>Raised once, <see cref="closeAfter"/> seconds after the end.</summary>
    public event Action<ReplayPlayer> Closed;
    private float _shownFor;
    private bool _closed;

    /// <summary>True when the replay ended as the recording did: the same digest and finishing order.</summary>
    public bool SameEnd => Done && Outcome.StateHash == file.StateHash && Outcome.Order.SequenceEqual(file.Order);

    /// <summary>Swaps the player's input source for the recording's and adds the player of it; before the scene finishes loading.</summary>
    public static ReplayPlayer Attach(GameWorld w, ReplayFile file, Autopilot pilot)
    {
        var player = w.Player;
        var input = player.sceneObject.AddComponent<ReplayInput>();
        if (player.input != null) player.input.enabled = false;
        player.input = input;
        // The marks that show the steering follow the recording too.
        var directors = new List<InputDirector>();
        var views = new List<SwipeControllerView>();
        foreach (var root in w.Scene.Roots)
        {
            root.GetComponentsInChildren(directors, includeInactive: true);
            root.GetComponentsInChildren(views, includeInactive: true);
        }
        foreach (var d in directors) d.input = input;
        foreach (var v in views) v.input = input;
        pilot.idle = true;
        return new SceneObject("Replay").AddComponent(new ReplayPlayer { file = file, world = w, pilot = pilot, input = input });
    }

    /// <summary>The length the coming frame must have: the recorded one once the match is under way.</summary>
    public float NextFrameTime(float otherwise) => _started && _next < file.FrameCount ? file.Frames[_next].DeltaTime : otherwise;

    protected override void OnCreate()
    {
        Scene.BeforeFrame += Feed;
        StateManager.Title.OnEnd.Subscribe(this, static (_, p) => p.Start()).AddTo(this);
    }

    protected override void OnDestroyed() => Scene.BeforeFrame -= Feed;

    private void Start()
    {
        if (_started) return;
        _started = true;
        // The click that opened the lobby was the pilot's last: the recording plays the rest.
        pilot.enabled = false;
        MatchTape.PutStart(file, world);
    }

    private void Feed(Scene scene)
    {
        if (!_started || _next >= file.FrameCount) return;
        ref var f = ref file.Frames[_next++];
        scene.Time.TimeScale = f.TimeScale;
        input.Feed(f.Direction, f.Throw);
    }

    protected override void OnLateFrame()
    {
        if (Done)
        {
            _shownFor += Time.UnscaledDeltaTime;
            if (_closed || _shownFor < closeAfter) return;
            _closed = true;
            Closed?.Invoke(this);
            return;
        }
        if (!_started || _next < file.FrameCount) return;
        var end = new ReplayFile();
        MatchTape.TakeEnd(end, world);
        Outcome = end;
        input.Feed(default, false);
        Finished?.Invoke(this);
    }
}
