using System.Numerics;

namespace SnowballArena.Engine.UI;

/// <summary>The pointer as the interface sees it during one event (one instance, reused every frame).</summary>
public sealed class UiPointerEvent
{
    /// <summary>Pointer position in screen pixels from the bottom-left corner.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The topmost graphic under the pointer, or null.</summary>
    public UiGraphic target { get; internal set; }
}

// Handlers are found from the graphic under the pointer up through its parents: the nearest component
// implementing the interface takes the event, as with a button whose label is what was touched.
public interface IUiPointerDownHandler { void OnPointerDown(UiPointerEvent e); }
public interface IUiPointerUpHandler { void OnPointerUp(UiPointerEvent e); }
public interface IUiPointerClickHandler { void OnPointerClick(UiPointerEvent e); }
/// <summary>Told when the pointer comes over this element or anything under it.</summary>
public interface IUiPointerEnterHandler { void OnPointerEnter(UiPointerEvent e); }
public interface IUiPointerExitHandler { void OnPointerExit(UiPointerEvent e); }

/// <summary>
/// Base of controls that react to the pointer: hover and press state, the interactable switch (also gated
/// by canvas groups above) and the tints the renderer applies to the control's whole subtree.
/// </summary>
public abstract class UiSelectable : UiBehaviour, IUiPointerDownHandler, IUiPointerUpHandler, IUiPointerEnterHandler, IUiPointerExitHandler
{
    public bool interactable = true;
    /// <summary>The control's main picture (for code that wants to recolour it).</summary>
    public UiGraphic targetGraphic;

    public Vector4 hoverTint = new(1.06f, 1.06f, 1.06f, 1);
    public Vector4 pressedTint = new(0.8f, 0.8f, 0.8f, 1);
    public Vector4 disabledTint = new(0.72f, 0.72f, 0.72f, 0.6f);
    /// <summary>Drawn at this scale about the pivot while pressed (1 for none); the transform is untouched.</summary>
    public float pressedScale = 1f;

    public bool isPointerInside { get; private set; }
    public bool isPointerDown { get; private set; }

    /// <summary>Held down with the pointer still over it.</summary>
    public bool isPressed => isPointerDown && isPointerInside;

    /// <summary>Own switch, live, and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.Owner.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    public virtual void OnPointerDown(UiPointerEvent e) => isPointerDown = true;
    public virtual void OnPointerUp(UiPointerEvent e) => isPointerDown = false;
    public virtual void OnPointerEnter(UiPointerEvent e) => isPointerInside = true;
    public virtual void OnPointerExit(UiPointerEvent e) => isPointerInside = false;

    /// <summary>The tint for drawing, given whether groups above allow interaction.</summary>
    internal Vector4 CurrentTint(bool groupsAllow)
    {
        if (!interactable || !groupsAllow) return disabledTint;
        if (isPressed) return pressedTint;
        if (isPointerInside && !isPointerDown) return hoverTint;
        return Vector4.One;
    }

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
    }
}

/// <summary>
/// A button: a click is a press and a release over the same button. Every callback list is raised only
/// while the button is interactable. Override the pointer methods (calling the base) to add behaviour.
/// </summary>
public class UiButton : UiSelectable, IUiPointerClickHandler
{
    public readonly UiEvent onClick = new();
    public readonly UiEvent onPointerDown = new();
    public readonly UiEvent onPointerUp = new();
    public readonly UiEvent onPointerEnter = new();
    public readonly UiEvent onPointerExit = new();

    public UiButton() { pressedScale = 0.94f; }

    public override void OnPointerDown(UiPointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) onPointerDown.Invoke();
    }

    public override void OnPointerUp(UiPointerEvent e)
    {
        base.OnPointerUp(e);
        if (IsInteractable()) onPointerUp.Invoke();
    }

    public override void OnPointerEnter(UiPointerEvent e)
    {
        base.OnPointerEnter(e);
        if (IsInteractable()) onPointerEnter.Invoke();
    }

    public override void OnPointerExit(UiPointerEvent e)
    {
        base.OnPointerExit(e);
        if (IsInteractable()) onPointerExit.Invoke();
    }

    /// <summary>Any button was clicked (for the click sound).</summary>
    public static event Action AnyClicked;

    public virtual void OnPointerClick(UiPointerEvent e)
    {
        if (!IsInteractable()) return;
        AnyClicked?.Invoke();
        onClick.Invoke();
    }

    /// <summary>Clicks from code, as the pointer would.</summary>
    public void Click() => OnPointerClick(null);
}

/// <summary>
/// A single-line text field. A click focuses it; typed characters go in at the caret, Backspace and Delete
/// remove, Left/Right/Home/End move the caret; Enter or Escape, a press anywhere else, or the field going
/// away ends the edit. <see cref="onValueChanged"/> is raised on every change of the text (also from
/// code; see <see cref="SetTextWithoutNotify"/>), <see cref="onEndEdit"/> when an edit ends.
/// </summary>
public sealed class UiTextField : UiSelectable, IUiPointerClickHandler
{
    private string _text = "";
    private UiText _textComponent;
    private int _caret;

    /// <summary>Shown when the text is empty.</summary>
    public UiGraphic placeholder;
    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int characterLimit;

    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();

    public bool isFocused { get; private set; }

    /// <summary>The text that shows the field's value (it also draws the caret).</summary>
    public UiText textComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent != null && _textComponent.caretOwner == this) _textComponent.caretOwner = null;
            _textComponent = value;
            if (value != null) value.caretOwner = this;
            UpdateVisuals();
        }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Caret index in the text, 0 to its length.</summary>
    public int caretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(_text);
    }

    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable()) return;
        isFocused = true;
        _caret = _text.Length;
        UiSystem.Of(Scene).SetFocus(this);
        UpdateVisuals();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        if (sceneObject != null) UiSystem.Of(Scene).ClearFocus(this);
        UpdateVisuals();
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(UiPointerEvent e) => ActivateInputField();

    /// <summary>Applies this frame's typing; called by the interface system while focused.</summary>
    internal void ProcessKeyboard(InputState input)
    {
        string typed = input.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && _text.Length >= characterLimit) break;
            int at = caretPosition;
            _caret = at + 1;
            SetText(_text.Insert(at, c.ToString()), true);
        }
        var keys = input.KeysPressedThisFrame;
        for (int i = 0; i < keys.Count && isFocused; i++)
        {
            int at = caretPosition;
            switch (keys[i])
            {
                case Key.Backspace:
                    if (at > 0) { _caret = at - 1; SetText(_text.Remove(at - 1, 1), true); }
                    break;
                case Key.Delete:
                    if (at < _text.Length) SetText(_text.Remove(at, 1), true);
                    break;
                case Key.Left: caretPosition = at - 1; break;
                case Key.Right: caretPosition = at + 1; break;
                case Key.Home: caretPosition = 0; break;
                case Key.End: caretPosition = _text.Length; break;
                case Key.Enter:
                case Key.Escape:
                    DeactivateInputField();
                    break;
            }
        }
    }

    private void UpdateVisuals()
    {
        if (_textComponent != null) _textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }
}
