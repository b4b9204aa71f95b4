/*
 * Checks Transform's world matrices, its world-to-local conversion and its tree version counter.
 * Poses set through the properties are compared with matrices multiplied out by hand in Reference,
 * so the expected value does not come from the code under test. The version test instead keeps a
 * baseline and asks, after each kind of edit, whether the root's number moved. xUnit makes a new
 * instance for each test, so each gets its own scene and disposes it.
 */
using System.Numerics;
using SnowballArena.Engine;
using Xunit;

namespace SnowballArena.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly Scene _scene = new(1);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost factor acts first. With scale 2 and
    /// move 3, the point 1 lands on 5; the reverse order would give 8.
    /// </summary>
    private static Matrix4x4 Reference(Vector3 s, Quaternion r, Vector3 t) =>
        Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);

    private static void Near(Matrix4x4 want, Matrix4x4 got)
    {
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(want[i, j], got[i, j], 4);
    }

    private static void Near(Vector3 want, Vector3 got)
    {
        Assert.Equal(want.X, got.X, 4);
        Assert.Equal(want.Y, got.Y, 4);
        Assert.Equal(want.Z, got.Z, 4);
    }

    [Fact]
    public void A_nested_world_pose_is_scale_then_turn_then_move_under_each_parent()
    {
        var root = new SceneObject("root").transform;
        var mid = new SceneObject("mid", root).transform;
        var leaf = new SceneObject("leaf", mid).transform;
        root.localPosition = new Vector3(3, -1, 2);
        root.localRotation = MathX.Euler(10, 40, -20);
        // An uneven scale above turned children shears them, so only the full matrix product
        // describes the leaf's world pose.
        root.localScale = new Vector3(2, 1, 0.5f);
        mid.localPosition = new Vector3(0, 4, 1);
        mid.localRotation = MathX.Euler(-35, 5, 60);
        leaf.localPosition = new Vector3(1, 2, 3);
        leaf.localRotation = MathX.Euler(0, 90, 0);
        leaf.localScale = new Vector3(0.3f, 3, 1);

        var want = Reference(leaf.localScale, leaf.localRotation, leaf.localPosition)
                   * Reference(mid.localScale, mid.localRotation, mid.localPosition)
                   * Reference(root.localScale, root.localRotation, root.localPosition);
        Near(want, leaf.localToWorld);
        Near(want.Translation, leaf.position);
    }

    [Fact]
    public void A_world_position_set_under_a_parent_reads_back_after_the_parent_moves()
    {
        var parent = new SceneObject("parent").transform;
        var child = new SceneObject("child", parent).transform;
        parent.localRotation = MathX.Euler(0, 30, 15);
        parent.localScale = new Vector3(2, 2, 2);

        child.position = new Vector3(5, 1, -2);
        Near(new Vector3(5, 1, -2), child.position);

        // The parent's inverse must follow its new pose.
        parent.localPosition = new Vector3(-4, 0, 7);
        // Position and rotation both change after the inverse was needed once, so a stale inverse
        // would misplace the child on the next write.
        parent.localRotation = MathX.Euler(20, -70, 0);
        child.position = new Vector3(1, 2, 3);
        Near(new Vector3(1, 2, 3), child.position);
        Near(new Vector3(1, 2, 3), parent.TransformPoint(parent.InverseTransformPoint(new Vector3(1, 2, 3))));
    }

    [Fact]
    public void The_tree_version_changes_with_what_the_subtree_holds_and_not_with_moves()
    {
        var root = new SceneObject("Root", null, _scene);
        var arm = new SceneObject("Arm", root.transform);
        var hand = new SceneObject("Hand", arm.transform);
        var other = new SceneObject("Other", null, _scene);
        int v = root.transform.TreeVersion;
        // Stores the new version on each call, so an assertion covers only the edits made since
        // the previous one.
        bool Changed()
        {
            int now = root.transform.TreeVersion;
            bool changed = now != v;
            v = now;
            return changed;
        }

        hand.transform.position = new Vector3(1, 2, 3);
        arm.transform.localScale = new Vector3(2);
        hand.SetActive(false);
        hand.SetActive(true);
        Assert.False(Changed(), "moves and activation leave the version alone");

        // The component sits two levels down, so the change has to be passed up through Arm to the
        // root.
        hand.AddComponent<Owner>();
        Assert.True(Changed(), "a component added deep below");
        new SceneObject("Finger", hand.transform);
        Assert.True(Changed(), "an object made under the tree");
        other.transform.SetParent(arm.transform);
        Assert.True(Changed(), "an object moved in");
        other.transform.SetParent(null);
        Assert.True(Changed(), "an object moved out");
        hand.Destroy();
        Assert.True(Changed(), "a destroyed branch");
        // Other left the tree above, so its own changes must no longer reach the root.
        other.AddComponent<Owner>();
        Assert.False(Changed(), "outside the tree");
    }
}
