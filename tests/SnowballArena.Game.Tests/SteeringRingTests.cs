/*
 * Drives the real title, matching and game states with a simulated pointer, then checks where the
 * steering ring sits and how opaque it is. InGame walks the states and finds the ring, and
 * RingCentre turns its screen rectangle into a point that can be compared with a press. Both tests
 * set the pointer first and then step frames, because a check made before the next frame would
 * still see the old position and alpha.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>The steering ring in the real screens: under the finger while it steers, faded out otherwise, never over the middle.</summary>
public sealed class SteeringRingTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The screen size is set before the
    /// first state change, so every state is entered with the size under test in place.
    /// </summary>
    private static (GameFixture f, SteeringRing ring) InGame(int width, int height)
    {
        var f = new GameFixture(bots: 3, headless: false);
        f.Scene.Input.ScreenWidth = width;
        f.Scene.Input.ScreenHeight = height;
        f.ToState(StateManager.Title);
        StateManager.ShiftTo(StateManager.Matching);
        f.ToState(StateManager.Game);
        var found = new List<SteeringRing>();
        foreach (var root in f.Scene.Roots) root.GetComponentsInChildren(found);
        // No ring and several rings both become null, so the assertion below fails on a duplicate
        // as well as on a missing ring.
        var ring = found.Count == 1 ? found[0] : null;
        Assert.NotNull(ring);
        return (f, ring);
    }

    private static Vector2 RingCentre(SteeringRing ring)
    {
        var r = ring.rig.screenRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    [Fact]
    public void The_ring_shows_where_a_press_starts_follows_the_swipe_and_fades_after_the_release()
    {
        var (f, ring) = InGame(540, 960);
        using var _ = f;
        Assert.Equal(0f, ring.group.alpha);

        var press = new Vector2(400, 180);
        f.Scene.Input.SetPointer(true, press);
        f.Frames(1);
        Assert.True(Vector2.Distance(RingCentre(ring), press) < 1f, $"ring at {RingCentre(ring)}, press at {press}");
        f.Frames(10);
        Assert.Equal(1f, ring.group.alpha);

        // The knob keeps mirroring the swipe; the ring stays where the press began.
        for (int i = 1; i <= 10; i++) { f.Scene.Input.SetPointer(true, press + new Vector2(0, 6 * i)); f.Frames(1); }
        // The swipe ended at (400, 240), 60 units from the press, so a ring that trailed the
        // finger would miss the one-unit tolerance.
        Assert.True(Vector2.Distance(RingCentre(ring), press) < 1f);
        // The swipe runs along screen Y, yet its effect is expected on the knob's local X.
        var knob = ring.rig.transform.Find("Knob").localPosition;
        Assert.True(knob.X > 10f, $"knob at {knob}");

        f.Scene.Input.SetPointer(false, press);
        f.Frames(6);
        // Six frames after the release the fade must be under way but unfinished, which rules out
        // both an instant hide and a stuck ring.
        Assert.InRange(ring.group.alpha, 0.05f, 0.95f);
        f.Frames(20);
        Assert.Equal(0f, ring.group.alpha);

        // A press at the other side moves it there.
        f.Scene.Input.SetPointer(true, new Vector2(100, 150));
        f.Frames(1);
        Assert.True(Vector2.Distance(RingCentre(ring), new Vector2(100, 150)) < 1f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1000, 600)]
    public void A_press_in_the_middle_or_at_an_edge_keeps_the_ring_whole_on_screen_and_off_the_middle(int w, int h)
    {
        var (f, ring) = InGame(w, h);
        using var _ = f;
        var middle = new Vector2(w / 2f, h / 2f);
        foreach (var press in new[] { middle, middle + new Vector2(30, -20), new Vector2(w / 2f, h - 2), new Vector2(2, 2), new Vector2(w - 2, h / 2f) })
        {
            f.Scene.Input.SetPointer(true, press);
            f.Frames(2);
            var r = ring.rig.screenRect;
            Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.width <= w && r.y + r.height <= h, $"ring {r} leaves the {w}x{h} screen for a press at {press}");
            // The player stands in the middle: a square a fifth of the short side across stays clear.
            float half = 0.1f * Math.Min(w, h);
            // Two rectangles overlap only if their spans cross on both axes. At 1280x720 half is
            // 72, so the clear square spans 568 to 712 by 288 to 432, and a ring that just touches
            // its edge passes.
            bool overlaps = r.x < middle.X + half && r.x + r.width > middle.X - half && r.y < middle.Y + half && r.y + r.height > middle.Y - half;
            Assert.False(overlaps, $"ring {r} covers the middle of the {w}x{h} screen for a press at {press}");
            // The ring is placed where a press begins, so without this release the next point
            // would count as a swipe of the same press.
            f.Scene.Input.SetPointer(false, press);
            f.Frames(2);
        }
    }
}
