using System.Numerics;
using Raylib_cs;
using SnowballArena.Engine;
using Camera = SnowballArena.Engine.Camera;
using Color = SnowballArena.Engine.Color;
using Material = SnowballArena.Engine.Material;
using Mesh = SnowballArena.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace SnowballArena.Desktop;

/// <summary>
/// The 3D pass: the main camera's sky gradient, every drawn mesh renderer with the lit shader
/// (sun, hemisphere ambient, a little rim and gloss, blob shadows, optional fog, water waves), then
/// see-through meshes back to front, trails as camera-facing ribbons and particles as soft billboards.
/// Meshes are generated clockwise-front (left-handed), and the view's z flip keeps them clockwise on
/// screen, so this pass culls OpenGL's counter-clockwise "front" faces.
/// Nothing here allocates per frame once the meshes are uploaded.
/// </summary>
public sealed class SceneRenderer : IRenderPass
{
    private struct TransparentDraw
    {
        public MeshRenderer renderer;
        public int subMesh;
        public float distance;
    }

    private sealed class FarthestFirst : IComparer<TransparentDraw>
    {
        public int Compare(TransparentDraw a, TransparentDraw b) => b.distance.CompareTo(a.distance);
    }

    private const int CullFront = 0, CullBack = 1;

    private readonly GpuMeshCache _meshes = new();
    private readonly BlobShadows _blobs = new();
    private readonly Vector4[] _drawBlobs = new Vector4[Shaders.MaxBlobsPerDraw];
    private readonly Vector4[] _slotColors = new Vector4[Shaders.MaxSlots];
    private readonly Vector3[] _slotEmissions = new Vector3[Shaders.MaxSlots];
    private readonly Vector4[] _frustum = new Vector4[6];
    private TransparentDraw[] _transparent = new TransparentDraw[64];
    private int _transparentCount;
    private readonly FarthestFirst _farthestFirst = new();
    private readonly GpuChunkSink _chunks = new();
    private readonly StreamedGeometry _stream;

    public SceneRenderer() => _stream = new StreamedGeometry(_chunks);

    // Lit, water and unlit programs, each without and with fog; the fog ones are made when first needed.
    private readonly LitProgram[] _programs = new LitProgram[6];
    private FrameUniforms _frame;
    private bool _fog;
    // Bumped whenever the shared uniforms change, and for every renderer drawn, so each program is told once.
    private int _frameStamp, _drawStamp, _drawBlobCount;
    private Texture2D _dot;
    private bool _loaded;

    private Vector3 _camPos, _camRight, _camUp;
    private float _pixelsPerUnit;
    private bool _orthographic;
    private Color _particleLight;

    /// <summary>
    /// Whether a crowd's opaque scene is handed to the renderer before the sea, trails and interface are
    /// drawn: a software rasteriser then shades it on its worker threads while this thread goes on. One
    /// hand-over a frame measured best; more of them cost this thread more than the workers gain.
    /// </summary>
    public bool FlushAfterOpaque { get; set; }

    /// <summary>Mesh parts drawn in the last frame (for the debug overlay).</summary>
    public int DrawCalls { get; private set; }
    public int UploadedMeshes => _meshes.Count;

    public void Load()
    {
        if (_loaded) return;
        Program(ShaderKind.Lit, false);
        Program(ShaderKind.Water, false);
        Program(ShaderKind.Unlit, false);
        var img = Raylib.GenImageGradientRadial(64, 64, 0.55f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _chunks.texture = _dot;
        _loaded = true;
    }

    private LitProgram Program(ShaderKind kind, bool fog) => _programs[(int)kind * 2 + (fog ? 1 : 0)] ??= new LitProgram(kind, fog);

    private static ShaderKind KindOf(Material m) => m.unlit ? ShaderKind.Unlit : m.water ? ShaderKind.Water : ShaderKind.Lit;

    public void Unload()
    {
        if (!_loaded) return;
        _meshes.Clear();
        _chunks.Unload();
        Raylib.UnloadTexture(_dot);
        for (int i = 0; i < _programs.Length; i++)
        {
            _programs[i]?.Unload();
            _programs[i] = null;
        }
        _loaded = false;
    }

    public void Draw(Scene scene, int width, int height)
    {
        var registry = RenderRegistry.Of(scene);
        var cam = registry.MainCamera;
        DrawCalls = 0;
        if (cam == null)
        {
            Raylib.ClearBackground(new RlColor(40, 44, 52, 255));
            return;
        }
        Raylib.ClearBackground(ToRl(cam.skyBottomColor));
        float aspect = width / (float)Math.Max(1, height);
        if (ViewMath.SeesSky(cam, aspect))
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(cam.skyTopColor), ToRl(cam.skyBottomColor));
        _meshes.BeginFrame();

        var view = ViewMath.View(cam);
        var proj = ViewMath.Projection(cam, aspect);
        _camPos = cam.transform.position;
        _orthographic = cam.orthographic;
        _pixelsPerUnit = cam.orthographic
            ? height / (2f * MathF.Max(1e-4f, cam.orthographicSize))
            : height / (2f * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad));
        _camRight = cam.transform.right;
        _camUp = cam.transform.up;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMath.ToRaylib(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        ViewMath.FrustumPlanes(view * proj, _frustum);
        SetFrameUniforms(scene, registry, cam, view * proj);
        DrawOpaque(registry);
        DrawTransparent(registry);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _chunks.BeginFrame();
        DrawTrails(registry);
        DrawParticles(registry);
        _stream.Flush();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Starts drawing 3D models inside the UI (lobby cards, popups) after the 3D pass. View and
    /// projection are in System.Numerics order with OpenGL clip space, as <see cref="ViewMath"/> makes
    /// them; an orthographic projection in canvas units suits the UI. The models' depth is squeezed
    /// into the nearest sliver of the depth range, so they sort among themselves but always sit in
    /// front of the scene, and UI drawn afterwards covers them. Lit by the scene's sun and ambient.
    /// </summary>
    public void BeginModels(Matrix4x4 view, Matrix4x4 projection, Vector3 eyePosition)
    {
        var squeeze = Matrix4x4.Identity;
        squeeze.M33 = 0.0075f;
        squeeze.M43 = -0.9925f;
        // Row vectors: clip.z' = 0.0075 z + (-0.9925) w, so NDC z lands in [-1, -0.985].
        Rlgl.DrawRenderBatchActive();
        _frame.viewProj = view * projection * squeeze;
        _frame.viewPos = eyePosition;
        _fog = false;
        _frameStamp++;
        _drawStamp++;
        _drawBlobCount = 0;
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Draws a renderer's mesh and materials at a world matrix of the caller's choosing (between <see cref="BeginModels"/> and <see cref="EndModels"/>).</summary>
    public void DrawModel(MeshRenderer renderer, Matrix4x4 world)
    {
        if (renderer?.mesh == null) return;
        var entry = _meshes.Get(renderer.mesh);
        var model = ViewMath.ToRaylib(world);
        if (DrawWhole(renderer, renderer.mesh, One(renderer), entry, model)) return;
        for (int s = 0; s < entry.parts.Length; s++)
        {
            var m = renderer.MaterialFor(s);
            if (!entry.uploaded[s] || m == null) continue;
            Raylib.DrawMesh(entry.parts[s], Prepare(m, Color.White, 0f), model);
            DrawCalls++;
        }
    }

    public void EndModels()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private void SetFrameUniforms(Scene scene, RenderRegistry registry, Camera cam, Matrix4x4 viewProj)
    {
        var settings = registry.Settings;
        var sun = registry.Sun;
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));
        Vector3 sunColor = Vector3.Zero;
        if (sun != null)
        {
            sunDir = (-sun.direction).NormalizedOrZero();
            sunColor = Rgb(sun.color) * sun.intensity;
        }
        var ambient = Rgb(settings.ambientColor);
        _frame = new FrameUniforms
        {
            viewProj = viewProj,
            time = (float)(scene.Time.UnscaledTime % 3600.0),
            sunDir = sunDir,
            sunColor = sunColor,
            ambient = ambient,
            groundAmbient = ambient * settings.groundAmbientFactor,
            rim = Rgb(cam.skyTopColor) * 0.6f + ambient * 0.4f,
            horizon = Rgb(cam.skyBottomColor),
            viewPos = _camPos,
            fogColor = Rgb(settings.fogColor),
            fogRange = new Vector2(settings.fogStartDistance, settings.fogEndDistance),
            blobStrength = MathX.Clamp01(settings.blobShadowStrength),
        };
        _fog = settings.fog;
        _frameStamp++;

        var light = ambient + sunColor * 0.6f;
        _particleLight = new Color(MathF.Min(1, light.X), MathF.Min(1, light.Y), MathF.Min(1, light.Z));

        _blobs.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.castsBlobShadow && r.IsDrawn)
                _blobs.Add(r.transform.position, r.blobShadowRadius * MathF.Abs(r.transform.lossyScale.X), r);
        }
    }

    // The sea goes last: it fills most of the picture, and the depth test then skips shading it
    // wherever the arena and the characters already cover it.
    // Opaque parts overwrite what lies behind them: with blending off a software renderer writes the
    // pixels without reading them back first.
    private void DrawOpaque(RenderRegistry registry)
    {
        _transparentCount = 0;
        Rlgl.DisableColorBlend();
        try
        {
            DrawOpaque(registry, water: false);
            // Only a crowd's scene is worth the hand-over: with a few characters the pixels are the
            // frame's work, and a second scene to shade costs the rasteriser more than it gains.
            if (FlushAfterOpaque && _crowd) GraphicsInfo.Flush();
            DrawOpaque(registry, water: true);
        }
        finally { Rlgl.EnableColorBlend(); }
    }

    private void DrawOpaque(RenderRegistry registry, bool water)
    {
        var renderers = registry.Renderers;
        var waveHeight = registry.Settings.waveHeight;
        var sea = registry.Settings.seaColor;
        if (!water)
        {
            MarkBatched(renderers);
            _crowd = _crowd ? _twinsInView >= CrowdUntil : _twinsInView >= CrowdFrom;
            _twinsInView = 0;
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Models under a canvas belong to the interface pass.
            if (!r.IsDrawn || (r.material?.water ?? false) != water || SnowballArena.Engine.UI.UiSystem.IsUnderCanvas(r.transform)) continue;
            if (!water && _batched.Contains(r)) continue;
            bool batch = !water && _batchOwners.Contains(r);
            var mesh = batch ? r.batchMesh : r.mesh;
            // Out of view: with a hundred characters most of the field is, and each part is a draw.
            BlobShadows.WorldBounds(mesh.boundsMin, mesh.boundsMax, r.transform.localToWorld, out var centre, out var extent);
            if (!ViewMath.BoxInside(_frustum, centre, extent)) continue;
            var entry = _meshes.Get(Detailed(mesh, centre, extent));
            var model = ViewMath.ToRaylib(r.transform.localToWorld);
            if (batch ? DrawWhole(r, mesh, r.batchMembers, entry, model) : !water && DrawWhole(r, mesh, One(r), entry, model)) continue;
            bool prepared = false;
            for (int s = 0; s < entry.parts.Length; s++)
            {
                if (!entry.uploaded[s]) continue;
                var m = r.MaterialFor(s);
                if (m == null) continue;
                if (m.IsTransparent)
                {
                    QueueTransparent(r, s);
                    continue;
                }
                if (!prepared)
                {
                    BeginRenderer(r, r.mesh);
                    prepared = true;
                }
                Raylib.DrawMesh(entry.parts[s], Prepare(m, sea, waveHeight), model);
                DrawCalls++;
            }
        }
    }

    private readonly MeshRenderer[] _one = new MeshRenderer[1];
    private readonly HashSet<MeshRenderer> _batched = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> _batchOwners = new(ReferenceEqualityComparer.Instance);

    private MeshRenderer[] One(MeshRenderer r)
    {
        _one[0] = r;
        return _one;
    }

    // Decided once a frame: which renderers draw their batch, and which companions the walk then leaves out.
    private void MarkBatched(IReadOnlyList<MeshRenderer> renderers)
    {
        _batched.Clear();
        _batchOwners.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.batchMembers == null || !r.IsDrawn || !Batches(r)) continue;
            _batchOwners.Add(r);
            for (int k = 0; k < r.batchMembers.Length; k++)
                if (r.batchMembers[k] != r) _batched.Add(r.batchMembers[k]);
        }
    }

    // A batch holds while every member is drawn, sits unmoved on the batch's owner, and shades lit and opaque.
    internal static bool Batches(MeshRenderer r)
    {
        var members = r.batchMembers;
        if (members == null || r.batchMesh == null || !r.IsDrawn) return false;
        int slots = 0;
        for (int k = 0; k < members.Length; k++)
        {
            var m = members[k];
            if (m == null || !m.IsDrawn) return false;
            if (m != r)
            {
                var t = m.transform;
                if (t.parent != r.transform || t.localPosition != Vector3.Zero || t.localRotation != Quaternion.Identity || t.localScale != Vector3.One) return false;
            }
            if (!LitOpaque(m)) return false;
            slots += m.mesh.subMeshCount;
        }
        return slots == r.batchMesh.subMeshCount && slots <= Shaders.MaxSlots;
    }

    private static bool LitOpaque(MeshRenderer r)
    {
        for (int s = 0; s < r.mesh.subMeshCount; s++)
        {
            var m = r.MaterialFor(s);
            if (m == null || m.unlit || m.water || m.IsTransparent) return false;
        }
        return true;
    }

    // A mesh of several lit, opaque colours goes down in one draw, its colours as slots: the sub-meshes
    // of each member in turn (a single renderer is its own only member).
    private bool DrawWhole(MeshRenderer owner, Mesh mesh, MeshRenderer[] members, GpuMeshCache.Entry entry, Matrix4x4 model)
    {
        if (!entry.hasWhole) return false;
        int n = 0;
        for (int k = 0; k < members.Length; k++)
        {
            var r = members[k];
            if (members.Length == 1 && !LitOpaque(r)) return false;
            for (int s = 0; s < r.mesh.subMeshCount && n < _slotColors.Length; s++, n++)
            {
                var m = r.MaterialFor(s);
                var c = m.shadedColor;
                _slotColors[n] = new Vector4(c.r, c.g, c.b, m.color.a);
                _slotEmissions[n] = Rgb(m.emission);
            }
        }
        if (n != entry.parts.Length) return false;
        var program = Program(ShaderKind.Lit, _fog);
        if (!program.HasSlots) return false;
        BeginRenderer(owner, mesh);
        if (program.FrameStamp != _frameStamp) program.ApplyFrame(_frame, _frameStamp);
        if (program.BlobStamp != _drawStamp) program.SetBlobs(_drawBlobs.AsSpan(0, _drawBlobCount), _drawStamp);
        program.SetSlots(_slotColors.AsSpan(0, n), _slotEmissions.AsSpan(0, n));
        Raylib.DrawMesh(entry.whole, program.Material, model);
        DrawCalls++;
        return true;
    }

    // Below this many pixels across, a mesh's low-detail twin looks the same: a character in play is about 75.
    private const float LowDetailPixels = 150f;
    // A crowd on screen trades detail for frame rate: with this many characters and balls in view a big
    // character's facets go unnoticed among the others. Two counts, so the choice does not flicker.
    private const float CrowdLowDetailPixels = 420f, CrowdLowestPixels = 110f;
    private const int CrowdFrom = 45, CrowdUntil = 30;
    private bool _crowd;
    private int _twinsInView;

    private Mesh Detailed(Mesh mesh, Vector3 centre, Vector3 extent)
    {
        if (!mesh.hasLowDetail) return mesh;
        _twinsInView++;
        float across = 2f * extent.Length() * _pixelsPerUnit;
        if (!_orthographic) across /= MathF.Max(0.01f, Vector3.Distance(centre, _camPos));
        if (across >= (_crowd ? CrowdLowDetailPixels : LowDetailPixels)) return mesh;
        var twin = mesh.lowDetailIfMade;
        if (twin == null)
        {
            mesh.MakeLowDetailSoon();
            return mesh;
        }
        if (!_crowd || across >= CrowdLowestPixels) return twin;
        // Small among many: the twin's own twin.
        var least = twin.lowDetailIfMade;
        if (least != null) return least;
        twin.MakeLowDetailSoon();
        return twin;
    }

    private void QueueTransparent(MeshRenderer r, int subMesh)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        _transparent[_transparentCount++] = new TransparentDraw
        {
            renderer = r,
            subMesh = subMesh,
            distance = Vector3.DistanceSquared(r.transform.position, _camPos),
        };
    }

    private void DrawTransparent(RenderRegistry registry)
    {
        if (_transparentCount == 0) return;
        Array.Sort(_transparent, 0, _transparentCount, _farthestFirst);
        var waveHeight = registry.Settings.waveHeight;
        var sea = registry.Settings.seaColor;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var d = ref _transparent[i];
            var r = d.renderer;
            var entry = _meshes.Get(r.mesh);
            BeginRenderer(r, r.mesh);
            Raylib.DrawMesh(entry.parts[d.subMesh], Prepare(r.MaterialFor(d.subMesh), sea, waveHeight), ViewMath.ToRaylib(r.transform.localToWorld));
            DrawCalls++;
            d.renderer = null;
        }
        Rlgl.EnableDepthMask();
    }

    // The blobs of the renderer about to be drawn; each program it uses is handed them once.
    private void BeginRenderer(MeshRenderer r, Mesh mesh)
    {
        _drawStamp++;
        _drawBlobCount = r.receivesBlobShadows ? GatherBlobs(r, mesh) : 0;
    }

    /// <summary>The program for a material, told the frame's uniforms, the renderer's blobs and the material's own.</summary>
    private RlMaterial Prepare(Material m, Color sea, float waveHeight)
    {
        var program = Program(KindOf(m), _fog);
        if (program.FrameStamp != _frameStamp) program.ApplyFrame(_frame, _frameStamp);
        if (program.BlobStamp != _drawStamp) program.SetBlobs(_drawBlobs.AsSpan(0, _drawBlobCount), _drawStamp);
        var c = m.water ? sea * m.shadedColor : m.shadedColor;
        program.SetMaterial(new Vector4(c.r, c.g, c.b, m.color.a), Rgb(m.emission), m.water ? waveHeight : 0f);
        return program.Material;
    }

    private int GatherBlobs(MeshRenderer r, Mesh mesh)
    {
        if (_blobs.Count == 0) return 0;
        BlobShadows.WorldBounds(mesh.boundsMin, mesh.boundsMax, r.transform.localToWorld, out var centre, out var extent);
        return _blobs.Gather(centre, extent, OwnCaster(r), _drawBlobs);
    }

    // A caster's own parts (body, wheels, hat) must not sit in its own shadow.
    private static MeshRenderer OwnCaster(MeshRenderer r)
    {
        for (var t = r.transform; t != null; t = t.parent)
        {
            var mr = t.Owner.GetComponent<MeshRenderer>();
            if (mr != null && mr.castsBlobShadow) return mr;
        }
        return null;
    }

    // Trails and particles go into the streamed chunks: the ribbons first, then the soft dots. Both take
    // the dot texture, the ribbons at its solid middle.
    private static readonly Vector2 Solid = new(0.5f, 0.5f);
    private Vector3[] _trailPoints = new Vector3[130];
    private int[] _trailKept = new int[130];

    private void DrawTrails(RenderRegistry registry)
    {
        var trails = registry.Trails;
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            int n = trail.positionCount;
            if (n < 2) continue;
            if (_trailPoints.Length < n)
            {
                Array.Resize(ref _trailPoints, n * 2);
                Array.Resize(ref _trailKept, n * 2);
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < n; i++)
            {
                var p = _trailPoints[i] = trail.GetPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // Most of the ribbons lie behind the camera or beside the view with a crowd in play.
            float half = 0.5f * MathF.Max(trail.startWidth, trail.endWidth);
            if (!ViewMath.BoxInside(_frustum, (min + max) * 0.5f, (max - min) * 0.5f + new Vector3(half))) continue;
            int m = StreamedGeometry.RibbonCorners(_trailPoints.AsSpan(0, n), _trailKept);
            int first = _stream.Begin(2 * m, 6 * (m - 1));
            for (int k = 0; k < m; k++)
            {
                int i = _trailKept[k];
                var p = _trailPoints[i];
                var along = _trailPoints[_trailKept[Math.Min(k + 1, m - 1)]] - _trailPoints[_trailKept[Math.Max(k - 1, 0)]];
                var side = Vector3.Cross(along, _camPos - p).NormalizedOrZero();
                float age = trail.GetAge01(i);
                side *= trail.WidthAt(age) * 0.5f;
                var c = trail.ColorAt(age);
                // Trails dim with the light like everything else.
                var lit = StreamedGeometry.Bytes(c.r * _particleLight.r, c.g * _particleLight.g, c.b * _particleLight.b, c.a);
                _stream.Vertex(p - side, Solid, lit);
                _stream.Vertex(p + side, Solid, lit);
                if (k == 0) continue;
                int l = first + 2 * k, pl = l - 2;
                _stream.Triangle(pl, pl + 1, l + 1);
                _stream.Triangle(pl, l + 1, l);
            }
        }
    }

    private void DrawParticles(RenderRegistry registry)
    {
        var systems = registry.ParticleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            int n = ps.particleCount;
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref ps.GetParticle(i);
                float half = ps.SizeOf(p) * 0.5f;
                var c = ps.ColorOf(p);
                var rx = _camRight * half;
                var uy = _camUp * half;
                var lit = StreamedGeometry.Bytes(c.r * _particleLight.r, c.g * _particleLight.g, c.b * _particleLight.b, c.a);
                int v = _stream.Begin(4, 6);
                _stream.Vertex(p.position - rx + uy, new Vector2(0, 0), lit);
                _stream.Vertex(p.position - rx - uy, new Vector2(0, 1), lit);
                _stream.Vertex(p.position + rx - uy, new Vector2(1, 1), lit);
                _stream.Vertex(p.position + rx + uy, new Vector2(1, 0), lit);
                _stream.Triangle(v, v + 1, v + 2);
                _stream.Triangle(v, v + 2, v + 3);
            }
        }
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    internal static RlColor ToRl(Color c)
    {
        var k = c.Clamped();
        return new RlColor((byte)(k.r * 255f + 0.5f), (byte)(k.g * 255f + 0.5f), (byte)(k.b * 255f + 0.5f), (byte)(k.a * 255f + 0.5f));
    }

}
