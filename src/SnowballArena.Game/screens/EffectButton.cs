/*
 * Shifts the cap image between two anchored positions as pointer events arrive, each time after
 * the base button has handled the event.
 */
using System.Numerics;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>A button with a raised cap that sinks towards its base while it is held down.</summary>
public class EffectButton : UiButton
{
    public UiImage Base, Cap;
    public float Depth = 50f;
    public Vector3 CapDefaultPos, CapDownedPos;

    public EffectButton() { pressedScale = 1f; }

    protected override void OnFirstActivate()
    {
        base.OnFirstActivate();
        // Depth is read only here and replaces any position set beforehand; at the default 50 the
        // cap travels 40 units, from 50 down to 10.
        CapDefaultPos = new Vector3(0, Depth, 0);
        CapDownedPos = new Vector3(0, 10, 0);
    }

    public override void OnPointerDown(UiPointerEvent e)
    {
        base.OnPointerDown(e);
        MoveCap(CapDownedPos);
    }

    public override void OnPointerUp(UiPointerEvent e)
    {
        base.OnPointerUp(e);
        MoveCap(CapDefaultPos);
    }

    /// <summary>
    /// Leaving the button raises the cap even while the pointer is held; a later release just sets
    /// the same position again.
    /// </summary>
    public override void OnPointerExit(UiPointerEvent e)
    {
        base.OnPointerExit(e);
        MoveCap(CapDefaultPos);
    }

    private void MoveCap(Vector3 p)
    {
        if (Cap != null) Cap.GetComponent<UiRect>().anchoredPosition = new Vector2(p.X, p.Y);
    }
}
