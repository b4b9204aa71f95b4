using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Engine.Tests;

public class UiLayoutTests
{
    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.xMin, actual.xMin); Near(expected.yMin, actual.yMin);
        Near(expected.xMax, actual.xMax); Near(expected.yMax, actual.yMax);
    }

    [Theory]
    [InlineData(720, 1280, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(1080, 1920, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.5f)]
    [InlineData(1440, 1280, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1440, 1280, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(1440, 1280, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421f)]
    [InlineData(1440, 1280, ScreenMatchMode.Expand, 0.5f, 1f)]
    [InlineData(1440, 1280, ScreenMatchMode.Shrink, 0.5f, 2f)]
    public void Scaler_fits_the_reference_resolution_to_the_screen(float w, float h, ScreenMatchMode mode, float match, float expected)
    {
        using var s = new UiStage(w, h);
        s.Canvas.screenMatchMode = mode;
        s.Canvas.matchWidthOrHeight = match;
        s.Frame();
        Near(expected, s.Canvas.scaleFactor, 1e-4f);
        Near(w / expected, s.Canvas.size.X, 0.05f);
        Near(h / expected, s.Canvas.size.Y, 0.05f);
    }

    [Fact]
    public void Anchored_elements_follow_their_corner_and_scale_with_the_screen()
    {
        using var s = new UiStage();
        // Top-right badge, pivot at its own top-right corner, 20 in from the right and 30 down.
        var badge = new SceneObject("Badge", s.Canvas.transform).AddComponent<UiRect>()
            .Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        // Bottom bar stretched over the width with 10 margins, 80 high.
        var bar = new SceneObject("Bar", s.Canvas.transform).AddComponent<UiRect>();
        bar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        bar.pivot = new Vector2(0.5f, 0);
        bar.sizeDelta = new Vector2(-20, 80);
        bar.anchoredPosition = new Vector2(0, 10);
        s.Frame();

        Near(Rect.MinMax(500, 1150, 700, 1250), badge.screenRect);
        Near(Rect.MinMax(10, 10, 710, 90), bar.screenRect);
        Near(new Vector2(-20, -30).X, badge.anchoredPosition.X);

        // Twice the pixels: the same layout in canvas units, every pixel doubled.
        s.Scene.Input.ScreenWidth = 1440;
        s.Scene.Input.ScreenHeight = 2560;
        s.Frame();
        Near(Rect.MinMax(1000, 2300, 1400, 2500), badge.screenRect);
        Near(Rect.MinMax(20, 20, 1420, 180), bar.screenRect);
        Near(Rect.MinMax(500, 1150, 700, 1250), badge.canvasRect);

        // A wider screen with the height matched: the badge stays in its corner, the bar grows.
        s.Canvas.matchWidthOrHeight = 1;
        s.Scene.Input.ScreenWidth = 1280;
        s.Scene.Input.ScreenHeight = 1280;
        s.Frame();
        Near(Rect.MinMax(1280 - 220, 1150, 1260, 1250), badge.screenRect);
        Near(Rect.MinMax(10, 10, 1270, 90), bar.screenRect);
        Near(-20, badge.anchoredPosition.X);
    }

    [Fact]
    public void A_child_keeps_its_anchored_position_when_the_parent_changes_size()
    {
        using var s = new UiStage();
        var panel = s.Element("Panel", null, 0, 0, 400, 300);
        var close = new SceneObject("Close", panel.transform).AddComponent<UiRect>()
            .Place(new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-25, -25), new Vector2(50, 50));
        Near(175, close.transform.localPosition.X);
        Near(125, close.transform.localPosition.Y);

        panel.sizeDelta = new Vector2(600, 500);
        Near(275, close.transform.localPosition.X);
        Near(225, close.transform.localPosition.Y);
        Near(-25, close.anchoredPosition.X);

        // Code and tweens move elements through the transform; the anchored position reads the move.
        close.transform.localPosition = new Vector3(200, 200, 0);
        Near(-100, close.anchoredPosition.X);
        Near(-50, close.anchoredPosition.Y);

        // Moved under another element keeping local values: it keeps its anchored place in the new parent.
        var other = s.Element("Other", null, 0, -400, 200, 200);
        close.anchoredPosition = new Vector2(-25, -25);
        close.transform.SetParent(other.transform, false);
        Near(Rect.MinMax(360 + 50, 240 + 50, 360 + 100, 240 + 100), close.screenRect);

        // Moved keeping its place on the screen: it stays where it is and its anchored position follows.
        var before = close.screenRect;
        close.transform.SetParent(panel.transform, true);
        Near(before, close.screenRect);
        // Centre at (435, 315): 75 right of the panel's centre and 325 below it, so 225 and 575 from its top-right corner.
        Near(-225, close.anchoredPosition.X);
        Near(-575, close.anchoredPosition.Y);
        s.Frame();
        Near(before, close.screenRect);
    }

    [Fact]
    public void Rotation_and_scale_turn_about_the_pivot_down_the_chain()
    {
        using var s = new UiStage();
        var arm = s.Element("Arm", null, 100, 0, 200, 20);
        arm.pivot = new Vector2(0, 0.5f); // turns about its left end
        arm.anchoredPosition = new Vector2(0, 0);
        arm.rotation = 90;
        var tip = new SceneObject("Tip", arm.transform).AddComponent<UiRect>()
            .Place(new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        s.Frame();

        Near(90, arm.rotation);
        arm.rotation = -90;
        Near(270, arm.rotation); // read back as 0..360, as a spinning wheel expects
        arm.rotation = 90;
        // The arm now points up from the screen centre; its tip sits 200 above the centre.
        Near(Rect.MinMax(350, 640, 370, 840), arm.screenRect);
        Near(Rect.MinMax(355, 835, 365, 845), tip.screenRect);

        // Half length: the tip moves in and is squashed along the arm.
        arm.transform.localScale = new Vector3(0.5f, 1, 1);
        Near(Rect.MinMax(355, 737.5f, 365, 742.5f), tip.screenRect);
    }

    [Fact]
    public void World_position_under_a_canvas_is_screen_pixels()
    {
        using var s = new UiStage(1440, 2560);
        var tag = s.Element("Tag", null, 0, 0, 120, 40);
        s.Frame();
        // A name tag is placed by setting its world position to a screen point.
        tag.transform.position = new Vector3(300, 1800, 0);
        Near(Rect.MinMax(300 - 120, 1800 - 40, 300 + 120, 1800 + 40), tag.screenRect);
        Assert.True(tag.ContainsScreenPoint(new Vector2(410, 1830)));
        Assert.False(tag.ContainsScreenPoint(new Vector2(430, 1830)));
    }

    [Fact]
    public void A_stack_lines_up_the_shown_children_and_skips_hidden_ones()
    {
        using var s = new UiStage();
        var list = s.Element("List", null, 0, 0, 400, 900);
        var stack = s.Add<UiStack>(list);
        stack.padding = 10;
        stack.spacing = 5;
        var rows = new UiRect[4];
        for (int i = 0; i < rows.Length; i++) rows[i] = s.Element("Row" + i, list.transform, 0, 0, 300, 100);
        rows[1].sceneObject.SetActive(false);
        rows[2].transform.localScale = new Vector3(1, 0.001f, 0.4f); // a card about to be revealed keeps its slot
        s.Frame();

        // The list's top edge is at 640 + 450 = 1090 pixels.
        Near(Rect.MinMax(210, 1090 - 110, 510, 1090 - 10), rows[0].screenRect);
        Near(1090 - 10 - 100 - 5 - 50, rows[2].transform.position.Y);
        Near(Rect.MinMax(210, 1090 - 320, 510, 1090 - 220), rows[3].screenRect);

        rows[1].sceneObject.SetActive(true);
        s.Frame();
        Near(Rect.MinMax(210, 1090 - 215, 510, 1090 - 115), rows[1].screenRect);
        Near(Rect.MinMax(210, 1090 - 425, 510, 1090 - 325), rows[3].screenRect);
    }
}
