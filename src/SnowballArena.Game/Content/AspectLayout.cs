using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>
/// Places widgets one way in a portrait window and another in a landscape one, so that in a wide window the
/// panels stand in columns beside the character instead of over it.
/// </summary>
public sealed class AspectLayout : Component
{
    private readonly List<(UiRect rect, Vector2 anchor, Vector2 position, Vector2 wideAnchor, Vector2 widePosition, float scale, float wideScale)> _items = new();
    private int _applied = -1;

    /// <summary>The canvas whose shape decides.</summary>
    public Canvas canvas;

    /// <param name="wideScale">Scale in a wide window, where the columns are narrower than the portrait screen.</param>
    public AspectLayout Add(UiRect rect, Vector2 wideAnchor, Vector2 widePosition, float wideScale = 1f)
    {
        _items.Add((rect, rect.anchorMin, rect.anchoredPosition, wideAnchor, widePosition, rect.transform.localScale.X, wideScale));
        return this;
    }

    public bool IsWide => canvas != null && canvas.size.X > canvas.size.Y * 1.05f;

    protected override void OnFrame() => Apply();

    protected override void OnEnable() => _applied = -1;

    public void Apply()
    {
        int wide = IsWide ? 1 : 0;
        if (wide == _applied) return;
        _applied = wide;
        foreach (var (rect, anchor, position, wideAnchor, widePosition, scale, wideScale) in _items)
        {
            if (rect == null || !rect.IsAlive) continue;
            var a = wide == 1 ? wideAnchor : anchor;
            rect.SetAnchors(a, a);
            rect.anchoredPosition = wide == 1 ? widePosition : position;
            float k = wide == 1 ? scale * wideScale : scale;
            rect.transform.localScale = new Vector3(k, k, 1f);
        }
    }
}

/// <summary>
/// Keeps a widget of a canvas that fits its whole column into a wide window (<see cref="ScreenMatchMode.Expand"/>)
/// at the size it has on the other screens, which blend width and height: the rank gauge stays the same on the
/// title and on the result screens.
/// </summary>
public sealed class KeepBlendedSize : Component
{
    public Canvas canvas;
    public UiRect target;
    private Vector2 _position;
    private float _scale = -1f, _applied = -1f;

    protected override void OnFrame()
    {
        if (canvas == null || target == null || !target.IsAlive) return;
        if (_scale < 0)
        {
            _position = target.anchoredPosition;
            _scale = target.transform.localScale.X;
        }
        var screen = new Vector2(MathF.Max(1, Scene.Input.ScreenWidth), MathF.Max(1, Scene.Input.ScreenHeight));
        float rw = MathF.Max(1, canvas.referenceResolution.X), rh = MathF.Max(1, canvas.referenceResolution.Y);
        float blended = MathF.Sqrt(screen.X / rw * (screen.Y / rh));
        float k = blended / canvas.ComputeScaleFactor(screen);
        if (MathF.Abs(k - _applied) < 1e-4f) return;
        _applied = k;
        target.anchoredPosition = _position * k;
        target.transform.localScale = new Vector3(_scale * k, _scale * k, 1f);
    }
}
