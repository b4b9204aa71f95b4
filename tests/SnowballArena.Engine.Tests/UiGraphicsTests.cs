/*
 * Checks what the interface draws, at three levels. Image meshes are built directly from a
 * rectangle and a matrix and judged by area, bounds and texture coordinates. Draw lists are
 * collected from a UiStage after a frame has run, and checked for order, tint and matrix. Painted
 * sprites are read back pixel by pixel. Positions are compared with a small tolerance where
 * rotation or scaling brings rounding.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Engine.Tests;

public class UiGraphicsTests
{
    private static UiMesh Mesh(UiImage img, Rect r, Matrix4x4? m = null)
    {
        var mesh = new UiMesh();
        UiImageMesher.Build(img, r, m ?? Matrix4x4.Identity, mesh);
        return mesh;
    }

    /// <summary>
    /// Needs at least one vertex: on an empty mesh min stays above max.
    /// </summary>
    private static (Vector2 min, Vector2 max) Bounds(UiMesh mesh)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in mesh.Vertices) { min = Vector2.Min(min, v.position); max = Vector2.Max(max, v.position); }
        return (min, max);
    }

    /// <summary>
    /// NaN fails each comparison, so a plain clamp would let it through; it has to become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_between_0_and_1(float set, float expected)
    {
        var img = new UiImage { fillAmount = set };
        Assert.Equal(expected, img.fillAmount);
    }

    /// <summary>
    /// The y axis points up. Horizontal from the left at 0.3 ends at -100 + 200 * 0.3 = -40.
    /// Clockwise from the top, a quarter is the upper right square; clockwise from the bottom, a
    /// half is the left side. Three quarters touch all four edges, so there only the area tells the
    /// fill from a full image.
    /// </summary>
    public static TheoryData<UiFillMethod, UiFillOrigin, bool, float, float, float, float, float> Fills => new()
    {
        // method, origin, clockwise, amount, then the expected bounds of what shows (rect -100..100 both ways)
        { UiFillMethod.Horizontal, UiFillOrigin.Left, true, 0.3f, -100, -100, -40, 100 },
        { UiFillMethod.Horizontal, UiFillOrigin.Right, true, 0.3f, 40, -100, 100, 100 },
        { UiFillMethod.Vertical, UiFillOrigin.Bottom, true, 0.5f, -100, -100, 100, 0 },
        { UiFillMethod.Vertical, UiFillOrigin.Top, true, 0.25f, -100, 50, 100, 100 },
        { UiFillMethod.Radial360, UiFillOrigin.Top, true, 0.25f, 0, 0, 100, 100 },
        { UiFillMethod.Radial360, UiFillOrigin.Top, false, 0.25f, -100, 0, 0, 100 },
        { UiFillMethod.Radial360, UiFillOrigin.Bottom, true, 0.5f, -100, -100, 0, 100 },
        { UiFillMethod.Radial360, UiFillOrigin.Right, true, 0.75f, -100, -100, 100, 100 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Fills_show_the_right_part(UiFillMethod method, UiFillOrigin origin, bool clockwise, float amount,
        float x0, float y0, float x1, float y1)
    {
        var img = new UiImage { fillMethod = method, fillOrigin = origin, fillClockwise = clockwise, fillAmount = amount };
        var mesh = Mesh(img, new Rect(-100, -100, 200, 200));
        // The full rectangle is 200 * 200 = 40000, and the area shown must be in proportion to the
        // amount for radial fills too.
        Assert.Equal(40000 * amount, mesh.Area(), 1f);
        var (min, max) = Bounds(mesh);
        Assert.Equal(new Vector4(x0, y0, x1, y1), new Vector4(min.X, min.Y, max.X, max.Y), new Vec4Near(0.01f));
    }

    [Fact]
    public void Radial_fill_keeps_texture_coordinates_in_step_with_positions()
    {
        var img = new UiImage { fillMethod = UiFillMethod.Radial360, fillOrigin = UiFillOrigin.Bottom, fillAmount = 0.37f };
        // Scale acts before the move, so the 50 by 80 rectangle becomes 100 by 160 with its corner
        // at (10, 20), the numbers the loop divides by and subtracts.
        var mesh = Mesh(img, new Rect(0, 0, 50, 80), Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(10, 20, 0));
        foreach (var v in mesh.Vertices)
        {
            // u runs left to right over the rectangle, v from its top down.
            Assert.Equal((v.position.X - 10) / 100f, v.uv.X, 3);
            Assert.Equal(1 - (v.position.Y - 20) / 160f, v.uv.Y, 3);
        }
        // The loop would pass on an empty mesh, so this asks for at least three triangles of three
        // vertices.
        Assert.True(mesh.VertexCount >= 9);
    }

    [Fact]
    public void Sliced_borders_keep_their_size_and_shrink_to_fit()
    {
        // A border of 16 in a 64 pixel texture is a quarter of it. As v runs downward, the inner
        // point of the bottom-left corner is at u = 0.25 and v = 1 - 0.25 = 0.75.
        var sprite = new Sprite("panel", 64, 64, new byte[64 * 64 * 4], new Vector4(16, 16, 16, 16));
        var img = new UiImage { sprite = sprite, type = UiImageType.Sliced };
        var mesh = Mesh(img, new Rect(0, 0, 300, 100));
        Assert.Equal(30000, mesh.Area(), 1f);
        // The bottom-left corner piece spans 16 units and the first quarter of the texture.
        Assert.Contains(mesh.Vertices.ToArray(), v => v.position == new Vector2(16, 16) && Vector2.Distance(v.uv, new Vector2(0.25f, 0.75f)) < 1e-5f);

        // Too small for its borders: the corners shrink and nothing overlaps.
        var small = Mesh(img, new Rect(0, 0, 20, 10));
        Assert.Equal(200, small.Area(), 0.5f);
        // Two borders of 16 do not fit into a width of 20 or a height of 10, so they shrink to 10
        // and 5 and the corners meet in the middle.
        Assert.Contains(small.Vertices.ToArray(), v => v.position == new Vector2(10, 5));

        // A flat rounded panel slices the built-in corner at its radius, and rotation keeps its area.
        var flat = new UiImage { cornerRadius = 24 };
        var rotated = Mesh(flat, new Rect(-100, -50, 200, 100), Matrix4x4.CreateRotationZ(0.7f));
        Assert.Equal(20000, rotated.Area(), 1f);
        // Nine pieces, each of two triangles with three vertices of their own, are 54 vertices.
        Assert.Equal(9 * 6, rotated.VertexCount);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_pressed_buttons_shrink_only_on_screen()
    {
        using var s = new UiStage();
        var outer = s.Element("Outer", null, 0, 0, 600, 600);
        var og = s.Add<CanvasGroup>(outer);
        og.alpha = 0.5f;
        var inner = s.Element("Inner", outer.transform, 0, 0, 400, 400);
        var ig = s.Add<CanvasGroup>(inner);
        ig.alpha = 0.5f;
        var img = s.Add<UiImage>(inner);
        var lone = s.Add<UiImage>(s.Element("Lone", inner.transform, 0, 0, 10, 10));
        var lg = lone.sceneObject.AddComponent<CanvasGroup>();
        // Cuts the chain of parent alphas: img gets 0.5 * 0.5 = 0.25, but lone keeps its own 0.9.
        lg.ignoreParentGroups = true;
        lg.alpha = 0.9f;
        var button = s.Image("Button", null, 0, -500, 200, 100);
        var b = button.sceneObject.AddComponent<UiButton>();
        s.Frame();

        var items = new List<UiDrawItem>();
        s.Ui.CollectDrawList(items);
        Assert.Equal(new UiBehaviour[] { img, lone, button }, items.Select(i => i.element));
        Assert.Equal(0.25f, items[0].tint.W, 4);
        Assert.Equal(0.9f, items[1].tint.W, 4);

        s.Pointer(true, UiStage.Px(90, -500));
        Assert.True(b.isPressed);
        s.Ui.CollectDrawList(items);
        var pressed = items.Single(i => i.element == button);
        // Drawn at 94 % about its pivot, darker; the pointer still sees the full button.
        var corner = Vector2.Transform(new Vector2(pressed.rect.xMax, pressed.rect.yMax), pressed.matrix);
        // The half size of 100 by 50 shrinks to 94 by 47 around the pivot.
        Assert.Equal(UiStage.Px(94, -500 + 47), corner, new Vec2Near(0.01f));
        Assert.True(pressed.tint.X < 1);
        // x = 97 lies outside the drawn edge at 94 but inside the full half width of 100, so a
        // pressed button does not slip away from a pointer near its edge.
        Assert.Same(button, s.Ui.Raycast(UiStage.Px(97, -500)));

        // An alpha of 0 drops the whole branch from the list, including lone, which otherwise
        // ignores its parents' alpha. The list is reused without clearing, so collecting has to
        // replace its content.
        og.alpha = 0;
        s.Ui.CollectDrawList(items);
        Assert.Equal(new UiBehaviour[] { button }, items.Select(i => i.element));
    }

    [Fact]
    public void Model_slots_take_their_place_in_draw_order_and_their_content_is_not_laid_out()
    {
        using var s = new UiStage();
        var card = s.Image("Card", null, 0, 0, 300, 400);
        var slot = card.sceneObject.AddComponent<UiModel>();
        var character = new SceneObject("Character", card.transform);
        character.transform.localPosition = new Vector3(0, 60, -50);
        // Its parent is a plain scene object, so this image must not show up in the draw list even
        // though it lies below the canvas.
        var hat = new SceneObject("Hat", character.transform).AddComponent<UiImage>(); // not an element's child
        var label = s.Image("Label", card.transform, 0, -150, 200, 40);
        s.Frame();

        var items = new List<UiDrawItem>();
        s.Ui.CollectDrawList(items);
        Assert.Equal(new UiBehaviour[] { card, slot, label }, items.Select(i => i.element));
        Assert.True(UiSystem.IsUnderCanvas(character.transform));
        Assert.False(UiSystem.IsUnderCanvas(new SceneObject("World", scene: s.Scene).transform));
        // The character keeps an ordinary transform: its local y of 60 is added to the card's
        // centre at (360, 640), and its depth of -50 is kept.
        Assert.Equal(new Vector3(360, 700, -50), character.transform.position);
    }

    [Fact]
    public void Painted_sprites_have_soft_edges_and_solid_insides()
    {
        var circle = new SpritePainter(64, 64).Circle(32, 32, 29.5f, UiColor.White);
        Assert.Equal(1f, circle.GetPixel(32, 32).W, 3);
        Assert.Equal(0f, circle.GetPixel(1, 1).W, 3);
        // The top of the circle is at 32 - 29.5 = 2.5, the middle of pixel row 2, so about half of
        // the pixel is covered.
        float edge = circle.GetPixel(32, 2).W; // the boundary runs through this pixel
        Assert.InRange(edge, 0.2f, 0.8f);

        var ring = Sprites.Ring(64, 8);
        var ringPixels = ring.pixels;
        // Pixels take four bytes, row by row, with alpha last, so the index is (y * width + x) * 4
        // + 3. The centre is the ring's hole, and x = 4 lies within its 8 pixel band.
        Assert.Equal(0, ringPixels[(32 * 64 + 32) * 4 + 3]);
        Assert.Equal(255, ringPixels[(32 * 64 + 4) * 4 + 3]);

        // Rows count downward here: the top point reaches y = 50 - 48 = 2, while the notch between
        // the lower points is only 20 from the centre, at y = 70.
        var star = new SpritePainter(100, 100).Star(50, 50, 48, 20, 5, 0, UiColor.Rgba(255, 200, 0));
        Assert.Equal(1f, star.GetPixel(50, 5).W, 1);   // the top point
        Assert.Equal(0f, star.GetPixel(50, 95).W, 3);  // between the two lower points
        Assert.Equal(UiColor.Rgba(255, 200, 0), star.GetPixel(50, 50));

        var badge = new SpritePainter(40, 40).Clear(UiColor.Black).Circle(20, 20, 10, new Vector4(1, 0, 0, 0.5f));
        // Half-transparent red over solid black gives 1 * 0.5 + 0 * 0.5 = 0.5 red, and the result
        // stays opaque.
        Assert.Equal(new Vector4(0.5f, 0, 0, 1), badge.GetPixel(20, 20), new Vec4Near(0.01f));

        var panel = Sprites.RoundedRect(80, 60, 20);
        // The border equals the corner radius, so slicing leaves the rounded corners unstretched.
        Assert.Equal(new Vector4(20, 20, 20, 20), panel.border);
        Assert.Equal(0, panel.pixels[3]);               // the corner is cut away
        Assert.Equal(255, panel.pixels[(30 * 80 + 40) * 4 + 3]);
    }

    private sealed class Vec2Near(float tol) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tol;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and no hash of the components
        /// ensures that for merely close values, so it is constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// The tolerance applies to the distance over all four components together, not to each one
    /// alone.
    /// </summary>
    private sealed class Vec4Near(float tol) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tol;
        public int GetHashCode(Vector4 v) => 0;
    }
}
