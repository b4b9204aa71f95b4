namespace SnowballArena.Desktop.Ui;

/// <summary>
/// Places rectangles on pages in rows of similar height, and takes them back. The text cache keeps its
/// pictures on a few shared pages this way: drawing one into its place, or a hundred of them, costs one
/// switch of render target, and texts put on from the same page go down in one draw.
/// </summary>
internal sealed class ShelfPacker
{
    /// <summary>A place on a page: its top-left corner and the size taken, gutter included.</summary>
    public readonly record struct Slot(int Page, int X, int Y, int Width, int Height);

    /// <summary>Transparent pixels kept around each picture, so filtering at its edge never reads a neighbour.</summary>
    public const int Gutter = 1;
    private const int RowStep = 8;

    private sealed class Shelf
    {
        public int y, height;
        // Free runs of the row, left to right, never touching each other.
        public readonly List<(int x, int width)> free = new();
    }

    private sealed class Page
    {
        public int width, height, top;
        public readonly List<Shelf> shelves = new();
    }

    private readonly List<Page> _pages = new();

    public ShelfPacker(int pageSize) => PageSize = pageSize;

    /// <summary>Side of an ordinary page; a larger picture gets a page of its own size.</summary>
    public int PageSize { get; }
    public int PageCount => _pages.Count;
    public (int width, int height) PageDimensions(int page) => (_pages[page].width, _pages[page].height);

    /// <summary>Finds room for a <paramref name="w"/> × <paramref name="h"/> picture (its gutter is added here).</summary>
    public Slot Allocate(int w, int h)
    {
        int ww = w + 2 * Gutter, hh = (h + 2 * Gutter + RowStep - 1) / RowStep * RowStep;
        for (int p = 0; p < _pages.Count; p++)
            if (TryPlace(p, ww, hh, out var slot)) return slot;
        _pages.Add(new Page { width = Math.Max(PageSize, ww), height = Math.Max(PageSize, hh) });
        TryPlace(_pages.Count - 1, ww, hh, out var placed);
        return placed;
    }

    private bool TryPlace(int p, int ww, int hh, out Slot slot)
    {
        var page = _pages[p];
        // A row a little taller than needed will do; a much taller one would waste most of its height.
        foreach (var shelf in page.shelves)
        {
            if (shelf.height < hh || shelf.height > hh + hh / 2 + RowStep) continue;
            for (int i = 0; i < shelf.free.Count; i++)
            {
                var (x, width) = shelf.free[i];
                if (width < ww) continue;
                if (width == ww) shelf.free.RemoveAt(i);
                else shelf.free[i] = (x + ww, width - ww);
                slot = new Slot(p, x, shelf.y, ww, shelf.height);
                return true;
            }
        }
        if (page.top + hh <= page.height && ww <= page.width)
        {
            var shelf = new Shelf { y = page.top, height = hh };
            page.top += hh;
            if (ww < page.width) shelf.free.Add((ww, page.width - ww));
            page.shelves.Add(shelf);
            slot = new Slot(p, 0, shelf.y, ww, hh);
            return true;
        }
        slot = default;
        return false;
    }

    /// <summary>Gives a slot back to its row, joined with the free runs beside it.</summary>
    public void Free(in Slot slot)
    {
        if (slot.Page < 0 || slot.Page >= _pages.Count) return;
        Shelf shelf = null;
        foreach (var s in _pages[slot.Page].shelves)
            if (s.y == slot.Y) { shelf = s; break; }
        if (shelf == null) return;
        var free = shelf.free;
        int i = 0;
        while (i < free.Count && free[i].x < slot.X) i++;
        int x = slot.X, width = slot.Width;
        if (i > 0 && free[i - 1].x + free[i - 1].width == x)
        {
            i--;
            x = free[i].x;
            width += free[i].width;
            free.RemoveAt(i);
        }
        if (i < free.Count && x + width == free[i].x)
        {
            width += free[i].width;
            free.RemoveAt(i);
        }
        free.Insert(i, (x, width));
    }

    public void Clear() => _pages.Clear();
}
