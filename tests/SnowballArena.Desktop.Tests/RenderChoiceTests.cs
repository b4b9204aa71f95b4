/*
 * Checks choices made around drawing: which blob shadows a draw receives, whether multisampling is
 * on, which renderer names count as software, and which font files are picked. The three test
 * classes are independent and share no state. They call the choosing code directly with plain
 * numbers, strings and temporary files, and open no window.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Desktop.Tests;

/// <summary>
/// Covers BlobShadows: Add collects blobs, Gather copies those that reach a box into the caller's
/// span and returns their number, and Clear empties the list.
/// </summary>
public class BlobShadowTests
{
    // A floor tile 3 units wide, its top at y = 0.
    private static readonly Vector3 TileCentre = new(0, -0.25f, 0), TileExtent = new(1.5f, 0.25f, 1.5f);

    [Theory]
    [InlineData(0.0f, 0.5f, 0.0f, true)]   // standing on the tile
    [InlineData(2.1f, 0.5f, 0.0f, true)]   // beside it, its edge within the shadow's reach
    [InlineData(2.5f, 0.5f, 0.0f, false)]  // beside it, out of reach
    [InlineData(2.2f, 0.5f, 2.2f, false)]  // off the corner: near on each axis, too far diagonally
    [InlineData(0.0f, -0.6f, 0.0f, false)] // fallen below the tile's bottom
    [InlineData(0.0f, 8.4f, 0.0f, false)]  // too high to show
    [InlineData(2.5f, 6.0f, 0.0f, true)]   // high up the shadow widens: out of reach at 0.5, in reach at 6
    public void A_draw_receives_just_the_blobs_that_can_reach_its_box(float x, float y, float z, bool reaches)
    {
        // The tile's edge is at 1.5, so at height 0.5 a gap of 0.6 (x = 2.1) is within reach and
        // 1.0 (x = 2.5) is not. Off the corner the gap is 0.7 on each axis but about 0.99
        // diagonally.
        var blobs = new BlobShadows();
        blobs.Add(new Vector3(x, y, z), 0.6f, null);
        Span<Vector4> into = stackalloc Vector4[4];
        Assert.Equal(reaches ? 1 : 0, blobs.Gather(TileCentre, TileExtent, null, into));
    }

    [Fact]
    public void A_caster_is_left_out_of_its_own_draws_and_a_full_list_stops_at_its_room()
    {
        var blobs = new BlobShadows();
        var self = new MeshRenderer();
        blobs.Add(new Vector3(0, 0.5f, 0), 0.6f, self);
        // x runs from 0 to 1.99, at most 0.49 past the tile's edge, so these blobs are near enough
        // and only the span's 12 places limit the result.
        for (int i = 0; i < 200; i++) blobs.Add(new Vector3(0.01f * i, 0.5f, 0), 0.6f, null);
        Span<Vector4> into = stackalloc Vector4[12];
        Assert.Equal(12, blobs.Gather(TileCentre, TileExtent, self, into));
        Assert.Equal(0.5f, into[0].Y);
        Assert.Equal(0f, into[0].X);
        blobs.Clear();
        // No caster is excluded this time, so a leftover of the first blob would be counted too.
        Assert.Equal(0, blobs.Gather(TileCentre, TileExtent, null, into));
    }

    [Fact]
    public void World_bounds_follow_rotation_scale_and_position()
    {
        // System.Numerics applies the leftmost matrix first: scale, turn, move. The half size (1,
        // 1, 0.5) becomes (2, 1, 0.5), and the quarter turn swaps x and z to give (0.5, 1, 2). The
        // centre (0, 1, 0) moves to (5, 2, 0).
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 1, 0);
        BlobShadows.WorldBounds(new Vector3(-1, 0, -0.5f), new Vector3(1, 2, 0.5f), m, out var c, out var e);
        Assert.Equal(5f, c.X, 4);
        Assert.Equal(2f, c.Y, 4);
        Assert.Equal(0f, c.Z, 4);
        Assert.Equal(0.5f, e.X, 4);
        Assert.Equal(1f, e.Y, 4);
        Assert.Equal(2f, e.Z, 4);
    }
}

public class RenderQualityTests
{
    /// <summary>
    /// Low is off and High is on even in software, while Medium is on only for a hardware renderer.
    /// The unlisted value 7 gives the same answer as Medium on a software renderer.
    /// </summary>
    [Theory]
    [InlineData(RenderQuality.Medium, false, true)]
    [InlineData(RenderQuality.Medium, true, false)]
    [InlineData(RenderQuality.Low, false, false)]
    [InlineData(RenderQuality.High, true, true)]
    [InlineData(7, true, false)]
    public void Multisampling_follows_the_quality_and_medium_leaves_it_to_the_renderer(int quality, bool software, bool msaa) =>
        Assert.Equal(msaa, RenderQuality.Multisampling(quality, software));

    /// <summary>
    /// "Mesa" alone must not decide, since the Intel hardware row contains it too. An unknown name
    /// (null) counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("Mesa/X.org llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Mesa softpipe", true)]
    [InlineData("Microsoft Corporation GDI Generic", true)]
    [InlineData("Google Inc. (Google) ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero)))", true)]
    [InlineData("NVIDIA Corporation NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Intel Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_by_their_name(string renderer, bool software) =>
        Assert.Equal(software, GraphicsInfo.IsSoftware(renderer));
}

/// <summary>
/// Builds a small folder tree and checks both steps of the font search: IndexFolders gathers the
/// files, then Pick orders them by preference.
/// </summary>
public class FontFinderTests
{
    [Fact]
    public void Font_files_are_found_by_name_in_nested_folders_in_the_order_of_preference()
    {
        var root = Directory.CreateTempSubdirectory("snowball-fonts-");
        try
        {
            string Make(string rel)
            {
                string path = Path.Combine(root.FullName, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                File.WriteAllBytes(path, new byte[] { 0 });
                return path;
            }
            string liberation = Make("a/liberation/LiberationSans-Bold.ttf");
            // The odd capitals check that names match regardless of case, also on file systems
            // that tell them apart.
            string dejavu = Make("b/deep/er/dejavusans-bold.TTF");
            Make("b/readme.txt");
            string shadowed = Make("c/DejaVuSans-Bold.ttf");
            var index = Ui.FontFinder.IndexFolders(new[] { Path.Combine(root.FullName, "missing"), Path.Combine(root.FullName, "a"), Path.Combine(root.FullName, "b"), Path.Combine(root.FullName, "c") });
            // Two entries, because the text file is left out, the second DejaVu file gives way to
            // the one from the earlier folder, and the missing folder adds nothing without
            // failing.
            Assert.Equal(2, index.Count);
            var picked = Ui.FontFinder.Pick(index, new[] { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf" }).ToList();
            // The order comes from the preference list, not the folders: DejaVu leads although it
            // lies in the later folder b. NotoSans, which is not there, is passed over.
            Assert.Equal(new[] { dejavu, liberation }, picked);
            Assert.DoesNotContain(shadowed, picked);
        }
        finally { root.Delete(true); }
    }
}
