using System.Numerics;
using SnowballArena.Desktop.Ui;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Desktop.Tests;

/// <summary>When an outlined text is put on from its cached picture, and when it must be drawn afresh.</summary>
public class TextCacheTests
{
    private static CachedTextKey Key(string text, float scale = 1f, Vector4? fill = null) => new(
        text, 30, 300, 48, scale, UiTextAlign.MiddleCenter, true, false, true, 18, 1.15f, 0,
        fill ?? Vector4.One, new Vector4(0, 0, 0, 0.85f), 2.4f, new Vector4(0, 0, 0, 0.45f), new Vector2(0, -1.8f));

    [Fact]
    public void A_text_is_cached_once_it_holds_still_and_any_change_draws_it_afresh_until_it_holds_again()
    {
        using var scene = new Scene();
        var text = new SceneObject("Tag").AddComponent<UiText>();
        var cache = new UiTextCache();

        var seen = new List<bool>();
        void Frame(in CachedTextKey k)
        {
            cache.BeginFrame();
            seen.Add(cache.Use(text, k) != null);
            cache.EndFrame();
        }

        Frame(Key("Mr. Lucky"));
        Frame(Key("Mr. Lucky"));
        Frame(Key("Mr. Lucky"));
        Assert.Equal(new[] { false, true, true }, seen);

        // A new name, another size on screen, another colour: each is a new picture.
        foreach (var changed in new[] { Key("Purple Lotus"), Key("Purple Lotus", scale: 1.5f), Key("Purple Lotus", 1.5f, new Vector4(1, 0.8f, 0.2f, 1)) })
        {
            seen.Clear();
            Frame(changed);
            Frame(changed);
            Assert.Equal(new[] { false, true }, seen);
        }

        // A count that changes every frame is never cached.
        seen.Clear();
        for (int i = 0; i < 5; i++) Frame(Key($"Kill:{i}"));
        Assert.DoesNotContain(true, seen);
    }

    [Fact]
    public void Pictures_of_texts_that_are_destroyed_or_no_longer_drawn_are_given_back()
    {
        using var scene = new Scene();
        var kept = new SceneObject("Kept").AddComponent<UiText>();
        var gone = new SceneObject("Gone").AddComponent<UiText>();
        var idle = new SceneObject("Idle").AddComponent<UiText>();
        var cache = new UiTextCache();
        for (int f = 0; f < 3; f++)
        {
            cache.BeginFrame();
            cache.Use(kept, Key("a"));
            cache.Use(gone, Key("b"));
            cache.Use(idle, Key("c"));
            cache.EndFrame();
        }
        Assert.Equal(3, cache.Count);

        gone.sceneObject.Destroy();
        for (int f = 0; f < UiTextCache.KeepFrames + 60; f++)
        {
            cache.BeginFrame();
            cache.Use(kept, Key("a"));
            cache.EndFrame();
        }
        Assert.Equal(1, cache.Count);
        // The kept text still draws from its picture.
        cache.BeginFrame();
        Assert.NotNull(cache.Use(kept, Key("a")));
    }

    [Fact]
    public void A_turning_text_is_pictured_at_one_scale_whatever_its_angle()
    {
        // An off-screen arrow turns every frame; the scale of its matrix wobbles in the last bits.
        var scales = new HashSet<float>();
        for (int deg = 0; deg < 360; deg += 7)
        {
            var m = Matrix4x4.CreateRotationZ(deg * MathF.PI / 180) * Matrix4x4.CreateScale(0.7f);
            scales.Add(UiPass.PictureScale(MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21))));
        }
        Assert.Single(scales);
    }
}
