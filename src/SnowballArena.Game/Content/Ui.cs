/*
 * Builds interface widgets in code: each builder creates a new scene object, puts the component on
 * it and returns that component, so the caller can go on adjusting it. Panel, Label and Image get
 * their object and placement from Rect, and Button is a Panel that carries a UiButton and has a
 * Label inside. Nothing is kept between calls.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>Small builders for the screens: panels, labels and buttons in the game's style.</summary>
public static class Ui
{
    public static Canvas Canvas(string name, int order)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        c.referenceResolution = new Vector2(720, 1280);
        c.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        c.matchWidthOrHeight = 0.5f;
        return c;
    }

    /// <summary>
    /// Without a pivot the rect is centred on its position, since (0.5, 0.5) is used for null; the
    /// other builders pass none, so theirs are centred too.
    /// </summary>
    public static UiRect Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var r = new SceneObject(name, parent).AddComponent<UiRect>();
        r.Place(anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return r;
    }

    public static UiImage Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 24f)
    {
        var img = Rect(name, parent, anchor, position, size).sceneObject.AddComponent<UiImage>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static UiText Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color, UiTextAlign align = UiTextAlign.MiddleCenter)
    {
        var t = Rect(name, parent, anchor, position, size).sceneObject.AddComponent<UiText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.outlineColor = Palette.TextOutline;
        // Outline and shadow scale with the text: a font size of 50 gives an outline of 4 and a
        // shadow offset of -3.
        t.outlineSize = fontSize * 0.08f;
        t.shadowOffset = new Vector2(0, -fontSize * 0.06f);
        return t;
    }

    public static UiButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, Color color)
    {
        // Proportions follow the height: 100 gives a corner radius of 30 and a caption font size
        // of 42.
        var bg = Panel(name, parent, anchor, position, size, color, size.Y * 0.3f);
        var b = bg.sceneObject.AddComponent<UiButton>();
        b.targetGraphic = bg;
        b.pressedScale = 0.94f;
        Label("Label", bg.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, text, size.Y * 0.42f, Palette.TextLight);
        return b;
    }

    public static UiImage Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, Color color)
    {
        var img = Rect(name, parent, anchor, position, size).sceneObject.AddComponent<UiImage>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }
}
