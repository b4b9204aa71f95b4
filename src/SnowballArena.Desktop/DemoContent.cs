/*
 * Builds a small scene entirely from code, with meshes generated from sizes. Build sets the fog
 * and colours, then creates the camera, light, sea, balls and particles, and calls BuildArena for
 * the tile rings and Fighter for each character. New objects are not handed the scene, so Build
 * makes it current before creating anything. The layout is centred on the world origin with the
 * arena floor at y = 0, and heights elsewhere rely on that. Once Build has returned, DemoOrbit
 * moves the rolling ball frame by frame.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Desktop;

/// <summary>
/// A stand-in scene for the window until the game's content builder is wired in: a tilted camera, a
/// warm sun, a snowy arena of bevelled tiles floating over a wavy turquoise sea, two toy fighters, a
/// snowball circling with a trail and a puff of snow.
/// </summary>
public static class DemoContent
{
    public static void Build(Scene scene)
    {
        // Must stay first: the SceneObject constructors below take no scene, so they depend on the
        // current one.
        scene.MakeCurrent();
        var settings = RenderSettings.Of(scene);
        settings.ambientColor = new Color(0.50f, 0.56f, 0.68f);
        settings.seaColor = Color.FromHex("#27C2C9");
        settings.fog = true;
        settings.fogColor = Color.FromHex("#DDF3FA");
        settings.fogStartDistance = 45f;
        // Keep this below the distance from the camera to the sea's edge. The plane reaches 180
        // units from the origin and the camera stands at z = -18.5, so the nearest edge is about
        // 161 away and already lost in full fog.
        settings.fogEndDistance = 150f;

        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 58f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 400f;
        camObj.transform.position = new Vector3(0, 11f, -18.5f);
        camObj.transform.LookAt(new Vector3(0, -0.4f, 3.6f));

        var sunObj = new SceneObject("Sun");
        var sun = sunObj.AddComponent<Light>();
        sun.color = new Color(1f, 0.93f, 0.80f);
        sun.intensity = 0.78f;
        sunObj.transform.rotation = MathX.LookRotation(new Vector3(0.35f, -0.85f, 0.45f));

        var sea = new SceneObject("Sea");
        // The tiles are 1.1 thick with their tops at 0, so their undersides hang 1.5 above this
        // level and the arena appears to float.
        sea.transform.position = new Vector3(0, -2.6f, 0);
        var seaRenderer = sea.AddComponent<MeshRenderer>();
        seaRenderer.mesh = Mesh.Plane(360, 360, 90, 90);
        seaRenderer.material = new Material("Sea") { water = true };

        BuildArena();

        var red = Fighter("Red", new Vector3(3.6f, 0f, 0.3f), Color.FromHex("#F0503C"), Color.FromHex("#FFD23C"), hat: true);
        // Eyes sit on a fighter's +Z side and the camera looks from -Z, so yaws of 200 and 160
        // turn both faces to within 20 degrees of it.
        red.transform.rotation = MathX.Yaw(200);
        var blue = Fighter("Blue", new Vector3(-3.3f, 0f, 2.2f), Color.FromHex("#3C82F0"), Color.FromHex("#FFFFFF"), hat: false);
        blue.transform.rotation = MathX.Yaw(160);

        var ball = new SceneObject("Snowball");
        // The height equals the sphere's radius, so the ball rests on the floor; change the two
        // together.
        ball.transform.position = new Vector3(0.6f, 0.65f, -1.8f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.mesh = Mesh.IcoSphere(0.65f, 2);
        ballRenderer.material = new Material(new Color(0.98f, 0.99f, 1f), "Snow");
        ballRenderer.castsBlobShadow = true;
        ballRenderer.blobShadowRadius = 1.0f;

        var runner = new SceneObject("Rolling Ball");
        var runnerRenderer = runner.AddComponent<MeshRenderer>();
        runnerRenderer.mesh = Mesh.IcoSphere(0.35f, 2);
        runnerRenderer.material = new Material(new Color(0.98f, 0.99f, 1f), "Snow");
        runnerRenderer.castsBlobShadow = true;
        runnerRenderer.blobShadowRadius = 0.45f;
        // No start position is set on the runner, because DemoOrbit overwrites it every frame. At
        // 70 degrees per second a lap takes about 5.1 s, and radius 5.9 keeps the ball on the
        // outer ring (4.9 to 7.2).
        var orbit = runner.AddComponent<DemoOrbit>();
        orbit.radius = 5.9f;
        orbit.height = 0.35f;
        orbit.degreesPerSecond = 70f;
        var trailObj = new SceneObject("Trail", runner.transform);
        // Lowers the trail from the ball's centre at 0.35 to y = 0.05, just above the snow.
        trailObj.transform.localPosition = new Vector3(0, -0.3f, 0);
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.time = 1.2f;
        trail.startWidth = 0.45f;
        trail.endWidth = 0.05f;
        trail.startColor = new Color(0.7f, 0.85f, 1f, 0.9f);
        trail.endColor = new Color(0.8f, 0.9f, 1f, 0f);

        var puff = new SceneObject("Snow Puff");
        puff.transform.position = new Vector3(-1.6f, 0.2f, -3.4f);
        var ps = puff.AddComponent<ParticleSystem>();
        ps.loop = true;
        // Longer than the longest particle lifetime (1.1), so one puff has faded before the next
        // loop begins.
        ps.duration = 1.4f;
        ps.burstCount = 18;
        ps.shape = ParticleShape.Hemisphere;
        ps.shapeRadius = 0.2f;
        ps.startSpeedMin = 1.5f;
        ps.startSpeedMax = 3.5f;
        ps.startSizeMin = 0.18f;
        ps.startSizeMax = 0.36f;
        ps.startLifetimeMin = 0.6f;
        ps.startLifetimeMax = 1.1f;
        ps.gravityModifier = 0.5f;
        ps.drag = 1.2f;
        ps.endSizeFactor = 0.4f;
        ps.randomSeed = 7;
    }

    // Four quarter tiles in the middle, then rings of curved tiles with a small gap between them.
    private static void BuildArena()
    {
        var root = new SceneObject("Arena");
        var snow = new Material(new Color(0.96f, 0.975f, 1f), "Snow Top");
        var seam = new Material(Color.FromHex("#9DB7D6"), "Snow Seam");
        const float thickness = 1.1f, bevel = 0.14f, gapDegrees = 1.6f;
        void Ring(float inner, float outer, int count, float offset)
        {
            float step = 360f / count;
            for (int i = 0; i < count; i++)
            {
                // Half the gap is trimmed from each end of a tile. Dividing by the inner radius
                // keeps the gap equally wide at the inner edge of both outer rings: 1.6 degrees
                // becomes about 1.66 at radius 2.5 and 0.85 at 4.9, each roughly 0.07 units. The
                // middle tiles start at radius 0, where that division makes no sense, and use the
                // plain 1.6 degrees.
                float a0 = offset + i * step + gapDegrees * 0.5f * (inner > 0 ? 2.6f / MathF.Max(inner, 1f) : 1f);
                float a1 = offset + (i + 1) * step - gapDegrees * 0.5f * (inner > 0 ? 2.6f / MathF.Max(inner, 1f) : 1f);
                var part = new SceneObject($"Part {inner:0}-{i}", root.transform);
                // Sinks the tile by half its thickness to bring its top face to y = 0.
                part.transform.localPosition = new Vector3(0, -thickness * 0.5f, 0);
                var r = part.AddComponent<MeshRenderer>();
                // One subdivision per 6 degrees of arc, rounded down and at least 2: steps of 90,
                // 45 and 30 degrees give 15, 7 and 5.
                r.mesh = Mesh.RingSegment(inner, outer, thickness, a0, a1, Math.Max(2, (int)(step / 6f)), bevel, separateSides: true);
                r.materials = new[] { snow, seam };
            }
        }
        // Each ring starts 0.15 beyond the previous one's outer radius, which leaves the circular
        // seams.
        Ring(0f, 2.35f, 4, 45f);
        Ring(2.5f, 4.75f, 8, 0f);
        Ring(4.9f, 7.2f, 12, 15f);
    }

    /// <summary>
    /// Assembles a fighter from child objects under one root, so moving or turning the returned
    /// root carries the wheels, eyes and headgear along. The position is the point on the floor,
    /// not the body's centre.
    /// </summary>
    private static SceneObject Fighter(string name, Vector3 position, Color body, Color detail, bool hat)
    {
        var root = new SceneObject(name);
        // The body's centre sits a wheel's height above the floor.
        root.transform.position = position + new Vector3(0, 1.0f, 0);
        var bodyMat = new Material(body, name + " Body");
        var dark = new Material(Color.FromHex("#3A3F4A"), "Tyre");
        var white = new Material(Color.White, "Eye");
        var black = new Material(Color.FromHex("#1B1E24"), "Pupil");
        var detailMat = new Material(detail, name + " Detail");

        var rootRenderer = root.AddComponent<MeshRenderer>();
        rootRenderer.mesh = Mesh.Capsule(0.62f, 1.45f, 20, 6);
        rootRenderer.material = bodyMat;
        rootRenderer.castsBlobShadow = true;
        rootRenderer.blobShadowRadius = 1.15f;

        // One mesh serves both wheels. Its radius of 0.42 plus the 0.58 drop below the body's
        // centre makes exactly the 1.0 lift above, so the wheels touch the floor.
        var wheel = Mesh.Cylinder(0.42f, 0.28f, 18);
        // Side takes the values -1 and 1, mirroring the part across the body's middle.
        for (int side = -1; side <= 1; side += 2)
        {
            var w = new SceneObject("Wheel", root.transform);
            w.transform.localPosition = new Vector3(0.62f * side, -0.58f, 0);
            // Tips the upright cylinder over so its axle runs sideways along X.
            w.transform.localRotation = MathX.Euler(0, 0, 90);
            var wr = w.AddComponent<MeshRenderer>();
            wr.mesh = wheel;
            wr.material = dark;
        }
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = new SceneObject("Eye", root.transform);
            eye.transform.localPosition = new Vector3(0.22f * side, 0.28f, 0.52f);
            var er = eye.AddComponent<MeshRenderer>();
            er.mesh = Mesh.IcoSphere(0.15f, 1);
            er.material = white;
            var pupil = new SceneObject("Pupil", eye.transform);
            // The pupil's front reaches 0.175 from the eye's centre against the eye's radius of
            // 0.15, so it shows through the white instead of being buried.
            pupil.transform.localPosition = new Vector3(0, 0, 0.1f);
            var pr = pupil.AddComponent<MeshRenderer>();
            pr.mesh = Mesh.IcoSphere(0.075f, 1);
            pr.material = black;
        }
        var top = new SceneObject(hat ? "Hat" : "Antenna", root.transform);
        top.transform.localPosition = new Vector3(0, 0.66f, 0);
        var tr = top.AddComponent<MeshRenderer>();
        tr.material = detailMat;
        if (hat)
        {
            tr.mesh = Mesh.Combine(
                new CombinePart(Mesh.Cylinder(0.5f, 0.08f, 20), Vector3.Zero),
                new CombinePart(Mesh.Cone(0.36f, 0.7f, 20), Vector3.Zero));
        }
        else
        {
            // The rod is shifted up by half its length to stand on the attachment point, and the
            // ball at 0.65 overlaps its tip at 0.6.
            tr.mesh = Mesh.Combine(
                new CombinePart(Mesh.Cylinder(0.04f, 0.6f, 8), new Vector3(0, 0.3f, 0)),
                new CombinePart(Mesh.IcoSphere(0.13f, 1), new Vector3(0, 0.65f, 0)));
        }
        return root;
    }
}

/// <summary>Runs its object round the arena's centre (the demo's moving snowball).</summary>
public sealed class DemoOrbit : Component
{
    public float radius = 5f;
    public float height = 0.5f;
    public float degreesPerSecond = 60f;
    private float _angle;

    protected override void OnFrame()
    {
        // Scaling by the frame's time keeps the speed independent of the frame rate: 60 degrees
        // per second adds 1 degree in a 1/60 s frame.
        _angle += degreesPerSecond * Time.DeltaTime;
        float a = _angle * MathX.Deg2Rad;
        // Angle 0 lies on +Z and 90 degrees on +X. This sets the world position, so the circle
        // stays centred on the origin.
        transform.position = new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
    }
}
