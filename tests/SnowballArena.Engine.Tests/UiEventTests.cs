using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Engine.Tests;

public class UiEventTests
{
    /// <summary>A button with a label child, recording what it was told.</summary>
    private sealed class Probe
    {
        public readonly UiButton Button;
        public readonly List<string> Log = new();

        public Probe(UiStage s, string name, float x, float y, float w = 200, float h = 100, Transform parent = null)
        {
            var img = s.Image(name, parent, x, y, w, h);
            Button = img.sceneObject.AddComponent<UiButton>();
            Button.onClick.AddListener(() => Log.Add("click"));
            Button.onPointerDown.AddListener(() => Log.Add("down"));
            Button.onPointerUp.AddListener(() => Log.Add("up"));
            Button.onPointerEnter.AddListener(() => Log.Add("enter"));
            Button.onPointerExit.AddListener(() => Log.Add("exit"));
        }

        public string Seen => string.Join(" ", Log);
    }


    public static TheoryData<string, string, string> Sequences => new()
    {
        // pointer script (held@x: canvas x along the button row), expected log
        { "press and release inside", "up@0 down@0 up@0", "enter down up click" },
        { "drag out before release", "up@0 down@0 down@300 up@300", "enter down exit up" },
        { "press outside, release inside", "up@300 down@300 down@0 up@0", "enter" },
        { "wander in and out without pressing", "up@300 up@0 up@50 up@300", "enter exit" },
        { "drag out and back in", "up@0 down@0 down@300 down@0 up@0", "enter down exit enter up click" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Button_sees_the_pointer_script(string _, string script, string expected)
    {
        using var s = new UiStage();
        var b = new Probe(s, "Button", 0, 0);
        s.Frame();
        foreach (var step in script.Split(' '))
        {
            var parts = step.Split('@');
            s.Pointer(parts[0] == "down", UiStage.Px(float.Parse(parts[1]), 0));
        }
        Assert.Equal(expected, b.Seen);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void The_topmost_target_takes_the_pointer()
    {
        using var s = new UiStage();
        var under = new Probe(s, "Under", 0, 0);
        var over = new Probe(s, "Over", 50, 0);            // later sibling: drawn over the first
        var popup = s.MakeCanvas("Popup", 5);               // higher order: over both, though made later
        var cover = new Probe(s, "Cover", 0, 200, 200, 100, popup.transform);
        var label = s.Add<UiText>(s.Element("Label", under.Button.transform, 0, 0, 200, 100));
        label.raycastTarget = true;                          // a label that catches the pointer hands it to its button
        s.Frame();

        s.Tap(UiStage.Px(-60, 0));
        s.Tap(UiStage.Px(20, 0));
        s.Tap(UiStage.Px(20, 200));
        Assert.Contains("click", under.Seen);
        Assert.Equal(1, under.Log.Count(x => x == "click"));
        Assert.Equal(1, over.Log.Count(x => x == "click"));
        Assert.Equal(1, cover.Log.Count(x => x == "click"));

        // Sort orders win over creation order in both directions.
        popup.sortingOrder = -1;
        var behind = new Probe(s, "Behind", 0, 200, 200, 100);
        s.Frame();
        s.Tap(UiStage.Px(20, 200));
        Assert.Equal(1, cover.Log.Count(x => x == "click"));
        Assert.Equal(1, behind.Log.Count(x => x == "click"));
    }

    [Fact]
    public void Groups_gate_the_pointer_and_hidden_elements_are_never_hit()
    {
        using var s = new UiStage();
        var back = new Probe(s, "Back", 0, 0);
        var front = new Probe(s, "Front", 0, 0);
        var group = front.Button.sceneObject.AddComponent<CanvasGroup>();
        s.Frame();

        // A group that is not interactable still catches the pointer: nothing below gets the click.
        group.interactable = false;
        s.Tap(UiStage.Px(0, 0));
        Assert.DoesNotContain("click", front.Seen);
        Assert.DoesNotContain("click", back.Seen);
        Assert.False(front.Button.IsInteractable());

        // A group that lets the pointer through hands it to what lies below.
        group.blocksRaycasts = false;
        s.Tap(UiStage.Px(0, 0));
        Assert.Contains("click", back.Seen);

        // A hidden element is not there for the pointer.
        back.Log.Clear();
        back.Button.sceneObject.SetActive(false);
        s.Tap(UiStage.Px(0, 0));
        Assert.Empty(back.Log);
        Assert.False(s.Ui.IsPointerOverUi);
    }

    [Fact]
    public void Hit_testing_follows_rotation()
    {
        using var s = new UiStage();
        var bar = new Probe(s, "Bar", 0, 0, 400, 40);
        bar.Button.rect.rotation = 90; // now a tall thin bar
        s.Frame();
        s.Tap(UiStage.Px(150, 0));
        Assert.DoesNotContain("click", bar.Seen);
        s.Tap(UiStage.Px(0, 150));
        Assert.Contains("click", bar.Seen);
    }

    /// <summary>Asks the interface from a physics step, which runs before the per-frame dispatch.</summary>
    private sealed class SwipeProbe : Component
    {
        public readonly List<(bool over, bool pressOnUi)> Seen = new();
        protected internal override void OnPhysicsStep() => Seen.Add((UiSystem.Of(Scene).IsPointerOverUi, UiSystem.Of(Scene).PressStartedOnUi));
    }

    [Fact]
    public void A_press_that_began_on_a_button_is_marked_until_its_release()
    {
        using var s = new UiStage();
        var b = new Probe(s, "Button", 0, 0);
        var game = new SceneObject("Game", scene: s.Scene).AddComponent<SwipeProbe>();
        s.Frame();

        s.Pointer(true, UiStage.Px(0, 0));     // press on the button
        Assert.True(s.Ui.PressStartedOnUi);
        s.Pointer(true, UiStage.Px(0, -400));  // swipe away, off the interface
        Assert.False(s.Ui.IsPointerOverUi);
        Assert.True(s.Ui.PressStartedOnUi);
        s.Pointer(false, UiStage.Px(0, -400)); // release: still the button's press
        Assert.True(s.Ui.PressStartedOnUi);
        s.Pointer(false, UiStage.Px(0, -400));
        Assert.False(s.Ui.PressStartedOnUi);

        s.Pointer(true, UiStage.Px(0, -400));  // a press on the open field belongs to the game
        Assert.False(s.Ui.PressStartedOnUi);

        // The physics-step reader saw exactly what the dispatch saw in each frame.
        Assert.Contains((true, true), game.Seen);
        Assert.Contains((false, true), game.Seen);
        Assert.Equal((false, false), game.Seen[^1]);
        Assert.Equal("enter down exit up", b.Seen);
    }

    [Fact]
    public void Handlers_may_hide_destroy_or_throw_without_breaking_the_frame()
    {
        using var s = new UiStage();
        var hide = new Probe(s, "Hide", -200, 0);
        hide.Button.onClick.AddListener(() => hide.Button.sceneObject.SetActive(false));
        hide.Button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        hide.Button.onClick.AddListener(() => hide.Log.Add("after"));
        var gone = new Probe(s, "Gone", 200, 0);
        gone.Button.onPointerDown.AddListener(() => gone.Button.sceneObject.Destroy());
        s.Frame();

        s.Tap(UiStage.Px(-200, 0));
        Assert.Equal("enter down up click after", hide.Seen);
        Assert.Single(s.Errors);
        Assert.False(hide.Button.isPointerInside);

        s.Tap(UiStage.Px(200, 0));
        Assert.Equal("enter down", gone.Seen);
        Assert.False(s.Ui.IsPointerOverUi);
    }
}
