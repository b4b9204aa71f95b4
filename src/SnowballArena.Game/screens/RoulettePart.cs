using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>One sector of the roulette wheel: a pie slice with its label and icon along its middle.</summary>
public sealed class RoulettePart : Component
{
    public UiImage Base;
    public UiText message;
    public UiImage icon;
    public UiText subText;

    public void Set(RouletteUI.RewardData e)
    {
        if (e == null) return;
        if (Base != null)
        {
            Base.fillAmount = e.probability;
            Base.rect.rotation = -e.accumulationProb * 360f;
            Base.color = e.baseColor;
        }
        if (icon != null) { icon.sprite = e.icon; icon.color = e.textColor; }
        if (message != null) { message.text = e.text; message.color = e.textColor; }
        if (subText != null) { subText.text = e.subText; subText.color = e.textColor; }
        // Half the sector's angle: the labels run along its middle.
        float half = -e.probability * 180f;
        if (message != null) message.rect.rotation = half;
        if (subText != null) subText.rect.rotation = half;
        if (icon != null) icon.rect.rotation = half;
    }
}
