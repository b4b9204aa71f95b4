using System.Numerics;
using System.Runtime.CompilerServices;

namespace SnowballArena.Engine.UI;

/// <summary>One thing to draw, in draw order: an image, a text or a 3D slot.</summary>
public struct UiDrawItem
{
    /// <summary>A <see cref="UiImage"/>, <see cref="UiText"/> or <see cref="UiModel"/>.</summary>
    public UiBehaviour element;
    /// <summary>From the element's space (canvas units, origin at its pivot) to screen pixels, bottom-left origin.</summary>
    public Matrix4x4 matrix;
    /// <summary>The element's rectangle in its own space.</summary>
    public Rect rect;
    /// <summary>Multiplies the element's colour: canvas-group alpha and control state tints.</summary>
    public Vector4 tint;
    public Canvas canvas;
}

/// <summary>
/// The interface of one scene: its enabled canvases, the per-frame pointer dispatch and the draw list.
/// <para>
/// Dispatch (<see cref="Process"/>) runs once a frame; the scene's <see cref="UiEventSystem"/> calls it
/// from its per-frame step, which must be the first per-frame step of the scene (make that component
/// first). What lies under the pointer is worked out lazily, at most once a frame, by whichever comes first:
/// the dispatch or a query such as <see cref="IsPointerOverUi"/> or <see cref="PressStartedOnUi"/>, so a
/// physics-step hook that asks before the dispatch sees the same answer as everything after it.
/// </para>
/// <para>
/// Order: canvases by sorting order; inside a canvas depth first, a parent before its children, siblings
/// in child order (later ones on top). The pointer goes to the topmost graphic that catches it, under no
/// canvas group that lets it through; the event then goes to the nearest handler from that graphic up.
/// Nothing here allocates once the interface exists.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<Scene, UiSystem> Systems = new();

    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UiDrawItem> _hitItems = new();
    private List<SceneObject> _hover = new(), _hoverNext = new();
    private readonly UiPointerEvent _event = new();
    private bool _orderDirty;
    private int _serial;
    private long _hitFrame = -1, _eventFrame = -1;
    private UiGraphic _hit;
    private bool _pressOnUi;
    private SceneObject _pressObject;
    private IUiPointerClickHandler _clickCandidate;
    private UiTextField _focused;

    private UiSystem(Scene scene) { _scene = scene; }

    public static UiSystem Of(Scene scene)
    {
        if (Systems.TryGetValue(scene, out var s)) return s;
        return Systems.GetValue(scene, static sc => new UiSystem(sc));
    }

    /// <summary>The interface of the current scene, or null.</summary>
    public static UiSystem Current => Scene.Current != null ? Of(Scene.Current) : null;

    /// <summary>True for objects under a root canvas (the world 3D pass leaves them to the interface pass).</summary>
    public static bool IsUnderCanvas(Transform t)
    {
        if (t == null) return false;
        while (t.parent != null) t = t.parent;
        return t.Owner.GetComponent<Canvas>() != null;
    }

    public Scene Scene => _scene;

    /// <summary>The enabled root canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortCanvases(); return _sorted; } }

    /// <summary>The pointer is over a graphic that catches it this frame.</summary>
    public bool IsPointerOverUi { get { EnsureHit(); return _hit != null; } }

    /// <summary>
    /// The current press (from the frame it began through the frame it is released) began over the
    /// interface, so game controls should leave it alone.
    /// </summary>
    public bool PressStartedOnUi { get { EnsureHit(); return _pressOnUi; } }

    public UiTextField FocusedField => _focused != null && _focused.IsAlive ? _focused : null;

    /// <summary>The topmost graphic catching the pointer at a screen point, with this frame's layout.</summary>
    public UiGraphic Raycast(Vector2 screen)
    {
        EnsureHit();
        return HitAt(screen);
    }

    /// <summary>Lays out every canvas and fills <paramref name="into"/> with what to draw, back to front.</summary>
    public void CollectDrawList(List<UiDrawItem> into) => Collect(into, false);

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.enableSerial = ++_serial;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _orderDirty = true;
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    internal void SetFocus(UiTextField f)
    {
        if (_focused == f) return;
        var old = _focused;
        _focused = f;
        if (old != null && old.IsAlive) old.DeactivateInputField();
    }

    internal void ClearFocus(UiTextField f)
    {
        if (_focused == f) _focused = null;
    }

    /// <summary>Delivers this frame's pointer and keyboard events (once a frame; later calls do nothing).</summary>
    public void Process()
    {
        long frame = _scene.Time.FrameCount;
        if (_eventFrame == frame) return;
        _eventFrame = frame;
        EnsureHit();

        var input = _scene.Input;
        var e = _event;
        e.position = input.PointerPosition;
        e.target = _hit;
        if (input.PointerPressed) e.pressPosition = input.PointerPosition;
        var hitObject = _hit?.sceneObject;

        UpdateHover(hitObject);

        if (input.PointerPressed)
        {
            var down = Find<IUiPointerDownHandler>(hitObject);
            _clickCandidate = Find<IUiPointerClickHandler>(hitObject);
            _pressObject = (down as Component)?.sceneObject ?? (_clickCandidate as Component)?.sceneObject;
            var f = FocusedField;
            if (f != null && !ReferenceEquals(_clickCandidate, f)) f.DeactivateInputField();
            if (down != null)
            {
                try { down.OnPointerDown(e); }
                catch (Exception ex) { _scene.ReportError(ex); }
            }
        }

        if (input.PointerReleased)
        {
            var pressed = _pressObject;
            var candidate = _clickCandidate;
            _pressObject = null;
            _clickCandidate = null;
            if (pressed != null && pressed.activeInHierarchy) Raise<IUiPointerUpHandler>(pressed, static (h, ev) => h.OnPointerUp(ev));
            if (candidate != null && ReferenceEquals(Find<IUiPointerClickHandler>(hitObject), candidate))
            {
                try { candidate.OnPointerClick(e); }
                catch (Exception ex) { _scene.ReportError(ex); }
            }
        }

        var field = FocusedField;
        if (field != null)
        {
            if (!field.isActiveAndEnabled) field.DeactivateInputField();
            else field.ProcessKeyboard(input);
        }
    }

    private void UpdateHover(SceneObject hitObject)
    {
        var next = _hoverNext;
        next.Clear();
        for (var t = hitObject?.transform; t != null; t = t.parent) next.Add(t.Owner);

        for (int i = 0; i < _hover.Count; i++)
        {
            var o = _hover[i];
            if (next.Contains(o) || !o.activeInHierarchy) continue;
            Raise<IUiPointerExitHandler>(o, static (h, ev) => h.OnPointerExit(ev));
        }
        for (int i = next.Count - 1; i >= 0; i--)
        {
            var o = next[i];
            if (_hover.Contains(o)) continue;
            Raise<IUiPointerEnterHandler>(o, static (h, ev) => h.OnPointerEnter(ev));
        }
        (_hover, _hoverNext) = (next, _hover);
    }

    /// <summary>Calls every active handler of the kind on the object; a failing one is reported and the rest still run.</summary>
    private void Raise<T>(SceneObject o, Action<T, UiPointerEvent> call) where T : class
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            try { call(h, _event); }
            catch (Exception ex) { _scene.ReportError(ex); }
        }
    }

    private static T Find<T>(SceneObject start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            var comps = t.Owner.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].isActiveAndEnabled) return h;
        }
        return null;
    }

    private void EnsureHit()
    {
        long frame = _scene.Time.FrameCount;
        if (_hitFrame == frame) return;
        _hitFrame = frame;
        Collect(_hitItems, true);
        var input = _scene.Input;
        _hit = HitAt(input.PointerPosition);
        if (input.PointerPressed) _pressOnUi = _hit != null;
        else if (!input.PointerHeld && !input.PointerReleased) _pressOnUi = false;
    }

    private UiGraphic HitAt(Vector2 screen)
    {
        for (int i = _hitItems.Count - 1; i >= 0; i--)
        {
            var it = _hitItems[i];
            if (UiMath.WorldToLocal(it.matrix, screen, out var local) && it.rect.Contains(local))
                return (UiGraphic)it.element;
        }
        return null;
    }

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Insertion sort: stable, allocation-free, and the list is short.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _sorted[j])) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.enableSerial < b.enableSerial;

    private struct VisitState
    {
        public float alpha;
        public bool interactable;
        public bool hasPost;
        public Matrix4x4 post;
        public Vector4 tint;
    }

    private void Collect(List<UiDrawItem> into, bool forEvents)
    {
        into.Clear();
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            if (!c.IsAlive || !c.isActiveAndEnabled || !c.isRoot) continue;
            c.Refresh();
            var r = c.rect;
            var st = new VisitState { alpha = 1, interactable = true, tint = Vector4.One, post = Matrix4x4.Identity };
            Visit(c.sceneObject, r, c.size, c, into, forEvents, st);
        }
    }

    private static void Visit(SceneObject o, UiRect r, Vector2 size, Canvas canvas, List<UiDrawItem> into, bool forEvents, VisitState st)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
            if (forEvents && !g.blocksRaycasts) return; // the pointer passes through the whole subtree
            if (g.ignoreParentGroups) { st.alpha = g.alpha; st.interactable = g.interactable; }
            else { st.alpha *= g.alpha; st.interactable &= g.interactable; }
        }
        if (!forEvents && st.alpha <= 0) return;

        var m = o.transform.localToWorld;
        if (!forEvents)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiSelectable s || !s.isActiveAndEnabled) continue;
                st.tint *= s.CurrentTint(st.interactable);
                if (s.isPressed && s.interactable && st.interactable && s.pressedScale != 1f && Matrix4x4.Invert(m, out var inv))
                {
                    // Scale about the control's pivot for drawing only; the pointer still sees the real size.
                    var d = inv * Matrix4x4.CreateScale(s.pressedScale, s.pressedScale, 1f) * m;
                    st.post = st.hasPost ? d * st.post : d;
                    st.hasPost = true;
                }
            }
        }

        var rect = new Rect(-r.pivot * size, size);
        var drawMatrix = st.hasPost ? m * st.post : m;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            if (c is UiGraphic gr)
            {
                if (forEvents && !gr.raycastTarget) continue;
                into.Add(new UiDrawItem { element = gr, matrix = drawMatrix, rect = rect, tint = st.tint * new Vector4(1, 1, 1, st.alpha), canvas = canvas });
            }
            else if (!forEvents && c is UiModel um)
                into.Add(new UiDrawItem { element = um, matrix = drawMatrix, rect = rect, tint = st.tint * new Vector4(1, 1, 1, st.alpha), canvas = canvas });
        }

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiStack stack && stack.isActiveAndEnabled) stack.Arrange();

        var t = o.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (!child.activeInHierarchy) continue;
            var cr = child.GetComponent<UiRect>();
            if (cr == null) continue; // not an element: 3D content of a model slot, or a plain object
            cr.SyncWith(t, size, r.pivot);
            Visit(child, cr, cr.SizeIn(size), canvas, into, forEvents, st);
        }
    }
}

/// <summary>
/// Delivers the interface's pointer and keyboard events each frame. One per scene, and it must be the first
/// component with a per-frame step, so buttons and fields have reacted before game code reads the input.
/// </summary>
public sealed class UiEventSystem : Component
{
    protected internal override void OnFrame() => UiSystem.Of(Scene).Process();
}
