/*
 * Assembles toy-like characters by adding scaled and turned primitive meshes to a CharacterLook
 * under group names such as "Wheels", "Face" and "Hat". A body method runs first: it adds the body
 * mesh and returns a CharacterBody whose functions give that shape's front and top surface. Face,
 * hat and detail methods sample this surface, so the same eyes or ears fit a capsule, a box or a
 * crystal. Wheel methods need no body; they stand on y = 0 and also register the anchor points for
 * the trails. The kit's own state is a set of shared unit meshes and colours, so what a call
 * produces ends up in the look it is given.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>The outer surface of a body, so faces and hats sit on it whatever its shape.</summary>
public sealed class CharacterBody
{
    /// <summary>
    /// Closure over the dimensions of the body that made it. It takes x and y and returns z, and is
    /// worked out again on each call.
    /// </summary>
    private readonly Func<float, float, float> _frontZ;
    /// <summary>
    /// Takes x and z, not x and y, and returns a height measured from the ground rather than from
    /// the body's middle.
    /// </summary>
    private readonly Func<float, float, float> _topY;

    /// <summary>
    /// Nothing is checked here. Callers may ask for points beside the body's outline, so the
    /// functions have to return a usable number there too; the round bodies do this through Root,
    /// which gives 0 instead of NaN.
    /// </summary>
    public CharacterBody(Func<float, float, float> frontZ, Func<float, float, float> topY, float halfWidth)
    {
        _frontZ = frontZ;
        _topY = topY;
        HalfWidth = halfWidth;
    }

    /// <summary>z of the front surface at (x, y).</summary>
    public float FrontZ(float x, float y) => _frontZ(x, y);
    /// <summary>y of the top surface at (x, z).</summary>
    public float TopY(float x = 0, float z = 0) => _topY(x, z);
    /// <summary>
    /// Height on the centre axis only. Hats use it because they sit in the middle; parts set to one
    /// side, such as ears and horns, need TopY(x, 0), which is lower on a round body.
    /// </summary>
    public float Top => _topY(0, 0);
    /// <summary>Half the body's width (for things on its sides).</summary>
    public float HalfWidth { get; }
}

/// <summary>
/// Building blocks of the character looks: bodies, wheel sets, faces and details. Sizes are at
/// character scale 1 (feet at y = 0, about 1.3 tall, facing +z). The unit shapes are made once and
/// only read when a look is first merged.
/// </summary>
public static class CharacterKit
{
    // Unit shapes: diameter or edge 1, scaled into place.
    internal static readonly Mesh Ball = Mesh.Sphere(0.5f, 18, 12);
    /// <summary>
    /// Same diameter as Ball with fewer segments, for parts small enough that the coarser outline
    /// does not show. Either can replace the other without changing a scale.
    /// </summary>
    internal static readonly Mesh Knob = Mesh.Sphere(0.5f, 12, 8);
    internal static readonly Mesh Bead = Mesh.Sphere(0.5f, 10, 6);
    /// <summary>
    /// Stands along y with its middle at the origin, so the y scale is its length and a turn of 90
    /// degrees about z lays it along x, as the wheels do.
    /// </summary>
    internal static readonly Mesh Tube = Mesh.Cylinder(0.5f, 1f, 16);
    internal static readonly Mesh Rod = Mesh.Cylinder(0.5f, 1f, 8);
    /// <summary>
    /// Its base is at the origin and its point one unit up y, unlike Tube and Rod, which are
    /// centred. A position given for a Spike is therefore where it grows from, and turning it
    /// swings the point round that spot.
    /// </summary>
    internal static readonly Mesh Spike = Mesh.Cone(0.5f, 1f, 12);
    internal static readonly Mesh Block = Mesh.Box(1f);
    /// <summary>
    /// Lies flat, its hole along y. The x and z scales set how wide it is, while the y scale only
    /// makes the tube taller. Because the tube scales with the ring, methods that need an exact
    /// thickness ask for a torus of their own.
    /// </summary>
    internal static readonly Mesh Ring = Mesh.Torus(0.5f, 0.12f, 20, 8);

    public static readonly Color Ink = Color.FromHex("#1B1F2E");
    public static readonly Color Tyre = Color.FromHex("#2B2D3A");
    public static readonly Color Gleam = Color.FromHex("#FFFFFF");
    public static readonly Color Blush = Color.FromHex("#FF8FA3");

    private static float Sq(float v) => v * v;
    /// <summary>
    /// Clamping keeps a sample beside the body finite. With radius 0.4 and x = 0.5 the sum is 0.16
    /// - 0.25 = -0.09, which becomes 0, so the part lands on the body's middle plane instead of at
    /// NaN.
    /// </summary>
    private static float Root(float v) => MathF.Sqrt(MathF.Max(0, v));

    // ---- bodies ----

    /// <summary>An upright capsule from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static CharacterBody CapsuleBody(this CharacterLook l, float radius, float bottom, float top)
    {
        // half is half the length of the straight section between the round caps. Radius 0.4 from
        // 0.2 to 1.3 gives cy = 0.75 and half = 0.55 - 0.4 = 0.15. When the height is less than
        // two radii it stops at 0, and the formulas below become those of a plain ball.
        float cy = (bottom + top) * 0.5f, half = MathF.Max(0, (top - bottom) * 0.5f - radius);
        l.AddBody(Mesh.Capsule(radius, top - bottom, 18, 5), new Vector3(0, cy, 0));
        // The front loses depth only above or below the straight section. With the numbers above,
        // y = 0.75 gives the full 0.4, while y = 1.0 is 0.1 into the cap and gives the root of
        // 0.16 - 0.01, about 0.387. On the axis the top is 0.75 + 0.15 + 0.4 = 1.3.
        return new CharacterBody(
            (x, y) => Root(Sq(radius) - Sq(x) - Sq(MathF.Max(0, MathF.Abs(y - cy) - half))),
            (x, z) => cy + half + Root(Sq(radius) - Sq(x) - Sq(z)),
            radius);
    }

    /// <summary>An ellipsoid (round ball, tall egg or squat bun) centred at height <paramref name="cy"/>.</summary>
    public static CharacterBody EggBody(this CharacterLook l, float rx, float ry, float rz, float cy)
    {
        // The arguments are radii and Ball has diameter 1, hence the doubling.
        l.AddBody(Ball, new Vector3(0, cy, 0), scale: new Vector3(rx, ry, rz) * 2);
        // The ellipsoid equation solved for z and for y. With rx = rz = 0.4, x = 0.24 at the
        // middle height leaves 1 - 0.36 = 0.64, so the front is 0.4 * 0.8 = 0.32. The radii are
        // divisors and must be above zero.
        return new CharacterBody(
            (x, y) => rz * Root(1 - Sq(x / rx) - Sq((y - cy) / ry)),
            (x, z) => cy + ry * Root(1 - Sq(x / rx) - Sq(z / rz)),
            rx);
    }

    /// <summary>A box with rounded corners and bevelled top and bottom edges.</summary>
    public static CharacterBody BlockBody(this CharacterLook l, float width, float height, float depth, float bottom, float corner = 0.12f, float bevel = 0.08f)
    {
        // corner must not exceed half the width or half the depth; beyond that the corner centres
        // change sides and the outline crosses itself.
        var outline = RoundedRect(width, depth, corner);
        float half = height * 0.5f;
        var prism = Mesh.ConvexPrism(outline, half, bevel, false, "BlockHalf");
        // The box is two equal prisms stacked, the lower one turned over so that its bevelled end
        // faces down. With bottom 0.2 and height 1, half is 0.5 and the centres are 0.95 and 0.45,
        // so the halves meet at 0.7. The outline is symmetric front to back, so the turned half
        // still matches the upper one.
        l.AddBody(prism, new Vector3(0, bottom + half * 1.5f, 0));
        l.AddBody(prism, new Vector3(0, bottom + half * 0.5f, 0), new Vector3(180, 0, 0));
        float fz = depth * 0.5f, hw = width * 0.5f;
        // The front is flat up to where the corner starts, then falls back by as much as x goes
        // past it. Width 0.8, depth 0.7 and corner 0.12 give 0.35 up to x = 0.28, and 0.29 at x =
        // 0.34. This straight line cuts across the round corner, so parts there sink in slightly
        // rather than float. The bevels are not modelled: y has no effect, and the top is one flat
        // height.
        return new CharacterBody(
            (x, y) => MathF.Abs(x) <= hw - corner ? fz : fz - (MathF.Abs(x) - (hw - corner)),
            (x, z) => bottom + height,
            hw);
    }

    /// <summary>
    /// Returns the outline in the x-z plane, with z held in the vector's Y. The first point is not
    /// repeated at the end.
    /// </summary>
    private static Vector2[] RoundedRect(float w, float d, float r)
    {
        // Three steps per corner give four points 30 degrees apart, so the outline has 16 points.
        const int arc = 3;
        var pts = new Vector2[4 * (arc + 1)];
        float hx = w * 0.5f - r, hz = d * 0.5f - r;
        // The order has to match the angle in the loop: corner c sweeps from c * 90 to c * 90 + 90
        // degrees, with 0 pointing to +z and 90 to +x. Reordering the centres alone would twist
        // the outline.
        var centres = new[] { new Vector2(hx, hz), new Vector2(hx, -hz), new Vector2(-hx, -hz), new Vector2(-hx, hz) };
        int k = 0;
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= arc; i++)
            {
                // Clockwise seen from above, starting at the front-right corner.
                float a = (c * 90f + 90f * i / arc) * MathX.Deg2Rad;
                // Sine goes to x and cosine to z, which makes the points run clockwise. The first
                // corner starts at (hx, hz + r) and ends at (hx + r, hz); the straight side is
                // simply the gap to the next corner's first point.
                pts[k++] = centres[c] + new Vector2(MathF.Sin(a), MathF.Cos(a)) * r;
            }
        return pts;
    }

    /// <summary>A drum with rolled rims: a can, a kettle, a tub.</summary>
    public static CharacterBody DrumBody(this CharacterLook l, float radius, float bottom, float top, Color rim)
    {
        float h = top - bottom;
        l.AddBody(Tube, new Vector3(0, bottom + h * 0.5f, 0), scale: new Vector3(radius * 2, h, radius * 2));
        // Only shifts and narrows the rims so that they overlap the drum's edges. How thick a rim
        // looks comes from Ring's own tube and the scale.
        float minor = 0.06f;
        // The final 1.02 multiplies the whole scale, y included. For radius 0.4 the ring's radius
        // is (0.4 - 0.024) * 1.02, about 0.384, just inside the wall, so the tube bulges out of it
        // without a gap.
        l.Add(CharacterLook.BodyGroup, Ring, rim, new Vector3(0, top - minor * 0.5f, 0), scale: new Vector3((radius - minor * 0.4f) * 2, 1, (radius - minor * 0.4f) * 2) * 1.02f);
        l.Add(CharacterLook.BodyGroup, Ring, rim, new Vector3(0, bottom + minor * 0.5f, 0), scale: new Vector3((radius - minor * 0.4f) * 2, 1, (radius - minor * 0.4f) * 2) * 1.02f);
        // The wall is upright, so the front depends on x alone and y is ignored, even above or
        // below the drum.
        return new CharacterBody((x, y) => Root(Sq(radius) - Sq(x)), (x, z) => top, radius);
    }

    /// <summary>A six-sided crystal block, a flat face to the front.</summary>
    public static CharacterBody HexBody(this CharacterLook l, float radius, float bottom, float top, float bevel = 0.1f)
    {
        float h = top - bottom;
        // One prism serves as both halves, the second turned over as in BlockBody, so that the
        // bevels end up at the top and bottom.
        var half = Mesh.HexPrism(radius, h * 0.5f, bevel, false, 30f);
        l.AddBody(half, new Vector3(0, bottom + h * 0.75f, 0));
        l.AddBody(half, new Vector3(0, bottom + h * 0.25f, 0), new Vector3(180, 0, 0));
        // Distance from the centre to the middle of a flat side: 0.346 for radius 0.4. The corners
        // reach the full radius.
        float apothem = radius * MathF.Cos(30f * MathX.Deg2Rad);
        // The front face is as wide as the radius, so it is flat up to x = radius / 2. Past that
        // the neighbouring face falls away at 60 degrees, whose tangent is 1.732. For radius 0.4,
        // x = 0.3 gives 0.346 - 0.173 = 0.173, and the side corner at x = 0.4 gives 0.
        return new CharacterBody((x, y) => apothem - MathF.Max(0, MathF.Abs(x) - radius * 0.5f) * 1.732f, (x, z) => top, apothem);
    }

    /// <summary>Two stacked balls: a belly and a head, the face on the head.</summary>
    public static CharacterBody StackBody(this CharacterLook l, float bellyR, float headR, float bellyY, float headY)
    {
        l.AddBody(Ball, new Vector3(0, bellyY, 0), scale: new Vector3(bellyR * 2));
        l.AddBody(Ball, new Vector3(0, headY, 0), scale: new Vector3(headR * 2));
        // The height halfway between the two centres decides which ball is sampled. With centres
        // at 0.45 and 1.0 the switch is at 0.725, so a face has to be placed above that to sit on
        // the head. HalfWidth is the belly's radius, and the top always belongs to the head.
        return new CharacterBody(
            (x, y) => y > (bellyY + headY) * 0.5f ? Root(Sq(headR) - Sq(x) - Sq(y - headY)) : Root(Sq(bellyR) - Sq(x) - Sq(y - bellyY)),
            (x, z) => headY + Root(Sq(headR) - Sq(x) - Sq(z)),
            bellyR);
    }

    /// <summary>A lighter patch on the front of the body.</summary>
    public static void Belly(this CharacterLook l, CharacterBody b, Color color, float y, float rx, float ry, float inset = 0.06f)
    {
        // The patch is 0.2 deep, so its front reaches 0.1 from its centre. With the default inset
        // it stands 0.04 proud of the body; an inset of 0.1 or more would bury it.
        float z = b.FrontZ(0, y) - inset;
        l.Add(CharacterLook.BodyGroup, Ball, color, new Vector3(0, y, z), scale: new Vector3(rx * 2, ry * 2, 0.2f));
    }

    /// <summary>Bands around a round body (at the given heights, each as wide as the body there).</summary>
    public static void Band(this CharacterLook l, CharacterBody b, Color color, float y, float thickness = 0.07f)
    {
        // Takes the depth at the middle as the radius all the way round, so it fits bodies with a
        // circular cross-section.
        float r = b.FrontZ(0, y) + 0.01f;
        // The tube size is divided by the same 2r that the scale multiplies by, so thickness does
        // not depend on the body: for r = 0.4 and 0.07 it is 0.0875 * 0.8 = 0.07. That is why the
        // shared Ring is not used.
        l.Add(CharacterLook.BodyGroup, Mesh.Torus(0.5f, thickness / (2 * r) , 20, 6), color, new Vector3(0, y, 0), scale: new Vector3(r * 2, r * 2, r * 2));
    }

    // ---- wheels ----

    private static void Wheel(CharacterLook l, float x, float y, float z, float radius, float width, Color hub)
    {
        // The turn about z lays the tube's axis along x as the axle. The scale is in the tube's
        // own axes, so the wheel's width goes in the y slot.
        l.Add("Wheels", Tube, Tyre, new Vector3(x, y, z), new Vector3(0, 0, 90), new Vector3(radius * 2, width, radius * 2));
        // Points away from the body's middle. A centred wheel has sign 0 and is given +1,
        // otherwise its hub would get no shift at all.
        float side = MathF.Sign(x) == 0 ? 1 : MathF.Sign(x);
        // The hub disc is 0.01 wider than the tyre and moved 0.012 outwards. Its outer face thus
        // stands 0.017 proud while its inner face stays 0.007 inside the tyre, so the hub shows on
        // the outer side only.
        l.Add("Wheels", Tube, hub, new Vector3(x + side * 0.012f, y, z), new Vector3(0, 0, 90), new Vector3(radius * 1.05f, width + 0.01f, radius * 1.05f));
        // The hub cap is left out for a wheel on the centre line, which has no outer side.
        if (MathF.Abs(x) > 0.01f)
            l.Add("Wheels", Bead, hub, new Vector3(x + side * (width * 0.5f + 0.015f), y, z), scale: new Vector3(0.05f, radius * 0.45f, radius * 0.45f));
    }

    /// <summary>Two big side wheels; the trails follow both.</summary>
    public static void WheelPair(this CharacterLook l, float radius, float x, Color hub, float width = 0.15f, float z = 0f)
    {
        // s takes the values -1 and 1, so x is a distance from the middle and should be positive.
        // The other mirrored pairs in this class use the same loop.
        for (int s = -1; s <= 1; s += 2)
        {
            // The radius is also the height of the centre, which makes the wheel touch y = 0.
            Wheel(l, s * x, radius, z, radius, width, hub);
            // Just above the ground and 0.1 behind the axle, since characters face +z.
            l.Anchor(new Vector3(s * x, 0.03f, z - 0.1f));
        }
    }

    /// <summary>Four wheels like a toy car; the rear pair leaves the trails.</summary>
    public static void WheelQuad(this CharacterLook l, float radius, float x, float spread, Color hub, float width = 0.13f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            Wheel(l, s * x, radius, spread, radius, width, hub);
            Wheel(l, s * x, radius, -spread, radius, width, hub);
            // Only the pair at -spread, the rear one, gets anchors, so four wheels still give two.
            l.Anchor(new Vector3(s * x, 0.03f, -spread - 0.1f));
        }
    }

    /// <summary>Two rear wheels and a small nose wheel.</summary>
    public static void WheelTrike(this CharacterLook l, float radius, float x, Color hub, float noseRadius = 0.14f, float noseZ = 0.32f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            Wheel(l, s * x, radius, -0.08f, radius, 0.15f, hub);
            // Same 0.1 behind the axle as the other wheels, whose z here is -0.08. Move both
            // numbers together.
            l.Anchor(new Vector3(s * x, 0.03f, -0.18f));
        }
        // x = 0 makes Wheel leave out the hub cap.
        Wheel(l, 0, noseRadius, noseZ, noseRadius, 0.1f, hub);
        // The bracket starts at axle height and rises 0.16. With the default nose radius it spans
        // 0.14 to 0.30, just over the tyre's top at 0.28, and it is 0.02 wider than the tyre on
        // each side.
        l.Add("Wheels", Block, hub, new Vector3(0, noseRadius + 0.08f, noseZ - 0.02f), scale: new Vector3(0.14f, 0.16f, 0.06f));
    }

    /// <summary>One big wheel under the body, held by a fork.</summary>
    public static void Unicycle(this CharacterLook l, float radius, Color hub, float width = 0.2f)
    {
        Wheel(l, 0, radius, 0, radius, width, hub);
        for (int s = -1; s <= 1; s += 2)
        {
            // The leg's centre is 0.05 beyond the tyre's side and the leg is 0.06 thick, which
            // leaves a gap of 0.02 to the tyre. The hub disc reaches 0.017 into that gap, so
            // moving the legs closer makes them touch it.
            l.Add("Wheels", Block, hub, new Vector3(s * (width * 0.5f + 0.05f), radius + 0.06f, 0), scale: new Vector3(0.06f, radius * 0.9f, 0.1f));
            l.Add("Wheels", Bead, hub, new Vector3(s * (width * 0.5f + 0.05f), radius, 0), scale: new Vector3(0.09f));
        }
        l.Anchor(new Vector3(0, 0.03f, -0.1f));
        // Replaces any trail width set on the look before this call; to use another width, set it
        // afterwards. Treads and BallWheel do the same.
        l.TrailWidth = 0.16f;
    }

    /// <summary>Crawler tracks along both sides.</summary>
    public static void Treads(this CharacterLook l, float x, float length, float height, Color hub, float width = 0.2f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            // The capsule is laid along z, and its x scale turns a round section of diameter
            // height into one of the wanted width: height 0.3 and width 0.2 give 0.667. height is
            // a divisor and must be above zero.
            l.Add("Wheels", Mesh.Capsule(height * 0.5f, length, 16, 4), Tyre, new Vector3(s * x, height * 0.5f, 0), new Vector3(90, 0, 0), new Vector3(width / height, 1, 1));
            // Three hub discs per side: one in the middle and one at the centre of each rounded
            // end. Length 0.8 and height 0.3 put them at z = -0.25, 0 and 0.25.
            for (int k = -1; k <= 1; k++)
                l.Add("Wheels", Tube, hub, new Vector3(s * (x + width * 0.5f), height * 0.5f, k * (length * 0.5f - height * 0.5f)), new Vector3(0, 0, 90),
                    new Vector3(height * 0.62f, 0.03f, height * 0.62f));
            l.Anchor(new Vector3(s * x, 0.03f, -length * 0.5f + 0.05f));
        }
        // Joins the two tracks. The block ends at x - width / 4, while a track's inner side is at
        // x - width / 2, so it runs a quarter of the width into each one and leaves no gap.
        l.Add("Wheels", Block, Tyre, new Vector3(0, height * 0.55f, 0), scale: new Vector3(x * 2 - width * 0.5f, height * 0.5f, length * 0.6f));
        l.TrailWidth = width;
    }

    /// <summary>A single rolling ball under the body.</summary>
    public static void BallWheel(this CharacterLook l, float radius, Color hub)
    {
        l.Add("Wheels", Ball, Tyre, new Vector3(0, radius, 0), scale: new Vector3(radius * 2));
        // The scale 2.05 puts the ring's centre line slightly outside the ball, so it shows as a
        // raised band round the middle.
        l.Add("Wheels", Ring, hub, new Vector3(0, radius, 0), scale: new Vector3(radius * 2.05f, radius * 2.05f, radius * 2.05f));
        l.Anchor(new Vector3(0, 0.03f, -0.1f));
        l.TrailWidth = 0.18f;
    }

    // ---- faces ----

    public enum EyeStyle { Dots, Big, Sleepy, Angry, Happy, Wide }

    /// <summary>Two eyes on the front surface at height y, <paramref name="spacing"/> apart from the middle.</summary>
    public static void Eyes(this CharacterLook l, CharacterBody b, float y, float spacing, float size, EyeStyle style = EyeStyle.Dots, Color? iris = null)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * spacing;
            // Sampled for each eye at its own x, so the pair follows a curved face, and the styles
            // below only add small offsets in front of or behind this surface.
            float z = b.FrontZ(x, y);
            switch (style)
            {
                case EyeStyle.Sleepy:
                    // A knob flattened to about a quarter of its width, which reads as a closed
                    // lid.
                    l.Add("Face", Knob, Ink, new Vector3(x, y, z - 0.01f), scale: new Vector3(size * 1.2f, size * 0.32f, size * 0.5f));
                    break;
                case EyeStyle.Happy:
                    // After the turn about x, angle 0 of the segment points down and 180 up, so
                    // 125 to 235 is an arch, the reverse of Smile. Its centre is lowered by a
                    // quarter of the size because the arc itself lies above that centre.
                    l.Add("Face", Mesh.RingSegment(size * 0.38f, size * 0.62f, 0.04f, 125f, 235f, 6), Ink, new Vector3(x, y - size * 0.25f, z + 0.005f), new Vector3(90, 0, 0));
                    break;
                case EyeStyle.Big:
                case EyeStyle.Wide:
                    // Big and Wide differ only here: for size 0.2 the white is 0.23 or 0.27
                    // across, while iris and gleam keep their size. More white around the same
                    // iris gives the startled look.
                    float white = style == EyeStyle.Wide ? size * 1.35f : size * 1.15f;
                    l.Add("Face", Knob, Gleam, new Vector3(x, y, z - white * 0.15f), scale: new Vector3(white, white * 1.15f, white * 0.6f));
                    // The s term moves each iris towards the nose, so the eyes look slightly
                    // inwards. The iris is centred in front of the white and the gleam in front of
                    // the iris; if one of these z offsets shrinks too far, that layer disappears
                    // inside the one behind it.
                    l.Add("Face", Knob, iris ?? Ink, new Vector3(x - s * size * 0.06f, y - size * 0.05f, z + white * 0.1f), scale: new Vector3(size * 0.72f, size * 0.8f, size * 0.35f));
                    // Offset to +x for both eyes rather than mirrored, as if one light shone on
                    // both.
                    l.Add("Face", Bead, Gleam, new Vector3(x + size * 0.1f, y + size * 0.14f, z + white * 0.22f), scale: new Vector3(size * 0.26f));
                    break;
                // Dots and Angry share this eye; Angry only adds a brow.
                default:
                    l.Add("Face", Knob, iris ?? Ink, new Vector3(x, y, z - size * 0.12f), scale: new Vector3(size, size * 1.25f, size * 0.55f));
                    l.Add("Face", Bead, Gleam, new Vector3(x + size * 0.18f, y + size * 0.22f, z + size * 0.12f), scale: new Vector3(size * 0.3f));
                    // The brow samples the surface at its own height, since a round head is less
                    // deep there than at the eye. The roll raises the outer end and lowers the
                    // inner one on both sides, giving the frown.
                    if (style == EyeStyle.Angry)
                        l.Add("Face", Block, Ink, new Vector3(x, y + size * 0.95f, b.FrontZ(x, y + size * 0.95f)), new Vector3(0, 0, s * 22f), new Vector3(size * 1.3f, size * 0.28f, 0.06f));
                    break;
            }
        }
    }

    /// <summary>Round pink cheeks below the eyes.</summary>
    public static void Cheeks(this CharacterLook l, CharacterBody b, float y, float spacing, float size = 0.09f, Color? color = null)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * spacing;
            // Turned 25 degrees outwards so that the thin disc lies along the curve of a round
            // face instead of sticking out at its outer edge.
            l.Add("Face", Knob, color ?? Blush, new Vector3(x, y, b.FrontZ(x, y) - 0.012f), new Vector3(0, s * 25f, 0), new Vector3(size * 1.3f, size * 0.8f, 0.05f));
        }
    }

    /// <summary>A smile arc.</summary>
    public static void Smile(this CharacterLook l, CharacterBody b, float y, float width, Color? color = null, float spanDegrees = 110f)
    {
        float r = width * 0.5f;
        float half = spanDegrees * 0.5f;
        // The arc's centre is raised by 0.8 r, so its lowest point is 0.2 r below y: a width of
        // 0.2 puts it at y - 0.02. The arc is flat and its depth is sampled once, in the middle,
        // so on a strongly curved body the ends of a wide smile stand away from the surface.
        l.Add("Face", Mesh.RingSegment(r * 0.72f, r, 0.05f, -half, half, 6), color ?? Ink, new Vector3(0, y + r * 0.8f, b.FrontZ(0, y) + 0.005f), new Vector3(90, 0, 0));
    }

    /// <summary>A round open mouth ("oh!").</summary>
    public static void OMouth(this CharacterLook l, CharacterBody b, float y, float size)
    {
        // The knob is 0.08 deep and centred 0.01 behind the surface, so it stands out by 0.03.
        l.Add("Face", Knob, Ink, new Vector3(0, y, b.FrontZ(0, y) - 0.01f), scale: new Vector3(size, size * 0.85f, 0.08f));
    }

    /// <summary>A dark glass band across the face with glowing eyes on it.</summary>
    public static void Visor(this CharacterLook l, CharacterBody b, float y, float width, float height, Color glass, Color eyes, float eyeSize = 0.08f, bool eyeBars = false)
    {
        float z = b.FrontZ(0, y);
        // A capsule lying along x, pressed to half its depth. Its front is a quarter of the height
        // minus 0.02 in front of the body.
        l.Add("Face", Mesh.Capsule(height * 0.5f, width, 16, 4), glass, new Vector3(0, y, z - 0.02f), new Vector3(0, 0, 90), new Vector3(1, 1, 0.5f));
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * width * 0.2f;
            // Far enough forward to clear the glass: for height 0.2 the glass ends about 0.03
            // before the surface and an eye is centred at 0.036. Both grow with the height, so
            // they keep their order.
            var at = new Vector3(x, y, b.FrontZ(x, y) + height * 0.18f);
            if (eyeBars) l.Add("Face", Block, eyes, at, scale: new Vector3(eyeSize * 1.8f, eyeSize * 0.55f, 0.04f), glow: true);
            else l.Add("Face", Bead, eyes, at, scale: new Vector3(eyeSize, eyeSize * 1.2f, 0.05f), glow: true);
        }
    }

    /// <summary>One big eye in the middle of the face.</summary>
    public static void Cyclops(this CharacterLook l, CharacterBody b, float y, float size, Color iris)
    {
        // Four layers are stacked forward from this depth. For size 0.4 their fronts are at 0.04
        // for the white, 0.068 for the iris, 0.076 for the pupil and 0.104 for the gleam. Iris and
        // pupil are only 0.008 apart, so change those two offsets with care.
        float z = b.FrontZ(0, y);
        l.Add("Face", Ball, Gleam, new Vector3(0, y, z - size * 0.2f), scale: new Vector3(size, size, size * 0.6f));
        l.Add("Face", Ball, iris, new Vector3(0, y - size * 0.03f, z + size * 0.06f), scale: new Vector3(size * 0.55f, size * 0.55f, size * 0.22f));
        l.Add("Face", Ball, Ink, new Vector3(0, y - size * 0.03f, z + size * 0.13f), scale: new Vector3(size * 0.28f, size * 0.3f, size * 0.12f));
        l.Add("Face", Bead, Gleam, new Vector3(size * 0.1f, y + size * 0.1f, z + size * 0.2f), scale: new Vector3(size * 0.12f));
    }

    /// <summary>Round goggles with a strap around the head.</summary>
    public static void Goggles(this CharacterLook l, CharacterBody b, float y, float spacing, float size, Color frame, Color lens)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * spacing;
            float z = b.FrontZ(x, y);
            // Turned to face forward, which makes the y scale of 1.6 the depth of the rim rather
            // than its height.
            l.Add("Goggles", Ring, frame, new Vector3(x, y, z + 0.02f), new Vector3(90, 0, 0), new Vector3(size, size * 1.6f, size));
            l.Add("Goggles", Tube, lens, new Vector3(x, y, z), new Vector3(90, 0, 0), new Vector3(size * 0.82f, 0.06f, size * 0.82f));
            l.Add("Goggles", Bead, Gleam, new Vector3(x + size * 0.15f, y + size * 0.15f, z + 0.035f), scale: new Vector3(size * 0.18f, size * 0.18f, 0.03f));
        }
        // The strap takes the front depth as its radius, so it fits round heads. y must be a
        // height where the body has depth, because r is a divisor in the next step.
        float r = b.FrontZ(0, y);
        l.Add("Goggles", Mesh.Torus(0.5f, 0.035f / (2 * r), 20, 4), frame, new Vector3(0, y, 0), scale: new Vector3(r * 2.03f, r * 2.6f, r * 2.03f));
    }

    /// <summary>Dark square shades.</summary>
    public static void Shades(this CharacterLook l, CharacterBody b, float y, float spacing, float size, Color frame)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * spacing;
            l.Add("Face", Block, Ink, new Vector3(x, y, b.FrontZ(x, y) + 0.01f), new Vector3(0, s * -12f, 0), new Vector3(size * 1.3f, size * 0.85f, 0.07f));
            l.Add("Face", Block, Gleam, new Vector3(x - size * 0.3f, y + size * 0.18f, b.FrontZ(x, y) + 0.05f), new Vector3(0, 0, 35), new Vector3(size * 0.1f, size * 0.45f, 0.02f));
        }
        // Joins the lenses across the nose. It is 0.05 of the size shorter than the lenses at each
        // end, so it does not stick out at the sides.
        l.Add("Face", Block, frame, new Vector3(0, y + size * 0.2f, b.FrontZ(0, y) + 0.03f), scale: new Vector3(spacing * 2 + size * 1.2f, 0.04f, 0.05f));
    }

    /// <summary>A nose pointing forward: a carrot cone or a round button.</summary>
    public static void Nose(this CharacterLook l, CharacterBody b, float y, Color color, float length, float radius, bool pointed)
    {
        // Starts 0.03 inside the body, so that the flat base of the cone leaves no gap on a curved
        // face. length matters only for the pointed nose; the button takes its depth from radius.
        float z = b.FrontZ(0, y) - 0.03f;
        if (pointed) l.Add("Face", Spike, color, new Vector3(0, y, z), new Vector3(90, 0, 0), new Vector3(radius * 2, length, radius * 2));
        else l.Add("Face", Knob, color, new Vector3(0, y, z + radius * 0.5f), scale: new Vector3(radius * 2.2f, radius * 1.8f, radius * 1.8f));
    }

    /// <summary>A bushy moustache under the nose.</summary>
    public static void Moustache(this CharacterLook l, CharacterBody b, float y, Color color)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * 0.1f;
            // The halves are 0.22 wide with centres 0.2 apart, so they just meet in the middle,
            // and the roll makes their outer ends droop.
            l.Add("Face", Knob, color, new Vector3(x, y, b.FrontZ(x, y) + 0.01f), new Vector3(0, 0, s * -18f), new Vector3(0.22f, 0.09f, 0.1f));
        }
    }

    // ---- details ----

    /// <summary>A knitted beanie: a dome with a rolled brim and a pompom.</summary>
    public static void Beanie(this CharacterLook l, CharacterBody b, Color color, Color brim, Color pompom, float radius)
    {
        float top = b.Top;
        // The dome's centre is sunk into the head so that only its upper part shows. Its half
        // height is 0.85 radius, so the crown ends 0.4 radius above the head. radius is not read
        // from the body and has to match the head, or the head pokes through.
        float baseY = top - radius * 0.45f;
        l.Add("Hat", Ball, color, new Vector3(0, baseY, 0), scale: new Vector3(radius * 2.1f, radius * 1.7f, radius * 2.1f));
        l.Add("Hat", Ring, brim, new Vector3(0, baseY, 0), scale: new Vector3(radius * 2.02f, radius * 1.6f, radius * 2.02f));
        l.Add("Hat", Knob, pompom, new Vector3(0, baseY + radius * 0.9f, 0), scale: new Vector3(0.2f));
    }

    /// <summary>A tall top hat with a band.</summary>
    public static void TopHat(this CharacterLook l, CharacterBody b, Color color, Color band, float tilt = -8f)
    {
        float y = b.Top - 0.03f;
        l.Add("Hat", Tube, color, new Vector3(0, y, 0), new Vector3(0, 0, tilt), new Vector3(0.6f, 0.04f, 0.6f));
        // Rolling the crown turns it about its own middle, so the middle must also move sideways
        // to stay on the brim. The default of -8 leans it to +x by sin(8) * 0.2, about 0.028. The
        // band does the same over 0.06, its smaller distance from the brim.
        l.Add("Hat", Tube, color, new Vector3(MathF.Sin(-tilt * MathX.Deg2Rad) * 0.2f, y + 0.2f, 0), new Vector3(0, 0, tilt), new Vector3(0.38f, 0.4f, 0.38f));
        l.Add("Hat", Tube, band, new Vector3(MathF.Sin(-tilt * MathX.Deg2Rad) * 0.06f, y + 0.07f, 0), new Vector3(0, 0, tilt), new Vector3(0.395f, 0.08f, 0.395f));
    }

    /// <summary>A pointed party hat with a pompom, a little tilted.</summary>
    public static void PartyHat(this CharacterLook l, CharacterBody b, Color color, Color stripe, Color pompom, float height = 0.42f, float tilt = 12f)
    {
        float y = b.Top - 0.06f;
        var euler = new Vector3(0, 0, -tilt);
        l.Add("Hat", Spike, color, new Vector3(0, y, 0), euler, new Vector3(0.36f, height, 0.36f));
        l.Add("Hat", Ring, stripe, new Vector3(0, y + 0.02f, 0), euler, new Vector3(0.36f, 0.25f, 0.36f));
        // The cone's point after the roll: with the default height 0.42 and tilt 12 it is 0.087 to
        // the side and 0.411 up. The angle must agree with euler, or the pompom comes off the hat.
        var tip = new Vector3(MathF.Sin(tilt * MathX.Deg2Rad) * height, y + MathF.Cos(tilt * MathX.Deg2Rad) * height, 0);
        l.Add("Hat", Bead, pompom, tip, scale: new Vector3(0.14f));
    }

    /// <summary>A tall floppy wizard hat with a wide brim.</summary>
    public static void WizardHat(this CharacterLook l, CharacterBody b, Color color, Color band, Color star)
    {
        float y = b.Top - 0.05f;
        l.Add("Hat", Tube, color, new Vector3(0, y, 0), scale: new Vector3(0.78f, 0.035f, 0.78f));
        l.Add("Hat", Tube, color, new Vector3(0, y + 0.1f, 0), scale: new Vector3(0.46f, 0.2f, 0.46f));
        l.Add("Hat", Tube, band, new Vector3(0, y + 0.06f, 0), scale: new Vector3(0.47f, 0.06f, 0.47f));
        // Starts 0.01 below the top of the crown and leans back; its point comes to about y + 0.56
        // and z = -0.08. The next cone starts just under that point and leans much further, which
        // makes the hat look bent.
        l.Add("Hat", Spike, color, new Vector3(0, y + 0.19f, 0), new Vector3(-12, 0, 0), new Vector3(0.46f, 0.38f, 0.46f));
        l.Add("Hat", Spike, color, new Vector3(0, y + 0.5f, -0.07f), new Vector3(-45, 0, 0), new Vector3(0.2f, 0.26f, 0.2f));
        l.Star(new Vector3(0, y + 0.3f, 0.17f), 0.07f, star, "Hat");
    }

    /// <summary>A puffy chef's toque.</summary>
    public static void ChefHat(this CharacterLook l, CharacterBody b, Color color)
    {
        float y = b.Top - 0.04f;
        l.Add("Hat", Tube, color, new Vector3(0, y + 0.1f, 0), scale: new Vector3(0.42f, 0.22f, 0.42f));
        // Five puffs 72 degrees apart. Neighbours are about 0.14 apart and 0.24 wide, so they
        // overlap into one ring; the knob added after the loop fills the hole in the middle.
        for (int k = 0; k < 5; k++)
        {
            float a = k * 72f * MathX.Deg2Rad;
            l.Add("Hat", Knob, color, new Vector3(MathF.Sin(a) * 0.12f, y + 0.3f, MathF.Cos(a) * 0.12f), scale: new Vector3(0.24f));
        }
        l.Add("Hat", Knob, color, new Vector3(0, y + 0.36f, 0), scale: new Vector3(0.26f));
    }

    /// <summary>A peaked cap, the peak to the front.</summary>
    public static void Cap(this CharacterLook l, CharacterBody b, Color color, Color peak, Color badge, float radius)
    {
        float y = b.Top - radius * 0.55f;
        l.Add("Hat", Ball, color, new Vector3(0, y, 0), scale: new Vector3(radius * 2.1f, radius * 1.5f, radius * 2.1f));
        // The turn about x lifts the front edge a little. The peak reaches 1.3 radius forward and
        // the dome 1.05, so a quarter of the radius sticks out.
        l.Add("Hat", Tube, peak, new Vector3(0, y + 0.02f, radius * 0.75f), new Vector3(-10, 0, 0), new Vector3(radius * 1.6f, 0.03f, radius * 1.1f));
        l.Add("Hat", Bead, badge, new Vector3(0, y + radius * 0.45f, radius * 0.95f), scale: new Vector3(0.12f, 0.12f, 0.05f));
    }

    /// <summary>A beanie with a spinning-toy propeller.</summary>
    public static void PropellerCap(this CharacterLook l, CharacterBody b, Color a, Color c, Color blades)
    {
        float y = b.Top - 0.12f;
        for (int q = 0; q < 4; q++)
            l.Add("Hat", Ball, q % 2 == 0 ? a : c, new Vector3(0, y, 0), new Vector3(0, q * 90f + 45f, 0), new Vector3(0.5f, 0.34f, 0.5f) * (1f - q * 0.002f));
        // The stick spans y + 0.15 to y + 0.29: it starts just inside the dome, whose top is at y
        // + 0.17, and ends at the blades.
        l.Add("Hat", Rod, Ink, new Vector3(0, y + 0.22f, 0), scale: new Vector3(0.04f, 0.14f, 0.04f));
        l.Add("Hat", Block, blades, new Vector3(0, y + 0.29f, 0), new Vector3(0, 20, 8), new Vector3(0.62f, 0.02f, 0.1f));
        l.Add("Hat", Bead, Ink, new Vector3(0, y + 0.3f, 0), scale: new Vector3(0.07f));
    }

    /// <summary>An antenna with a glowing ball on top.</summary>
    public static void Antenna(this CharacterLook l, Vector3 root, float length, Color rod, Color ball, float tiltZ = 0, float tiltX = 0, float ballSize = 0.13f, string group = "Antenna")
    {
        // The direction of the rod after its tilt. It uses the same angles as the rod's rotation,
        // so change the two together or the ball leaves the rod. root is taken as given, not
        // fitted to a body.
        var dir = Vector3.Transform(Vector3.UnitY, MathX.Euler(tiltX, 0, tiltZ));
        l.Add(group, Rod, rod, root + dir * length * 0.5f, new Vector3(tiltX, 0, tiltZ), new Vector3(0.035f, length, 0.035f));
        // The ball's centre lies 0.3 of its size past the rod's end. Its radius is 0.5 of its
        // size, so it still covers the end.
        l.Add(group, Bead, ball, root + dir * (length + ballSize * 0.3f), scale: new Vector3(ballSize), glow: true);
    }

    /// <summary>A pair of horns curving up and out.</summary>
    public static void Horns(this CharacterLook l, CharacterBody b, float x, Color color, float size = 1f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            // Read at +x for both sides, which relies on the body being symmetric left to right.
            // The ears and antlers do the same.
            float y = b.TopY(x, 0) - 0.05f;
            l.Add("Horns", Spike, color, new Vector3(s * x, y, 0), new Vector3(0, 0, -s * 40f), new Vector3(0.16f, 0.2f, 0.16f) * size);
            // Just below the point of the first cone, which leans out 40 degrees and ends about
            // 0.13 out and 0.15 up at size 1. The second cone tips 10 degrees back in, and this
            // gives the curve.
            var mid = new Vector3(s * (x + 0.13f * size), y + 0.12f * size, 0);
            l.Add("Horns", Spike, color, mid, new Vector3(0, 0, s * 10f), new Vector3(0.11f, 0.2f, 0.11f) * size);
        }
    }

    /// <summary>Pointed ears (cat, fox, little devil) with a pink inside.</summary>
    public static void PointyEars(this CharacterLook l, CharacterBody b, float x, Color color, Color inner, float height = 0.24f, float lean = 18f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float y = b.TopY(x, 0) - 0.06f;
            var euler = new Vector3(0, 0, -s * lean);
            l.Add("Ears", Spike, color, new Vector3(s * x, y, 0), euler, new Vector3(0.22f, height, 0.1f));
            // Smaller and moved forward by 0.03, so its front clears the outer ear by 0.01 at the
            // base while the outer colour remains as a border.
            l.Add("Ears", Spike, inner, new Vector3(s * x, y + 0.02f, 0.03f), euler, new Vector3(0.13f, height * 0.7f, 0.06f));
        }
    }

    /// <summary>Long upright ears.</summary>
    public static void LongEars(this CharacterLook l, CharacterBody b, float x, Color color, Color inner, float length = 0.5f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float y = b.TopY(x, 0) - 0.05f;
            float lean = s * -12f;
            var dir = Vector3.Transform(Vector3.UnitY, MathX.Euler(0, 0, lean));
            // The knob is centred 0.45 of its length from the root along the lean, so its lower
            // end reaches a little below the root and into the head.
            l.Add("Ears", Knob, color, new Vector3(s * x, y, 0) + dir * length * 0.45f, new Vector3(0, 0, lean), new Vector3(0.16f, length, 0.09f));
            l.Add("Ears", Knob, inner, new Vector3(s * x, y, 0.03f) + dir * length * 0.47f, new Vector3(0, 0, lean), new Vector3(0.09f, length * 0.75f, 0.06f));
        }
    }

    /// <summary>Round ears (bear, mouse) set on the top corners.</summary>
    public static void RoundEars(this CharacterLook l, CharacterBody b, float x, float size, Color color, Color inner)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float y = b.TopY(x, 0) - size * 0.2f;
            l.Add("Ears", Knob, color, new Vector3(s * x, y, 0), scale: new Vector3(size, size, size * 0.4f));
            l.Add("Ears", Knob, inner, new Vector3(s * x, y, size * 0.12f), scale: new Vector3(size * 0.62f, size * 0.62f, size * 0.2f));
        }
    }

    /// <summary>A knitted scarf round the neck with one end hanging down.</summary>
    public static void Scarf(this CharacterLook l, CharacterBody b, float y, Color color, Color stripe)
    {
        float r = b.FrontZ(0, y);
        // The tube size is divided by the body's width and scaled back up, as in Band. r must be
        // above zero, so y has to be a height where the body has depth.
        l.Add("Scarf", Mesh.Torus(0.5f, 0.07f / (r * 2), 20, 8), color, new Vector3(0, y, 0), scale: new Vector3(r * 2.06f, r * 2.2f, r * 2.06f));
        float x = r * 0.45f;
        // Sampled 0.15 below the neck, near the middle of the hanging end, so that the end rests
        // on the chest there rather than at the depth of the neck.
        float z = b.FrontZ(x, y - 0.15f) + 0.03f;
        l.Add("Scarf", Block, color, new Vector3(x, y - 0.16f, z), new Vector3(-8, 0, 10), new Vector3(0.13f, 0.3f, 0.05f));
        l.Add("Scarf", Block, stripe, new Vector3(x + 0.02f, y - 0.25f, z + 0.005f), new Vector3(-8, 0, 10), new Vector3(0.135f, 0.05f, 0.052f));
    }

    /// <summary>A headband over the top with an ear cup on each side.</summary>
    public static void Headphones(this CharacterLook l, CharacterBody b, float y, Color band, Color cups)
    {
        float r = b.HalfWidth + 0.06f;
        float top = b.Top;
        // The band must clear both the sides and the top, so the larger reach wins. With half
        // width 0.4 and the top 0.5 above y, r is 0.46 and radius 0.55.
        float radius = MathF.Max(r, top - y + 0.05f);
        // The x scale squeezes the arc back to the body's width: 0.46 / 0.55 in that case, so it
        // stays 0.55 high but only 0.46 to each side. The ends stop at 78 degrees, where the ear
        // cups cover them.
        l.Add("Headphones", Mesh.RingSegment(radius - 0.05f, radius, 0.1f, -78f, 78f, 10), band, new Vector3(0, y, 0), new Vector3(-90, 0, 0), new Vector3(r / radius, 1, 1));
        for (int s = -1; s <= 1; s += 2)
        {
            l.Add("Headphones", Tube, cups, new Vector3(s * (b.HalfWidth + 0.02f), y, 0), new Vector3(0, 0, 90), new Vector3(0.26f, 0.12f, 0.26f));
            l.Add("Headphones", Tube, band, new Vector3(s * (b.HalfWidth + 0.085f), y, 0), new Vector3(0, 0, 90), new Vector3(0.17f, 0.03f, 0.17f));
        }
    }

    /// <summary>A little sprout: a stem and two leaves.</summary>
    public static void Sprout(this CharacterLook l, CharacterBody b, Color stem, Color leaf)
    {
        float y = b.Top - 0.02f;
        l.Add("Sprout", Rod, stem, new Vector3(0, y + 0.08f, 0), scale: new Vector3(0.04f, 0.18f, 0.04f));
        l.Add("Sprout", Knob, leaf, new Vector3(0.1f, y + 0.2f, 0), new Vector3(0, 0, -35), new Vector3(0.22f, 0.08f, 0.13f));
        l.Add("Sprout", Knob, leaf, new Vector3(-0.08f, y + 0.22f, 0), new Vector3(0, 0, 40), new Vector3(0.18f, 0.07f, 0.11f));
    }

    /// <summary>A golden ring floating over the head.</summary>
    public static void Halo(this CharacterLook l, CharacterBody b, Color color, float radius = 0.24f, float lift = 0.14f)
    {
        // The body is used only for its height. The negative turn about x raises the front edge a
        // little.
        l.Add("Halo", Ring, color, new Vector3(0, b.Top + lift, -0.03f), new Vector3(-10, 0, 0), new Vector3(radius * 2, radius * 1.6f, radius * 2), glow: true);
    }

    /// <summary>A flame of stacked cones.</summary>
    public static void Flame(this CharacterLook l, Vector3 at, float size, Color outer, Color inner, string group = "Flame")
    {
        // at is the bottom of the flame. Offsets and scales are both multiplied by size, so the
        // whole flame grows from that point in proportion.
        l.Add(group, Spike, outer, at, scale: new Vector3(0.34f, 0.5f, 0.34f) * size, glow: true);
        l.Add(group, Spike, outer, at + new Vector3(0.09f, 0, 0.02f) * size, new Vector3(0, 0, -20), new Vector3(0.18f, 0.3f, 0.18f) * size, glow: true);
        l.Add(group, Spike, outer, at + new Vector3(-0.09f, 0, -0.02f) * size, new Vector3(0, 0, 25), new Vector3(0.18f, 0.26f, 0.18f) * size, glow: true);
        l.Add(group, Spike, inner, at + new Vector3(0, 0, 0.04f) * size, scale: new Vector3(0.2f, 0.3f, 0.2f) * size, glow: true);
    }

    /// <summary>A five-pointed star facing +z.</summary>
    public static void Star(this CharacterLook l, Vector3 at, float size, Color color, string group = "Star", bool glow = true)
    {
        // Five cones share one origin and differ by 72 degrees, the first pointing up. Their
        // points reach 1.3 times size, so a size of 0.07 gives a star of radius 0.091. The bead
        // covers the middle where the bases cross.
        for (int k = 0; k < 5; k++)
            l.Add(group, Spike, color, at, new Vector3(0, 0, k * 72f), new Vector3(size * 0.9f, size * 1.3f, size * 0.35f), glow: glow);
        l.Add(group, Bead, color, at, scale: new Vector3(size * 0.9f, size * 0.9f, size * 0.4f), glow: glow);
    }

    /// <summary>A cluster of crystal shards on top, leaning out.</summary>
    public static void Crystals(this CharacterLook l, CharacterBody b, Color color, Color tip)
    {
        // x and z place the foot of a shard, h is its full height including the tip, lean rolls it
        // sideways and turn tips it forwards or back. The signs are chosen so that the outer
        // shards lean away from the middle.
        var shards = new (float x, float z, float h, float lean, float turn)[]
        {
            (0f, 0f, 0.46f, 0f, 0f), (0.17f, 0.02f, 0.3f, -24f, 0f), (-0.16f, -0.04f, 0.34f, 22f, 0f),
            (0.04f, -0.17f, 0.26f, 10f, -22f), (-0.06f, 0.16f, 0.22f, -8f, 24f),
        };
        float y = b.Top - 0.04f;
        foreach (var (x, z, h, lean, turn) in shards)
        {
            var euler = new Vector3(turn, 0, lean);
            // The prism takes the lower 70 percent of the height and is centred, so it sits at
            // 0.35 h along the tilted axis; the tip then starts at 0.7 h. For h = 0.46 the join is
            // at 0.322. These fractions have to change together.
            l.Add("Crystals", Mesh.HexPrism(0.5f, 1f, 0f, false, 0f), color, new Vector3(x, y, z) + Vector3.Transform(Vector3.UnitY * h * 0.35f, MathX.Euler(turn, 0, lean)), euler, new Vector3(0.12f, h * 0.7f, 0.12f));
            l.Add("Crystals", Spike, tip, new Vector3(x, y, z) + Vector3.Transform(Vector3.UnitY * h * 0.7f, MathX.Euler(turn, 0, lean)), euler, new Vector3(0.12f, h * 0.3f, 0.12f));
        }
    }

    /// <summary>A comet's tail streaming back and up from the head.</summary>
    public static void CometTail(this CharacterLook l, CharacterBody b, float y, Color outer, Color inner)
    {
        // The back surface is taken as the mirror image of the front. Adding 0.08 moves the roots
        // inside the body.
        float back = -b.FrontZ(0, y) + 0.08f;
        var streaks = new (float x, float dy, float len, float w, Color c)[]
        {
            (0f, 0.1f, 0.75f, 0.3f, outer), (0.16f, -0.05f, 0.5f, 0.2f, outer), (-0.16f, -0.05f, 0.55f, 0.2f, outer), (0f, 0.12f, 0.5f, 0.16f, inner),
        };
        foreach (var (x, dy, len, w, c) in streaks)
            l.Add("Tail", Spike, c, new Vector3(x, y + dy, back), new Vector3(-70, 0, 0), new Vector3(w, len, w), glow: true);
    }

    /// <summary>Antlers: a beam with tines on each side.</summary>
    public static void Antlers(this CharacterLook l, CharacterBody b, float x, Color color)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float y = b.TopY(x, 0) - 0.04f;
            var root = new Vector3(s * x, y, 0);
            var beam = new Vector3(0, 0, -s * 38f);
            var dir = Vector3.Transform(Vector3.UnitY, MathX.Euler(0, 0, -s * 38f));
            l.Add("Antlers", Rod, color, root + dir * 0.16f, beam, new Vector3(0.055f, 0.32f, 0.055f));
            // The end of the beam, which is 0.32 long and centred at 0.16. Two tines start here
            // and a third near the middle; as rods are centred, their offsets are roughly half
            // their own length. The bead hides the joint.
            var tip = root + dir * 0.32f;
            l.Add("Antlers", Rod, color, tip + new Vector3(s * 0.03f, 0.09f, 0), new Vector3(0, 0, -s * 8f), new Vector3(0.05f, 0.2f, 0.05f));
            l.Add("Antlers", Rod, color, tip + new Vector3(s * 0.1f, 0.02f, 0), new Vector3(0, 0, -s * 75f), new Vector3(0.05f, 0.16f, 0.05f));
            var mid = root + dir * 0.17f;
            l.Add("Antlers", Rod, color, mid + new Vector3(-s * 0.02f, 0.08f, 0), new Vector3(0, 0, s * 10f), new Vector3(0.045f, 0.15f, 0.045f));
            l.Add("Antlers", Bead, color, tip, scale: new Vector3(0.07f));
        }
    }

    /// <summary>A fin standing up along the back.</summary>
    public static void Fin(this CharacterLook l, CharacterBody b, Color color, float height = 0.36f)
    {
        // Sampled where the fin stands, 0.12 behind the middle, and sunk by 0.08 so that its base
        // stays covered on a round back.
        float y = b.TopY(0, -0.12f) - 0.08f;
        l.Add("Fin", Spike, color, new Vector3(0, y, -0.12f), new Vector3(-28, 0, 0), new Vector3(0.07f, height, 0.42f));
    }

    /// <summary>Two folded wings on the back.</summary>
    public static void Wings(this CharacterLook l, CharacterBody b, float y, Color color, float size = 1f)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            float back = -b.FrontZ(0, y) + 0.05f;
            // size scales the spread and the wings themselves, but not the lift of 0.1 or the
            // depth into the back.
            l.Add("Wings", Knob, color, new Vector3(s * 0.26f * size, y + 0.1f, back), new Vector3(0, s * 30f, -s * 35f), new Vector3(0.42f, 0.24f, 0.06f) * size);
        }
    }

    /// <summary>Twin rocket tubes on the back with glowing exhausts.</summary>
    public static void Jetpack(this CharacterLook l, CharacterBody b, float y, Color tank, Color cone, Color flame)
    {
        // Here the offset is away from the body. A tank has radius 0.09, so it still runs 0.03
        // into the back and does not float.
        float back = -b.FrontZ(0, y) - 0.06f;
        for (int s = -1; s <= 1; s += 2)
        {
            var at = new Vector3(s * 0.14f, y, back);
            l.Add("Jetpack", Tube, tank, at, scale: new Vector3(0.18f, 0.5f, 0.18f));
            l.Add("Jetpack", Spike, cone, at + new Vector3(0, 0.25f, 0), scale: new Vector3(0.18f, 0.16f, 0.18f));
            l.Add("Jetpack", Spike, flame, at - new Vector3(0, 0.25f, 0), new Vector3(180, 0, 0), new Vector3(0.13f, 0.2f, 0.13f), glow: true);
        }
        // Bridges the gap of 0.1 between the tanks; at 0.2 wide it runs 0.05 into each.
        l.Add("Jetpack", Block, tank, new Vector3(0, y, back + 0.04f), scale: new Vector3(0.2f, 0.3f, 0.08f));
    }

    /// <summary>A bow of two cones tip to tip with a knot.</summary>
    public static void Bow(this CharacterLook l, Vector3 at, float size, Color color, Color knot, float roll = 0)
    {
        for (int s = -1; s <= 1; s += 2)
            l.Add("Bow", Spike, color, at + Vector3.Transform(new Vector3(s * size * 0.42f, 0, 0), MathX.Euler(0, 0, roll)), new Vector3(0, 0, s * 90f + roll), new Vector3(size * 0.55f, size * 0.45f, size * 0.3f));
        l.Add("Bow", Bead, knot, at, scale: new Vector3(size * 0.25f, size * 0.25f, size * 0.22f));
    }

    /// <summary>A swirl of soft-serve on top with a cherry.</summary>
    public static void SoftServe(this CharacterLook l, CharacterBody b, Color cream, Color cherry)
    {
        float y = b.Top;
        float[] radii = { 0.36f, 0.29f, 0.21f, 0.13f };
        // Rings of shrinking radius, 0.085 apart. Odd and even ones shift and tilt in opposite
        // directions, so the stack looks like one winding strand.
        for (int k = 0; k < radii.Length; k++)
            l.Add("Swirl", Mesh.Torus(0.5f, 0.2f, 18, 8), cream, new Vector3(0.015f * (k % 2 == 0 ? 1 : -1), y + 0.03f + k * 0.085f, 0), new Vector3(k % 2 == 0 ? 6 : -6, 0, 0), new Vector3(radii[k] * 2, radii[k] * 1.7f, radii[k] * 2));
        l.Add("Swirl", Spike, cream, new Vector3(0, y + 0.34f, 0), scale: new Vector3(0.12f, 0.1f, 0.12f));
        l.Add("Swirl", Knob, cherry, new Vector3(0.02f, y + 0.47f, 0.02f), scale: new Vector3(0.16f));
        l.Add("Swirl", Rod, Color.FromHex("#4E7D2E"), new Vector3(0.05f, y + 0.58f, 0), new Vector3(0, 0, -25), new Vector3(0.02f, 0.12f, 0.02f));
    }

    /// <summary>A long white beard from the chin.</summary>
    public static void Beard(this CharacterLook l, CharacterBody b, float y, Color color)
    {
        float z = b.FrontZ(0, y);
        // Turned almost upside down, so the cone hangs point down with the point slightly forward,
        // clear of the body. The knob covers its flat base.
        l.Add("Beard", Spike, color, new Vector3(0, y + 0.04f, z - 0.06f), new Vector3(180 - 12, 0, 0), new Vector3(0.42f, 0.42f, 0.2f));
        l.Add("Beard", Knob, color, new Vector3(0, y + 0.02f, z - 0.04f), scale: new Vector3(0.42f, 0.14f, 0.18f));
    }

    /// <summary>A periscope rising from the top, looking ahead.</summary>
    public static void Periscope(this CharacterLook l, CharacterBody b, float x, Color pipe, Color lens)
    {
        float y = b.TopY(x, 0);
        l.Add("Periscope", Tube, pipe, new Vector3(x, y + 0.14f, -0.05f), scale: new Vector3(0.1f, 0.34f, 0.1f));
        // Laid along z at the pipe's upper end. It reaches from -0.10 to 0.14, and the lens sits
        // on that front end, so a change of length must move the lens too.
        l.Add("Periscope", Tube, pipe, new Vector3(x, y + 0.3f, 0.02f), new Vector3(90, 0, 0), new Vector3(0.12f, 0.24f, 0.12f));
        l.Add("Periscope", Tube, lens, new Vector3(x, y + 0.3f, 0.14f), new Vector3(90, 0, 0), new Vector3(0.1f, 0.02f, 0.1f), glow: true);
    }

    /// <summary>A stove chimney puffing from the top.</summary>
    public static void Chimney(this CharacterLook l, CharacterBody b, float x, Color pipe, Color puff)
    {
        float y = b.TopY(x, 0);
        l.Add("Chimney", Tube, pipe, new Vector3(x, y + 0.12f, -0.05f), scale: new Vector3(0.14f, 0.26f, 0.14f));
        l.Add("Chimney", Ring, pipe, new Vector3(x, y + 0.25f, -0.05f), scale: new Vector3(0.16f, 0.2f, 0.16f));
        l.Add("Chimney", Bead, puff, new Vector3(x + 0.02f, y + 0.36f, -0.05f), scale: new Vector3(0.14f));
        l.Add("Chimney", Bead, puff, new Vector3(x + 0.1f, y + 0.47f, -0.07f), scale: new Vector3(0.11f));
    }

    /// <summary>A spout sticking out of one side.</summary>
    public static void Spout(this CharacterLook l, CharacterBody b, float y, Color color)
    {
        // Starts 0.04 inside the side wall and points to +x, about 28 degrees above level.
        l.Add("Spout", Spike, color, new Vector3(b.HalfWidth - 0.04f, y, 0.05f), new Vector3(0, 0, -62), new Vector3(0.16f, 0.3f, 0.16f));
    }

    /// <summary>A tail sticking out of the back, curling up by <paramref name="curl"/> degrees.</summary>
    public static void Tail(this CharacterLook l, CharacterBody b, float y, Color color, float length = 0.4f, float curl = 35f)
    {
        float back = -b.FrontZ(0, y) + 0.04f;
        // Straight back, turned upwards by curl: 0 points backwards and 90 straight up. The tail
        // itself is a straight knob; only its angle changes.
        var dir = Vector3.Transform(-Vector3.UnitZ, MathX.Euler(curl, 0, 0));
        // 90 + curl lays the knob along the same line as dir, so the two angles must stay linked.
        // It is centred at 0.4 of the length and so starts inside the body.
        l.Add("Tail", Knob, color, new Vector3(0, y, back) + dir * length * 0.4f, new Vector3(90 + curl, 0, 0), new Vector3(0.08f, length, 0.08f));
        l.Add("Tail", Bead, color, new Vector3(0, y, back) + dir * length * 0.85f, scale: new Vector3(0.11f));
    }

    /// <summary>Whiskers: thin bars fanning out from the cheeks.</summary>
    public static void Whiskers(this CharacterLook l, CharacterBody b, float y, Color color)
    {
        // Both loops step by 2 and skip 0, which gives two bars on each cheek, 0.05 apart in
        // height. Both take their depth at y itself, not at their own height.
        for (int s = -1; s <= 1; s += 2)
            for (int k = -1; k <= 1; k += 2)
            {
                float x = s * 0.2f;
                l.Add("Face", Block, color, new Vector3(x, y + k * 0.025f, b.FrontZ(x, y) + 0.01f), new Vector3(0, -s * 20f, -s * k * 12f), new Vector3(0.2f, 0.015f, 0.015f));
            }
    }
}
