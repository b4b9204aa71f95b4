using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace SnowballArena.Engine;

/// <summary>
/// Jitter's dynamic tree re-balances itself with its own unseeded random numbers, which changes the
/// order pairs are found in and so, over a match, the outcome. Seeding it from the scene takes that
/// source of variation away (Jitter's solver still differs slightly from one process to the next).
/// </summary>
internal static class BroadPhaseSeed
{
    private static readonly FieldInfo RandomField =
        typeof(DynamicTree).GetField("random", BindingFlags.Instance | BindingFlags.NonPublic);

    public static void Apply(World world, int seed)
    {
        if (world == null || RandomField == null || RandomField.FieldType != typeof(Random)) return;
        RandomField.SetValue(world.DynamicTree, new Random(seed));
    }
}
