/*
 * Forwards the pointer events of one star, tagged with its index, and draws the star lit or unlit
 * as told. It doesn't decide which stars light up: listeners on the four events get the index and
 * call Activate or Deactivate in return. The isActive flag remembers the last of those calls, so
 * the pop plays only on the change from unlit to lit.
 */
using System.Collections;
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>One star of the rating row: raises its pointer events with its index and pops when it lights up.</summary>
public sealed class RateStar : Component, IUiPointerDownHandler, IUiPointerEnterHandler, IUiPointerExitHandler, IUiPointerUpHandler
{
    public UiImage sprite;
    public int index;
    public readonly UiEvent<int> onPointerDown = new(), onPointerEnter = new(), onPointerExit = new(), onPointerUp = new();
    public bool isActive;
    private Routine _pop;

    public void OnPointerDown(UiPointerEvent e) => onPointerDown.Invoke(index);
    public void OnPointerEnter(UiPointerEvent e) => onPointerEnter.Invoke(index);
    public void OnPointerExit(UiPointerEvent e) => onPointerExit.Invoke(index);
    public void OnPointerUp(UiPointerEvent e) => onPointerUp.Invoke(index);

    public void Activate(Sprite s, Color c, bool animate)
    {
        SetSprite(s, c);
        // Tested before isActive is set below, so lighting a star that is already lit changes its
        // picture but doesn't replay the pop.
        if (!isActive && animate && isActiveAndEnabled)
        {
            _pop.Stop();
            _pop = StartRoutine(Pop());
        }
        isActive = true;
    }

    public void Deactivate(Sprite s, Color c)
    {
        SetSprite(s, c);
        isActive = false;
    }

    public void SetSprite(Sprite s, Color c)
    {
        if (sprite == null) return;
        sprite.sprite = s;
        sprite.color = c;
    }

    /// <summary>
    /// Scale follows 1 + 0.1k², with k falling from 1 to 0 over half a second: 1.1 at the start,
    /// 1.025 at 0.25 s, then exactly 1 from the last line, since the final frame rarely lands on
    /// 0.5.
    /// </summary>
    private IEnumerator Pop()
    {
        float t = 0f;
        while (t < 0.5f)
        {
            float k = 1f - 2f * t;
            float scale = 1f + 0.1f * k * k;
            transform.localScale = new Vector3(scale, scale, scale);
            yield return null;
            t += Time.DeltaTime;
        }
        transform.localScale = Vector3.One;
    }
}
