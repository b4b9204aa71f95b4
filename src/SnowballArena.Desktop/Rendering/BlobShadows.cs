using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Desktop;

/// <summary>
/// The frame's blob shadows (centre and radius of every caster) and the choice of those that can reach one
/// draw, so the shader loops over a handful per pixel instead of all of them. The reach is the shader's
/// own: a blob shows from just below its centre down to <see cref="MaxDrop"/> units, and widens with height.
/// </summary>
internal sealed class BlobShadows
{
    public const float MaxDrop = 8f, Spread = 0.12f, Above = 0.05f;

    private Vector4[] _blobs = new Vector4[64];
    private MeshRenderer[] _owners = new MeshRenderer[64];
    private int _count;

    public int Count => _count;

    public void Clear()
    {
        Array.Clear(_owners, 0, _count);
        _count = 0;
    }

    public void Add(Vector3 centre, float radius, MeshRenderer owner)
    {
        if (_count == _blobs.Length)
        {
            Array.Resize(ref _blobs, _count * 2);
            Array.Resize(ref _owners, _count * 2);
        }
        _blobs[_count] = new Vector4(centre, radius);
        _owners[_count] = owner;
        _count++;
    }

    /// <summary>
    /// Writes into <paramref name="into"/> the blobs that can darken some point of the world box
    /// (<paramref name="centre"/> ± <paramref name="extent"/>), leaving out <paramref name="own"/>'s;
    /// returns how many (at most the room there is).
    /// </summary>
    public int Gather(Vector3 centre, Vector3 extent, MeshRenderer own, Span<Vector4> into)
    {
        float low = centre.Y - extent.Y, high = centre.Y + extent.Y;
        int n = 0;
        for (int i = 0; i < _count && n < into.Length; i++)
        {
            if (own != null && _owners[i] == own) continue;
            var b = _blobs[i];
            float drop = b.Y - low;
            if (drop < -Above || b.Y - high > MaxDrop) continue;
            float reach = b.W * (1f + Spread * MathF.Min(drop, MaxDrop));
            float dx = MathF.Max(0f, MathF.Abs(b.X - centre.X) - extent.X);
            float dz = MathF.Max(0f, MathF.Abs(b.Z - centre.Z) - extent.Z);
            if (dx * dx + dz * dz >= reach * reach) continue;
            into[n++] = b;
        }
        return n;
    }

    /// <summary>A mesh's box carried into the world: the box around the moved box.</summary>
    public static void WorldBounds(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 centre, out Vector3 extent)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        centre = Vector3.Transform(c, m);
        extent = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }
}
