namespace SnowballArena.Engine;

/// <summary>
/// Low-detail twins: a generated shape remembers how to make itself again with fewer segments, and a
/// combined or copied mesh makes its twin from its parts' twins. Small on screen, the twin looks the
/// same and costs a software renderer a third of the triangles.
/// </summary>
public sealed partial class Mesh
{
    private Func<Mesh> _lowDetailRecipe;
    private Mesh _lowDetail;
    private readonly object _lowDetailGate = new();

    /// <summary>Whether a low-detail twin can be had (an edit in place drops it: the twin would no longer match).</summary>
    public bool hasLowDetail => _lowDetailRecipe != null;

    /// <summary>The same shape with fewer triangles and the same sub-meshes, made on first use; null when there is none.</summary>
    public Mesh lowDetail
    {
        get
        {
            var made = Volatile.Read(ref _lowDetail);
            if (made != null || _lowDetailRecipe == null) return made;
            lock (_lowDetailGate)
            {
                if (_lowDetail == null && _lowDetailRecipe != null)
                {
                    var twin = _lowDetailRecipe();
                    // A twin that saves nothing is not worth a second upload.
                    Volatile.Write(ref _lowDetail, twin != null && twin.triangleCount < triangleCount && twin.subMeshCount == subMeshCount ? twin : this);
                }
                return _lowDetail == this ? null : _lowDetail;
            }
        }
    }

    /// <summary>The twin if it is made already, else null; a renderer asks this so as not to make it mid-frame.</summary>
    public Mesh lowDetailIfMade
    {
        get
        {
            var made = Volatile.Read(ref _lowDetail);
            return made == this ? null : made;
        }
    }

    private int _makingLowDetail;

    /// <summary>Makes the twin on a worker thread, once; <see cref="lowDetailIfMade"/> has it afterwards.</summary>
    public void MakeLowDetailSoon()
    {
        if (_lowDetailRecipe == null || Volatile.Read(ref _lowDetail) != null) return;
        if (Interlocked.Exchange(ref _makingLowDetail, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static m => _ = m.lowDetail, this, preferLocal: false);
    }

    private Mesh WithLowDetail(Func<Mesh> recipe)
    {
        _lowDetailRecipe = recipe;
        _lowDetail = null;
        return this;
    }

    private void DropLowDetail()
    {
        _lowDetailRecipe = null;
        _lowDetail = null;
        _makingLowDetail = 0;
    }

    // Fewer segments around a shape: about three fifths, never below what still reads as round.
    private static int Fewer(int segments, int floor) => Math.Min(segments, Math.Max(floor, (int)MathF.Round(segments * 0.6f)));

    private static bool Coarsens(int segments, int floor) => Fewer(segments, floor) < segments;
}
