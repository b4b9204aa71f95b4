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
    // Slots of the characters too big for the grid's cells, in order: every query reads them all.
    private int[] _big = new int[16];
    private int _count, _mask, _bigCount;
    private float _cellSize, _inverseCell, _maxScale, _gridScale;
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
        float sum = 0f;
        int n = 0;
        for (int k = 0; k < _count; k++)
        {
            var c = k == 0 ? player : bots[k - 1];
            _who[k] = c;
            _cell[k] = -1;
            if (c == null) continue;
            var t = c.transform;
            _pos[k] = t.position;
            float s = MathF.Abs(t.localScale.X);
            _scale[k] = t.localScale.X;
            if (!(s <= _maxScale)) _maxScale = s;
            sum += s;
            n++;
        }
        // Knockouts make giants: the few well above the usual size stay out of the cells, which are sized for
        // the reach between two of the rest (under a body radius per unit of scale each).
        _gridScale = MathF.Max(1.5f, n > 0 ? 2f * sum / n : 1f);
        _cellSize = _gridScale;
        _inverseCell = 1f / _cellSize;
        _bigCount = 0;
        IsOpen = float.IsFinite(_maxScale) && float.IsFinite(_cellSize);
        if (!IsOpen) return;
        for (int k = 0; k < _count; k++)
        {
            if (_who[k] == null) continue;
            if (MathF.Abs(_scale[k]) <= _gridScale) File(k);
            else _big[_bigCount++] = k;
        }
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
        if (_cell[slot] < 0) return; // one of the big ones: read from its slot
        if (!(MathF.Abs(s) <= _gridScale)) { IsOpen = false; return; }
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
        // Wider than the reach of any pair with one in the cells, with room for rounding at the cell edges.
        float reach = MathF.Abs(me.BodyRadius) * (MathF.Abs(mine) + _gridScale) * 1.01f + 1e-3f;
        if (!float.IsFinite(reach)) return false;
        answered = true;
        int best = int.MaxValue;
        for (int i = 0; i < _bigCount; i++)
        {
            int k = _big[i];
            if (k < best && Under(me, p, mine, k)) best = k;
        }
        float x0 = (p.X - reach) * _inverseCell, x1 = (p.X + reach) * _inverseCell;
        float z0 = (p.Z - reach) * _inverseCell, z1 = (p.Z + reach) * _inverseCell;
        bool near = MathF.Abs(x0) < 1e6f && MathF.Abs(x1) < 1e6f && MathF.Abs(z0) < 1e6f && MathF.Abs(z1) < 1e6f;
        int cx0 = 0, cx1 = -1, cz0 = 0, cz1 = -1;
        if (near)
        {
            cx0 = (int)MathF.Floor(x0); cx1 = (int)MathF.Floor(x1);
            cz0 = (int)MathF.Floor(z0); cz1 = (int)MathF.Floor(z1);
        }
        if (!near || (long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1) > MaxCells)
        {
            // A giant's reach, or a point far off the floor: every slot in order, still from the grid's poses.
            for (int k = 0; k < _count && k < best; k++)
                if (_cell[k] >= 0 && Under(me, p, mine, k)) best = k;
        }
        else
        {
            for (int cx = cx0; cx <= cx1; cx++)
            for (int cz = cz0; cz <= cz1; cz++)
                for (int k = _heads[Hash(cx, cz)]; k >= 0; k = _next[k])
                    if (k < best && Under(me, p, mine, k)) best = k;
        }
        if (best == int.MaxValue) return false;
        below = _who[best];
        return true;
    }

    // The pose first: it is at hand, while whether the other is still in play is read from it.
    private bool Under(BallHolderController me, Vector3 p, float mine, int k) =>
        BallHolderController.IsHeadUnder(p, mine, _pos[k], _scale[k], me.BodyHeight, me.BodyRadius) && me.IsOtherInPlay(_who[k]);

    /// <summary>
    /// The character of the match nearest to <paramref name="p"/> across the floor, the first of equals in the
    /// match's order, as <see cref="BallHolderController"/> finds it by reading everyone.
    /// </summary>
    public BallHolderController FindNearest(BallHolderController me, Vector3 p)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int k = 0; k < _count; k++)
        {
            if (_who[k] == null) continue;
            var d = _pos[k] - p;
            float h = d.X * d.X + d.Z * d.Z;
            if (h < bestD && me.IsOtherInPlay(_who[k])) { bestD = h; best = k; }
        }
        return best >= 0 ? _who[best] : null;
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
        Array.Resize(ref _big, size);
    }
}
