/*
 * Checks how a stage loses its ground during a match and how the stage for a match is picked. The
 * first class builds a field of eleven floor parts in a sandbox, steps a match at 60 frames a
 * second in break or shrink mode, and reads layers, positions, colours and scale. The stage must
 * stand before the sandbox starts, so the constructor builds it and StartMatch then sets the mode
 * and runs it. The second class plants a play count in the store and lets the full game choose.
 */
using System.Numerics;
using Plinth.StageSystem;
using Plinth.Storages;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

/// <summary>A stage of its own in the sandbox: a row of floor parts under a field manager, with the sandbox floor taken away.</summary>
public sealed class ArenaTests : IDisposable
{
    private readonly Sandbox _s = new();
    private readonly Field _field;
    private readonly Transform _floor;
    private readonly int _fieldLayer = Layers.NameToLayer(Tags.FieldColliderLayer);

    public ArenaTests()
    {
        _s.Floor.SetActive(false);
        var arena = new SceneObject("Arena");
        (_field, _floor) = BuildStage(arena.transform, 11);
        arena.AddComponent(new FieldManager { timeOfOnePlay = 60f, stages = new[] { _field } });
    }

    public void Dispose() => _s.Dispose();

    /// <summary>Parts rest at local zero; each one's box sits 2.5 units further along x.</summary>
    private (Field, Transform) BuildStage(Transform parent, int parts)
    {
        var root = new SceneObject("Stage", parent);
        var field = root.AddComponent<Field>();
        var floor = new SceneObject("Floor", root.transform);
        for (int i = 0; i < parts; i++)
        {
            var part = new SceneObject($"Part {i}", floor.transform) { Layer = _fieldLayer };
            var r = part.AddComponent<MeshRenderer>();
            r.materials = new[] { new Material(Color.White, "Top"), new Material(Color.White, "Side") };
            var box = new SceneObject("Collider", part.transform) { Layer = _fieldLayer };
            // Half a box below zero puts the top face at y = 0. Centres 2.5 apart with a width of
            // 2.4 leave gaps of 0.1; part 10's box spans x from 23.8 to 26.2, under the character
            // placed at x = 25.
            box.transform.localPosition = new Vector3(i * 2.5f, -0.5f, 0);
            box.AddComponent<BoxCollider>().size = new Vector3(2.4f, 1f, 2.4f);
        }
        var spawns = new SceneObject("Spawns", root.transform);
        new SceneObject("Spawn", spawns.transform);
        field.BreakablePartParent = floor.transform;
        field.SpawnPointParent = spawns.transform;
        return (field, floor.transform);
    }

    private void StartMatch(bool breakMode)
    {
        _s.Settings.enableBreakField = breakMode;
        _s.Start();
        _s.ToGame();
    }

    /// <summary>
    /// A part leaves the field layer as soon as it starts to break, well before it moves, so the
    /// layer marks the start of a break and the position does not.
    /// </summary>
    private bool Broken(Transform part) => part.Owner.Layer != _fieldLayer;

    private static bool IsColour(MeshRenderer r, Color c) =>
        r.materials.All(m => MathF.Abs(m.color.r - c.r) + MathF.Abs(m.color.g - c.g) + MathF.Abs(m.color.b - c.b) + MathF.Abs(m.color.a - c.a) < 1e-3f);

    [Fact]
    public void Parts_break_one_every_six_seconds_from_the_last_child_and_two_children_stay()
    {
        // A character waits on the part that breaks first (the last child).
        var (c, _) = _s.AddCharacter("On the edge", new Vector3(25f, 0.02f, 0));
        StartMatch(breakMode: true);

        var parts = _field.BreakableParts;
        Assert.Equal(10, parts.Count);
        Assert.Same(_floor.GetChild(10), parts[0]);
        Assert.Same(_floor.GetChild(1), parts[9]);
        Assert.Equal(6f, _field.breakPerTime, 4);

        var first = parts[0];
        var firstRenderer = first.Owner.GetComponent<MeshRenderer>();
        var started = new float[10];
        Array.Fill(started, -1f);
        _s.Frames(30);
        Assert.True(c.isStanding, "stands on the part before it breaks");

        // Thirty frames have already run, so after this step the time is (frame + 1) / 60. The
        // loop goes on to 70 s, past the 60 s at which a tenth break would fall due.
        for (int frame = 30; frame < 70 * 60; frame++)
        {
            _s.Frames(1);
            float t = (frame + 1) / 60f;
            for (int i = 0; i < 10; i++)
                if (started[i] < 0 && Broken(parts[i])) started[i] = t;

            // The offsets 0.1, 0.6 and 2.35 s are 6, 36 and 141 whole frames after the start, so
            // these narrow tolerances can hit the frame exactly.
            if (MathF.Abs(t - (started[0] + 0.1f)) < 1e-4f)
            {
                // The part still lies where it was, but no longer counts as ground.
                Assert.Equal(0f, first.position.Y, 4);
                Assert.False(c.isStanding, "ground is lost the moment the part starts breaking");
                Assert.True(c.transform.position.Y > -0.1f, $"still resting on the part: {c.transform.position}");
            }
            if (MathF.Abs(t - (started[0] + 0.6f)) < 1e-4f) Assert.True(IsColour(firstRenderer, Field.WarnColor), "flashes red");
            if (MathF.Abs(t - (started[0] + 2.35f)) < 1e-4f) Assert.Equal(0f, first.position.Y, 4);
        }

        for (int k = 1; k <= 9; k++)
            Assert.True(MathF.Abs(started[k - 1] - 6f * k) <= 2.5f / 60f, $"part {k - 1} started at {started[k - 1]}");
        // The last part in the list is floor child 1, which never starts; child 0 is not in the
        // list at all. These are the two that stay.
        Assert.Equal(-1f, started[9]);
        Assert.False(Broken(_floor.GetChild(0)));
        Assert.Equal(0f, _floor.GetChild(1).position.Y, 4);
        Assert.Equal(0f, _floor.GetChild(0).position.Y, 4);
        Assert.Equal(-20f, first.position.Y, 3);
        Assert.True(c.isDead, "the part's collider fell away with it, and the character with it");
        Assert.True(IsColour(firstRenderer, Color.White));
        Assert.All(_field.breakRoutines, r => Assert.False(r.IsRunning));
    }

    [Fact]
    public void Shrink_mode_narrows_the_floor_to_a_quarter_in_45_seconds_and_then_stops()
    {
        StartMatch(breakMode: false);
        var t = _field.transform;
        _s.Frames(45 * 60);
        // Going from 1 to 0.25 in 45 s is 1/60 a second, or 1/3600 a frame, so the tolerance is
        // one and a half frames of shrinking.
        Assert.True(MathF.Abs(t.localScale.X - 0.25f) <= 1.5f / 3600f, $"at 45 s: {t.localScale}");
        _s.Frames(15 * 60);
        // Still shrinking at that rate, the scale would be 0 by 60 s; it must have stopped within
        // one and a half steps below a quarter.
        Assert.True(t.localScale.X < 0.25f && t.localScale.X > 0.25f - 1.5f / 3600f, $"at 60 s: {t.localScale}");
        Assert.Equal(t.localScale.X, t.localScale.Z, 5);
        Assert.Equal(1f, t.localScale.Y);
        Assert.All(_field.BreakableParts, p => Assert.False(Broken(p)));
    }

    [Theory]
    [InlineData(7f)]  // while the part flashes
    [InlineData(10f)] // while it falls
    public void Reset_in_the_middle_of_a_break_stops_it_and_restores_pose_colour_and_ground(float resetAt)
    {
        StartMatch(breakMode: true);
        // The first break begins at 6 s, so 7 s is about one second into it and 10 s about four.
        _s.Frames((int)(resetAt * 60));
        var part = _field.BreakableParts[0];
        var r = part.Owner.GetComponent<MeshRenderer>();
        Assert.True(Broken(part));

        _field.Reset();
        Assert.Equal(Vector3.Zero, part.localPosition);
        Assert.True(IsColour(r, Color.White));
        Assert.All(_field.breakRoutines, r => Assert.Equal(default, r));

        // The stopped routine neither recolours nor moves the part, and the new match breaks nothing for 6 s.
        _s.Frames(3 * 60);
        Assert.Equal(Vector3.Zero, part.localPosition);
        Assert.True(IsColour(r, Color.White));
        // After a reset at 10 s this is 13 s, past the 12 s at which the second part would have
        // started on the old schedule, so a timer that was not restarted shows up here.
        Assert.All(_field.BreakableParts, p => Assert.False(Broken(p)));
        Assert.Equal(Vector3.One, _field.transform.localScale);
    }
}

/// <summary>The real scene's stage choice by the stored play count.</summary>
public sealed class StageChoiceTests
{
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 0)]
    public void The_stage_is_chosen_by_play_count_modulo_the_number_of_stages(int playCount, int expected)
    {
        using var f = new GameFixture(bots: 2);
        KeyValueStore.Get("Normal.Normal.Til0").Set("0", new ScoreSet { playCount = playCount });
        Assert.Equal(playCount, f.World.Score.PlayCount);
        var stages = f.World.Fields.stages;
        Assert.Equal(3, stages.Length);

        f.ToState(StateManager.Matching);
        // With three stages, 4 mod 3 = 1, 5 mod 3 = 2 and 6 mod 3 = 0.
        Assert.Same(stages[expected], f.World.Fields.currentField);
        for (int i = 0; i < stages.Length; i++) Assert.Equal(i == expected, stages[i].sceneObject.activeSelf);
    }
}
