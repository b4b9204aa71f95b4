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
        switch (type)
        {
            case AiType.Stay: ai = new AIControllerStay(); break;
            case AiType.RandomWalk: ai = new AIControllerRandomWalk(); break;
            case AiType.AttackPlayer: ai = new AIControllerAttackPlayer(); break;
        }
        ai?.Init(this, character ?? GetComponent<BallHolderController>(), layerMask);
    }
}
