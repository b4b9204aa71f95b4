/*
 * Steps a bare scene through the badge's scale animation and checks it at chosen moments: a swell
 * to about 1.4, a return to 1, a rest, and the next swell after three seconds.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

public sealed class NotificationIconMoverTests
{
    [Fact]
    public void A_badge_swells_settles_rests_and_starts_afresh_each_time_it_is_shown()
    {
        using var scene = new Scene(1);
        scene.ErrorSink = e => throw new Xunit.Sdk.XunitException("Scene error: " + e);
        var badge = new SceneObject("Badge", scene: scene);
        badge.AddComponent<NotificationIconMover>();
        // Whole ticks of a sixtieth are run, so 0.65 s is 39 ticks.
        void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s * 60); i++) scene.Tick(1f / 60f); }
        float Scale() => badge.transform.localScale.X;

        Seconds(0.65f);
        Assert.Equal(1.4f, Scale(), 1);
        Seconds(1.05f);
        Assert.Equal(1f, Scale(), 2);
        Seconds(1.3f); // resting
        Assert.Equal(1f, Scale(), 2);
        Seconds(0.9f); // 3.9 s in: the settle and rest took 3 s, the next swell is on its way
        Assert.True(Scale() > 1.1f);

        badge.SetActive(false);
        badge.SetActive(true);
        // Checked before any tick, so showing the badge must itself reset the half-finished swell.
        Assert.Equal(Vector3.One, badge.transform.localScale);
        Seconds(0.65f);
        Assert.Equal(1.4f, Scale(), 1);
    }
}
