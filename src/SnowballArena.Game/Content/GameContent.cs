using System.Numerics;
using Plinth.Storages;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Tools;

namespace SnowballArena.Game.Content;

/// <summary>Options of one build of the scene.</summary>
public sealed class GameOptions
{
    public int Bots = Tuning.BotsPerMatch;
    /// <summary>Builds no screens (headless benchmark and rule tests).</summary>
    public bool Headless;
    public bool BreakField = true;
    public bool SnowballBounce;
    /// <summary>Shows the current game state in a corner (with the debug overlay).</summary>
    public bool StateLabel;
    /// <summary>The developer keys and a character walking a circle by itself.</summary>
    public bool Debug;
}

/// <summary>Handles to the built scene, for the host, the tests and the benchmark.</summary>
public sealed class GameWorld
{
    public Scene Scene;
    public GameServices Services;
    public StateManager StateManager;
    public GameRuleController Rules;
    public BallHolderController Player;
    public SwipeController Swipe;
    public FieldManager Fields;
    public PoolManager Pools;
    public ScoreManager Score;
    public SettingManager Settings;
    public CameraState CameraState;
    public Camera Camera;
    public TemporaryFlow Flow;
    /// <summary>The widgets the title shows from its first frame, whose art <see cref="GameContent.PaintTitleArt"/> paints ahead.</summary>
    public List<SceneObject> TitleWidgets = new();
}

/// <summary>The scene editor of this game: builds every object of the one scene and wires every reference.</summary>
public static class GameContent
{
    /// <summary>
    /// Starts, on other threads, the work of a first build that needs no scene: the characters' meshes, and the
    /// first use of the JSON reader (the preferences file, read next) and of the save files' cipher. Call it as
    /// early as possible; a build that comes before it is done waits only for what it needs.
    /// </summary>
    public static void WarmUp()
    {
        Task.Run(CharacterCatalog.Prepare);
        Task.Run(static () =>
        {
            using (var doc = System.Text.Json.JsonDocument.Parse("{\"a\":1,\"b\":\"c\"}"u8.ToArray()))
                foreach (var p in doc.RootElement.EnumerateObject()) _ = p.Value.ValueKind;
            var enc = new Enc("warm-up", "warm-up");
            _ = enc.DecryptString(enc.EncryptString("{}"));
            _ = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, int> { ["a"] = 1 }));
        });
    }

    /// <summary>
    /// Paints the art of the title's first frames (its widgets, the rank gauge and the player's badge) on all
    /// cores. Run it on the building thread once the scene has loaded, while the window opens, so the first
    /// draw does not paint them one after another.
    /// </summary>
    public static void PaintTitleArt(GameWorld w)
    {
        var images = new List<SnowballArena.Engine.UI.UiImage>();
        foreach (var widgets in w.TitleWidgets) widgets.GetComponentsInChildren(images, includeInactive: true);
        var gauges = new List<RankGauge>();
        foreach (var canvas in SnowballArena.Engine.UI.UiSystem.Of(w.Scene).Canvases) canvas.sceneObject.GetComponentsInChildren(gauges);
        foreach (var gauge in gauges) gauge.sceneObject.GetComponentsInChildren(images);
        var sprites = new HashSet<SnowballArena.Engine.UI.Sprite> { SnowballArena.Engine.UI.Sprites.RoundedCorner };
        foreach (var image in images)
            if (image.sprite is { isPainted: false } sprite) sprites.Add(sprite);
        if (w.Score != null && RankIcons.Instance?.GetImageFromIdx(w.Score.Rank) is { } badge) sprites.Add(badge);
        Parallel.ForEach(sprites, static s => s.Paint());
    }

    public static GameWorld Build(Scene scene, GameServices services, GameOptions options = null)
    {
        options ??= new GameOptions();
        scene.MakeCurrent();
        GameServices.Current = services;
        ObjectStorage.Configure(services);
        Plinth.User.AchievementManager.ResetAll();
        Plinth.User.UserDataManager.Instance.Login(services.Preferences, services.Clock?.Now ?? DateTime.Now);
        foreach (var layer in new[] { Tags.FieldColliderLayer, "Character", "SnowBall", "DeadArea", "UI" }) Layers.Register(layer);

        scene.Physics.gravity = new Vector3(0, Tuning.Gravity, 0);
        var w = new GameWorld { Scene = scene, Services = services };

        // The pointer dispatch runs before every other per-frame step.
        new SceneObject("EventSystem").AddComponent<SnowballArena.Engine.UI.UiEventSystem>();

        // Systems first: their creation steps run in this order.
        var systems = new SceneObject("Systems");
        w.StateManager = systems.AddComponent(new StateManager { preferences = services.Preferences });
        w.Settings = systems.AddComponent(new SettingManager { enableBreakField = options.BreakField, enableSnowballBounce = options.SnowballBounce });
        w.Rules = systems.AddComponent(new GameRuleController { enemyNum = Math.Max(1, options.Bots) });
        var unlocking = systems.AddComponent(new CharacterUnlocking { characterUnlocks = CharacterCatalog.Create() });
        var tournament = systems.AddComponent(new TournamentUI());
        systems.AddComponent(new SnowballAchievement());
        new RateManager { preferences = services.Preferences }.Install();
        systems.AddComponent<ADSController>();
        systems.AddComponent<AdController>();
        systems.AddComponent(new RankIcons { rankIcons = RankIconArt.Icons, flagIcons = FlagArt.Flags });

        var camera = BuildCamera(w);

        var pools = new SceneObject("Pools");
        w.Pools = pools.AddComponent(new PoolManager
        {
            snowballTemplate = EffectsFactory.SnowBallTemplate(() => camera.transform),
            snowballCrashEffectTemplate = EffectsFactory.CrashBurstTemplate(),
            blowEffectTemplate = EffectsFactory.BlowBurstTemplate(),
            wheelTrailTemplate = EffectsFactory.WheelTrailTemplate(),
        });

        // Arena: the stages float over the sea, the kill volume waits below.
        var arena = new SceneObject("Arena");
        var fm = arena.AddComponent(new FieldManager { timeOfOnePlay = Tuning.TimeOfOnePlay });
        fm.stages = StageBuilder.BuildAll(arena.transform);
        w.Fields = fm;
        LightingPresets.Build(scene, w.Camera, BuildSea(scene));
        var titleScenery = BuildTitlePedestal();
        var dead = new SceneObject("DeadArea") { Tag = Tags.DeadArea, Layer = Layers.NameToLayer("DeadArea") };
        dead.transform.position = new Vector3(0, Tuning.DeadAreaTop - 5f, 0);
        var deadBox = dead.AddComponent<BoxCollider>();
        deadBox.isTrigger = true;
        deadBox.size = new Vector3(400, 10, 400);

        // The player: lives from match to match.
        var player = CharacterFactory.BuildBody("Player", null, o => o.AddComponent<SwipeController>());
        w.Player = player;
        // Scene pose of the player: at the centre, facing the title camera.
        player.transform.SetPositionAndRotation(Vector3.Zero, MathX.Yaw(135f));
        w.Swipe = (SwipeController)player.input;
        var psc = player.sceneObject.AddComponent<PlayerStateController>();
        player.sceneObject.AddComponent<ShootController>();
        CharacterFactory.BuildRescueArm(player);
        BuildWorldPointer(player, w.Swipe);
        BuildCrown(player);
        w.Rules.player = player;
        w.CameraState.Player = player;
        var viewer = new SceneObject("TitleSkinViewer", player.transform);
        systems.AddComponent(new SkinManager { PlayerState = psc, Colors = Palette.Skins, TitleSkinViewer = viewer.transform });

        // Bots are copies of this template, one set per match.
        w.Rules.EnemyTemplate = new Prefab("Enemy", parent =>
        {
            var bot = CharacterFactory.BuildBody("Enemy", parent, o => o.AddComponent<AIInputWrapper>());
            CharacterFactory.BuildRescueArm(bot);
            return bot.sceneObject;
        });

        var score = new SceneObject("Score");
        w.Score = score.AddComponent(new ScoreManager { player = player });

        systems.AddComponent<VibrationsManager>();
        w.Flow = systems.AddComponent(new TemporaryFlow { headless = options.Headless });
        w.Swipe.pressStartedOnUi = () => SnowballArena.Engine.UI.UiSystem.Of(scene).PressStartedOnUi;
        systems.AddComponent<AnalyticsTracking>();
        systems.AddComponent(new SoundManager { player = player });
        if (!options.Headless) HudBuilder.Build(w, options.StateLabel);
        if (!options.Headless) InGameScreens.Build(w);
        if (!options.Headless) ProgressScreens.Build(w, unlocking, tournament);
        else tournament.tourStep = ProgressScreens.BareSteps();
        if (!options.Headless) ExtraScreens.Build(w);
        if (options.Debug) BuildDebugTools(systems);
        TitleScreens.Build(w, !options.Headless, titleScenery);
        if (!options.Headless) PauseScreen.Build(w);
        // The screens' art is painted when first shown; what the title did not need is painted on other cores
        // once it shows, so later screens open without painting.
        if (!options.Headless)
            StateManager.Title.OnStart.Take(1).DelayFrame(5).Subscribe(static _ => Task.Run(SnowballArena.Engine.UI.Sprite.PaintPending)).AddTo(w.StateManager);

        return w;
    }

    private static void BuildDebugTools(SceneObject systems)
    {
        systems.AddComponent<DebugController>();
        systems.AddComponent<Kelvarin.Debugger>();
        var walker = CharacterFactory.BuildBody("DebugWalker", null, o => o.AddComponent<DebugAIController>());
        walker.PlayerName = "Walker";
        walker.transform.position = new Vector3(-3f, 0.5f, 3f);
        systems.AddComponent<DebugCharacterDriver>().characters.Add(walker);
    }

    /// <summary>A scripted player that clicks start on the title, plays the match and continues from the result screen.</summary>
    public static Autopilot AddAutoplay(GameWorld w)
    {
        w.Flow.headless = true;
        return new SceneObject("Autopilot").AddComponent(new Autopilot { player = w.Player });
    }

    /// <summary>
    /// A bright ring round the player's feet with an arrow that turns to the steering heading: on white
    /// snow among red bots it tells the player which one is theirs at a glance. A dark rim under both keeps
    /// their edge sharp against the snow.
    /// </summary>
    private static void BuildWorldPointer(BallHolderController player, ISnowBallInput input)
    {
        var pointer = new SceneObject("InputDirector", player.transform);
        pointer.transform.localPosition = new Vector3(0, 0.05f, 0);
        pointer.AddComponent(new InputDirector { input = input });
        var arrow = new SceneObject("Arrow", pointer.transform);
        pointer.AddComponent<ScreenSwitch>().Add(arrow, StateManager.CountDown, StateManager.Game);
        var r = arrow.AddComponent<MeshRenderer>();
        var flat = new Vector3(1, 1, 0.1f);
        var head = Mesh.Cone(0.36f, 0.55f, 3, false, true);
        var rimHead = Mesh.Cone(0.46f, 0.7f, 3, false, true);
        var ring = Mesh.RingSegment(0.66f, 0.86f, 0.04f, 0f, 360f, 40);
        var rimRing = Mesh.RingSegment(0.6f, 0.92f, 0.03f, 0f, 360f, 40);
        r.mesh = Mesh.Combine(
            new CombinePart(rimRing, new Vector3(0, -0.01f, 0), Quaternion.Identity, Vector3.One, 1),
            new CombinePart(rimHead, new Vector3(0, -0.01f, 1.14f), MathX.Euler(90, 0, 0), flat, 1),
            new CombinePart(ring, Vector3.Zero, Quaternion.Identity, Vector3.One, 0),
            new CombinePart(head, new Vector3(0, 0, 1.2f), MathX.Euler(90, 0, 0), flat, 0));
        r.materials = new[]
        {
            new Material(Palette.PlayerMark, "Pointer") { unlit = true },
            new Material(Palette.PlayerMarkRim, "Pointer rim") { unlit = true },
        };
        r.receivesBlobShadows = false;
    }

    /// <summary>A round snow floe under the player on the title screens (the stages appear only for a match).</summary>
    private static SceneObject BuildTitlePedestal()
    {
        var prop = new SceneObject("TitlePedestal");
        var floe = new SceneObject("Floe", prop.transform);
        prop.AddComponent<ScreenSwitch>().Add(floe, StateManager.Init, StateManager.Title, StateManager.SkinUI, StateManager.SettingUI);
        var r = floe.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Combine(
            new CombinePart(Mesh.Cylinder(2.4f, 0.3f, 28), new Vector3(0, -0.15f, 0), 0),
            new CombinePart(Mesh.Cylinder(2.2f, 1.0f, 28), new Vector3(0, -0.8f, 0), 1));
        r.materials = new[]
        {
            new Material(Color.White, "Floe top") { tint = Palette.Snow },
            new Material(Color.White, "Floe side") { tint = Palette.SnowSeam },
        };
        return prop;
    }

    /// <summary>The winner's crown, floating above the player.</summary>
    private static void BuildCrown(BallHolderController player)
    {
        var crown = new SceneObject("Crown", player.transform);
        crown.transform.localPosition = new Vector3(0, 2.1f, 0);
        var parts = new List<CombinePart> { new(Mesh.Cylinder(0.42f, 0.22f, 20, true, false), Vector3.Zero) };
        var spike = Mesh.Cone(0.11f, 0.3f, 8);
        for (int i = 0; i < 5; i++)
        {
            var dir = MathX.Yaw(i * 72f).Rotate(Vector3.UnitZ);
            parts.Add(new CombinePart(spike, dir * 0.38f + new Vector3(0, 0.1f, 0)));
        }
        var r = crown.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Combine(parts);
        r.material = new Material(Color.White, "Crown") { tint = Palette.Crown, emission = new Color(0.25f, 0.18f, 0.02f) };
        crown.AddComponent<CrownMover>();
    }

    private static Camera BuildCamera(GameWorld w)
    {
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.skyTopColor = Palette.SkyTop;
        cam.skyBottomColor = Palette.SkyBottom;
        var rig = camObj.AddComponent(new CameraRig { ratioBySize = Tuning.CameraRatioBySize });
        camObj.AddComponent<CameraShake>();
        w.Camera = cam;
        var stateObj = new SceneObject("CameraState");
        w.CameraState = stateObj.AddComponent(new CameraState
        {
            camera = cam,
            cameraRig = rig,
            InTitleSetting = new CameraState.CameraSetting { position = new Vector3(4.1f, 3.0f, -4.1f), rotation = new Vector3(20f, -45f, 0f), FieldOfView = 45f },
            // Close enough that a character stands ~70 px tall on a 540x960 window, with the ground
            // four units to each side in view; the rig backs off as the player grows.
            InGameSetting = new CameraState.CameraSetting { position = new Vector3(0f, 18.95f, -17.06f), rotation = new Vector3(48f, 0f, 0f), FieldOfView = 48f },
        });
        return cam;
    }

    private static SceneObject BuildSea(Scene scene)
    {
        var sea = new SceneObject("Sea");
        sea.transform.position = new Vector3(0, Tuning.SeaLevel, 0);
        // 400 units square in tiles, so the renderer can leave out the tiles out of view; the waves
        // come from world positions, so neighbouring tiles meet without a seam.
        const int Tiles = 8;
        const float Size = 400f, Tile = Size / Tiles;
        var mesh = Mesh.Plane(Tile, Tile, 10, 10);
        var material = new Material(Palette.Sea, "Sea") { water = true };
        for (int x = 0; x < Tiles; x++)
            for (int z = 0; z < Tiles; z++)
            {
                var tile = new SceneObject("SeaTile", sea.transform);
                tile.transform.localPosition = new Vector3((x + 0.5f) * Tile - Size / 2, 0, (z + 0.5f) * Tile - Size / 2);
                var r = tile.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.material = material;
                r.receivesBlobShadows = false;
            }
        return sea;
    }
}
