using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>A steering source a test sets by hand.</summary>
public sealed class TestInput : ISnowBallInput
{
    public void Set(Vector3 v) => Direction = v;
}

/// <summary>Drives the characters it is given on every physics step, as the match rules do for bots.</summary>
public sealed class TestDriver : Component
{
    public readonly List<BallHolderController> Characters = new();
    protected override void OnPhysicsStep()
    {
        foreach (var c in Characters) if (c.IsAlive) c._PhysicsStep();
    }
}

/// <summary>
/// A flat floor over a kill volume with the state machine, settings and the snowball and effect pools:
/// just enough of the game for characters and balls to meet through the physics.
/// </summary>
public sealed class Sandbox : IDisposable
{
    public readonly Scene Scene = new(3);
    public readonly GameServices Services = GameServices.CreateForTests(new MemoryDataDirectory());
    public readonly SettingManager Settings;
    public readonly PoolManager Pools;
    public readonly TestDriver Driver;
    public readonly SceneObject Floor;

    public Sandbox(bool bounce = false)
    {
        Scene.ErrorSink = e => throw new Xunit.Sdk.XunitException("Scene error: " + e);
        GameServices.Current = Services;
        Plinth.Storages.ObjectStorage.Configure(Services);
        foreach (var layer in new[] { Tags.FieldColliderLayer, "Character", "SnowBall", "DeadArea" }) Layers.Register(layer);
        Scene.Physics.gravity = new Vector3(0, Tuning.Gravity, 0);
        var sys = new SceneObject("Systems");
        sys.AddComponent(new StateManager { preferences = Services.Preferences });
        Settings = sys.AddComponent(new SettingManager { enableSnowballBounce = bounce });
        Driver = sys.AddComponent<TestDriver>();
        var pools = new SceneObject("Pools");
        Pools = pools.AddComponent(new PoolManager
        {
            snowballTemplate = EffectsFactory.SnowBallTemplate(null),
            snowballCrashEffectTemplate = EffectsFactory.CrashBurstTemplate(),
            blowEffectTemplate = EffectsFactory.BlowBurstTemplate(),
            wheelTrailTemplate = EffectsFactory.WheelTrailTemplate(),
        });

        Floor = new SceneObject("Floor") { Layer = Layers.NameToLayer(Tags.FieldColliderLayer) };
        Floor.transform.position = new Vector3(0, -0.5f, 0);
        Floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        var dead = new SceneObject("Dead") { Tag = Tags.DeadArea };
        dead.transform.position = new Vector3(0, -8, 0);
        var box = dead.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(400, 4, 400);
    }

    public (BallHolderController c, TestInput input) AddCharacter(string name, Vector3 at, bool driven = true)
    {
        TestInput input = null;
        var c = CharacterFactory.BuildBody(name, null, o => input = o.AddComponent<TestInput>());
        c.PlayerName = name;
        c.transform.position = at;
        if (driven) Driver.Characters.Add(c);
        return (c, input);
    }

    public void Start()
    {
        Scene.FinishLoading();
        Frames(5); // Title is current after the start-up frames
    }

    /// <summary>Walks the flow on to play, as the start button and the countdown do.</summary>
    public void ToGame()
    {
        StateManager.ShiftTo(StateManager.Matching);
        StateManager.ShiftTo(StateManager.CountDown);
        StateManager.ShiftTo(StateManager.Game);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Scene.Tick(1f / 60f); }
    public void Steps(int n) { for (int i = 0; i < n; i++) Scene.Tick(0.02f); }

    public SnowBall RentBall(BallHolderController owner, Vector3 at, float size)
    {
        var ball = Pools.snowballPool.Rent();
        var anchor = new SceneObject("Anchor");
        anchor.transform.position = at;
        ball.Init(owner, anchor.transform, size);
        ball.HolderAnchor = null;
        anchor.Destroy();
        return ball;
    }

    public void Dispose()
    {
        Scene.Dispose();
        GameServices.Current = null;
    }
}
