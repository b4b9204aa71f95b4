/*
 * Builds meshes in code: round and flat primitives, prisms, arena floor slices, and one mesh
 * merged from several. A shape method first bounds its counts, then fills a MeshBuilder with
 * vertices and faces, passing a direction that tells which way each face looks, and ends with
 * ToMesh. Spheres, capsules and smooth cylinder sides run through Lathe; round flat ends come from
 * Cap; prisms and ring slices share PrismWalls. Combine works on the finished arrays instead,
 * transforming vertices and regrouping indices by sub-mesh. Several methods attach a coarser twin
 * through WithLowDetail, made by calling the same method again with smaller counts.
 */
using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>One mesh placed into a combined mesh.</summary>
public readonly struct CombinePart
{
    /// <summary>
    /// May be null: Combine skips such a part when it sizes the arrays and again when it copies.
    /// </summary>
    public readonly Mesh mesh;
    public readonly Matrix4x4 transform;
    /// <summary>The combined sub-mesh that receives this part's first sub-mesh (later ones follow on).</summary>
    public readonly int subMesh;

    public CombinePart(Mesh mesh, Matrix4x4 transform, int subMesh = 0)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.subMesh = subMesh;
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first:
    /// scale, then rotate, then move. With scale 2 and position (5, 0, 0) the point (1, 0, 0) lands
    /// at x = 7; the reverse order would scale the offset too and give 12.
    /// </summary>
    public CombinePart(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, int subMesh = 0)
        : this(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), subMesh) { }

    public CombinePart(Mesh mesh, Vector3 position, int subMesh = 0)
        : this(mesh, Matrix4x4.CreateTranslation(position), subMesh) { }
}

// Procedural shapes. Angles around the vertical axis are yaw degrees (0 along +z, 90 along +x).
// Unless said otherwise a shape is centred on the origin and its axis is y.
public sealed partial class Mesh
{
    /// <summary>
    /// Takes radians, unlike the degrees of the public parameters, and returns a unit vector, so
    /// callers multiply by a radius to get a rim point or use it directly as a horizontal normal.
    /// </summary>
    private static Vector3 YawDir(float radians) => new(MathF.Sin(radians), 0, MathF.Cos(radians));

    /// <summary>A box with flat faces.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each axis in turn serves as the face normal, and the other two, taken cyclically, span
        // the face.
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        for (int a = 0; a < 3; a++)
        {
            var n = axes[a];
            var u = axes[(a + 1) % 3];
            var v = axes[(a + 2) % 3];
            for (int s = -1; s <= 1; s += 2)
            {
                // The dot product picks the half extent along one axis. For size (2, 4, 6), a = 1
                // and s = -1 the centre is (0, -2, 0), du is (0, 0, 3) and dv is (1, 0, 0).
                var c = n * s * Dot(n, h);
                var du = u * Dot(u, h);
                var dv = v * Dot(v, h);
                // The corners run in the same order for both signs of s, so only the last argument
                // distinguishes the outward side of opposite faces.
                b.AddFlatQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n * s);
            }
        }
        return b.ToMesh("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    private static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10)
    {
        // Three segments are the fewest that enclose a volume. With a single ring the profile
        // would hold just the two poles and no surface between them; two rings add the equator.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var profile = new ProfilePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            // Runs from the top pole (i = 0) to the bottom one (i = rings). The sine at the end is
            // a rounding residue, not exactly zero; at the default radius it stays below the
            // threshold by which Lathe recognises a pole.
            float phi = MathF.PI * i / rings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile[i] = new ProfilePoint(s * radius, c * radius, s, c);
        }
        var b = new MeshBuilder();
        Lathe(b, profile, segments);
        var mesh = b.ToMesh("Sphere");
        // The lambda captures the already clamped counts. As it calls Sphere again, the twin goes
        // through the same test and may carry a still coarser twin.
        return Coarsens(segments, 6) || Coarsens(rings, 4) ? mesh.WithLowDetail(() => Sphere(radius, Fewer(segments, 6), Fewer(rings, 4))) : mesh;
    }

    /// <summary>An icosphere: 20 triangles split <paramref name="subdivisions"/> times; even, low-poly friendly.</summary>
    public static Mesh IcoSphere(float radius = 0.5f, int subdivisions = 1, bool smooth = true)
    {
        // Each pass multiplies the triangles by four, so the upper limit of 5 already means 20 *
        // 1024 = 20480 triangles.
        subdivisions = Math.Clamp(subdivisions, 0, 5);
        // The golden ratio: with it the twelve points below are the corners of a regular
        // icosahedron, each about 1.902 from the centre until normalised.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var pts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        // On the unit sphere a point is also its own normal, which the smooth branch relies on;
        // the radius is applied only when vertices are added.
        for (int i = 0; i < pts.Count; i++) pts[i] = Vector3.Normalize(pts[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        // Remembers the midpoint of each split edge, so the two triangles sharing that edge get
        // the same index. Without it the points would be duplicated; with it they grow from 12 to
        // 42 to 162.
        var mid = new Dictionary<long, int>();
        int Mid(int a, int c)
        {
            // The smaller index goes into the high 32 bits, so edge (3, 7) and edge (7, 3) produce
            // the same key.
            long key = a < c ? ((long)a << 32) | (uint)c : ((long)c << 32) | (uint)a;
            if (mid.TryGetValue(key, out int m)) return m;
            // Normalising lifts the midpoint from the chord onto the sphere; otherwise splitting
            // would only divide the flat faces.
            pts.Add(Vector3.Normalize(pts[a] + pts[c]));
            mid[key] = pts.Count - 1;
            return pts.Count - 1;
        }
        for (int s = 0; s < subdivisions; s++)
        {
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, bb, c) in faces)
            {
                // Splits a triangle into three corner triangles and the middle one, keeping the
                // corner order of the parent.
                int ab = Mid(a, bb), bc = Mid(bb, c), ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((bb, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var b = new MeshBuilder();
        if (smooth)
        {
            // Vertices are added in list order to an empty builder, so the indices in the faces
            // stay valid without an offset.
            foreach (var p in pts) b.AddVertex(p * radius, p);
            foreach (var (a, bb, c) in faces) b.AddTriangle(a, bb, c, pts[a] + pts[bb] + pts[c]);
        }
        else
        {
            // Each flat triangle gets its own corners, as neighbours need different normals. The
            // sum of the three unit points aims outward through the face.
            foreach (var (a, bb, c) in faces) b.AddFlatTriangle(pts[a] * radius, pts[bb] * radius, pts[c] * radius, pts[a] + pts[bb] + pts[c]);
        }
        var mesh = b.ToMesh("IcoSphere");
        // The twin is one subdivision coarser and can have its own: 3 leads to 2, then 1, where
        // the chain ends.
        return subdivisions >= 2 ? mesh.WithLowDetail(() => IcoSphere(radius, subdivisions - 1, smooth)) : mesh;
    }

    /// <summary>A capsule of total <paramref name="height"/> (caps included) standing on the y axis.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int capRings = 5)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. If the height is
        // below twice the radius it becomes 0, and the shape is a sphere of the full radius,
        // taller than asked.
        float half = MathF.Max(0, height * 0.5f - radius);
        // Both caps are filled from the ends of the array towards the middle, which keeps it
        // ordered top to bottom as Lathe needs. With 5 cap rings, entries 5 and 6 are the two
        // equators, and the band between them is the straight wall.
        var profile = new ProfilePoint[(capRings + 1) * 2];
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI * 0.5f * i / capRings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile[i] = new ProfilePoint(s * radius, half + c * radius, s, c);
            profile[profile.Length - 1 - i] = new ProfilePoint(s * radius, -half - c * radius, s, -c);
        }
        var b = new MeshBuilder();
        Lathe(b, profile, segments);
        var mesh = b.ToMesh("Capsule");
        return Coarsens(segments, 6) || Coarsens(capRings, 2) ? mesh.WithLowDetail(() => Capsule(radius, height, Fewer(segments, 6), Fewer(capRings, 2))) : mesh;
    }

    /// <summary>A cylinder from y = −height/2 to +height/2. Smooth sides suit wheels; flat sides the low-poly look.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16, bool smoothSides = true, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var b = new MeshBuilder();
        if (smoothSides)
            Lathe(b, new[] { new ProfilePoint(radius, h, 1, 0), new ProfilePoint(radius, -h, 1, 0) }, segments);
        else
        {
            // Each side has its own four corners, so the edges stay hard. The sum d0 + d1 points
            // through the middle of the side.
            for (int j = 0; j < segments; j++)
            {
                var d0 = YawDir(MathF.Tau * j / segments) * radius;
                var d1 = YawDir(MathF.Tau * (j + 1) / segments) * radius;
                b.AddFlatQuad(d0 + Vector3.UnitY * h, d1 + Vector3.UnitY * h, d1 - Vector3.UnitY * h, d0 - Vector3.UnitY * h, d0 + d1);
            }
        }
        if (caps)
        {
            // The caps add vertices of their own instead of reusing the side's rim, because their
            // normals are vertical and the side's are horizontal.
            Cap(b, radius, h, segments, 1);
            Cap(b, radius, -h, segments, -1);
        }
        var mesh = b.ToMesh("Cylinder");
        return Coarsens(segments, 6) ? mesh.WithLowDetail(() => Cylinder(radius, height, Fewer(segments, 6), smoothSides, caps)) : mesh;
    }

    /// <summary>
    /// Adds a fan around a centre vertex, facing up for side 1 and down for -1. It does not bound
    /// the segment count; callers pass at least 3.
    /// </summary>
    private static void Cap(MeshBuilder b, float radius, float y, int segments, int side)
    {
        var n = Vector3.UnitY * side;
        int c = b.AddVertex(new Vector3(0, y, 0), n);
        // Read after the centre was added, so it is the index of the first rim vertex. The modulo
        // in the last loop joins the final triangle back to it.
        int first = b.VertexCount;
        for (int j = 0; j < segments; j++) b.AddVertex(YawDir(MathF.Tau * j / segments) * radius + new Vector3(0, y, 0), n);
        for (int j = 0; j < segments; j++) b.AddTriangle(c, first + j, first + (j + 1) % segments, n);
    }

    /// <summary>A cone with its base disc at y = 0 and its tip at y = <paramref name="height"/> (hats, horns, noses).</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16, bool smooth = true, bool cap = true)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var tip = new Vector3(0, height, 0);
        // The side falls by the height over the radius, so its normal is height outward and radius
        // upward, normalised. Radius 3 and height 4 give 0.8 outward and 0.6 up, at right angles
        // to the slope (-3, 4).
        Vector3 SideNormal(float yaw)
        {
            var d = YawDir(yaw);
            return Vector3.Normalize(d * height + Vector3.UnitY * radius);
        }
        for (int j = 0; j < segments; j++)
        {
            float y0 = MathF.Tau * j / segments, y1 = MathF.Tau * (j + 1) / segments;
            var p0 = YawDir(y0) * radius;
            var p1 = YawDir(y1) * radius;
            if (smooth)
            {
                int a = b.AddVertex(p0, SideNormal(y0));
                int c = b.AddVertex(p1, SideNormal(y1));
                // The tip is added once per segment with the normal of that segment's middle,
                // since no single normal could suit the whole way round.
                int t = b.AddVertex(tip, SideNormal((y0 + y1) * 0.5f));
                b.AddTriangle(a, c, t, SideNormal((y0 + y1) * 0.5f));
            }
            else b.AddFlatTriangle(p0, p1, tip, SideNormal((y0 + y1) * 0.5f));
        }
        if (cap) Cap(b, radius, 0, segments, -1);
        var mesh = b.ToMesh("Cone");
        return Coarsens(segments, 6) ? mesh.WithLowDetail(() => Cone(radius, height, Fewer(segments, 6), smooth, cap)) : mesh;
    }

    /// <summary>A torus lying in the xz plane around the y axis.</summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.15f, int majorSegments = 24, int minorSegments = 12)
    {
        majorSegments = Math.Max(3, majorSegments);
        minorSegments = Math.Max(3, minorSegments);
        var b = new MeshBuilder();
        for (int i = 0; i < majorSegments; i++)
        {
            var d = YawDir(MathF.Tau * i / majorSegments);
            for (int j = 0; j < minorSegments; j++)
            {
                float a = MathF.Tau * j / minorSegments;
                // Points from the tube's centre line to its surface: a = 0 is the outermost side,
                // a quarter turn is the top.
                var n = d * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
                b.AddVertex(d * majorRadius + n * minorRadius, n);
            }
        }
        for (int i = 0; i < majorSegments; i++)
        {
            int i1 = (i + 1) % majorSegments;
            for (int j = 0; j < minorSegments; j++)
            {
                int j1 = (j + 1) % minorSegments;
                // Vertex (i, j) sits at i * minorSegments + j, and both indices wrap, so the last
                // ring and the last strip reuse the first vertices. With 24 by 12 segments, the
                // quad at i = 23, j = 11 uses 287, 11, 0 and 276.
                int a = i * minorSegments + j, c = i1 * minorSegments + j, e = i1 * minorSegments + j1, f = i * minorSegments + j1;
                float mA = MathF.Tau * (j + 0.5f) / minorSegments;
                // The surface normal at the middle of the quad, half a step on in both directions.
                var hint = YawDir(MathF.Tau * (i + 0.5f) / majorSegments) * MathF.Cos(mA) + Vector3.UnitY * MathF.Sin(mA);
                b.AddQuad(a, c, e, f, hint);
            }
        }
        var mesh = b.ToMesh("Torus");
        return Coarsens(majorSegments, 8) || Coarsens(minorSegments, 4)
            ? mesh.WithLowDetail(() => Torus(majorRadius, minorRadius, Fewer(majorSegments, 8), Fewer(minorSegments, 4)))
            : mesh;
    }

    /// <summary>A flat grid facing +y, <paramref name="subdivisionsX"/> by <paramref name="subdivisionsZ"/> cells.</summary>
    public static Mesh Plane(float sizeX = 1f, float sizeZ = 1f, int subdivisionsX = 1, int subdivisionsZ = 1)
    {
        subdivisionsX = Math.Max(1, subdivisionsX);
        subdivisionsZ = Math.Max(1, subdivisionsZ);
        var b = new MeshBuilder();
        // Adds one more vertex than cells in each direction, x running fastest. The float casts
        // prevent integer division, which would put all points before the last at the same edge.
        // Size 4 with 2 cells gives x = -2, 0 and 2.
        for (int z = 0; z <= subdivisionsZ; z++)
            for (int x = 0; x <= subdivisionsX; x++)
                b.AddVertex(new Vector3((x / (float)subdivisionsX - 0.5f) * sizeX, 0, (z / (float)subdivisionsZ - 0.5f) * sizeZ), Vector3.UnitY);
        // Vertices per row, the step from one z row to the next. With 2 cells it is 3, and the
        // first cell uses vertices 0, 1, 4 and 3.
        int row = subdivisionsX + 1;
        for (int z = 0; z < subdivisionsZ; z++)
            for (int x = 0; x < subdivisionsX; x++)
                b.AddQuad(z * row + x, z * row + x + 1, (z + 1) * row + x + 1, (z + 1) * row + x, Vector3.UnitY);
        return b.ToMesh("Plane");
    }

    /// <summary>A flat disc facing +y (a blob shadow, a pad, a badge).</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 24)
    {
        var b = new MeshBuilder();
        Cap(b, radius, 0, Math.Max(3, segments), 1);
        return b.ToMesh("Disc");
    }

    /// <summary>
    /// A hexagonal prism from y = −height/2 to +height/2, one corner at yaw <paramref name="rotationDegrees"/>.
    /// A <paramref name="bevel"/> cuts the top edge; with <paramref name="separateSides"/> the top is
    /// sub-mesh 0 and the bevel, sides and bottom sub-mesh 1 (a darker seam material).
    /// </summary>
    public static Mesh HexPrism(float radius = 0.5f, float height = 0.5f, float bevel = 0f, bool separateSides = false, float rotationDegrees = 0f)
    {
        var outline = new Vector2[6];
        for (int k = 0; k < 6; k++)
        {
            // The second component of an outline point holds z. Growing yaw turns from +z to +x,
            // which makes the signed area negative; ConvexPrism accepts either direction.
            var d = YawDir((rotationDegrees + 60f * k) * MathX.Deg2Rad) * radius;
            outline[k] = new Vector2(d.X, d.Z);
        }
        return ConvexPrism(outline, height, bevel, separateSides, "HexPrism");
    }

    /// <summary>
    /// An extruded convex outline (points in the xz plane, in order around it), from y = −height/2 to +height/2,
    /// bevel and sub-meshes as for <see cref="HexPrism"/>.
    /// </summary>
    public static Mesh ConvexPrism(Vector2[] outline, float height, float bevel = 0f, bool separateSides = false, string name = "Prism")
    {
        if (outline == null || outline.Length < 3) throw new ArgumentException("An outline needs three points or more.", nameof(outline));
        int n = outline.Length;
        // Lets the outline run either way round: the sign flips EdgeNormal so that its result
        // points outward in both cases.
        float sign = SignedArea(outline) >= 0 ? 1 : -1;
        // A bevel deeper than half the height is cut back, and a negative one counts as none.
        bevel = MathF.Max(0, MathF.Min(bevel, height * 0.5f));
        var inset = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            var n1 = EdgeNormal(outline[(k + n - 1) % n], outline[k], sign);
            var n2 = EdgeNormal(outline[k], outline[(k + 1) % n], sign);
            // Moving a corner by bevel * (n1 + n2) / (1 + n1·n2) shifts both adjoining edges
            // inward by exactly the bevel. At a square corner (1, 1) with bevel 0.1 the result is
            // (0.9, 0.9). Nearly opposite normals make the divisor vanish, so such a corner stays
            // where it is.
            float denom = 1 + Vector2.Dot(n1, n2);
            inset[k] = denom > 1e-4f ? outline[k] - bevel * (n1 + n2) / denom : outline[k];
        }
        var b = new MeshBuilder();
        float top = height * 0.5f;
        // The average of a convex outline's points lies inside it, so the fan around it covers the
        // top without folding over.
        var centre = Vector2.Zero;
        foreach (var p in inset) centre += p;
        centre /= n;
        int c = b.AddVertex(new Vector3(centre.X, top, centre.Y), Vector3.UnitY);
        int first = b.VertexCount;
        foreach (var p in inset) b.AddVertex(new Vector3(p.X, top, p.Y), Vector3.UnitY);
        for (int k = 0; k < n; k++) b.AddTriangle(c, first + k, first + (k + 1) % n, Vector3.UnitY);
        // Must come after the top and before the walls, as it draws the line between the two
        // sub-meshes.
        if (separateSides) b.EndSubMesh();
        PrismWalls(b, outline, inset, height, bevel, sign);
        // The bottom fan uses the full outline, since only the top edge is bevelled.
        int bc = b.AddVertex(new Vector3(0, -top, 0) + ToV3(Average(outline)), -Vector3.UnitY);
        int bf = b.VertexCount;
        foreach (var p in outline) b.AddVertex(new Vector3(p.X, -top, p.Y), -Vector3.UnitY);
        for (int k = 0; k < n; k++) b.AddTriangle(bc, bf + k, bf + (k + 1) % n, -Vector3.UnitY);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A slice of a thick ring (an arena floor part): between two radii and two yaw angles, from
    /// y = −height/2 to +height/2, bevel and sub-meshes as for <see cref="HexPrism"/>. An inner radius of 0
    /// makes a pie slice.
    /// </summary>
    public static Mesh RingSegment(float innerRadius, float outerRadius, float height, float startDegrees, float endDegrees,
        int segments = 8, float bevel = 0f, bool separateSides = false)
    {
        segments = Math.Max(1, segments);
        if (outerRadius <= innerRadius) throw new ArgumentException("The outer radius must exceed the inner one.");
        innerRadius = MathF.Max(0, innerRadius);
        // Limits the bevel to 45% of the ring's width as well, so the inset arcs cannot meet: a
        // width of 1 still leaves 0.1 between them.
        bevel = MathF.Max(0, MathF.Min(bevel, MathF.Min(height * 0.5f, (outerRadius - innerRadius) * 0.45f)));
        float a0 = startDegrees * MathX.Deg2Rad, a1 = endDegrees * MathX.Deg2Rad;
        bool pie = innerRadius < 1e-5f;
        // The outline runs along the outer arc, then back along the inner arc (or the centre point).
        var outline = new List<Vector2>();
        // Must match the outline point for point, because PrismWalls joins equal indices of the
        // two, and CapStrip reads both with the same layout.
        var inset = new List<Vector2>();
        float ro = outerRadius, ri = innerRadius;
        float roIn = ro - bevel, riIn = pie ? 0 : ri + bevel;
        float span = a1 - a0;
        // The end angle may be below the start angle; the direction keeps the end insets pointing
        // into the slice either way.
        float dir = MathF.Sign(span);
        for (int j = 0; j <= segments; j++)
        {
            float a = a0 + span * j / segments;
            outline.Add(Polar(ro, a));
            // Only the two ends of an arc also move sideways. Dividing the bevel by the radius
            // turns a length into an angle: 0.1 at radius 5 is 0.02 radians. The lower bound on
            // the radius avoids dividing by zero.
            float shrink = j == 0 ? 1 : j == segments ? -1 : 0;
            inset.Add(Polar(roIn, a + dir * shrink * bevel / MathF.Max(roIn, 1e-4f)));
        }
        if (pie)
        {
            outline.Add(Vector2.Zero);
            float half = MathF.Abs(span) * 0.5f;
            // The point must lie one bevel from both straight edges, which along the bisector
            // means bevel / sin(half). A 90 degree slice with bevel 0.1 moves it about 0.141. From
            // a half turn up, the plain bevel is used.
            float push = half > 1e-4f && half < MathF.PI * 0.5f ? bevel / MathF.Sin(half) : bevel;
            inset.Add(Polar(push, a0 + span * 0.5f));
        }
        else
        {
            // Runs backwards so that the outline forms one closed loop; the end insets depend on
            // j, not on the order of visiting.
            for (int j = segments; j >= 0; j--)
            {
                float a = a0 + span * j / segments;
                outline.Add(Polar(ri, a));
                float shrink = j == 0 ? 1 : j == segments ? -1 : 0;
                inset.Add(Polar(riIn, a + dir * shrink * bevel / MathF.Max(riIn, 1e-4f)));
            }
        }
        var o = outline.ToArray();
        var q = inset.ToArray();
        float sign = SignedArea(o) >= 0 ? 1 : -1;
        float top = height * 0.5f;
        var b = new MeshBuilder();
        // The top uses the inset loop and the bottom the full one. The top comes first, so that
        // EndSubMesh can separate it from everything after it.
        CapStrip(b, q, segments, pie, top, 1);
        if (separateSides) b.EndSubMesh();
        PrismWalls(b, o, q, height, bevel, sign);
        CapStrip(b, o, segments, pie, -top, -1);
        return b.ToMesh("RingSegment");
    }

    /// <summary>
    /// The same yaw convention as YawDir, with z stored in the second component.
    /// </summary>
    private static Vector2 Polar(float r, float yaw) => new(MathF.Sin(yaw) * r, MathF.Cos(yaw) * r);
    private static Vector3 ToV3(Vector2 p) => new(p.X, 0, p.Y);

    private static Vector2 Average(Vector2[] pts)
    {
        var s = Vector2.Zero;
        foreach (var p in pts) s += p;
        return s / pts.Length;
    }

    // Top or bottom of a ring segment: quads between the outer arc (first segments+1 points) and the inner arc.
    private static void CapStrip(MeshBuilder b, Vector2[] loop, int segments, bool pie, float y, int side)
    {
        var n = Vector3.UnitY * side;
        int first = b.VertexCount;
        foreach (var p in loop) b.AddVertex(new Vector3(p.X, y, p.Y), n);
        if (pie)
        {
            // The outer arc occupies segments + 1 points, so the centre point directly follows it.
            int centre = first + segments + 1;
            for (int j = 0; j < segments; j++) b.AddTriangle(centre, first + j, first + j + 1, n);
            return;
        }
        // The inner arc is stored backwards, so the partner of outer point j is counted from the
        // end. With 2 segments the loop has 6 points, and the first quad joins 0, 1, 4 and 5.
        int last = loop.Length - 1;
        for (int j = 0; j < segments; j++)
            b.AddQuad(first + j, first + j + 1, first + last - (j + 1), first + last - j, n);
    }

    /// <summary>
    /// The shoelace sum, closed by the modulo: positive when the loop turns from +x towards +z,
    /// negative the other way. The square (0, 0), (1, 0), (1, 1), (0, 1) gives 1.
    /// </summary>
    private static float SignedArea(Vector2[] pts)
    {
        float a = 0;
        for (int k = 0; k < pts.Length; k++)
        {
            var p = pts[k];
            var q = pts[(k + 1) % pts.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>
    /// Turns the edge a quarter and applies the loop's sign to point outward. Along (0, 0) to (1,
    /// 0) of a positive loop it gives (0, -1). Coinciding points give zero instead of NaN.
    /// </summary>
    private static Vector2 EdgeNormal(Vector2 from, Vector2 to, float sign)
    {
        var d = to - from;
        var n = new Vector2(d.Y, -d.X) * sign;
        float l = n.Length();
        return l > 1e-9f ? n / l : Vector2.Zero;
    }

    // Bevel strip (inset top outline down to the full outline) and the vertical walls, flat-shaded.
    private static void PrismWalls(MeshBuilder b, Vector2[] outline, Vector2[] inset, float height, float bevel, float sign)
    {
        int n = outline.Length;
        float top = height * 0.5f;
        // Height where the bevel meets the wall: height 1 with bevel 0.1 puts it at 0.4, under a
        // top at 0.5.
        float shoulder = top - bevel;
        for (int k = 0; k < n; k++)
        {
            int k1 = (k + 1) % n;
            var en = EdgeNormal(outline[k], outline[k1], sign);
            var out3 = new Vector3(en.X, 0, en.Y);
            var p0 = new Vector3(outline[k].X, shoulder, outline[k].Y);
            var p1 = new Vector3(outline[k1].X, shoulder, outline[k1].Y);
            // Without a bevel the shoulder is level with the top and the strip would have no area,
            // so it is left out.
            if (bevel > 0)
            {
                var q0 = new Vector3(inset[k].X, top, inset[k].Y);
                var q1 = new Vector3(inset[k1].X, top, inset[k1].Y);
                b.AddFlatQuad(q0, q1, p1, p0, out3 + Vector3.UnitY);
            }
            var d0 = new Vector3(outline[k].X, -top, outline[k].Y);
            var d1 = new Vector3(outline[k1].X, -top, outline[k1].Y);
            b.AddFlatQuad(p0, p1, d1, d0, out3);
        }
    }

    /// <summary>
    /// One point of a Lathe outline: r is the distance from the axis and y the height, while nr and
    /// ny are the outward and upward parts of the normal there.
    /// </summary>
    private readonly struct ProfilePoint
    {
        public readonly float r, y, nr, ny;
        public ProfilePoint(float r, float y, float nr, float ny) { this.r = r; this.y = y; this.nr = nr; this.ny = ny; }
    }

    // Revolves a profile (top to bottom) about the y axis with smooth normals; zero-radius points become poles.
    private static void Lathe(MeshBuilder b, ProfilePoint[] profile, int segments)
    {
        // Start indices are recorded because rows differ in size: a pole has one vertex, other
        // rows have one per segment. A 16 by 10 sphere starts its rows at 0, 1, 17 and so on, 146
        // vertices in all.
        var rowStart = new int[profile.Length];
        var isPole = new bool[profile.Length];
        for (int i = 0; i < profile.Length; i++)
        {
            var p = profile[i];
            rowStart[i] = b.VertexCount;
            if (p.r < 1e-6f)
            {
                isPole[i] = true;
                b.AddVertex(new Vector3(0, p.y, 0), new Vector3(0, MathF.Sign(p.ny), 0));
                continue;
            }
            for (int j = 0; j < segments; j++)
            {
                var d = YawDir(MathF.Tau * j / segments);
                b.AddVertex(d * p.r + Vector3.UnitY * p.y, Vector3.Normalize(d * p.nr + Vector3.UnitY * p.ny));
            }
        }
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int j1 = (j + 1) % segments;
                var mid = YawDir(MathF.Tau * (j + 0.5f) / segments);
                var pa = profile[i];
                var pb = profile[i + 1];
                // Adds the normals of both rows at the segment's middle yaw; it serves as a
                // direction only, so its length is left as it is.
                var hint = mid * (pa.nr + pb.nr) + Vector3.UnitY * (pa.ny + pb.ny);
                // At a pole both corners collapse to its single vertex, so the band is closed with
                // triangles there and with quads elsewhere.
                int a = isPole[i] ? rowStart[i] : rowStart[i] + j;
                int a1 = isPole[i] ? rowStart[i] : rowStart[i] + j1;
                int c = isPole[i + 1] ? rowStart[i + 1] : rowStart[i + 1] + j;
                int c1 = isPole[i + 1] ? rowStart[i + 1] : rowStart[i + 1] + j1;
                if (isPole[i]) b.AddTriangle(a, c, c1, hint);
                else if (isPole[i + 1]) b.AddTriangle(a, a1, c, hint);
                else b.AddQuad(a, a1, c1, c, hint);
            }
        }
    }

    /// <summary>
    /// Merges meshes, each under its own transform, into one. A part's sub-mesh s goes into combined
    /// sub-mesh <see cref="CombinePart.subMesh"/> + s; a mirroring transform keeps the faces outward.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombinePart> parts, string name = "Combined")
    {
        // The first pass finds the sizes. A part with two sub-meshes placed at sub-mesh 1 needs
        // three in total; an empty list still yields one empty sub-mesh.
        int subCount = 1;
        int vTotal = 0;
        foreach (var p in parts)
        {
            if (p.mesh == null) continue;
            subCount = Math.Max(subCount, p.subMesh + p.mesh.subMeshCount);
            vTotal += p.mesh.vertexCount;
        }
        var v = new Vector3[vTotal];
        var nrm = new Vector3[vTotal];
        var perSub = new List<int>[subCount];
        for (int s = 0; s < subCount; s++) perSub[s] = new List<int>();
        int baseV = 0;
        foreach (var p in parts)
        {
            var m = p.mesh;
            if (m == null) continue;
            // Normals need the inverse transpose to stay perpendicular under uneven scale:
            // stretching x by 2 turns (1, 1, 0) into the direction (0.5, 1, 0). A transform
            // without an inverse, such as a scale of zero on one axis, is used as it is.
            var normalMatrix = Matrix4x4.Invert(p.transform, out var inv) ? Matrix4x4.Transpose(inv) : p.transform;
            bool mirrored = p.transform.GetDeterminant() < 0;
            for (int i = 0; i < m.vertexCount; i++)
            {
                v[baseV + i] = Vector3.Transform(m.vertices[i], p.transform);
                nrm[baseV + i] = Vector3.TransformNormal(m.normals[i], normalMatrix).NormalizedOrZero();
            }
            for (int s = 0; s < m.subMeshCount; s++)
            {
                var sm = m.GetSubMesh(s);
                var list = perSub[p.subMesh + s];
                for (int k = sm.indexStart; k < sm.indexStart + sm.indexCount; k += 3)
                {
                    int a = m.indices[k], b = m.indices[k + 1], c = m.indices[k + 2];
                    // Mirroring reverses the winding, so swapping two corners turns the face
                    // outward again.
                    if (mirrored) (b, c) = (c, b);
                    list.Add(baseV + a);
                    list.Add(baseV + b);
                    list.Add(baseV + c);
                }
            }
            // Advances only after the part's indices were written, since they are offset by the
            // vertices of the parts before it.
            baseV += m.vertexCount;
        }
        var idx = new List<int>();
        var subs = new SubMesh[subCount];
        for (int s = 0; s < subCount; s++)
        {
            // The start is read before the list is appended. Sub-meshes of 6 and 12 indices become
            // (0, 6) and (6, 12).
            subs[s] = new SubMesh(idx.Count, perSub[s].Count);
            idx.AddRange(perSub[s]);
        }
        var result = new Mesh(name);
        result.SetData(v, nrm, idx.ToArray(), subs);
        bool anyTwin = false;
        foreach (var p in parts) anyTwin |= p.mesh != null && p.mesh.hasLowDetail;
        if (!anyTwin) return result;
        // The lambda reads this copy, so later changes to the caller's list do not reach the twin.
        var own = new CombinePart[parts.Count];
        for (int i = 0; i < own.Length; i++) own[i] = parts[i];
        return result.WithLowDetail(() =>
        {
            var coarse = new CombinePart[own.Length];
            // A part without a coarse twin keeps its full mesh, and a null mesh stays null for
            // Combine to skip.
            for (int i = 0; i < own.Length; i++)
                coarse[i] = new CombinePart(own[i].mesh?.lowDetail ?? own[i].mesh, own[i].transform, own[i].subMesh);
            return Combine(coarse, name);
        });
    }

    /// <summary>
    /// The cast selects the list overload; without it the array would match this method best and
    /// the call would recurse without end.
    /// </summary>
    public static Mesh Combine(params CombinePart[] parts) => Combine((IReadOnlyList<CombinePart>)parts);
}
