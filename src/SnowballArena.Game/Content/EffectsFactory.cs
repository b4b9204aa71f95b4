using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>Templates of the pooled things: snowballs, bursts and wheel trails.</summary>
public static class EffectsFactory
{
    private static Mesh _ballMesh;
    private static Mesh BallMesh => _ballMesh ??= Mesh.IcoSphere(0.5f, 2, true);

    /// <summary>
    /// A snowball whose pivot is its back-bottom point: the model and collider sit forward and up, so
    /// a growing ball grows away from the anchor in front of its holder and never sinks into the floor.
    /// </summary>
    public static Prefab SnowBallTemplate(Func<Transform> camera) => new("SnowBall", parent =>
    {
        var o = new SceneObject("SnowBall", parent) { Tag = Tags.SnowBall, Layer = Layers.NameToLayer("SnowBall") };
        var rb = o.AddComponent<RigidBody>();
        rb.useGravity = false;
        rb.freezeRotation = true;
        rb.mass = 0.5f;
        rb.drag = Tuning.BallDrag;
        var col = o.AddComponent<SphereCollider>();
        col.radius = 0.5f;
        col.center = new Vector3(0, 0.5f, 0.5f);

        var model = new SceneObject("Model", o.transform);
        model.transform.localPosition = new Vector3(0, 0.5f, 0.5f);
        var r = model.AddComponent<MeshRenderer>();
        r.mesh = BallMesh;
        r.material = new Material(Palette.Ball, "Snowball");
        r.castsBlobShadow = true;
        r.blobShadowRadius = 0.55f;

        var ball = o.AddComponent<SnowBall>();
        ball.speed = Tuning.BallSpeed;
        ball.modelTransform = model.transform;
        ball.mainCamera = camera?.Invoke();
        return o;
    });

    /// <summary>Chunks of snow thrown out where a ball shatters.</summary>
    public static Prefab CrashBurstTemplate() => Burst("CrashBurst", ps =>
    {
        ps.burstCount = 18;
        ps.startSpeedMin = 2f; ps.startSpeedMax = 6f;
        ps.startSizeMin = 0.35f; ps.startSizeMax = 0.8f;
        ps.startLifetimeMin = 0.35f; ps.startLifetimeMax = 0.7f;
        ps.gravityModifier = 1.2f;
        ps.drag = 1.5f;
        ps.startColor = Color.White;
        ps.endColor = Color.FromHex("#DDEEFF").WithAlpha(0f);
        ps.endSizeFactor = 0.4f;
        ps.shapeRadius = 0.6f;
    });

    /// <summary>Warm sparks on a character that is knocked back.</summary>
    public static Prefab BlowBurstTemplate() => Burst("BlowBurst", ps =>
    {
        ps.burstCount = 24;
        ps.startSpeedMin = 3f; ps.startSpeedMax = 7f;
        ps.startSizeMin = 0.12f; ps.startSizeMax = 0.3f;
        ps.startLifetimeMin = 0.4f; ps.startLifetimeMax = 0.9f;
        ps.gravityModifier = 0.6f;
        ps.drag = 2f;
        ps.startColor = Color.FromHex("#FFF3B0");
        ps.endColor = Color.FromHex("#FF8A3D").WithAlpha(0f);
        ps.shapeRadius = 0.4f;
    });

    // A pooled one-shot burst: played by its ParticleForPool, never on enable.
    private static Prefab Burst(string name, Action<ParticleSystem> setUp) => new(name, parent =>
    {
        var o = new SceneObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnEnable = false;
        ps.shape = ParticleShape.Sphere;
        setUp(ps);
        o.AddComponent<ParticleForPool>();
        return o;
    });

    public static Prefab WheelTrailTemplate() => new("WheelTrail", parent =>
    {
        var o = new SceneObject("WheelTrail", parent);
        var t = o.AddComponent<TrailRenderer>();
        t.time = 0f;
        t.startWidth = 0.1f;
        t.endWidth = 0.02f;
        t.startColor = Palette.Trail;
        t.endColor = Palette.Trail.WithAlpha(0f);
        t.minVertexDistance = 0.15f;
        // Wheels never cover a unit in one frame on the ground: a longer jump is a placement.
        t.breakDistance = 1f;
        o.AddComponent<TrailForPool>();
        return o;
    });
}
