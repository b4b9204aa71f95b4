/*
 * Flips a reactive switch on each click and repaints from its new value; tabs skip Init and call
 * ChangeContents directly.
 */
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>An effect button with an on and an off look, bound to a reactive switch.</summary>
public class EffectButtonToggle : EffectButton
{
    public SceneObject ContentsOfOn, ContentsOfOff;
    public Color OnColorCap = Color.FromHex("#3BC46B"), OnColorBase = Color.FromHex("#23874A");
    public Color OffColorCap = Color.FromHex("#C9D6E8"), OffColorBase = Color.FromHex("#8FA3C0");

    /// <summary>
    /// Call once per button: a second call adds a second listener, and two flips per click cancel
    /// out. Only clicks repaint, not changes made to the state elsewhere.
    /// </summary>
    public void Init(ReactiveProperty<bool> state)
    {
        onClick.AddListener(() =>
        {
            state.Value = !state.Value;
            ChangeContents(state.Value);
        });
        ChangeContents(state.Value);
    }

    public void ChangeContents(bool on)
    {
        ContentsOfOn?.SetActive(on);
        ContentsOfOff?.SetActive(!on);
        if (Base != null) Base.color = on ? OnColorBase : OffColorBase;
        if (Cap != null) Cap.color = on ? OnColorCap : OffColorCap;
    }
}
