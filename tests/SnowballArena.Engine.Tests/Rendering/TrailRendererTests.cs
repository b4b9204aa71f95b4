/*
 * Moves an object through a scene in fixed steps and checks which ribbon points its trail keeps,
 * how they age and when they go. The helper's own tick lays the first point at the origin if the
 * trail time allows it, and MoveFrames then changes the position before each tick. Expected counts
 * therefore depend on that first point as well as on the moves.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Engine.Tests.Rendering;

public class TrailRendererTests
{
    private const float Frame = 1f / 60f;

    private static (Scene, TrailRenderer) Make(float time = 1f)
    {
        var scene = new Scene();
        var o = new SceneObject("Trail", scene: scene);
        var t = o.AddComponent<TrailRenderer>();
        t.time = time;
        t.minVertexDistance = 0.1f;
        scene.Tick(Frame);
        return (scene, t);
    }

    /// <summary>
    /// The move comes before the tick so that the trail sees the new position in that same frame.
    /// </summary>
    private static void MoveFrames(Scene scene, TrailRenderer t, int frames, Vector3 step)
    {
        for (int i = 0; i < frames; i++)
        {
            t.transform.position += step;
            scene.Tick(Frame);
        }
    }

    [Fact]
    public void Points_follow_the_object_fade_with_age_and_drop_after_their_time()
    {
        var (scene, t) = Make(time: 1f);
        using var _ = scene;
        MoveFrames(scene, t, 30, new Vector3(0.2f, 0, 0));
        // One point at the start and one per frame of movement.
        Assert.Equal(31, t.positionCount);
        Assert.Equal(Vector3.Zero, t.GetPosition(0));
        Assert.Equal(6f, t.GetPosition(30).X, 1e-4f);
        for (int i = 1; i < t.positionCount; i++)
        {
            Assert.True(t.GetAge01(i) <= t.GetAge01(i - 1));
            Assert.True(t.ColorAt(t.GetAge01(i)).a >= t.ColorAt(t.GetAge01(i - 1)).a);
        }
        // The first point is 30 frames old, 0.5 s of its 1 s life.
        Assert.InRange(t.GetAge01(0), 0.45f, 0.55f);

        // Standing still: nothing new, and after a second of game time everything has gone.
        scene.RunFrames(33);
        Assert.InRange(t.positionCount, 1, 31);
        Assert.True(t.positionCount < 31);
        scene.RunFrames(30);
        Assert.Equal(0, t.positionCount);
    }

    [Fact]
    public void Small_moves_add_nothing_and_a_full_ring_keeps_the_newest_points()
    {
        var (scene, t) = Make(time: 10f);
        using var _ = scene;
        // Five steps of 0.01 add up to 0.05, below the minimum distance of 0.1.
        MoveFrames(scene, t, 5, new Vector3(0.01f, 0, 0));
        Assert.Equal(1, t.positionCount - 1); // the first point plus the live head at the object
        Assert.Equal(new Vector3(0.05f, 0, 0).X, t.GetPosition(1).X, 1e-5f);

        t.Clear();
        t.maxPoints = 8;
        MoveFrames(scene, t, 20, new Vector3(1, 0, 0));
        Assert.Equal(8, t.positionCount);
        // Eight points one unit apart span seven units, so the oldest kept lies 7 behind the
        // object.
        Assert.Equal(t.transform.position.X - 7, t.GetPosition(0).X, 1e-4f);
    }

    [Fact]
    public void Zero_time_stopped_emission_and_a_paused_clock_behave()
    {
        var (scene, t) = Make(time: 0f);
        using var _ = scene;
        MoveFrames(scene, t, 10, Vector3.UnitZ);
        Assert.Equal(0, t.positionCount);

        t.time = 1f;
        MoveFrames(scene, t, 10, Vector3.UnitZ);
        // Ten and not eleven: no point was laid at the start while the time was zero.
        Assert.Equal(10, t.positionCount);
        scene.Time.TimeScale = 0;
        // This is two seconds of real frames, twice the life of a point, yet no age advances at
        // time scale 0.
        scene.RunFrames(120);
        Assert.Equal(10, t.positionCount);

        scene.Time.TimeScale = 1;
        t.emitting = false;
        MoveFrames(scene, t, 10, Vector3.UnitZ);
        Assert.Equal(10, t.positionCount); // no new points and no head reaching to the object
        // The object has gone on to Z = 30, but the ribbon still ends where emission stopped, at
        // 20.
        Assert.Equal(20f, t.GetPosition(9).Z, 1e-4f);
        scene.RunSeconds(1f);
        Assert.Equal(0, t.positionCount);
    }

    [Theory]
    [InlineData(0f, 12)]
    [InlineData(1f, 1)]
    public void A_jump_beyond_the_break_distance_starts_the_ribbon_afresh(float breakDistance, int expectedCount)
    {
        var (scene, t) = Make(time: 5f);
        using var _ = scene;
        // Zero turns the break off: the first point, ten moves and the jump make 12. With 1, the
        // steps of 0.2 pass but the jump of about 10.4 units breaks the ribbon and only the
        // landing point remains.
        t.breakDistance = breakDistance;
        MoveFrames(scene, t, 10, new Vector3(0.2f, 0, 0));
        t.transform.position = new Vector3(-8, 0, 3);
        scene.Tick(Frame);
        Assert.Equal(expectedCount, t.positionCount);
        Assert.Equal(new Vector3(-8, 0, 3), t.GetPosition(t.positionCount - 1));
    }
}
