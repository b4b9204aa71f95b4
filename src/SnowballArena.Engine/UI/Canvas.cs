using System.Numerics;

namespace SnowballArena.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.constantScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the screen as <see cref="Canvas.screenMatchMode"/> says.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends matching the width (0) and the height (1) by <see cref="Canvas.matchWidthOrHeight"/>, in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible (the canvas grows along one axis).</summary>
    Expand,
    /// <summary>The reference area fills the screen (the canvas is cut along one axis).</summary>
    Shrink,
}

/// <summary>
/// The root of a screen-space user interface. Put it on a root scene object (with a <see cref="UiRect"/>,
/// added if missing); its elements are the objects below it that carry a <see cref="UiRect"/>.
/// The canvas keeps its own transform at the screen centre with a scale of <see cref="scaleFactor"/>, so
/// its children's local values are canvas units and their world positions screen pixels (bottom-left
/// origin). Canvases draw and take the pointer in <see cref="sortingOrder"/> (higher on top; equal orders
/// in the order they were enabled). A canvas on an object that has a parent is ignored.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;
    private UiRect _rect;

    public Vector2 referenceResolution = new(720, 1280);
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, between blends them.</summary>
    public float matchWidthOrHeight = 0.5f;
    public float constantScaleFactor = 1f;

    internal int enableSerial;

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (sceneObject != null) UiSystem.Of(Scene).MarkOrderDirty();
        }
    }

    public UiRect rect => _rect != null && _rect.IsAlive ? _rect : (_rect = sceneObject.GetComponent<UiRect>() ?? sceneObject.AddComponent<UiRect>());

    /// <summary>Pixels per canvas unit for the current screen size.</summary>
    public float scaleFactor => ComputeScaleFactor(ScreenSize());

    /// <summary>The canvas's size in canvas units (the screen size divided by the scale factor).</summary>
    public Vector2 size => ScreenSize() / scaleFactor;

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        float k;
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) k = constantScaleFactor;
        else
        {
            float rw = MathF.Max(1, referenceResolution.X), rh = MathF.Max(1, referenceResolution.Y);
            float sw = screen.X / rw, sh = screen.Y / rh;
            k = screenMatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(sw, sh),
                ScreenMatchMode.Shrink => MathF.Max(sw, sh),
                _ => MathF.Pow(2, MathX.Lerp(MathF.Log2(sw), MathF.Log2(sh), MathX.Clamp01(matchWidthOrHeight))),
            };
        }
        return k > 1e-6f && float.IsFinite(k) ? k : 1f;
    }

    internal bool isRoot => sceneObject != null && transform.parent == null;

    private Vector2 ScreenSize()
    {
        if (sceneObject == null) return referenceResolution;
        var input = Scene.Input;
        return new Vector2(MathF.Max(1, input.ScreenWidth), MathF.Max(1, input.ScreenHeight));
    }

    /// <summary>Puts the canvas transform and rectangle in line with the screen.</summary>
    public void Refresh()
    {
        if (!isRoot) return;
        var screen = ScreenSize();
        float k = ComputeScaleFactor(screen);
        var r = rect;
        var canvasSize = screen / k;
        if (r.sizeDelta != canvasSize) r.sizeDelta = canvasSize;
        var t = transform;
        var pos = new Vector3(screen.X * r.pivot.X, screen.Y * r.pivot.Y, 0);
        if (t.localPosition != pos) t.localPosition = pos;
        if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
        var scale = new Vector3(k, k, k);
        if (t.localScale != scale) t.localScale = scale;
    }

    protected internal override void OnCreate()
    {
        _ = rect;
        Refresh();
    }

    protected internal override void OnEnable()
    {
        if (!isRoot) return;
        Refresh();
        UiSystem.Of(Scene).Register(this);
    }

    protected internal override void OnDisable() => UiSystem.Of(Scene).Unregister(this);
}

/// <summary>
/// Fades and gates a whole subtree: <see cref="alpha"/> multiplies down the tree (nested groups multiply),
/// <see cref="interactable"/> false makes buttons and fields below stop responding (they still catch the
/// pointer), <see cref="blocksRaycasts"/> false lets the pointer pass through everything below.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = MathX.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Starts afresh instead of multiplying with groups above.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Base of the widgets: they sit on an element and make sure it has a <see cref="UiRect"/>.</summary>
public abstract class UiBehaviour : Component
{
    private UiRect _rect;

    public UiRect rect => _rect != null && _rect.IsAlive ? _rect : (_rect = sceneObject.GetComponent<UiRect>() ?? sceneObject.AddComponent<UiRect>());

    protected internal override void OnCreate() => _ = rect;
}

/// <summary>Something drawn on an element: a colour, and whether it catches the pointer.</summary>
public abstract class UiGraphic : UiBehaviour
{
    public Vector4 color = UiColor.White;

    /// <summary>Catches the pointer (and so hides whatever lies below it from the pointer).</summary>
    public bool raycastTarget = true;

    /// <summary>Alpha of <see cref="color"/>, for fades.</summary>
    public float alpha { get => color.W; set => color.W = value; }
}
