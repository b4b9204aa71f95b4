using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>A bot's input source: owns one behaviour object that writes the steering direction.</summary>
public sealed class AIInputWrapper : ISnowBallInput
{
    public enum AiType { Random = 0, Stay = 1, RandomWalk = 2, AttackPlayer = 3 }

    public int layerMask;
    public AIControllerRandomWalk ai;
    public BallHolderController character;

    public new Vector3 Direction
    {
        get => base.Direction;
        set => base.Direction = value;
    }

    /// <summary>The kind of the current behaviour.</summary>
    public AiType CurrentType => ai switch
    {
        AIControllerStay => AiType.Stay,
        AIControllerAttackPlayer => AiType.AttackPlayer,
        null => AiType.Random,
        _ => AiType.RandomWalk,
    };

    internal RandomSource Random => Scene.Random;

    protected override void OnFirstActivate()
    {
        character = GetComponent<BallHolderController>();
        layerMask = Layers.GetMask(Tags.FieldColliderLayer);
        ChangeAI(AiType.Random);
    }

    protected override void OnFrame() => ai?.Update();

    public void ChangeAI(AiType type)
    {
        if (type == AiType.Random) type = (AiType)Scene.Random.Range(2, 4);
        var next = type switch
        {
            AiType.Stay => Scene.TakeSpare<AIControllerStay>(),
            AiType.RandomWalk => Scene.TakeSpare<AIControllerRandomWalk>(),
            AiType.AttackPlayer => Scene.TakeSpare<AIControllerAttackPlayer>(),
            _ => null,
        };
        if (next == null) return;
        Retire();
        ai = next;
        ai.Init(this, character ?? GetComponent<BallHolderController>(), layerMask);
    }

    /// <summary>Makes spare behaviours of every kind up to <paramref name="each"/>, so a match takes them ready-made.</summary>
    public static void Reserve(Scene scene, int each)
    {
        scene.ReserveSpares<AIControllerStay>(each);
        scene.ReserveSpares<AIControllerRandomWalk>(each);
        scene.ReserveSpares<AIControllerAttackPlayer>(each);
    }

    // Bots change behaviour during a match and are made anew for each one: the behaviour objects are shared
    // through the scene, and a retired one goes back to the spares of its kind.
    private void Retire()
    {
        var old = ai;
        ai = null;
        // The two special kinds are sealed subclasses of the wander kind: they are matched first.
        switch (old)
        {
            case AIControllerStay stay: Scene.Spares<AIControllerStay>().Push(stay); break;
            case AIControllerAttackPlayer attack: Scene.Spares<AIControllerAttackPlayer>().Push(attack); break;
            case AIControllerRandomWalk walk: Scene.Spares<AIControllerRandomWalk>().Push(walk); break;
        }
    }

    protected override void OnDestroyed() => Retire();
}
