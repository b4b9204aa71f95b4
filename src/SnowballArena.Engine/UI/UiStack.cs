using System.Numerics;

namespace SnowballArena.Engine.UI;

public enum UiStackAxis { Vertical, Horizontal }

/// <summary>
/// Lines up the active child elements one after the other — top to bottom, or left to right — with
/// padding and spacing, centred across the other axis. Each child keeps its size and pivot; only its
/// anchors and anchored position are set. Arranged in every layout pass (so positions set by hand on
/// stacked children do not last), or at once through <see cref="Arrange"/>.
/// </summary>
public sealed class UiStack : UiBehaviour
{
    public UiStackAxis axis = UiStackAxis.Vertical;
    public float spacing;
    /// <summary>Padding before the first child (top or left).</summary>
    public float padding;

    public void Arrange()
    {
        var t = transform;
        float at = padding;
        bool vertical = axis == UiStackAxis.Vertical;
        for (int i = 0; i < t.childCount; i++)
        {
            var o = t.GetChild(i).Owner;
            if (!o.activeSelf) continue;
            var r = o.GetComponent<UiRect>();
            if (r == null) continue;
            var anchor = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
            if (r.anchorMin != anchor || r.anchorMax != anchor) r.SetAnchors(anchor, anchor);
            var size = r.sizeDelta;
            var p = r.pivot;
            var pos = vertical
                ? new Vector2((p.X - 0.5f) * size.X, -(at + (1 - p.Y) * size.Y))
                : new Vector2(at + p.X * size.X, (p.Y - 0.5f) * size.Y);
            if (r.anchoredPosition != pos) r.anchoredPosition = pos;
            at += (vertical ? size.Y : size.X) + spacing;
        }
    }
}
