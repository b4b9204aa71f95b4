using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Engine.Tests;

/// <summary>Notes every contact begin and trigger enter its object receives.</summary>
internal sealed class PhysicsRecorder : Component
{
    public readonly List<(Collider other, Vector3 relativeVelocity, ContactPoint contact)> contacts = new();
    public readonly List<Collider> triggers = new();

    protected internal override void OnContactBegin(Collision c) => contacts.Add((c.collider, c.relativeVelocity, c.GetContact(0)));
    protected internal override void OnTriggerEnter(Collider other) => triggers.Add(other);
}

public sealed class PhysicsTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Scene _scene = new(7);

    public void Dispose() => _scene.Dispose();

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    private SceneObject Floor(float top = 0f, float x = 0f, Vector3? size = null, Transform parent = null)
    {
        var s = size ?? new Vector3(10, 1, 10);
        var o = new SceneObject("Floor", parent, _scene);
        o.transform.position = new Vector3(x, top - s.Y / 2, 0);
        o.AddComponent(new BoxCollider { size = s });
        return o;
    }

    private SceneObject Ball(Vector3 pos, float radius = 0.5f, bool gravity = true, Transform parent = null)
    {
        var o = new SceneObject("Ball", parent, _scene);
        o.transform.position = pos;
        o.AddComponent(new RigidBody { useGravity = gravity });
        o.AddComponent(new SphereCollider { radius = radius });
        return o;
    }

    private bool Ray(Vector3 origin, Vector3 dir, float max, int mask, out RaycastHit hit) =>
        _scene.Physics.Raycast(origin, dir, max, mask, out hit);

    [Theory]
    [InlineData(false, false, false, 0.5f)]
    [InlineData(true, false, false, 0.5f)]   // body under a moved, turned parent: synced in world space
    [InlineData(false, true, false, 1.5f)]   // collider on a child 1 below the body: rests on the child sphere
    [InlineData(false, false, true, float.NaN)] // layers told not to collide: falls through
    public void FallingBodyComesToRestOnAStaticBox(bool parented, bool childCollider, bool ignoreLayers, float restY)
    {
        Floor();
        Transform parent = null;
        if (parented)
        {
            parent = new SceneObject("Holder", null, _scene).transform;
            parent.position = new Vector3(1, 2, 3);
            parent.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        }
        var ball = new SceneObject("Ball", parent, _scene);
        ball.transform.position = new Vector3(0, 3, 0);
        var rb = ball.AddComponent(new RigidBody { freezeRotation = true });
        var holder = ball;
        if (childCollider)
        {
            holder = new SceneObject("Foot", ball.transform, _scene);
            holder.transform.localPosition = new Vector3(0, -1, 0);
        }
        holder.AddComponent(new SphereCollider { radius = 0.5f });
        if (ignoreLayers)
        {
            ball.Layer = holder.Layer = Layers.Register("Character");
            _scene.Physics.IgnoreLayerCollision(ball.Layer, Layers.Default);
        }

        _scene.RunSeconds(3f, Frame);

        var p = ball.transform.position;
        if (float.IsNaN(restY))
        {
            Assert.True(p.Y < -5f, $"fell through, y = {p.Y}");
            return;
        }
        Assert.InRange(p.Y, restY - 0.03f, restY + 0.01f);
        Assert.InRange(p.X, -0.01f, 0.01f);
        Assert.InRange(p.Z, -0.01f, 0.01f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        if (parented) Assert.Equal(new Vector3(1, 2, 3), parent.position);
    }

    [Fact]
    public void ContactBeginFiresOncePerTouchWithBothSidesViews()
    {
        var floor = Floor();
        var floorRec = floor.AddComponent<PhysicsRecorder>();
        var ball = Ball(new Vector3(0, 2.5f, 0));
        var ballRec = ball.AddComponent<PhysicsRecorder>();
        var rb = ball.GetComponent<RigidBody>();

        _scene.RunSeconds(2f, Frame);

        // The bottom falls 2 m: about sqrt(2 g h) = 6.26 m/s at impact.
        var (other, rel, cp) = Assert.Single(ballRec.contacts);
        Assert.Same(floor.GetComponent<Collider>(), other);
        Assert.InRange(rel.Y, 5.9f, 6.6f);
        Assert.InRange(MathF.Abs(rel.X) + MathF.Abs(rel.Z), 0f, 0.01f);
        Assert.True(Vector3.Dot(cp.normal, Vector3.UnitY) > 0.99f, $"ball normal {cp.normal}");
        Assert.InRange(cp.point.Y, -0.1f, 0.1f);

        var (fOther, fRel, fcp) = Assert.Single(floorRec.contacts);
        Assert.Same(ball.GetComponent<Collider>(), fOther);
        Assert.Equal(-rel, fRel);
        Assert.True(Vector3.Dot(fcp.normal, -Vector3.UnitY) > 0.99f, $"floor normal {fcp.normal}");

        // Lift it clear and drop it again: a new touch, a new report.
        rb.velocity = Vector3.Zero;
        rb.MovePosition(new Vector3(0, 2.5f, 0));
        _scene.RunSeconds(2f, Frame);
        Assert.Equal(2, ballRec.contacts.Count);
        Assert.Equal(2, floorRec.contacts.Count);
    }

    [Theory]
    [InlineData(true, false)]  // trigger on the mover, solid static target
    [InlineData(false, true)]  // solid mover, static trigger (a kill volume)
    [InlineData(true, true)]   // trigger against trigger
    public void TriggerEnterFiresOncePerOverlap(bool moverTrigger, bool targetTrigger)
    {
        var target = Floor(top: 1f, size: new Vector3(2, 2, 2));
        target.GetComponent<Collider>().isTrigger = targetTrigger;
        var targetRec = target.AddComponent<PhysicsRecorder>();
        var mover = Ball(new Vector3(-5, 0, 0), gravity: false);
        mover.GetComponent<Collider>().isTrigger = moverTrigger;
        var moverRec = mover.AddComponent<PhysicsRecorder>();
        var rb = mover.GetComponent<RigidBody>();

        float at = -5f;
        void MoveTo(float x)
        {
            // Absolute waypoints 0.1 apart, so a mover that got stuck could not stall the test.
            int n = (int)MathF.Round(MathF.Abs(x - at) / 0.1f);
            float step = MathF.Sign(x - at) * 0.1f;
            for (int i = 1; i <= n; i++)
            {
                rb.MovePosition(new Vector3(at + step * i, 0, 0));
                _scene.Tick(Frame);
            }
            at = x;
        }

        MoveTo(0);
        _scene.RunSeconds(1f, Frame); // sitting inside reports nothing more
        Assert.Single(moverRec.triggers);
        MoveTo(5);
        MoveTo(-5);

        Assert.Equal(2, moverRec.triggers.Count);
        Assert.Equal(2, targetRec.triggers.Count);
        Assert.All(moverRec.triggers, c => Assert.Same(target.GetComponent<Collider>(), c));
        Assert.All(targetRec.triggers, c => Assert.Same(mover.GetComponent<Collider>(), c));
        Assert.Empty(moverRec.contacts);
        Assert.InRange(mover.transform.position.Y, -0.001f, 0.001f); // a trigger pushes nothing
    }

    /// <summary>One round shape of a crowd test: a sphere, or an upright capsule (radius and height caps included).</summary>
    private readonly record struct Round(Collider collider, SceneObject body, float radius, float height, bool trigger);

    [Fact]
    public void EveryOverlappingPairOfACrowdOfBodiesIsToldOnceOnBothSides()
    {
        // Bodies crowded at random, spheres and upright capsules, some with an off-centre trigger sphere as well: each
        // pair of shapes on two bodies that overlap is a contact or a trigger enter for both, and no other pair is.
        var random = new Random(11);
        var shapes = new List<Round>();
        var recorders = new Dictionary<SceneObject, PhysicsRecorder>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject($"Body {i}", null, _scene);
            o.transform.position = new Vector3(1000 + 10 * i, 0, 0);
            o.AddComponent(new RigidBody { useGravity = false, freezeRotation = true });
            float r = 0.2f + 0.4f * (float)random.NextDouble();
            if (i % 2 == 0) shapes.Add(new Round(o.AddComponent(new SphereCollider { radius = r }), o, r, 0f, false));
            else
            {
                float h = 2 * r + 0.2f + (float)random.NextDouble();
                shapes.Add(new Round(o.AddComponent(new CapsuleCollider { radius = r, height = h }), o, r, h, false));
            }
            if (i % 3 == 0)
            {
                var t = o.AddComponent(new SphereCollider { radius = r + 0.1f, isTrigger = true, center = new Vector3(0, 0.3f, 0) });
                shapes.Add(new Round(t, o, r + 0.1f, 0f, true));
            }
            recorders[o] = o.AddComponent<PhysicsRecorder>();
        }
        _scene.RunFrames(3, Frame);

        // Three crowds in turn, each placed where the last one was spread out apart, so every pair starts afresh.
        for (int round = 0; round < 3; round++)
        {
            foreach (var rec in recorders.Values) { rec.contacts.Clear(); rec.triggers.Clear(); }
            foreach (var o in recorders.Keys)
            {
                o.GetComponent<RigidBody>().velocity = Vector3.Zero;
                o.transform.position = new Vector3(-3 + 6 * (float)random.NextDouble(), 2 * (float)random.NextDouble(), -3 + 6 * (float)random.NextDouble());
            }
            var overlapping = new List<(Round a, Round b)>();
            for (int a = 0; a < shapes.Count; a++)
            for (int b = a + 1; b < shapes.Count; b++)
                if (shapes[a].body != shapes[b].body && Overlap(shapes[a], shapes[b])) overlapping.Add((shapes[a], shapes[b]));
            // One physics step: the teleports are seen before the solver moves anything.
            _scene.Tick(0.02f);

            // What each body should have heard: of which collider, and how (one can be heard of through two pairs).
            var expected = new Dictionary<(SceneObject, Collider, bool), int>();
            foreach (var (sa, sb) in overlapping)
            {
                bool trigger = sa.trigger || sb.trigger;
                expected[(sa.body, sb.collider, trigger)] = expected.GetValueOrDefault((sa.body, sb.collider, trigger)) + 1;
                expected[(sb.body, sa.collider, trigger)] = expected.GetValueOrDefault((sb.body, sa.collider, trigger)) + 1;
            }
            var heard = new Dictionary<(SceneObject, Collider, bool), int>();
            foreach (var (o, rec) in recorders)
            {
                foreach (var c in rec.contacts) heard[(o, c.other, false)] = heard.GetValueOrDefault((o, c.other, false)) + 1;
                foreach (var c in rec.triggers) heard[(o, c, true)] = heard.GetValueOrDefault((o, c, true)) + 1;
            }
            Assert.True(overlapping.Count > 20, $"round {round}: only {overlapping.Count} overlapping pairs");
            Assert.Equal(expected.OrderBy(k => k.Key.ToString()), heard.OrderBy(k => k.Key.ToString()));

            // Apart again, each on a spot of its own: two parked together would already touch when the next crowd
            // begins, and hear nothing of it.
            int spot = 0;
            foreach (var o in recorders.Keys) o.transform.position = new Vector3(1000 + 10 * spot++, 0, 0);
            _scene.RunFrames(6, Frame);
        }

        // Nearest points of the two upright core segments, then a sphere test.
        static bool Overlap(Round a, Round b)
        {
            Segment(a, out float a0, out float a1, out var pa);
            Segment(b, out float b0, out float b1, out var pb);
            float gap = MathF.Max(0f, MathF.Max(a0 - b1, b0 - a1));
            float dx = pa.X - pb.X, dz = pa.Z - pb.Z, sum = a.radius + b.radius;
            return dx * dx + dz * dz + gap * gap < sum * sum;
        }

        static void Segment(Round s, out float low, out float high, out Vector3 centre)
        {
            centre = s.body.transform.position + s.collider.center;
            float half = s.height > 0 ? s.height / 2 - s.radius : 0f;
            low = centre.Y - half;
            high = centre.Y + half;
        }
    }

    [Fact]
    public void AnIgnoredPairMakesNoContactAndIsForgottenWithItsCollider()
    {
        var floor = Floor().GetComponent<Collider>();
        var through = Ball(new Vector3(0, 1, 0));
        var resting = Ball(new Vector3(3, 1, 0));
        _scene.Physics.IgnoreCollision(through.GetComponent<Collider>(), floor);
        _scene.RunSeconds(1f, Frame);
        Assert.True(through.transform.position.Y < -1f, "the ignored pair let the ball fall through");
        Assert.InRange(resting.transform.position.Y, 0.47f, 0.51f);
        Assert.Equal(1, _scene.Physics.IgnoredPairCount);

        // Balls come and go all match: their exclusions must not outlive them.
        through.Destroy();
        _scene.Tick(Frame);
        Assert.Equal(0, _scene.Physics.IgnoredPairCount);
    }

    [Fact]
    public void RaycastHitsOnlyMaskedSolidColliders()
    {
        int field = Layers.Register("FieldCollider");
        int fieldMask = Layers.GetMask("FieldCollider");
        Assert.Equal(1 << field, fieldMask);
        var ground = Floor(x: 0, size: new Vector3(2, 1, 2));
        ground.Layer = field;
        Floor(x: 5, size: new Vector3(2, 1, 2)); // Default layer
        var triggerPad = Floor(x: 10, size: new Vector3(2, 1, 2));
        triggerPad.Layer = field;
        triggerPad.GetComponent<Collider>().isTrigger = true;
        Floor(top: 1.2f, x: 0, size: new Vector3(1, 0.2f, 1)); // Default-layer shelf above the ground
        _scene.FinishLoading(); // no step yet: queries see colliders as soon as they are active

        var down = -Vector3.UnitY;
        var cases = new (Vector3 origin, float max, int mask, float? distance)[]
        {
            (new(0, 0.1f, 0), 0.2f, fieldMask, 0.1f),        // the ground check
            (new(0, 0.3f, 0), 0.2f, fieldMask, null),        // too short
            (new(0, 3f, 0), 5f, fieldMask, 3f),              // passes the Default shelf to reach the ground
            (new(0, 3f, 0), 5f, Layers.AllLayers, 1.8f),     // the shelf when every layer counts
            (new(5, 0.1f, 0), 0.2f, fieldMask, null),        // wrong layer
            (new(5, 0.1f, 0), 0.2f, Layers.AllLayers, 0.1f),
            (new(10, 0.1f, 0), 0.2f, Layers.AllLayers, null),// triggers are never hit
        };
        foreach (var (origin, max, mask, distance) in cases)
        {
            bool got = Ray(origin, down, max, mask, out var hit);
            Assert.True(got == distance.HasValue, $"ray from {origin} mask {mask}: hit {got}");
            if (!got) continue;
            Assert.InRange(hit.distance, distance.Value - 0.001f, distance.Value + 0.001f);
            Assert.Equal(origin.Y - hit.distance, hit.point.Y, 3);
            Assert.True(hit.normal.Y > 0.99f);
        }
        Assert.True(Ray(new(0, 0.1f, 0), down, 0.2f, fieldMask, out var h));
        Assert.Same(ground.GetComponent<Collider>(), h.collider);

        // A part leaving the layer stops counting as ground at once.
        ground.Layer = Layers.Default;
        Assert.False(Ray(new(0, 0.1f, 0), down, 0.2f, fieldMask, out _));
    }

    [Fact]
    public void VerticalRaysFindWhatTheGeneralRayCastFinds()
    {
        // Straight up and down rays take a shortcut (the tree, or a grid of the static parts when no body is on the
        // mask's layers); a hair off vertical takes Jitter's own path.
        int field = Layers.Register("FieldCollider");
        var rng = new Random(5);
        float R(float range) => ((float)rng.NextDouble() * 2 - 1) * range;
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("Part", null, _scene) { Layer = i % 3 == 0 ? Layers.Default : field };
            o.transform.position = new Vector3(R(5), R(2), R(5));
            o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(3));
            o.AddComponent(new BoxCollider { size = new Vector3(2 + R(0.5f), 0.5f, 2 + R(0.5f)), isTrigger = i % 7 == 0 });
        }
        // Shapes far wider than the parts: a catch-all trigger and a solid plate that reaches past every part.
        var catchAll = new SceneObject("Catch-all", null, _scene);
        catchAll.transform.position = new Vector3(0, -8, 0);
        catchAll.AddComponent(new BoxCollider { size = new Vector3(400, 4, 400), isTrigger = true });
        var plate = new SceneObject("Plate", null, _scene) { Layer = field };
        plate.transform.position = new Vector3(3, -3, 0);
        plate.AddComponent(new BoxCollider { size = new Vector3(60, 0.5f, 60) });
        var balls = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var o = Ball(new Vector3(R(5), R(3), R(5)), 0.3f + (float)rng.NextDouble() * 0.4f, gravity: false);
            if (i % 2 == 0) o.AddComponent(new CapsuleCollider { radius = 0.3f, height = 1.6f, center = new Vector3(0, 1, 0) });
            balls.Add(o);
        }
        // Giants among them, wider than most of the crowd together.
        balls.Add(Ball(new Vector3(R(4), R(2), R(4)), 1.6f, gravity: false));
        balls.Add(Ball(new Vector3(R(4), R(2), R(4)), 2.4f, gravity: false));
        _scene.Tick(0.02f);
        int hits = Rays();

        // Bodies moved by a step, then some gone and one new before the next step: rays see each change.
        foreach (var o in balls) o.transform.position = new Vector3(R(5), R(3), R(5));
        _scene.Tick(0.02f);
        hits += Rays();
        for (int i = 0; i < balls.Count; i += 3) balls[i].SetActive(false);
        Ball(new Vector3(R(2), R(1), R(2)), 0.8f, gravity: false);
        hits += Rays();
        Assert.True(hits > 150, $"only {hits} hits");

        int Rays()
        {
            int found = 0;
            for (int i = 0; i < 400; i++)
            {
                // Some rays start beyond every part, over the plate only.
                float reach = i % 6 == 0 ? 30f : 6f;
                var origin = new Vector3(R(reach), R(4), R(reach));
                float sign = i % 4 == 0 ? 1f : -1f;
                float max = i % 5 == 0 ? float.PositiveInfinity : 0.5f + (float)rng.NextDouble() * 6f;
                int mask = i % 3 == 0 ? Layers.GetMask("FieldCollider") : Layers.AllLayers;
                bool fast = Ray(origin, new Vector3(0, sign, 0), max, mask, out var a);
                bool general = Ray(origin, new Vector3(1e-20f, sign, 0), max, mask, out var b);
                Assert.Equal(general, fast);
                Assert.Equal(general, _scene.Physics.Raycast(origin, new Vector3(0, sign, 0), max, mask)); // any hit will do
                if (!fast) continue;
                found++;
                Assert.Equal(b.distance, a.distance, 4);
                // A ray starting inside two overlapping parts meets both at once: either is the nearest.
                if (!ReferenceEquals(b.collider, a.collider) && a.distance < 1e-4f) continue;
                Assert.Same(b.collider, a.collider);
                Assert.True(Vector3.Distance(a.normal, b.normal) < 1e-3f, $"normals {a.normal} / {b.normal}");
            }
            return found;
        }
    }

    [Fact]
    public void GroundRaysFollowPartsThatMoveAndBodiesThatJoinTheLayer()
    {
        int field = Layers.Register("FieldCollider");
        int mask = Layers.GetMask("FieldCollider");
        var part = Floor(top: 0f);
        part.Layer = field;
        var ball = Ball(new Vector3(0, 3, 0), gravity: false);
        _scene.Tick(0.02f);
        var down = -Vector3.UnitY;

        Assert.True(Ray(new Vector3(0, 5, 0), down, 10f, mask, out var hit));
        Assert.Same(part.GetComponent<Collider>(), hit.collider);
        Assert.Equal(5f, hit.distance, 3);

        // The part moves away: after the next step the ray finds nothing there, and finds it where it went.
        part.transform.position += new Vector3(20, 0, 0);
        _scene.Tick(0.02f);
        Assert.False(Ray(new Vector3(0, 5, 0), down, 10f, mask, out _));
        Assert.True(Ray(new Vector3(20, 5, 0), down, 10f, mask, out _));

        // It sinks, as a breaking part does: the ray meets it lower, and not at all once it is out of reach.
        part.transform.position += new Vector3(0, -3, 0);
        _scene.Tick(0.02f);
        Assert.True(Ray(new Vector3(20, 5, 0), down, 10f, mask, out hit));
        Assert.Equal(8f, hit.distance, 3);
        part.transform.position += new Vector3(0, -30, 0);
        _scene.Tick(0.02f);
        Assert.False(Ray(new Vector3(20, 5, 0), down, 10f, mask, out _));

        // A body moved onto the layer is seen by the very next ray.
        ball.Layer = field;
        Assert.True(Ray(new Vector3(0, 5, 0), down, 10f, mask, out hit));
        Assert.Same(ball.GetComponent<Collider>(), hit.collider);
    }

    [Theory]
    [InlineData(ForceMode.Acceleration, 0.2f)]    // 10 · 0.02, whatever the mass
    [InlineData(ForceMode.Force, 0.05f)]          // 10 / 4 · 0.02
    [InlineData(ForceMode.Impulse, 2.5f)]         // 10 / 4
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceActsForOneStep(ForceMode mode, float expectedVx)
    {
        var o = Ball(Vector3.Zero, gravity: false);
        var rb = o.GetComponent<RigidBody>();
        rb.mass = 4f;
        rb.angularDrag = 0f;
        _scene.Tick(0.02f);
        long steps = _scene.Physics.StepCount;

        rb.AddForce(new Vector3(10, 0, 0), mode);
        _scene.Tick(0.02f);
        Assert.Equal(steps + 1, _scene.Physics.StepCount);
        Assert.Equal(expectedVx, rb.velocity.X, 4);
        _scene.RunFrames(5, 0.02f);
        Assert.Equal(expectedVx, rb.velocity.X, 4);
        Assert.Equal(0f, rb.velocity.Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FrozenRotationKeepsASlidingCapsuleUpright(bool freeze)
    {
        Floor();
        var o = new SceneObject("Character", null, _scene);
        o.transform.position = new Vector3(0, 0, 0);
        var rb = o.AddComponent(new RigidBody { freezeRotation = freeze });
        o.AddComponent(new CapsuleCollider { radius = 0.3f, height = 2f, center = new Vector3(0, 1, 0) });
        _scene.RunSeconds(0.5f, Frame);
        rb.velocity = new Vector3(6, 0, 0); // knocked sideways: floor friction acts below the centre
        rb.angularVelocity = new Vector3(0, 0, 3);
        _scene.RunSeconds(1f, Frame);

        float upright = Vector3.Transform(Vector3.UnitY, o.transform.rotation).Y;
        if (freeze)
        {
            Assert.Equal(Quaternion.Identity, o.transform.rotation);
            Assert.Equal(Vector3.Zero, rb.angularVelocity);
        }
        else Assert.True(upright < 0.9f, $"an unlocked capsule tips over (up.y = {upright})");
    }

    [Fact]
    public void KinematicBodyGoesOnlyWhereItIsPut()
    {
        var o = Ball(new Vector3(0, 10, 0));
        var rb = o.GetComponent<RigidBody>();
        _scene.RunSeconds(0.5f, Frame);
        Assert.True(rb.velocity.Y < -3f);

        rb.isKinematic = true;
        Assert.Equal(Vector3.Zero, rb.velocity);
        var held = o.transform.position;
        rb.AddForce(new Vector3(0, 500, 0), ForceMode.Acceleration);
        _scene.RunSeconds(1f, Frame);
        Assert.Equal(held, o.transform.position);

        o.transform.position = new Vector3(0, 4, 0); // a tween flying it about
        _scene.RunSeconds(0.5f, Frame);
        Assert.Equal(new Vector3(0, 4, 0), o.transform.position);

        rb.isKinematic = false;
        _scene.RunSeconds(0.5f, Frame);
        Assert.True(o.transform.position.Y < 3f, $"y = {o.transform.position.Y}");
        Assert.True(rb.velocity.Y < -3f);
    }

    [Fact]
    public void InactiveObjectsLeaveTheSimulationAndComeBack()
    {
        var floor = Floor();
        var ball = Ball(new Vector3(0, 0.6f, 0));
        var rec = ball.AddComponent<PhysicsRecorder>();
        var rb = ball.GetComponent<RigidBody>();
        _scene.RunSeconds(1f, Frame);
        Assert.Single(rec.contacts);
        var above = new Vector3(0, 5, 0);
        Assert.True(Ray(above, -Vector3.UnitY, 10, Layers.AllLayers, out var hit));
        Assert.IsType<SphereCollider>(hit.collider);

        ball.SetActive(false);
        Assert.False(rb.isSimulated);
        Assert.True(Ray(above, -Vector3.UnitY, 10, Layers.AllLayers, out hit));
        Assert.IsType<BoxCollider>(hit.collider); // the ball no longer blocks the ray
        var parked = ball.transform.position;
        ball.transform.position = new Vector3(0, 2, 0); // moved while away, like a pooled object
        _scene.RunSeconds(0.5f, Frame);

        ball.SetActive(true);
        _scene.RunSeconds(1.5f, Frame);
        Assert.Equal(2, rec.contacts.Count); // touching again after coming back is a new contact
        Assert.InRange(ball.transform.position.Y, 0.47f, 0.51f);
        Assert.NotEqual(parked, new Vector3(0, 2, 0));

        floor.SetActive(false);
        Assert.False(Ray(new Vector3(3, 5, 0), -Vector3.UnitY, 10, Layers.AllLayers, out _));
        _scene.RunSeconds(1f, Frame);
        Assert.True(ball.transform.position.Y < -1f, "nothing holds the ball up");

        floor.SetActive(true);
        Assert.True(Ray(new Vector3(3, 5, 0), -Vector3.UnitY, 10, Layers.AllLayers, out hit));
        Assert.Equal(5f, hit.distance, 3);

        ball.Destroy();
        _scene.Tick(Frame);
        Assert.Equal(0f, Ray(above, -Vector3.UnitY, 10, Layers.AllLayers, out hit) ? hit.point.Y : -1f, 3);
    }

    [Fact]
    public void ABodyMadeAfterADestroyedOneStartsFresh()
    {
        // The destroyed body is kinematic-free, spinning, weightless and frozen; its Jitter body is reused.
        var floor = Floor();
        var first = Ball(new Vector3(3, 2, 0), gravity: false);
        var rb1 = first.GetComponent<RigidBody>();
        rb1.freezeRotation = true;
        _scene.Tick(Frame);
        rb1.velocity = new Vector3(5, 0, 0);
        rb1.angularVelocity = new Vector3(0, 9, 0);
        _scene.RunFrames(5, Frame);
        first.Destroy();
        _scene.Tick(Frame);

        var second = Ball(new Vector3(0, 0.6f, 0));
        var rec = second.AddComponent<PhysicsRecorder>();
        var rb2 = second.GetComponent<RigidBody>();
        _scene.RunSeconds(1f, Frame);
        Assert.Single(rec.contacts);
        Assert.Same(floor.GetComponent<Collider>(), rec.contacts[0].other);
        Assert.InRange(second.transform.position.Y, 0.47f, 0.51f);
        Assert.InRange(second.transform.position.X, -0.01f, 0.01f);
        Assert.True(rb2.velocity.Length() < 0.05f, $"v = {rb2.velocity}");
        Assert.True(Ray(new Vector3(0, 5, 0), -Vector3.UnitY, 10, Layers.AllLayers, out var hit));
        Assert.IsType<SphereCollider>(hit.collider);
        Assert.False(Ray(new Vector3(3, 2, -5), Vector3.UnitZ, 10, Layers.AllLayers, out _), "the old body left nothing behind");
    }

    [Fact]
    public void ABodyBackFromThePoolTouchesOnItsFirstStepLikeANewOne()
    {
        // Parked bodies sleep, so they cost nothing per step; waking one must not cost it the collision pass of its
        // first step back.
        Floor();
        var pooled = Ball(new Vector3(3, 5, 0));
        var pooledRec = pooled.AddComponent<PhysicsRecorder>();
        pooled.SetActive(false); // put away before it ever entered, as a pool does
        _scene.RunFrames(3, Frame);

        int StepsToTouch(PhysicsRecorder rec)
        {
            for (int frame = 1; frame <= 10; frame++)
            {
                _scene.Tick(Frame);
                if (rec.contacts.Count > 0) return frame;
            }
            return -1;
        }

        pooled.transform.position = new Vector3(3, 0.45f, 0);
        pooled.SetActive(true);
        int back = StepsToTouch(pooledRec);

        var fresh = Ball(new Vector3(-3, 0.45f, 0));
        int anew = StepsToTouch(fresh.AddComponent<PhysicsRecorder>());

        pooled.SetActive(false);
        _scene.RunFrames(3, Frame);
        Assert.False(pooled.GetComponent<RigidBody>().body.IsActive, "a parked body sleeps");
        pooledRec.contacts.Clear();
        pooled.transform.position = new Vector3(3, 0.45f, 0);
        pooled.SetActive(true);
        int again = StepsToTouch(pooledRec);

        Assert.True(anew > 0);
        Assert.Equal((anew, anew), (back, again));
    }

    [Fact]
    public void BodiesParkedForReuseLeaveNothingForTheStepToDo()
    {
        // A crowd's bodies are kept for the next match: parked, they must neither be simulated nor stay in the
        // broad phase, whether their objects were put away or destroyed.
        Floor();
        var world = _scene.Physics.World;
        _scene.RunSeconds(2f, Frame); // static bodies fall asleep
        int awake = world.RigidBodies.ActiveCount, proxies = world.DynamicTree.Proxies.Count;
        var balls = new List<SceneObject>();
        for (int i = 0; i < 6; i++) balls.Add(Ball(new Vector3(i * 1.5f - 4f, 0.5f, 0)));
        _scene.RunFrames(3, Frame);
        Assert.Equal((awake + 6, proxies + 6), (world.RigidBodies.ActiveCount, world.DynamicTree.Proxies.Count));

        for (int i = 0; i < 3; i++) balls[i].SetActive(false);
        for (int i = 3; i < 6; i++) balls[i].Destroy();
        _scene.RunFrames(3, Frame);
        Assert.Equal((awake, proxies), (world.RigidBodies.ActiveCount, world.DynamicTree.Proxies.Count));
    }

    [Fact]
    public void ACrowdSceneTrimmedBetweenMatchesPlaysOnAsBefore()
    {
        // Trimming gives back the room of Jitter's stores; the bodies left, parked ones reused and new ones
        // must simulate and report contacts as if nothing happened.
        _scene.Physics.Reserve(PhysicsWorld.TrimFromBodies);
        var floor = Floor().GetComponent<Collider>();
        var first = new List<SceneObject>();
        for (int i = 0; i < 6; i++) first.Add(Ball(new Vector3(i * 1.5f - 4f, 0.5f, 0)));
        _scene.RunFrames(30, Frame);
        for (int i = 0; i < 3; i++) first[i].Destroy();
        _scene.Tick(Frame);

        _scene.Physics.TrimBetweenMatches();

        var kept = first[3].AddComponent<PhysicsRecorder>();
        var fresh = new List<PhysicsRecorder>();
        for (int i = 0; i < 4; i++) fresh.Add(Ball(new Vector3(i * 1.5f - 3f, 2f, 3f)).AddComponent<PhysicsRecorder>());
        _scene.RunSeconds(1f, Frame);
        foreach (var rec in fresh)
        {
            Assert.Single(rec.contacts);
            Assert.Same(floor, rec.contacts[0].other);
            Assert.InRange(rec.transform.position.Y, 0.47f, 0.51f);
        }
        Assert.Empty(kept.contacts); // still resting on the floor: no new begin
        Assert.InRange(first[3].transform.position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void CollidersFollowTheWorldScale()
    {
        var right = new Vector3(5, 0, 0);
        var ball = Ball(Vector3.Zero, gravity: false);
        var offset = new SceneObject("Offset", null, _scene);
        offset.transform.position = new Vector3(0, 0, 3);
        offset.AddComponent(new SphereCollider { radius = 0.5f, center = new Vector3(1, 0, 0) });
        _scene.Tick(Frame);

        float Dist(Vector3 from)
        {
            Assert.True(Ray(from, -Vector3.UnitX, 10, Layers.AllLayers, out var h));
            return h.distance;
        }

        Assert.Equal(4.5f, Dist(right), 3);
        Assert.Equal(3.5f, Dist(right + new Vector3(0, 0, 3)), 3);
        ball.transform.localScale = new Vector3(2);
        offset.transform.localScale = new Vector3(2);
        _scene.Tick(0.02f);
        Assert.Equal(4f, Dist(right), 3);
        Assert.Equal(2f, Dist(right + new Vector3(0, 0, 3)), 3); // centre and radius both doubled

        // A floor part under a stage that shrinks horizontally.
        var stage = new SceneObject("Stage", null, _scene).transform;
        stage.position = new Vector3(0, -10, 0);
        Floor(top: -10f, size: new Vector3(2, 1, 2), parent: stage);
        var probe = new Vector3(0.8f, -9.9f, 0);
        Assert.True(Ray(probe, -Vector3.UnitY, 0.2f, Layers.AllLayers, out _));
        stage.localScale = new Vector3(0.5f, 1, 0.5f);
        _scene.Tick(0.02f);
        Assert.False(Ray(probe, -Vector3.UnitY, 0.2f, Layers.AllLayers, out _));
        Assert.True(Ray(new Vector3(0.4f, -9.9f, 0), -Vector3.UnitY, 0.2f, Layers.AllLayers, out _));
    }

    [Fact]
    public void GrowingBallRisesOnTheFloor()
    {
        Floor();
        var ball = Ball(new Vector3(0, 0.5f, 0));
        ball.GetComponent<RigidBody>().freezeRotation = true;
        float size = 1f;
        for (int i = 0; i < 100; i++)
        {
            size += 0.02f; // a ball rolled bigger every step
            ball.transform.localScale = new Vector3(size);
            _scene.Tick(0.02f);
        }
        _scene.RunSeconds(1f, Frame);
        Assert.InRange(ball.transform.position.Y, 1.5f - 0.03f, 1.51f);
    }

    [Fact]
    public void BodiesPartingForTheFirstTimeDoNotAllocate()
    {
        // Pairs that were made touching, one pair a step: the physics never had this many bodies apart at once.
        // Parting a pair splits its island in two. The scene is readied for its crowd, as a match is.
        _scene.Physics.Reserve(800);
        var pairs = new List<(SceneObject a, SceneObject b)>();
        for (int i = 0; i < 400; i++)
        {
            pairs.Add((Ball(new Vector3(i * 10f, 5, 0), gravity: false), Ball(new Vector3(i * 10f + 0.9f, 5, 0), gravity: false)));
            _scene.Tick(Frame);
        }
        var first = pairs.GetRange(0, 200);
        // Warm: the other half parts (the physics' first crowd parting, which sizes its lists of broken pairs), and
        // the first half moves out of its broad-phase boxes, each pair together, so the move lists have grown.
        foreach (var (_, b) in pairs.GetRange(200, 200)) b.transform.position += new Vector3(0, 0, 2f);
        foreach (var (a, b) in first)
        {
            a.transform.position += new Vector3(0, 3f, 0);
            b.transform.position += new Vector3(0, 3f, 0);
        }
        _scene.RunFrames(3, Frame);
        int islands = _scene.Physics.World.Islands.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (_, b) in first) b.transform.position += new Vector3(0, 0, 2f);
        _scene.RunFrames(3, Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(islands + first.Count, _scene.Physics.World.Islands.Count); // every pair parted
        Assert.Equal(0, allocated);
    }
}
