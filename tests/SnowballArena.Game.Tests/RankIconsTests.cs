/*
 * Tests the lookup of rank badges and flags, and the pictures themselves. The lookup tests use
 * tiny generated sprites and compare by reference, so they depend on the index chosen and not on
 * any drawing. The art tests read the pixels of the real sprites, four bytes each, pair by pair,
 * to show that badges and flags can be told apart.
 */
using SnowballArena.Engine;
using SnowballArena.Engine.UI;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

public sealed class RankIconsTests : IDisposable
{
    private readonly Scene _scene = new(11);

    public void Dispose() => _scene.Dispose();

    private RankIcons Make(Sprite[] ranks, Sprite[] flags) =>
        new SceneObject("RankIcons", scene: _scene).AddComponent(new RankIcons { rankIcons = ranks, flagIcons = flags });

    private static Sprite[] Plain(int n, string prefix) =>
        Enumerable.Range(0, n).Select(i => new Sprite(prefix + i, 1, 1)).ToArray();

    /// <summary>
    /// With 22 pictures the valid indexes are 0 to 21; the extreme integers make sure the clamp
    /// holds at both ends of the range.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(21, 21)]
    [InlineData(22, 21)]
    [InlineData(int.MaxValue, 21)]
    public void Rank_pictures_are_clamped_to_the_table(int rank, int expected)
    {
        var ranks = Plain(22, "r");
        Assert.Same(ranks[expected], Make(ranks, Plain(3, "f")).GetImageFromIdx(rank));
    }

    [Fact]
    public void Empty_tables_give_no_picture_instead_of_failing()
    {
        var icons = Make(Array.Empty<Sprite>(), Array.Empty<Sprite>());
        Assert.Null(icons.GetImageFromIdx(3));
        Assert.Null(icons.GetFlags("random"));
    }

    [Fact]
    public void The_random_flag_never_is_the_last_but_with_one_flag_is_that_flag()
    {
        var flags = Plain(5, "f");
        var icons = Make(Plain(22, "r"), flags);
        // 400 draws make it very unlikely that one of the first four flags is missed, and the set
        // must not contain index 4, the last.
        var drawn = Enumerable.Range(0, 400).Select(_ => Array.IndexOf(flags, icons.GetFlags("random"))).ToHashSet();
        Assert.Equal(new[] { 0, 1, 2, 3 }, drawn.OrderBy(i => i));

        var single = Plain(1, "only");
        icons.flagIcons = single;
        Assert.Same(single[0], icons.GetFlags("random"));
    }

    /// <summary>
    /// The match is exact: a capital letter, a trailing space or null already counts as another
    /// text.
    /// </summary>
    [Theory]
    [InlineData("Random")]
    [InlineData("random ")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("japan")]
    public void Any_text_but_random_gives_no_flag(string text) => Assert.Null(Make(Plain(22, "r"), Plain(4, "f")).GetFlags(text));

    [Fact]
    public void The_scene_has_a_badge_for_every_rank_and_at_least_twelve_distinct_flags()
    {
        Assert.Equal(ScoreManager.LastRank + 1, RankIconArt.Icons.Length);
        Assert.True(FlagArt.Flags.Length >= 12);
        // Every picture is its own: no two badges or flags share their pixels.
        AssertAllDiffer(RankIconArt.Icons);
        AssertAllDiffer(FlagArt.Flags);
    }

    [Fact]
    public void Tiers_differ_in_silhouette_and_colour()
    {
        // The first badge of each tier: its outline (where it is opaque) and its mean colour.
        var firsts = Enumerable.Range(0, ScoreManager.RankNames.Length).Select(t => RankIconArt.Icons[t * 3]).ToArray();
        for (int a = 0; a < firsts.Length; a++)
        for (int b = a + 1; b < firsts.Length; b++)
        {
            double shape = SilhouetteDifference(firsts[a], firsts[b]);
            double colour = (MeanColour(firsts[a]) - MeanColour(firsts[b])).Length();
            Assert.True(shape > 0.05, $"tiers {a} and {b} share an outline ({shape:P0} differ)");
            Assert.True(colour > 0.08, $"tiers {a} and {b} share a colour ({colour:0.00})");
        }
    }

    private static void AssertAllDiffer(Sprite[] sprites)
    {
        for (int a = 0; a < sprites.Length; a++)
        for (int b = a + 1; b < sprites.Length; b++)
            Assert.False(sprites[a].pixels.AsSpan().SequenceEqual(sprites[b].pixels), $"{sprites[a].name} equals {sprites[b].name}");
    }

    /// <summary>
    /// Share of pixels that are opaque (alpha above 128) in one sprite and not in the other: 5 of
    /// 100 gives 0.05, which the tier test still rejects. The count comes from a, so both sprites
    /// need the same dimensions.
    /// </summary>
    private static double SilhouetteDifference(Sprite a, Sprite b)
    {
        int differ = 0, n = a.width * a.height;
        for (int i = 0; i < n; i++)
            if ((a.pixels[i * 4 + 3] > 128) != (b.pixels[i * 4 + 3] > 128)) differ++;
        return differ / (double)n;
    }

    /// <summary>
    /// Average colour weighted by alpha, each channel 0 to 1: one opaque red pixel among clear ones
    /// gives (1, 0, 0). The floor of 1 on the weight keeps an entirely clear sprite from dividing
    /// by zero and gives black.
    /// </summary>
    private static System.Numerics.Vector3 MeanColour(Sprite s)
    {
        var sum = System.Numerics.Vector3.Zero;
        float weight = 0;
        for (int i = 0; i < s.width * s.height; i++)
        {
            float a = s.pixels[i * 4 + 3] / 255f;
            sum += new System.Numerics.Vector3(s.pixels[i * 4], s.pixels[i * 4 + 1], s.pixels[i * 4 + 2]) / 255f * a;
            weight += a;
        }
        return sum / MathF.Max(weight, 1);
    }
}
