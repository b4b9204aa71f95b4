/*
 * Checks that the stored play count decides which of three lighting presets, day, evening or
 * night, is shown. WithPlayCount writes the count into the stage record before the first frame, so
 * LightingController starts from it, and AssertShows compares sun, ambient, sea, sky and scenery
 * with the expected preset. Two matches move the time on by one preset, so the cycle repeats after
 * six. Other tests advance it by playing matches through PlayOneMatch, or call ChangeLighting
 * directly.
 */
using Plinth.StageSystem;
using Plinth.Storages;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

public sealed class LightingTests
{
    private static LightingController Lighting => LightingController.Instance;

    private static GameFixture WithPlayCount(int playCount, int bots = 1)
    {
        var f = new GameFixture(bots: bots);
        KeyValueStore.Get("Normal.Normal.Til0").Set("0", new ScoreSet { playCount = playCount });
        f.Frames(1);
        return f;
    }

    private static void AssertShows(GameFixture f, LightingController.LightSetting s)
    {
        var l = Lighting;
        Assert.Equal(s.SunColor, l.Light.color);
        Assert.Equal(s.Ambient, RenderSettings.Of(f.Scene).ambientColor);
        Assert.Equal(s.SeaColor, l.LPWater.color);
        Assert.Equal(s.SkyTop, f.World.Camera.skyTopColor);
        Assert.Equal(s.SkyBottom, f.World.Camera.skyBottomColor);
        // Going through all three presets also proves that the scenery of the other two is
        // switched off.
        foreach (var preset in new[] { l.Day, l.Evening, l.Night })
            Assert.Equal(preset == s, preset.MiscObjecs.activeSelf);
    }

    /// <summary>
    /// The count's remainder by two is the match already counted, and half the count modulo three
    /// is the time: 5 gives 1 and 2, 6 wraps to 0 and 0, 11 gives 1 and 5 mod 3 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 0, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(4, 0, 2)]
    [InlineData(5, 1, 2)]
    [InlineData(6, 0, 0)]
    [InlineData(11, 1, 2)]
    public void A_fresh_start_resumes_the_preset_the_play_count_says(int playCount, int counted, int time)
    {
        using var f = WithPlayCount(playCount);
        Assert.Equal(counted, Lighting.playcount);
        Assert.Equal(time, Lighting.timeIndex);
        var l = Lighting;
        AssertShows(f, time == 0 ? l.Day : time == 1 ? l.Evening : l.Night);
    }

    [Fact]
    public void The_presets_differ_in_sun_sky_sea_and_ambient()
    {
        using var f = WithPlayCount(0);
        var l = Lighting;
        var all = new[] { l.Day, l.Evening, l.Night };
        Assert.Equal(3, all.Select(s => s.SunColor).Distinct().Count());
        Assert.Equal(3, all.Select(s => s.SeaColor).Distinct().Count());
        Assert.Equal(3, all.Select(s => s.Ambient).Distinct().Count());
        Assert.Equal(3, all.Select(s => s.SkyTop).Distinct().Count());
    }

    [Fact]
    public void From_night_with_one_match_counted_the_next_match_brings_the_day_and_two_more_the_evening()
    {
        // Five matches are two full pairs and one more, so the next match completes the pair and
        // wraps the time from 2 to 0.
        using var f = WithPlayCount(5);
        Assert.Equal(2, Lighting.timeIndex);
        PlayOneMatch(f);
        Assert.Equal((0, 0), (Lighting.playcount, Lighting.timeIndex));
        AssertShows(f, Lighting.Day);

        PlayOneMatch(f);
        Assert.Equal((1, 0), (Lighting.playcount, Lighting.timeIndex));
        PlayOneMatch(f);
        Assert.Equal((0, 1), (Lighting.playcount, Lighting.timeIndex));
        AssertShows(f, Lighting.Evening);
    }

    [Fact]
    public void Any_other_time_applies_the_day()
    {
        // Four matches start at night, so the day seen after the first call comes from that call
        // and not from start-up.
        using var f = WithPlayCount(4);
        Lighting.ChangeLighting(7);
        AssertShows(f, Lighting.Day);
        Lighting.ChangeLighting(-1);
        AssertShows(f, Lighting.Day);
    }

    /// <summary>
    /// The bots are calmed so that the player's fall is what ends the match, and waiting for the
    /// title lets the helper be called again straight away.
    /// </summary>
    private static void PlayOneMatch(GameFixture f)
    {
        f.ToState(StateManager.Game);
        f.Calm();
        f.KnockOut(f.Player);
        f.ToState(StateManager.Title, 10);
    }
}
