/*
 * Drives a UiTextField through scripted taps, typed characters and key presses on a UiStage, and
 * checks its text, focus and events. A nested fixture builds the field with its shown text and
 * placeholder, and records each change and end-of-edit event in a list. Input takes effect only
 * when a frame runs, so the helpers queue it and then tick the scene. Typing reaches the field
 * only after a tap has focused it.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Engine.Tests;

public class UiTextFieldTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UiStage S = new();
        public readonly UiTextField Field;
        public readonly UiText Shown, Placeholder;
        public readonly List<string> Changes = new(), Ends = new();

        /// <summary>
        /// A limit of 0 does not cut the text: the tests that leave it at the default type whole
        /// words.
        /// </summary>
        public Fixture(int limit = 0)
        {
            var bg = S.Image("NameField", null, 0, 300, 400, 80);
            Field = bg.sceneObject.AddComponent<UiTextField>();
            Shown = S.Add<UiText>(S.Element("Text", bg.transform, 0, 0, 380, 70));
            Placeholder = S.Add<UiText>(S.Element("Placeholder", bg.transform, 0, 0, 380, 70));
            Placeholder.text = "Your name";
            Field.textComponent = Shown;
            Field.placeholder = Placeholder;
            Field.characterLimit = limit;
            Field.onValueChanged.AddListener(Changes.Add);
            Field.onEndEdit.AddListener(Ends.Add);
            S.Frame();
        }

        public void Focus() => S.Tap(UiStage.Px(0, 300));

        /// <summary>
        /// Text and keys are queued together and handled by one frame. The keys are released after
        /// that frame, so the same key can be pressed afresh by the next call.
        /// </summary>
        public void Type(string text, params Key[] keys)
        {
            S.Scene.Input.Type(text);
            foreach (var k in keys) S.Scene.Input.PressKey(k);
            S.Frame();
            foreach (var k in keys) S.Scene.Input.ReleaseKey(k);
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_enter_ends_the_edit()
    {
        using var f = new Fixture();
        f.Type("ignored");
        Assert.Equal("", f.Field.text);
        Assert.True(f.Placeholder.enabled);

        f.Focus();
        Assert.True(f.Field.isFocused);
        f.Type("Bob\t");
        f.Type("", Key.Backspace);
        f.Type("", Key.Home);
        f.Type("Z");
        Assert.Equal("ZBo", f.Field.text);
        Assert.Equal("ZBo", f.Shown.text);
        Assert.False(f.Placeholder.enabled);
        // Each character raises its own change, even when one frame delivers several. The tab and
        // the Home key leave no entry, as neither alters the text.
        Assert.Equal(new[] { "B", "Bo", "Bob", "Bo", "ZBo" }, f.Changes);

        f.Type("", Key.Enter);
        Assert.False(f.Field.isFocused);
        Assert.Equal(new[] { "ZBo" }, f.Ends);
        f.Type("more", Key.Backspace);
        Assert.Equal("ZBo", f.Field.text);
    }

    [Fact]
    public void The_limit_holds_for_typing_and_for_code()
    {
        using var f = new Fixture(limit: 5);
        f.Focus();
        f.Type("Snowball");
        Assert.Equal("Snowb", f.Field.text);
        f.Field.text = "Avalanche";
        Assert.Equal("Avala", f.Field.text);
        // The silent setter adds nothing to the change list below, yet the placeholder returns at
        // once, with no frame in between.
        f.Field.SetTextWithoutNotify("");
        Assert.Equal(new[] { "S", "Sn", "Sno", "Snow", "Snowb", "Avala" }, f.Changes);
        Assert.True(f.Placeholder.enabled);
    }

    [Fact]
    public void A_press_elsewhere_or_hiding_the_field_ends_the_edit()
    {
        using var f = new Fixture();
        f.Focus();
        f.Type("Al");
        f.S.Tap(UiStage.Px(0, -300));
        Assert.False(f.Field.isFocused);
        Assert.Equal(new[] { "Al" }, f.Ends);

        f.Focus();
        f.Focus(); // a second click on the focused field keeps the edit going
        Assert.True(f.Field.isFocused);
        Assert.Single(f.Ends);
        // Hiding a focused field ends its edit without a frame and reports the text again, though
        // nothing was typed since the last end.
        f.Field.sceneObject.SetActive(false);
        Assert.False(f.Field.isFocused);
        Assert.Equal(new[] { "Al", "Al" }, f.Ends);
        Assert.Null(f.S.Ui.FocusedField);

        f.Field.sceneObject.SetActive(true);
        f.Field.interactable = false;
        f.Focus();
        Assert.False(f.Field.isFocused);
    }
}
