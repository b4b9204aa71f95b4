/*
 * Builds a toy character as a tree of scene objects when the prefab's callback runs with a parent.
 * The root carries the Model, the capsule mesh and the blob shadow; Part hangs the visor and
 * wheels under it as separate renderers. The wheel loop also fills the model's trail anchors.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>A plain toy body on two big wheels; the character list builds its own looks on the same plan.</summary>
public static class DefaultModel
{
    public static Prefab Template(string name, Color body) => new(name, parent =>
    {
        var o = new SceneObject(name, parent);
        var model = o.AddComponent<Model>();
        model.trailWidth = Tuning.TrailWidth;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Combine(new CombinePart(Mesh.Capsule(0.42f, 1.15f, 16, 5), new Vector3(0, 0.78f, 0)));
        r.material = new Material(Color.White, "Body") { tint = body };
        r.castsBlobShadow = true;
        r.blobShadowRadius = 0.6f;
        Part(o.transform, "Visor", Mesh.Box(new Vector3(0.55f, 0.22f, 0.12f)), new Vector3(0, 1.0f, 0.37f), Color.FromHex("#1E2A44"));
        // Side takes -1, then 1, so the trail anchors are stored in that order, at x = -0.45 and
        // then 0.45.
        for (int side = -1; side <= 1; side += 2)
        {
            var wheel = Part(o.transform, "Wheel", Mesh.Cylinder(0.26f, 0.16f, 16), new Vector3(side * 0.45f, 0.26f, 0), Color.FromHex("#2B2D42"));
            // The cylinder stands upright by default; a quarter turn about Z lays its axis along
            // X, like an axle.
            wheel.transform.localRotation = MathX.Euler(0, 0, 90);
            var anchor = new SceneObject("TrailAnchor", o.transform);
            anchor.transform.localPosition = new Vector3(side * 0.45f, 0.03f, -0.1f);
            model.trailAnchors.Add(anchor.transform);
        }
        return o;
    });

    public static SceneObject Part(Transform parent, string name, Mesh mesh, Vector3 at, Color color)
    {
        var p = new SceneObject(name, parent);
        p.transform.localPosition = at;
        var r = p.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(Color.White, name) { tint = color };
        return p;
    }
}
