/*
 * Rolls two snowballs of different size head-on in a Sandbox and checks which of them shatter.
 * Each row of Cases gives the sizes, the bounce setting and the expected outcome. The clash events
 * of both owners, the active flags of the balls and ball A's direction are read after the same
 * number of steps.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

public sealed class SnowBallDuelTests
{
    // (size a, size b, bounce setting, a shatters, b shatters, bounced)
    public static TheoryData<float, float, bool, bool, bool> Cases => new()
    {
        { 1.0f, 1.15f, false, true, true },
        { 1.0f, 1.25f, false, true, false },
        { 1.0f, 1.4f, true, false, false },
        { 1.0f, 1.6f, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Balls_duel_by_size(float a, float b, bool bounce, bool aShatters, bool bShatters)
    {
        using var s = new Sandbox(bounce);
        var (ownerA, _) = s.AddCharacter("A", new Vector3(-12, 0, 8), driven: false);
        var (ownerB, _) = s.AddCharacter("B", new Vector3(12, 0, 8), driven: false);
        s.Start();
        s.ToGame();
        int clashesA = 0, clashesB = 0;
        ownerA.OnHitSnowballToSnowball += () => clashesA++;
        ownerB.OnHitSnowballToSnowball += () => clashesB++;
        // Two balls rolling at each other along x, with their centres at the same height.
        var ballA = s.RentBall(ownerA, new Vector3(-3 - a, 0.02f, -a / 2), a);
        var ballB = s.RentBall(ownerB, new Vector3(3 + b, 0.02f, -b / 2), b);
        ballA.transform.rotation = MathX.Yaw(90);
        ballB.transform.rotation = MathX.Yaw(-90);
        ballA.AccelDirection = Vector3.UnitX;
        ballB.AccelDirection = -Vector3.UnitX;
        // Vector3 is a struct, so this keeps the direction from before the clash.
        var dirA = ballA.AccelDirection;
        s.Steps(25);

        // Exactly one clash per owner: a contact reported again in a later step would fail here.
        Assert.Equal((1, 1), (clashesA, clashesB));
        Assert.Equal(aShatters, !ballA.sceneObject.activeSelf);
        Assert.Equal(bShatters, !ballB.sceneObject.activeSelf);
        // Only the 1.0 against 1.4 row gets here. A started towards +X, so a negative X means it
        // was turned round.
        if (bounce && !aShatters)
        {
            Assert.True(ballA.AccelDirection.X < 0, $"A bounced back: {ballA.AccelDirection}");
            Assert.True(ballA.rigid.useGravity);
        }
        else if (!aShatters) Assert.Equal(dirA, ballA.AccelDirection);
    }
}
