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
