/*
 * Compares ContactGen's exact contacts with the answers of Jitter's general search over thousands
 * of random poses. The theory builds two shapes and their poses for each round, asks both solvers,
 * and checks the exact answer on its own, then against Jitter's, and then by pushing the shapes
 * apart with Overlap. Rounds too close to a bare touch are skipped, since rounding may settle them
 * either way. The last test pins down one tilted capsule that ContactGen declines and one that it
 * answers, with a penetration worked out by hand. Shapes are handed straight to the solvers, so no
 * scene or physics step is involved.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Xunit.Abstractions;

namespace SnowballArena.Engine.Tests;

/// <summary>The exact contacts must agree with Jitter's own search wherever both answer.</summary>
public sealed class PhysicsContactTests
{
    private readonly ITestOutputHelper _out;
    public PhysicsContactTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Four parts in [-0.5, 0.5) are scaled to unit length, because only a unit quaternion is a
    /// pure rotation.
    /// </summary>
    private static JQuaternion RandomTurn(Random rng)
    {
        var q = new JQuaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
        return JQuaternion.Normalize(q);
    }

    /// <summary>
    /// A quaternion holds half the angle: a turn by pi about Y gives (0, 1, 0, 0) up to rounding.
    /// </summary>
    private static JQuaternion Yaw(float radians) => new(0f, MathF.Sin(radians / 2), 0f, MathF.Cos(radians / 2));

    private static JVector RandomIn(Random rng, float range) =>
        new(((float)rng.NextDouble() * 2 - 1) * range, ((float)rng.NextDouble() * 2 - 1) * range, ((float)rng.NextDouble() * 2 - 1) * range);

    private static RigidBodyShape Sphere(float r) => new ColliderSphere(null, r);
    /// <summary>
    /// The length is that of the core segment, without the caps. Capsule(0.5, 1, 1) has its core
    /// from y = 0.5 to 1.5 and reaches from 0 to 2, so it stands on its body's origin. A centre
    /// other than zero needs the ColliderOffset wrapper.
    /// </summary>
    private static RigidBodyShape Capsule(float r, float length, float centreY = 0f) =>
        centreY == 0f ? new ColliderCapsule(null, r, length) : new ColliderOffset(null, new ColliderCapsule(null, r, length), new JVector(0, centreY, 0), JMatrix.Identity);
    private static RigidBodyShape Box(float x, float y, float z) => new ColliderBox(null, new JVector(x, y, z));

    [Theory]
    [InlineData("sphere-sphere")]
    [InlineData("sphere-capsule")]
    [InlineData("capsule-capsule")]
    [InlineData("box-sphere")]
    [InlineData("box-upright-capsule")]
    [InlineData("sphere-box")]
    [InlineData("upright-capsule-box")]
    [InlineData("tilted-capsule-box")]
    public void ExactContactsMatchJittersSearch(string pair)
    {
        // A fixed seed per pair: string hash codes change from run to run.
        int seed = 17;
        foreach (char ch in pair) seed = seed * 31 + ch;
        // The running hash can wrap to a negative number; the mask clears the sign bit and leaves
        // a seed from 0 up.
        var rng = new Random(seed & 0x7fffffff);
        int compared = 0, worst = 0, singles = 0;
        float worstAngle = 0f, worstPen = 0f;
        for (int i = 0; i < 4000; i++)
        {
            RigidBodyShape a, b;
            // Both bodies start unturned at the origin, and each case below overwrites only what
            // it varies.
            var da = new RigidBodyData { Orientation = JQuaternion.Identity };
            var db = new RigidBodyData { Orientation = JQuaternion.Identity };
            switch (pair)
            {
                case "sphere-sphere":
                    a = Sphere(0.2f + (float)rng.NextDouble()); b = Sphere(0.2f + (float)rng.NextDouble());
                    db.Position = RandomIn(rng, 2f);
                    break;
                case "sphere-capsule":
                    a = Sphere(0.2f + (float)rng.NextDouble()); b = Capsule(0.3f, 1f + (float)rng.NextDouble(), 0.7f);
                    db.Position = RandomIn(rng, 2f); db.Orientation = RandomTurn(rng);
                    break;
                case "capsule-capsule":
                    a = Capsule(0.5f, 1f, 1f); b = Capsule(0.3f + (float)rng.NextDouble() * 0.3f, 1.5f);
                    // Even rounds only yaw both capsules, which keeps their cores parallel; odd
                    // rounds turn them freely.
                    da.Orientation = i % 2 == 0 ? Yaw(i) : RandomTurn(rng);
                    db.Orientation = i % 2 == 0 ? Yaw(i * 0.37f) : RandomTurn(rng); // upright pairs are the usual case
                    db.Position = RandomIn(rng, 2f);
                    break;
                case "box-sphere":
                case "sphere-box":
                    a = Box(2.9f, 1.2f, 1.5f); b = Sphere(0.2f + (float)rng.NextDouble() * 0.8f);
                    da.Orientation = RandomTurn(rng);
                    db.Position = RandomIn(rng, 2.2f);
                    break;
                case "tilted-capsule-box":
                    a = Box(2.9f, 1.2f, 2.9f); b = Capsule(0.5f, 1f, 1f);
                    da.Orientation = Yaw((float)rng.NextDouble() * 6.3f);
                    // Leaning up to about 35 degrees, as a character pushed off balance.
                    db.Orientation = JQuaternion.Normalize(Yaw((float)rng.NextDouble() * 6.3f) * new JQuaternion(((float)rng.NextDouble() - 0.5f) * 0.6f, 0f, ((float)rng.NextDouble() - 0.5f) * 0.6f, 1f));
                    // The box is 1.2 high, so its top face is at 0.6. Heights from -1.5 to 1.5 put
                    // the capsule's foot below, inside and above it, and sideways it can reach
                    // past the edges.
                    db.Position = new JVector(((float)rng.NextDouble() * 2 - 1) * 2.4f, -1.5f + (float)rng.NextDouble() * 3f, ((float)rng.NextDouble() * 2 - 1) * 2.4f);
                    break;
                default:
                    a = Box(2.9f, 1.2f, 2.9f); b = Capsule(0.5f, 1f, 1f);
                    da.Orientation = Yaw((float)rng.NextDouble() * 6.3f);
                    db.Orientation = Yaw((float)rng.NextDouble() * 6.3f);
                    // Near the top face and its edges, where characters stand.
                    db.Position = new JVector(((float)rng.NextDouble() * 2 - 1) * 2.2f, -1.2f + (float)rng.NextDouble() * 2.4f, ((float)rng.NextDouble() * 2 - 1) * 2.2f);
                    break;
            }
            // The same geometry is given in the opposite argument order. Shapes and poses must be
            // swapped together, or each shape would get the other's pose.
            if (pair is "sphere-box" or "upright-capsule-box")
            {
                (a, b) = (b, a);
                (da, db) = (db, da);
            }

            int mine = ContactGen.Collide(a, da, b, db, out var pa, out var pb, out var n, out var pen, out bool single);
            // A leaning core that reaches into the box is Jitter's to answer.
            if (mine == ContactGen.Unsupported && pair == "tilted-capsule-box") continue;
            // Every pair except the tilted capsule must be answered by ContactGen, so falling back
            // to Jitter counts as a failure here.
            Assert.NotEqual(ContactGen.Unsupported, mine);
            bool theirs = NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position,
                out var ja, out var jb, out var jn, out var jpen);
            if (mine == ContactGen.Touching)
            {
                // Our own answer holds together: unit normal, and the points pen apart along it.
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                // The normal points from A towards B, and A's point lies pen further along it than
                // B's, so moving B by n · pen brings the two points level.
                Assert.InRange(JVector.Dot(pa - pb, n) - pen, -1e-3f, 1e-3f);
                if (single)
                {
                    // Registered without Jitter's manifold builder: it would have found just this point.
                    var m = default(CollisionManifold);
                    m.BuildManifold(a, b, da.Orientation, db.Orientation, da.Position, db.Position, pa, pb, n);
                    Assert.Equal(1, m.Count);
                    Assert.True((m.ManifoldA[0] - pa).Length() < 2e-3f && (m.ManifoldB[0] - pb).Length() < 2e-3f,
                        $"{pair} #{i}: manifold {m.ManifoldA[0]} {m.ManifoldB[0]} / exact {pa} {pb}");
                    singles++;
                }
            }
            // Near a touch either answer may go either way.
            if (MathF.Abs(pen) < 2e-3f || MathF.Abs(jpen) < 2e-3f) continue;
            // Outside the skipped band the two must agree on whether the shapes touch at all.
            Assert.True((mine == ContactGen.Touching) == theirs, $"{pair} #{i}: exact {mine}, Jitter {theirs} (pen {pen} / {jpen})");
            if (!theirs) continue;
            // Only rounds where both report a contact reach this count, which the last assertion
            // uses.
            compared++;
            // The exact answer is the least push that parts them: never more than Jitter's estimate, and
            // pushing B that far along the normal (a hair more) parts them, a hair less does not.
            Assert.True(pen <= jpen + 2e-3f, $"{pair} #{i}: penetration {pen} beyond Jitter's {jpen}");
            Assert.False(Overlap(a, b, da, db, n * (pen + 2e-3f)), $"{pair} #{i}: still overlapping after the push");
            // Stopping 2e-3 short should leave about that much overlap, well above the 1e-4 that
            // Overlap asks for. Shallow contacts are left out so that the shortened push remains a
            // clear push along the normal.
            if (pen > 4e-3f) Assert.True(Overlap(a, b, da, db, n * (pen - 2e-3f)), $"{pair} #{i}: apart before the full push");
            // Jitter's search is close to exact in shallow contacts (characters on the floor): the normals agree.
            if (jpen > 0.1f) continue;
            // Rounding can lift the dot product of two unit vectors just above 1, where Acos
            // returns NaN; the clamp prevents that.
            float angle = MathF.Acos(Math.Clamp(JVector.Dot(n, jn), -1f, 1f)) * 180f / MathF.PI;
            if (angle > worstAngle) { worstAngle = angle; worst = i; }
            worstPen = MathF.Max(worstPen, MathF.Abs(pen - jpen));
            Assert.True(angle < 3f, $"{pair} #{i}: normals {n} / {jn} ({angle:F2} degrees), pen {pen} / {jpen}");
        }
        _out.WriteLine($"{pair}: {singles} single points; {compared} contacts compared, worst normal {worstAngle:F3} degrees (#{worst}), worst penetration {worstPen:F5}");
        // Without this floor, a change that made most rounds skip would leave the test passing
        // with hardly anything compared.
        Assert.True(compared > 300, $"only {compared} contacts");
    }

    /// <summary>
    /// Asks Jitter again with B moved by shiftB in world space. Penetration of 1e-4 or less counts
    /// as apart, so a graze left by rounding is not taken for an overlap.
    /// </summary>
    private static bool Overlap(RigidBodyShape a, RigidBodyShape b, in RigidBodyData da, in RigidBodyData db, JVector shiftB) =>
        NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position + shiftB, out _, out _, out _, out float p) && p > 1e-4f;

    [Fact]
    public void ATiltedCapsuleWhoseCoreEntersTheBoxIsLeftToJitter()
    {
        var box = new RigidBodyData { Orientation = JQuaternion.Identity };
        // About 23 degrees around X, which leaves the capsule's axis with a Y part of about 0.92.
        var tilt = new JQuaternion(0.2f, 0f, 0f, 0.98f);
        var deep = new RigidBodyData { Orientation = tilt, Position = new JVector(0, 0.6f, 0) };
        // The core's lower end is at 0.6 - 0.5 · 0.92 = 0.14, below the top face at 0.5 and so
        // inside the box.
        Assert.Equal(ContactGen.Unsupported, ContactGen.Collide(Box(2, 1, 2), box, Capsule(0.5f, 1f), deep, out _, out _, out _, out _, out _));
        // Resting on the top face with its lower cap: pushed straight up, by the cap's depth below the face.
        var resting = new RigidBodyData { Orientation = tilt, Position = new JVector(0, 1.35f, 0) };
        Assert.Equal(ContactGen.Touching, ContactGen.Collide(Box(2, 1, 2), box, Capsule(0.5f, 1f), resting, out _, out _, out var n, out var pen, out _));
        float lowestCore = 1.35f - 0.5f * JVector.Transform(JVector.UnitY, tilt).Y;
        Assert.InRange(n.Y, 0.999f, 1.001f);
        // The lower core end is at 1.35 - 0.46 = 0.89, which is 0.39 above the face; a cap of
        // radius 0.5 therefore sinks in by 0.11.
        Assert.Equal(0.5f - (lowestCore - 0.5f), pen, 3);
    }
}
