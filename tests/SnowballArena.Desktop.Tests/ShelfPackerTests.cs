using SnowballArena.Desktop.Ui;

namespace SnowballArena.Desktop.Tests;

/// <summary>How the text cache finds room for its pictures on shared pages.</summary>
public class ShelfPackerTests
{
    private static bool Overlap(ShelfPacker.Slot a, ShelfPacker.Slot b) =>
        a.Page == b.Page && a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void A_hundred_name_tags_share_one_page_without_touching_and_each_fits_its_slot()
    {
        var packer = new ShelfPacker(1024);
        var slots = new List<ShelfPacker.Slot>();
        var rng = new Random(3);
        for (int i = 0; i < 100; i++)
        {
            int w = rng.Next(60, 230), h = rng.Next(36, 46);
            var s = packer.Allocate(w, h);
            Assert.True(s.Width >= w + 2 * ShelfPacker.Gutter && s.Height >= h + 2 * ShelfPacker.Gutter);
            var (pw, ph) = packer.PageDimensions(s.Page);
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.Width <= pw && s.Y + s.Height <= ph);
            slots.Add(s);
        }
        Assert.Equal(1, packer.PageCount);
        for (int i = 0; i < slots.Count; i++)
            for (int j = i + 1; j < slots.Count; j++)
                Assert.False(Overlap(slots[i], slots[j]), $"{slots[i]} and {slots[j]} overlap");
    }

    [Fact]
    public void Room_given_back_is_used_again_and_a_full_page_or_a_large_picture_opens_another()
    {
        var packer = new ShelfPacker(256);
        var a = packer.Allocate(100, 40);
        var b = packer.Allocate(100, 40);
        var c = packer.Allocate(40, 40);
        // Freed beside each other, the two runs join: a picture wider than either fits in their place.
        packer.Free(a);
        packer.Free(b);
        var wide = packer.Allocate(180, 40);
        Assert.Equal((a.Page, a.X, a.Y), (wide.Page, wide.X, wide.Y));
        Assert.False(Overlap(wide, c));

        // Rows fill the page from the top; when none is left a second page opens.
        var more = new List<ShelfPacker.Slot>();
        for (int i = 0; i < 5; i++) more.Add(packer.Allocate(250, 40));
        Assert.Equal(2, packer.PageCount);
        Assert.Contains(more, s => s.Page == 1);

        // A picture larger than a page gets a page of its own size.
        var large = packer.Allocate(600, 100);
        var (pw, ph) = packer.PageDimensions(large.Page);
        Assert.True(pw >= 600 + 2 * ShelfPacker.Gutter && ph >= 100);
    }
}
