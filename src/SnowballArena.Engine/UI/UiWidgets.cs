using System.Numerics;

namespace SnowballArena.Engine.UI;

public enum UiImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
}

public enum UiFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left or Right; vertical: Bottom or Top; radial: any of the four.</summary>
public enum UiFillOrigin { Bottom, Right, Top, Left }

/// <summary>
/// A picture on an element: a sprite tinted by <see cref="UiGraphic.color"/>, or a flat colour (with
/// <see cref="cornerRadius"/> for a rounded panel) when there is no sprite. A fill method shows only the
/// part <see cref="fillAmount"/> says: a bar that grows from one side, or a pie that sweeps from
/// <see cref="fillOrigin"/> about the rectangle's centre (clockwise unless told otherwise).
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    public Sprite sprite;
    public UiImageType type = UiImageType.Simple;
    public UiFillMethod fillMethod = UiFillMethod.None;
    public UiFillOrigin fillOrigin = UiFillOrigin.Left;
    public bool fillClockwise = true;
    /// <summary>Corner radius in canvas units of a sprite-less panel.</summary>
    public float cornerRadius;
    /// <summary>Fits the sprite inside the rectangle without stretching it.</summary>
    public bool preserveAspect;
    /// <summary>Divides the size of sliced borders (2 draws them half as big).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Shown part from 0 to 1 (clamped).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : MathX.Clamp01(value);
    }
}

public enum UiTextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text in the element's rectangle. Sizes are canvas units. Lines break at '\n' and, with
/// <see cref="wrap"/>, between words at the rectangle's width; <see cref="autoShrink"/> lowers the size until
/// the text fits. An outline and a drop shadow keep text readable over the 3D scene. Texts do not catch
/// the pointer unless <see cref="UiGraphic.raycastTarget"/> is set.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";

    public string text { get => _text; set => _text = value ?? ""; }
    public float fontSize = 36f;
    public UiTextAlign alignment = UiTextAlign.MiddleCenter;
    public bool bold = true;
    public bool wrap;
    /// <summary>Shrinks the font (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool autoShrink;
    public float minFontSize = 10f;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;
    /// <summary>Extra space between characters in canvas units.</summary>
    public float characterSpacing;

    public Vector4 outlineColor = new(0, 0, 0, 0.85f);
    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float outlineSize;
    public Vector4 shadowColor = new(0, 0, 0, 0.45f);
    /// <summary>Shadow offset in canvas units (x right, y up); zero for none.</summary>
    public Vector2 shadowOffset;

    /// <summary>The text field this text shows, if any (the renderer draws its caret).</summary>
    public UiTextField caretOwner { get; internal set; }

    public UiText() { raycastTarget = false; }

    public UiText SetOutline(Vector4 c, float size) { outlineColor = c; outlineSize = size; return this; }
    public UiText SetShadow(Vector4 c, Vector2 offset) { shadowColor = c; shadowOffset = offset; return this; }
}

/// <summary>
/// A slot for 3D content under a user-interface element (lobby cards, character rows, popups). Its content
/// is drawn in the interface pass, in draw order with the other elements, with an orthographic view in
/// which world units are screen pixels: put the model under the element and size it in canvas units
/// (the canvas scale turns them into pixels). The content is <see cref="model"/> when set, otherwise every
/// child object of this element that is not itself an element (has no <see cref="UiRect"/>).
/// The world 3D pass must skip whatever lies under a root canvas (<see cref="UiSystem.IsUnderCanvas"/>).
/// </summary>
public sealed class UiModel : UiBehaviour
{
    public SceneObject model;
    /// <summary>Cuts the content off at the element's rectangle.</summary>
    public bool clipToRect;
}
