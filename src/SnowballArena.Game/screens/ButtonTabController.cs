using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>A row of toggles that behave as tabs, bound to a reactive index; a tab's place in the row is its value.</summary>
public sealed class ButtonTabController : Component
{
    public List<EffectButtonToggle> buttons = new();

    public void Init(ReactiveProperty<int> setting)
    {
        for (int k = 0; k < buttons.Count; k++)
        {
            int value = k;
            var tab = buttons[k];
            tab.onClick.AddListener(() =>
            {
                setting.Value = value;
                ChangeState(tab);
            });
        }
        // A stored value outside the row shows as the nearest tab.
        if (buttons.Count > 0) ChangeState(buttons[Math.Clamp(setting.Value, 0, buttons.Count - 1)]);
    }

    public void ChangeState(EffectButtonToggle clicked)
    {
        foreach (var b in buttons) b.ChangeContents(false);
        clicked?.ChangeContents(true);
    }
}
