using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>A scripted input for trying a character without touching the screen: it walks slowly on a circle and never throws.</summary>
public sealed class DebugAIController : ISnowBallInput
{
    private static readonly Quaternion OneDegree = MathX.Yaw(1f);

    protected override void OnFirstActivate() => Direction = new Vector3(0.05f, 0.05f, 0.05f);

    protected override void OnFrame() => Direction = Vector3.Transform(Direction, OneDegree);
}
