using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Tests;

/// <summary>The screens' painted art costs the start nothing: it is painted when shown, or soon after the title appears.</summary>
public class StartupArtTests
{
    private static List<Sprite> ArtOf(Scene scene)
    {
        var images = new List<UiImage>();
        foreach (var canvas in UiSystem.Of(scene).Canvases) canvas.sceneObject.GetComponentsInChildren(images, includeInactive: true);
        var sprites = new List<Sprite>();
        foreach (var image in images)
            if (image.sprite != null && !sprites.Contains(image.sprite)) sprites.Add(image.sprite);
        return sprites;
    }

    [Fact]
    public void A_built_scene_has_painted_no_screen_art_and_all_of_it_is_painted_shortly_after_the_title_shows()
    {
        using var f = new GameFixture(bots: 1, headless: false, autoStart: false);
        var art = ArtOf(f.Scene);
        Assert.True(art.Count > 20, $"{art.Count} sprites");
        // The badge and flag tables are shared by every scene of the process, and may be painted already.
        var shared = new HashSet<Sprite>(SnowballArena.Game.Content.RankIconArt.Icons);
        shared.UnionWith(SnowballArena.Game.Content.FlagArt.Flags);
        Assert.All(art.FindAll(s => !shared.Contains(s)), s => Assert.False(s.isPainted, s.name));

        f.ToState(StateManager.Title);
        f.Frames(10);
        // Painted on other threads: wait for them, not for a time.
        Assert.True(SpinWait.SpinUntil(() => art.TrueForAll(s => s.isPainted), TimeSpan.FromSeconds(60)),
            "unpainted: " + string.Join(", ", art.FindAll(s => !s.isPainted).ConvertAll(s => s.name)));
        Assert.Equal(StateManager.Title, StateManager.current);
    }

    [Fact]
    public void Painting_the_title_art_ahead_paints_the_title_and_the_players_badge_and_leaves_the_other_screens()
    {
        using var f = new GameFixture(bots: 1, headless: false, autoStart: false);
        SnowballArena.Game.Content.GameContent.PaintTitleArt(f.World);

        var art = ArtOf(f.Scene);
        // The settings cog and the rank gauge over the title, and the player's badge in the gauge.
        foreach (var name in new[] { "ui.gear", "ui.gauge.badge" })
            Assert.True(art.Find(s => s.name == name)?.isPainted, name);
        Assert.True(RankIcons.Instance.GetImageFromIdx(f.World.Score.Rank).isPainted);
        Assert.False(art.Find(s => s.name == "ui.button.Continue")?.isPainted ?? true, "the result screen's button");
    }
}
