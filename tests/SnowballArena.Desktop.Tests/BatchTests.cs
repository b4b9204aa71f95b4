/*
 * Checks the rule by which SceneRenderer.Batches lets a renderer and its merged children go out as
 * one draw. The single test builds a root with two materials and a child, merges both into the
 * root's batch mesh, and lists the pair as members. It then applies a table of changes one at a
 * time, expecting the batch to fail under each and to hold again once the change is undone.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Desktop.Tests;

/// <summary>When the 3D pass may draw a renderer and the children merged into its batch mesh in one go.</summary>
public class BatchTests
{
    [Fact]
    public void A_batch_holds_only_while_every_member_is_drawn_unmoved_lit_and_opaque()
    {
        using var scene = new Scene(1);
        var root = new SceneObject("Toy", null, scene).AddComponent<MeshRenderer>();
        var child = new SceneObject("Hat", root.transform).AddComponent<MeshRenderer>();
        root.mesh = Engine.Mesh.Combine(new CombinePart(Engine.Mesh.Sphere(), Vector3.Zero), new CombinePart(Engine.Mesh.Box(), Vector3.Zero, 1));
        root.materials = new[] { new Material(), new Material() };
        child.mesh = Engine.Mesh.Cone();
        child.material = new Material();
        // The root's mesh already takes slots 0 and 1, one per material, so the child's single
        // material follows at slot 2.
        root.batchMesh = Engine.Mesh.Combine(new CombinePart(root.mesh, Matrix4x4.Identity), new CombinePart(child.mesh, Matrix4x4.Identity, 2));
        root.batchMembers = new[] { root, child };
        scene.FinishLoading();

        Assert.True(SceneRenderer.Batches(root));
        // Only the root carries a batch mesh and a member list, so asking about the child gives
        // false even while the batch holds.
        Assert.False(SceneRenderer.Batches(child));

        var breaks = new (string what, Action doIt, Action undo)[]
        {
            ("a hidden member", () => child.visible = false, () => child.visible = true),
            ("a moved member", () => child.transform.localPosition = new Vector3(0, 0.1f, 0), () => child.transform.localPosition = Vector3.Zero),
            ("a turned member", () => child.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0), () => child.transform.localRotation = Quaternion.Identity),
            ("a see-through colour", () => root.materials[1].color = new Color(1, 1, 1, 0.5f), () => root.materials[1].color = Color.White),
            ("an unlit colour", () => child.material.unlit = true, () => child.material.unlit = false),
            ("a member with another mesh", () => child.mesh = Engine.Mesh.Combine(new CombinePart(Engine.Mesh.Cone(), Vector3.Zero), new CombinePart(Engine.Mesh.Box(), Vector3.Zero, 1)), () => child.mesh = Engine.Mesh.Cone()),
            ("a member taken off", () => child.sceneObject.SetActive(false), () => child.sceneObject.SetActive(true)),
        };
        foreach (var (what, doIt, undo) in breaks)
        {
            doIt();
            Assert.False(SceneRenderer.Batches(root), what);
            undo();
            // The second check also guards the table itself: an undo that left something changed
            // would make the next entry fail for the wrong reason.
            Assert.True(SceneRenderer.Batches(root), what + ", undone");
        }
    }
}
