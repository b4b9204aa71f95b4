using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>The reward roulette's sectors, in wheel order (clockwise from the top); their chances add up to 1.</summary>
public static class RouletteSectors
{
    public enum Kind { Exp, Life }

    public readonly record struct Sector(float Probability, Kind Reward, float Multiplier, string Text, string SubText, Color Base);

    public static readonly Sector[] Table =
    {
        new(0.30f, Kind.Exp, 2f, "EXP", "x2", Color.FromHex("#FF8A3D")),
        new(0.15f, Kind.Life, 0f, "LIFE", "+1", Color.FromHex("#FF5C8A")),
        new(0.15f, Kind.Exp, 3f, "EXP", "x3", Color.FromHex("#8C5CFF")),
        new(0.20f, Kind.Exp, 2f, "EXP", "x2", Color.FromHex("#2FB5E8")),
        new(0.05f, Kind.Exp, 5f, "EXP", "x5", Color.FromHex("#FFC83D")),
        new(0.15f, Kind.Life, 0f, "LIFE", "+1", Color.FromHex("#3DCB6C")),
    };
}
