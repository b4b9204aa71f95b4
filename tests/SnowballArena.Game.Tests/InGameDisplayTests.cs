/*
 * Checks the name tags, direction arrows, kill counter and pop-up drawn over a match, at two
 * levels. The placement tests build a bare scene with one camera, bot, guide and tag, put the bot
 * at a chosen screen pixel and call UpdatePosition by hand, so expected positions can be worked
 * out exactly. The display tests run the whole game through GameFixture and watch InGameUI as
 * states change and characters are knocked out. There the tag list starts with the player, so bot
 * i has tag i + 1 but arrow i.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>Where tags and arrows go, with a camera whose projection is known exactly.</summary>
public sealed class TagAndArrowPlacementTests : IDisposable
{
    private const float W = 720, H = 1280;
    private readonly Scene _scene = new(5);
    private readonly Camera _camera;
    private readonly BallHolderController _bot;
    private readonly DirectionGuide _guide;
    private readonly NameAnchor _tag;

    public TagAndArrowPlacementTests()
    {
        // An error reported by the scene during a tick is rethrown, so it fails the test.
        _scene.ErrorSink = e => throw new Xunit.Sdk.XunitException("Scene error: " + e);
        _scene.MakeCurrent();
        _scene.Input.ScreenWidth = W;
        _scene.Input.ScreenHeight = H;
        // Orthographic at the origin looking along +z: a world point maps to the screen by a plain scale.
        _camera = new SceneObject("Camera", scene: _scene).AddComponent(new Camera { orthographic = true, orthographicSize = 5 });
        _bot = new SceneObject("Bot", scene: _scene).AddComponent<BallHolderController>();
        var canvas = Ui.Canvas("Canvas", 0);
        // The guide starts with its pivot on the top edge; Pointing tells a flipped guide by a
        // pivot Y of 0.
        var guide = Ui.Rect("Guide", canvas.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80), new Vector2(0.5f, 1f));
        var name = Ui.Label("Name", guide.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80), "", 30, Color.White);
        _guide = guide.sceneObject.AddComponent(new DirectionGuide { camera = _camera, nameText = name });
        _tag = Ui.Rect("Tag", canvas.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40)).sceneObject.AddComponent(new NameAnchor { Camera = _camera });
        _guide.Init(_bot, Vector4.One);
        _tag.Player = _bot;
        _tag.Target = _bot.transform;
        // One frame runs before a test body, so the UpdatePosition calls there act on components
        // that have been through a tick.
        _scene.Tick(1f / 60f);
    }

    public void Dispose() => _scene.Dispose();

    // The world point that the camera shows at a screen pixel, in front of it.
    private void PutBotAt(float sx, float sy)
    {
        // Inverts the orthographic projection: pixels become -1 to 1, then scale by the half
        // height of 5, and across also by w / h. At 720 x 1280 the right border is x = 2.8125, and
        // pixel y 1344 gives (2.1 - 1) * 5 = 5.5, just above the view. The current screen size is
        // read, so set that first when a test changes it.
        float w = _scene.Input.ScreenWidth, h = _scene.Input.ScreenHeight;
        _bot.transform.position = new Vector3((sx / w * 2 - 1) * 5 * w / h, (sy / h * 2 - 1) * 5, 10);
    }

    private static float Rotation(Component c) => c.GetComponent<UiRect>().rotation;

    // A guide pointing down stands on its bottom edge, turned half a turn less, so its name stays upright.
    private static float Pointing(DirectionGuide g) => (Rotation(g) + (g.GetComponent<UiRect>().pivot.Y == 0 ? 180 : 0)) % 360;

    /// <summary>
    /// Angles run counterclockwise from straight up, so left is 90 and right is 270. In the corner
    /// case the turn is measured to the pinned corner or the bot alike only roughly; the expected
    /// 327.9 comes from the bot's offset from the centre, (540, 860): atan(540 / 860) is 32.1°, and
    /// 360 - 32.1 = 327.9.
    /// </summary>
    [Theory]
    [InlineData(360, 1344, 360, 1280, 0)]      // just past the top edge above the centre
    [InlineData(0, 640, 0, 640, 90)]           // exactly on the left border counts as off screen
    [InlineData(720, 640, 720, 640, 270)]      // exactly on the right border
    [InlineData(360, -100, 360, 0, 180)]       // below
    [InlineData(360, 0, 360, 0, 180)]          // exactly on the bottom border
    [InlineData(900, 1500, 720, 1280, 327.9)]  // past a corner: pinned in the corner, turned towards it
    public void An_arrow_towards_an_off_screen_bot_is_pinned_to_the_border_and_turned_towards_it(
        float sx, float sy, float px, float py, float degrees)
    {
        PutBotAt(sx, sy);
        _guide.UpdatePosition();
        var p = _guide.transform.position;
        Assert.Equal(px, p.X, 2);
        Assert.Equal(py, p.Y, 2);
        // Compared to the whole degree, whereas the pinned position must agree to two decimals.
        Assert.Equal(degrees, Pointing(_guide), 0);
        float r = Rotation(_guide);
        // A quarter turn either way is still allowed, with 0.01 of slack for rounding, because
        // arrows at the side borders stand at exactly 90 or 270.
        Assert.True(r <= 90.01f || r >= 269.99f, $"the name is upside down at {r} degrees");
        bool down = degrees > 90 && degrees < 270;
        // The triangle must sit on the edge that touches the border: last, after a line break,
        // when the guide points down, and first otherwise. Exactly 90 and 270 count as pointing
        // up.
        Assert.Equal(down ? "\n\u25BC" : "\u25B2\n", down ? _guide.nameText.text[^2..] : _guide.nameText.text[..2]);
    }

    /// <summary>
    /// Pixels one step inside the border are included, to meet the cases above where the border
    /// itself already counts as off screen.
    /// </summary>
    [Theory]
    [InlineData(360, 900)]
    [InlineData(1, 1)]
    [InlineData(719, 1279)]
    public void A_bot_on_screen_has_its_arrow_out_of_sight(float sx, float sy)
    {
        PutBotAt(sx, sy);
        _guide.UpdatePosition();
        Assert.Equal(DirectionGuide.Hidden, _guide.transform.position);
    }

    [Fact]
    public void Tags_float_a_fixed_height_above_the_character_and_scale_with_the_window()
    {
        // The lift is 150 pixels at the full 720 x 1280, taking 500 to 650.
        PutBotAt(300, 500);
        _tag.UpdatePosition();
        Assert.Equal(new Vector3(300, 650, 0), Round(_tag.transform.position));

        // At half the reference size the canvas draws at half scale, and so does the lift.
        _scene.Input.ScreenWidth = W / 2;
        // The lift shrinks to 75 here, taking 250 to 325.
        _scene.Input.ScreenHeight = H / 2;
        PutBotAt(150, 250);
        _tag.UpdatePosition();
        Assert.Equal(new Vector3(150, 325, 0), Round(_tag.transform.position));
    }

    [Fact]
    public void A_bot_that_is_out_parks_both_its_tag_and_its_arrow()
    {
        // Above the top edge the arrow would normally show, so a parked arrow can only come from
        // isDead.
        PutBotAt(360, 1400);
        _bot.isDead = true;
        _guide.UpdatePosition();
        _tag.UpdatePosition();
        Assert.Equal(DirectionGuide.Parked, _guide.transform.position);
        Assert.Equal(NameAnchor.Parked, _tag.transform.position);
    }

    [Fact]
    public void A_bot_behind_the_camera_has_no_tag_and_an_arrow_that_points_its_true_way()
    {
        // Perspective: a point behind projects mirrored through the centre.
        _camera.orthographic = false;
        // The mirrored projection would put this bot on the left; the arrow must still sit on the
        // right border and turn to 270.
        _bot.transform.position = new Vector3(6, 0, -10); // behind, to the right
        _guide.UpdatePosition();
        _tag.UpdatePosition();
        Assert.Equal(NameAnchor.Parked, _tag.transform.position);
        var p = _guide.transform.position;
        Assert.Equal(W, p.X, 2);
        Assert.Equal(270, Rotation(_guide), 0);

        // With no sideways offset there is no side to prefer, so the bottom centre is the expected
        // place.
        _bot.transform.position = new Vector3(0, 0, -5); // straight behind: pointed down, at the bottom
        _guide.UpdatePosition();
        Assert.Equal(new Vector3(W / 2, 0, 0), Round(_guide.transform.position));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}

/// <summary>The display in the real scene, through a match.</summary>
public sealed class InGameDisplayTests
{
    /// <summary>
    /// Looked up on each use, so a test reads the instance that exists at that moment; create the
    /// fixture first.
    /// </summary>
    private static InGameUI Display => InGameUI.Instance;

    // The screens are built, and the flow still walks on by itself.
    private static GameFixture WithScreens(int bots)
    {
        var f = new GameFixture(bots: bots, headless: false);
        // The fixture reads this flag only when its delayed title handler fires, so setting it
        // after construction still gets start pressed automatically.
        f.World.Flow.headless = true;
        return f;
    }

    [Fact]
    public void The_countdown_shows_a_tag_for_everyone_and_an_arrow_for_every_bot()
    {
        using var f = WithScreens(bots: 4);
        f.Frames(3);
        Assert.False(Display.display.activeSelf);
        // Four bots and the player make five tags, but the player gets no arrow.
        Assert.Equal(5, Display.enemyNameList.Count);
        Assert.Equal(4, Display.dirGuideList.Count);

        f.ToState(StateManager.CountDown);
        var bots = f.World.Rules.ActiveEnemies;
        // Names show as typed, with no markup read into them.
        bots[1].PlayerName = "<OMG>";
        // Lets the display pick up the new name before the texts are compared.
        f.Frames(2);
        Assert.True(Display.display.activeSelf);

        var own = Display.enemyNameList[0];
        Assert.Equal(f.Player.PlayerName, own.text.text);
        Assert.False(own.rankIcon.sceneObject.activeSelf);
        var flags = RankIcons.Instance.flagIcons;
        for (int i = 0; i < bots.Count; i++)
        {
            var tag = Display.enemyNameList[i + 1];
            Assert.Same(bots[i], tag.Player);
            Assert.Equal(bots[i].PlayerName, tag.text.text);
            Assert.True(tag.rankIcon.sceneObject.activeSelf);
            // The last flag icon must not be given to a bot, so it is cut from the allowed set.
            Assert.Contains(tag.rankIcon.sprite, flags[..^1]);
            // Either form is right, since the arrow's direction depends on where the bot happens
            // to stand.
            Assert.Contains(Display.dirGuideList[i].nameText.text, new[] { "\u25B2\n" + bots[i].PlayerName, bots[i].PlayerName + "\n\u25BC" });
            Assert.Equal(1f, Display.dirGuideList[i].nameText.color.W);
        }
        Assert.Equal("<OMG>", Display.enemyNameList[2].text.text);

        f.ToState(StateManager.Game);
        f.Calm();
        // Bot 0 going out must park tag 1 and arrow 0.
        f.KnockOut(bots[0]);
        f.Frames(2);
        Assert.Equal(NameAnchor.Parked, Display.enemyNameList[1].transform.position);
        Assert.Equal(DirectionGuide.Parked, Display.dirGuideList[0].transform.position);

        f.KnockOut(f.Player);
        Assert.False(Display.display.activeSelf);
        // Tags of those still in keep following while the display is hidden.
        var tagOfLast = Display.enemyNameList[4];
        var before = tagOfLast.transform.position;
        bots[^1].transform.position += new Vector3(3, 0, 0);
        f.Frames(3);
        Assert.NotEqual(before, tagOfLast.transform.position);
    }

    [Fact]
    public void A_knockout_pops_up_its_growth_rises_and_clears_a_second_of_real_time_after_each_rise()
    {
        using var f = WithScreens(bots: 2);
        f.ToCalmGame();
        var pop = Display.scaleUpText;
        var rest = pop.transform.localPosition;
        Assert.Equal(new Vector2(Display.scaleupTextDefPos.X, Display.scaleupTextDefPos.Y), pop.rect.anchoredPosition);
        Assert.False(pop.sceneObject.activeSelf);
        Assert.Equal("Kill:0", Display.killCountText.text);

        // The pop-up shows one more than the number passed: 2 gives "+3" and 0 gives "+1". The
        // kill counter goes up by one per call whatever the number.
        f.Player.RaiseKill(2);
        Assert.True(pop.sceneObject.activeSelf);
        Assert.Equal("+3", pop.text);
        Assert.Equal("Kill:1", Display.killCountText.text);
        // Past the 0.2 s rise but well before the hide, so the text should rest at its full
        // height.
        f.Seconds(0.25f);
        Assert.Equal(rest.Y + InGameUI.PopupRise, pop.transform.localPosition.Y, 2);

        // A second knockout restarts the pop-up, but the first one's hide still comes on time.
        f.Seconds(0.25f);
        f.Player.RaiseKill(0);
        Assert.Equal("+1", pop.text);
        Assert.Equal(rest.Y, pop.transform.localPosition.Y, 2);
        Assert.Equal("Kill:2", Display.killCountText.text);
        // The first hide is due at 0.2 + 1 = 1.2 s. The second knockout came at 0.5 s and its own
        // hide would be due at 1.7 s, so being hidden at 1.3 s shows that the first timer was
        // kept.
        f.Seconds(0.8f); // 1.3 s in: the first rise ended at 0.2 s
        Assert.False(pop.sceneObject.activeSelf);
        Assert.Equal(rest, pop.transform.localPosition);
    }

    [Fact]
    public void The_display_hides_on_a_win_and_is_shown_again_by_the_next_countdown()
    {
        using var f = WithScreens(bots: 1);
        f.ToCalmGame();
        f.KnockOut(f.World.Rules.ActiveEnemies[0]);
        f.ToState(StateManager.Success, 3);
        Assert.False(Display.display.activeSelf);
        f.ToState(StateManager.Title, 10);
        // Passing through the title must not bring the display back; only the countdown does.
        Assert.False(Display.display.activeSelf);
        f.ToState(StateManager.CountDown, 10);
        Assert.True(Display.display.activeSelf);
        Assert.Equal("Kill:0", Display.killCountText.text);
    }

    /// <summary>
    /// PlusText formats the number as given and KillText has no upper cap, so the extra one seen in
    /// the pop-up is added before formatting.
    /// </summary>
    [Theory]
    [InlineData(0, "Kill:0", "+0")]
    [InlineData(7, "Kill:7", "+7")]
    [InlineData(99, "Kill:99", "+99")]
    [InlineData(1234, "Kill:1234", "+1234")]
    public void Counter_and_pop_up_texts(int n, string kill, string plus)
    {
        Assert.Equal(kill, InGameUI.KillText(n));
        Assert.Equal(plus, InGameUI.PlusText(n));
    }

    /// <summary>
    /// Sixteen UTF-16 units fit. A longer name keeps 15 and gains an ellipsis, so it is 16 again;
    /// the emoji takes units 15 and 16, so that name is cut to 14 instead of leaving half a pair.
    /// Null becomes empty text.
    /// </summary>
    [Theory]
    [InlineData("<OMG>", "<OMG>")]
    [InlineData("Sixteen chars ok", "Sixteen chars ok")]
    [InlineData("Seventeen chars!!", "Seventeen chars\u2026")]
    [InlineData("Zoë Ångström-Ÿves", "Zoë Ångström-Ÿv\u2026")]
    [InlineData("abcdefghijklmn\U0001F600xyz", "abcdefghijklmn\u2026")] // the cut would split the emoji
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_name_too_long_for_a_tag_is_cut_where_it_is_shown(string name, string shown) =>
        Assert.Equal(shown, NameAnchor.FitName(name));

    [Fact]
    public void Placing_the_tags_and_arrows_allocates_nothing()
    {
        using var f = WithScreens(bots: 9);
        f.ToCalmGame();
        f.Frames(10);
        void PlaceAll()
        {
            foreach (var tag in Display.enemyNameList) tag.UpdatePosition();
            foreach (var guide in Display.dirGuideList) guide.UpdatePosition();
        }
        // A first pass outside the measurement absorbs one-time costs; after it, 100 passes must
        // allocate not a single byte on this thread.
        PlaceAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) PlaceAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
