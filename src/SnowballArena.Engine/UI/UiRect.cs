using System.Numerics;

namespace SnowballArena.Engine.UI;

/// <summary>
/// The layout of a user-interface element: an anchored rectangle under its parent element's rectangle.
/// <para>
/// The hierarchy is the transform hierarchy, and the object's <see cref="Transform"/> is the truth for
/// position, rotation and scale: its local position is the pivot's position relative to the parent's pivot,
/// in canvas units, so tweens and code can move elements through the transform as with any object.
/// <see cref="anchoredPosition"/> is the same position measured from the anchor reference point instead;
/// when the parent's rectangle changes size (a window resize, a new size delta) the element keeps its
/// anchored position and the local position follows.
/// </para>
/// <para>
/// Under a root <see cref="Canvas"/>, whose transform maps canvas units to pixels, an element's world
/// position is in screen pixels from the bottom-left corner.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100, 100);

    // Where the anchor reference point was at the last layout, to keep the anchored position over changes.
    private bool _tracked;
    private Transform _trackedParent;
    private Vector2 _trackedRef;
    private Vector3 _trackedLocal;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; Sync(); _anchorMin = value; Sync(); SyncChildren(); }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; Sync(); _anchorMax = value; Sync(); SyncChildren(); }
    }

    /// <summary>The point the element turns and scales about, as a fraction of its own rectangle.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; Sync(); _pivot = value; Sync(); SyncChildren(); }
    }

    /// <summary>Size added to the anchored span (the whole size when both anchors coincide).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; _sizeDelta = value; SyncChildren(); }
    }

    /// <summary>The pivot's position relative to the anchor reference point, in canvas units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            var l = transform.localPosition;
            return new Vector2(l.X, l.Y) - _trackedRef;
        }
        set
        {
            Sync();
            var l = transform.localPosition;
            var p = _trackedRef + value;
            transform.localPosition = new Vector3(p.X, p.Y, l.Z);
            _trackedLocal = transform.localPosition;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta = _sizeDelta - d;
            anchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta = _sizeDelta + d;
            anchoredPosition += d * _pivot;
        }
    }

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise, read as 0 to 360 (the transform's z turn).</summary>
    public float rotation
    {
        get
        {
            var q = transform.localRotation;
            float deg = 2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg;
            deg %= 360f;
            return deg < 0 ? deg + 360f : deg;
        }
        set => transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathX.Deg2Rad);
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            var p = transform.parent;
            if (p == null)
            {
                var canvas = sceneObject.GetComponent<Canvas>();
                return canvas != null ? canvas.size : _sizeDelta;
            }
            var pr = p.Owner.GetComponent<UiRect>();
            var ps = pr != null ? pr.size : Vector2.Zero;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Size for a parent of the given size.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in the element's own space (origin at the pivot), canvas units.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot * s, s);
        }
    }

    /// <summary>Sets both anchors (and keeps the anchored position).</summary>
    public UiRect SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        _anchorMin = min;
        _anchorMax = max;
        Sync();
        SyncChildren();
        return this;
    }

    /// <summary>Stretches over the parent with the given margins (left, bottom, right, top).</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Places a fixed-size element: anchors and pivot at one point, then size and anchored position.</summary>
    public UiRect Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 elementSize)
    {
        SetAnchors(anchor, anchor);
        pivot = pivotPoint;
        sizeDelta = elementSize;
        anchoredPosition = position;
        return this;
    }

    /// <summary>The four corners in world space (screen pixels under a root canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners.", nameof(corners));
        SyncChain();
        var r = rect;
        var m = transform.localToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Bounds of the element on the screen, in pixels from the bottom-left corner.</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Bounds of the element in canvas units from the canvas's bottom-left corner.</summary>
    public Rect canvasRect
    {
        get
        {
            var s = screenRect;
            var c = canvas;
            float k = c != null ? c.scaleFactor : 1f;
            return new Rect(s.x / k, s.y / k, s.width / k, s.height / k);
        }
    }

    /// <summary>The root canvas this element is under, or null.</summary>
    public Canvas canvas
    {
        get
        {
            var t = transform;
            while (t.parent != null) t = t.parent;
            return t.Owner.GetComponent<Canvas>();
        }
    }

    /// <summary>Converts a screen point (pixels, bottom-left origin) into this element's space; false when the element is flattened to nothing.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        SyncChain();
        return UiMath.WorldToLocal(transform.localToWorld, screen, out local);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var l) && rect.Contains(l);

    /// <summary>Brings this element's local position in line with the parent's current rectangle.</summary>
    internal void Sync()
    {
        var p = transform.parent;
        Vector2 ps = Vector2.Zero, pp = new(0.5f);
        if (p != null)
        {
            var pr = p.Owner.GetComponent<UiRect>();
            if (pr != null) { ps = pr.size; pp = pr._pivot; }
        }
        SyncWith(p, ps, pp);
    }

    /// <summary>Layout step with the parent's size and pivot already known (used by the per-frame pass).</summary>
    internal void SyncWith(Transform parent, Vector2 parentSize, Vector2 parentPivot)
    {
        var r = -parentPivot * parentSize + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var l = transform.localPosition;
        Vector2 shift;
        if (!_tracked) shift = r; // a fresh element reads its local position as the anchored position
        else if (parent != _trackedParent)
            // Moved under another parent: if the local position was kept, keep the anchored position;
            // if it was recomputed (world position kept), take it as it is.
            shift = l == _trackedLocal ? r - _trackedRef : Vector2.Zero;
        else shift = r - _trackedRef;
        if (shift != Vector2.Zero)
        {
            l = new Vector3(l.X + shift.X, l.Y + shift.Y, l.Z);
            transform.localPosition = l;
        }
        _tracked = true;
        _trackedParent = parent;
        _trackedRef = r;
        _trackedLocal = l;
    }

    // Lays out the chain from the root canvas down to this element, for reads between frames.
    private void SyncChain()
    {
        var p = transform.parent;
        if (p == null) { sceneObject.GetComponent<Canvas>()?.Refresh(); Sync(); return; }
        var pr = p.Owner.GetComponent<UiRect>();
        if (pr != null) pr.SyncChain();
        else if (p.parent == null) p.Owner.GetComponent<Canvas>()?.Refresh();
        Sync();
    }

    private void SyncChildren()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i).Owner.GetComponent<UiRect>();
            if (c == null) continue;
            c.Sync();
            c.SyncChildren();
        }
    }
}

internal static class UiMath
{
    /// <summary>Inverts the screen-plane part of an element's matrix; false when it is flattened.</summary>
    public static bool WorldToLocal(in Matrix4x4 m, Vector2 world, out Vector2 local)
    {
        float a = m.M11, b = m.M12, c = m.M21, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-9f) { local = default; return false; }
        float wx = world.X - m.M41, wy = world.Y - m.M42;
        // world = local.x * (a, b) + local.y * (c, d)
        local = new Vector2((wx * d - wy * c) / det, (wy * a - wx * b) / det);
        return true;
    }
}
