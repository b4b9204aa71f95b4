using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>
/// Where the characters of a match stand while the bots take their physics step: a coarse grid over the
/// floor, so that a character looking for a head under its feet reads only its neighbours instead of the
/// whole match. Slot 0 is the player, slot i + 1 the bot at index i of the active list. Each bot moves
/// only during its own step, after which <see cref="Moved"/> files it again; outside that pass the grid
/// is closed and callers scan the match themselves.
/// </summary>
public sealed class CharacterCrowd
{
    // Queries that would read more cells than this scan the slots instead (a giant among small ones).
    private const int MaxCells = 64;

    private BallHolderController[] _who = new BallHolderController[16];
    private Vector3[] _pos = new Vector3[16];
    private float[] _scale = new float[16];
    private int[] _next = new int[16], _prev = new int[16], _cell = new int[16];
    private int[] _heads = new int[64];
    private int _count, _mask;
    private float _cellSize, _inverseCell, _maxScale;
    private List<BallHolderController> _bots;

    /// <summary>True between <see cref="Open"/> and <see cref="Close"/> while the grid still holds.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Files the player and every bot where they stand now.</summary>
    public void Open(BallHolderController player, List<BallHolderController> bots)
    {
        _bots = bots;
        _count = bots.Count + 1;
        if (_who.Length < _count) Grow(_count);
        // Only ever grows: the cast shrinks through a match, and the step allocates nothing.
        int table = _heads.Length;
        while (table < _count * 2) table *= 2;
        if (_heads.Length != table) _heads = new int[table];
        _mask = table - 1;
        Array.Fill(_heads, -1);

        _maxScale = 0f;
        for (int k = 0; k < _count; k++)
        {
            var c = k == 0 ? player : bots[k - 1];
            _who[k] = c;
            _cell[k] = -1;
            if (c == null) continue;
            var t = c.transform;
            _pos[k] = t.position;
            float s = t.localScale.X;
            _scale[k] = s;
            if (!(MathF.Abs(s) <= _maxScale)) _maxScale = MathF.Abs(s);
        }
        // About as wide as the widest reach between two characters (under a body radius per unit of scale each),
        // so most queries read a few cells.
        _cellSize = MathF.Max(1f, _maxScale);
        _inverseCell = 1f / _cellSize;
        IsOpen = float.IsFinite(_maxScale) && float.IsFinite(_cellSize);
        if (!IsOpen) return;
        for (int k = 0; k < _count; k++)
            if (_who[k] != null) File(k);
    }

    /// <summary>The bot at slot <paramref name="slot"/> may have moved: it is read and filed again.</summary>
    public void Moved(int slot)
    {
        if (!IsOpen) return;
        if (_bots.Count + 1 != _count) { IsOpen = false; return; }
        var c = _who[slot];
        if (c == null) return;
        var t = c.transform;
        _pos[slot] = t.position;
        float s = t.localScale.X;
        _scale[slot] = s;
        if (!(MathF.Abs(s) <= _maxScale)) { IsOpen = false; return; }
        int cell = CellOf(_pos[slot]);
        if (cell == _cell[slot]) return;
        Unfile(slot);
        File(slot);
    }

    public void Close()
    {
        IsOpen = false;
        Array.Clear(_who, 0, _count);
        _bots = null;
    }

    /// <summary>
    /// The first character of the match (the player, then the bots in order) whose upper half is under the feet
    /// of <paramref name="me"/>, by <see cref="BallHolderController.IsHeadUnder"/>; false when the grid cannot tell
    /// (<paramref name="answered"/> false) or none is.
    /// </summary>
    public bool FindHeadUnder(BallHolderController me, Vector3 p, float mine, out BallHolderController below, out bool answered)
    {
        below = null;
        answered = false;
        // Wider than any pair's reach, with room for rounding at the cell edges.
        float reach = MathF.Abs(me.BodyRadius) * (MathF.Abs(mine) + _maxScale) * 1.01f + 1e-3f;
        if (!float.IsFinite(reach)) return false;
        float x0 = (p.X - reach) * _inverseCell, x1 = (p.X + reach) * _inverseCell;
        float z0 = (p.Z - reach) * _inverseCell, z1 = (p.Z + reach) * _inverseCell;
        if (!(MathF.Abs(x0) < 1e6f && MathF.Abs(x1) < 1e6f && MathF.Abs(z0) < 1e6f && MathF.Abs(z1) < 1e6f)) return false;
        int cx0 = (int)MathF.Floor(x0), cx1 = (int)MathF.Floor(x1);
        int cz0 = (int)MathF.Floor(z0), cz1 = (int)MathF.Floor(z1);
        if ((long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) > MaxCells) return false;
        answered = true;
        int best = int.MaxValue;
        for (int cx = cx0; cx <= cx1; cx++)
        for (int cz = cz0; cz <= cz1; cz++)
        {
            for (int k = _heads[Hash(cx, cz)]; k >= 0; k = _next[k])
            {
                if (k >= best) continue;
                // The pose first: it is at hand, while whether the other is still in play is read from it.
                if (BallHolderController.IsHeadUnder(p, mine, _pos[k], _scale[k], me.BodyHeight, me.BodyRadius)
                    && me.IsOtherInPlay(_who[k])) best = k;
            }
        }
        if (best == int.MaxValue) return false;
        below = _who[best];
        return true;
    }

    private int CellOf(Vector3 p)
    {
        float x = p.X * _inverseCell, z = p.Z * _inverseCell;
        // Far off the floor (deep in a fall) every character shares one cell: such queries scan it whole.
        if (!(MathF.Abs(x) < 1e6f && MathF.Abs(z) < 1e6f)) return 0;
        return Hash((int)MathF.Floor(x), (int)MathF.Floor(z));
    }

    private int Hash(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & _mask;

    private void File(int k)
    {
        int cell = CellOf(_pos[k]);
        _cell[k] = cell;
        int head = _heads[cell];
        _prev[k] = -1;
        _next[k] = head;
        if (head >= 0) _prev[head] = k;
        _heads[cell] = k;
    }

    private void Unfile(int k)
    {
        int cell = _cell[k];
        if (cell < 0) return;
        int p = _prev[k], n = _next[k];
        if (p >= 0) _next[p] = n;
        else _heads[cell] = n;
        if (n >= 0) _prev[n] = p;
        _cell[k] = -1;
    }

    private void Grow(int n)
    {
        int size = _who.Length;
        while (size < n) size *= 2;
        Array.Resize(ref _who, size);
        Array.Resize(ref _pos, size);
        Array.Resize(ref _scale, size);
        Array.Resize(ref _next, size);
        Array.Resize(ref _prev, size);
        Array.Resize(ref _cell, size);
    }
}
