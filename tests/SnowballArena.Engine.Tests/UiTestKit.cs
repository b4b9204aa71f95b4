using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Engine.Tests;

/// <summary>A scene with an event system and one portrait canvas, and a scripted pointer.</summary>
internal sealed class UiStage : IDisposable
{
    public readonly Scene Scene;
    public readonly Canvas Canvas;
    public readonly List<Exception> Errors = new();

    public UiStage(float width = 720, float height = 1280)
    {
        Scene = new Scene();
        Scene.ErrorSink = Errors.Add;
        Scene.Input.ScreenWidth = width;
        Scene.Input.ScreenHeight = height;
        new SceneObject("EventSystem", scene: Scene).AddComponent<UiEventSystem>();
        Canvas = MakeCanvas("Canvas", 0);
    }

    public UiSystem Ui => UiSystem.Of(Scene);

    public Canvas MakeCanvas(string name, int order)
    {
        var c = new SceneObject(name, scene: Scene).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An element of the given size centred at a canvas position (canvas units from the canvas centre).</summary>
    public UiRect Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var r = new SceneObject(name, parent ?? Canvas.transform).AddComponent<UiRect>();
        r.sizeDelta = new Vector2(w, h);
        r.anchoredPosition = new Vector2(x, y);
        return r;
    }

    public UiImage Image(string name, Transform parent, float x, float y, float w, float h) =>
        Element(name, parent, x, y, w, h).sceneObject.AddComponent<UiImage>();

    public T Add<T>(UiRect r) where T : Component, new() => r.sceneObject.AddComponent<T>();

    /// <summary>Screen pixels of a canvas position on the default 720×1280 screen (centre origin).</summary>
    public static Vector2 Px(float x, float y) => new(360 + x, 640 + y);

    public void Frame() => Scene.Tick(1f / 60f);

    public void Pointer(bool held, Vector2 at)
    {
        Scene.Input.SetPointer(held, at);
        Frame();
    }

    public void Tap(Vector2 at)
    {
        Pointer(false, at);
        Pointer(true, at);
        Pointer(false, at);
    }

    public void Dispose() => Scene.Dispose();
}
