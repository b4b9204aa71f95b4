using System.Numerics;
using Raylib_cs;
using SnowballArena.Engine;
using Camera = SnowballArena.Engine.Camera;
using Color = SnowballArena.Engine.Color;
using Material = SnowballArena.Engine.Material;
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
    private TransparentDraw[] _transparent = new TransparentDraw[64];
    private int _transparentCount;
    private readonly FarthestFirst _farthestFirst = new();

    private Shader _shader;
    private RlMaterial _material;
    private Texture2D _dot;
    private bool _loaded;

    private int _locViewProj, _locTime, _locWave, _locColor, _locEmission, _locUnlit, _locWater;
    private int _locSunDir, _locSunColor, _locAmbient, _locGroundAmbient, _locRim, _locHorizon, _locViewPos;
    private int _locFogOn, _locFogColor, _locFogRange;
    private int _locBlobCount, _locBlobs, _locBlobStrength;

    private Vector3 _camPos, _camRight, _camUp;
    private Color _particleLight;

    /// <summary>Mesh parts drawn in the last frame (for the debug overlay).</summary>
    public int DrawCalls { get; private set; }
    public int UploadedMeshes => _meshes.Count;

    public void Load()
    {
        if (_loaded) return;
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // raylib falls back to its default shader when ours fails to build; drawing with that would crash.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the 3D shader failed to compile (OpenGL 3.3 is needed)");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locViewProj = Loc("u_viewProj");
        _locTime = Loc("u_time");
        _locWave = Loc("u_wave");
        _locColor = Loc("u_color");
        _locEmission = Loc("u_emission");
        _locUnlit = Loc("u_unlit");
        _locWater = Loc("u_water");
        _locSunDir = Loc("u_sunDir");
        _locSunColor = Loc("u_sunColor");
        _locAmbient = Loc("u_ambient");
        _locGroundAmbient = Loc("u_groundAmbient");
        _locRim = Loc("u_rimColor");
        _locHorizon = Loc("u_horizon");
        _locViewPos = Loc("u_viewPos");
        _locFogOn = Loc("u_fogOn");
        _locFogColor = Loc("u_fogColor");
        _locFogRange = Loc("u_fogRange");
        _locBlobCount = Loc("u_blobCount");
        _locBlobs = Loc("u_blobs");
        _locBlobStrength = Loc("u_blobStrength");

        var img = Raylib.GenImageGradientRadial(64, 64, 0.55f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _loaded = true;
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    public void Unload()
    {
        if (!_loaded) return;
        _meshes.Clear();
        Raylib.UnloadTexture(_dot);
        // The material owns the shader; unloading it releases both.
        Raylib.UnloadMaterial(_material);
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
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(cam.skyTopColor), ToRl(cam.skyBottomColor));
        _meshes.BeginFrame();

        float aspect = width / (float)Math.Max(1, height);
        var view = ViewMath.View(cam);
        var proj = ViewMath.Projection(cam, aspect);
        _camPos = cam.transform.position;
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

        SetFrameUniforms(scene, registry, cam, view * proj);
        DrawOpaque(registry);
        DrawTransparent(registry);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawTrails(registry);
        DrawParticles(registry);
        Rlgl.DrawRenderBatchActive();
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
        Raylib.SetShaderValueMatrix(_shader, _locViewProj, ViewMath.ToRaylib(view * projection * squeeze));
        SetVec3(_locViewPos, eyePosition);
        SetInt(_locBlobCount, 0);
        SetFloat(_locFogOn, 0f);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Draws a renderer's mesh and materials at a world matrix of the caller's choosing (between <see cref="BeginModels"/> and <see cref="EndModels"/>).</summary>
    public void DrawModel(MeshRenderer renderer, Matrix4x4 world)
    {
        if (renderer?.mesh == null) return;
        var entry = _meshes.Get(renderer.mesh);
        var model = ViewMath.ToRaylib(world);
        for (int s = 0; s < entry.parts.Length; s++)
        {
            var m = renderer.MaterialFor(s);
            if (!entry.uploaded[s] || m == null) continue;
            SetMaterialUniforms(m, Color.White, 0f);
            Raylib.DrawMesh(entry.parts[s], _material, model);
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
        Raylib.SetShaderValueMatrix(_shader, _locViewProj, ViewMath.ToRaylib(viewProj));
        SetFloat(_locTime, (float)(scene.Time.UnscaledTime % 3600.0));
        SetVec3(_locSunDir, sunDir);
        SetVec3(_locSunColor, sunColor);
        SetVec3(_locAmbient, ambient);
        SetVec3(_locGroundAmbient, ambient * settings.groundAmbientFactor);
        SetVec3(_locRim, Rgb(cam.skyTopColor) * 0.6f + ambient * 0.4f);
        SetVec3(_locHorizon, Rgb(cam.skyBottomColor));
        SetVec3(_locViewPos, _camPos);
        SetFloat(_locFogOn, settings.fog ? 1f : 0f);
        SetVec3(_locFogColor, Rgb(settings.fogColor));
        SetVec2(_locFogRange, new Vector2(settings.fogStartDistance, settings.fogEndDistance));
        SetFloat(_locBlobStrength, MathX.Clamp01(settings.blobShadowStrength));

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
    private void DrawOpaque(RenderRegistry registry)
    {
        _transparentCount = 0;
        DrawOpaque(registry, water: false);
        DrawOpaque(registry, water: true);
    }

    private void DrawOpaque(RenderRegistry registry, bool water)
    {
        var renderers = registry.Renderers;
        var waveHeight = registry.Settings.waveHeight;
        var sea = registry.Settings.seaColor;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Models under a canvas belong to the interface pass.
            if (!r.IsDrawn || (r.material?.water ?? false) != water || SnowballArena.Engine.UI.UiSystem.IsUnderCanvas(r.transform)) continue;
            var entry = _meshes.Get(r.mesh);
            bool prepared = false;
            var model = ViewMath.ToRaylib(r.transform.localToWorld);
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
                    SetRendererUniforms(r);
                    prepared = true;
                }
                SetMaterialUniforms(m, sea, waveHeight);
                Raylib.DrawMesh(entry.parts[s], _material, model);
                DrawCalls++;
            }
        }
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
            SetRendererUniforms(r);
            SetMaterialUniforms(r.MaterialFor(d.subMesh), sea, waveHeight);
            Raylib.DrawMesh(entry.parts[d.subMesh], _material, ViewMath.ToRaylib(r.transform.localToWorld));
            DrawCalls++;
            d.renderer = null;
        }
        Rlgl.EnableDepthMask();
    }

    private void SetRendererUniforms(MeshRenderer r)
    {
        int n = r.receivesBlobShadows ? GatherBlobs(r) : 0;
        SetInt(_locBlobCount, n);
        if (n > 0)
        {
            unsafe
            {
                fixed (Vector4* pb = _drawBlobs) Raylib.SetShaderValueV(_shader, _locBlobs, pb, ShaderUniformDataType.Vec4, n);
            }
        }
    }

    private int GatherBlobs(MeshRenderer r)
    {
        if (_blobs.Count == 0) return 0;
        BlobShadows.WorldBounds(r.mesh.boundsMin, r.mesh.boundsMax, r.transform.localToWorld, out var centre, out var extent);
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

    private void SetMaterialUniforms(Material m, Color sea, float waveHeight)
    {
        var c = m.water ? sea * m.shadedColor : m.shadedColor;
        SetVec4(_locColor, new Vector4(c.r, c.g, c.b, m.color.a));
        SetVec3(_locEmission, Rgb(m.emission));
        SetFloat(_locUnlit, m.unlit ? 1f : 0f);
        SetFloat(_locWater, m.water ? 1f : 0f);
        SetFloat(_locWave, m.water ? waveHeight : 0f);
    }

    private void DrawTrails(RenderRegistry registry)
    {
        var trails = registry.Trails;
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            int n = trail.positionCount;
            if (n < 2) continue;
            Rlgl.CheckRenderBatchLimit(n * 6);
            Rlgl.Begin(DrawMode.Triangles);
            var prevL = Vector3.Zero;
            var prevR = Vector3.Zero;
            Color prevC = default;
            for (int i = 0; i < n; i++)
            {
                var p = trail.GetPosition(i);
                var ahead = trail.GetPosition(Math.Min(i + 1, n - 1));
                var behind = trail.GetPosition(Math.Max(i - 1, 0));
                var along = ahead - behind;
                var side = Vector3.Cross(along, _camPos - p).NormalizedOrZero();
                float age = trail.GetAge01(i);
                side *= trail.WidthAt(age) * 0.5f;
                var c = trail.ColorAt(age);
                float alpha = c.a;
                c *= _particleLight; // trails dim with the light like everything else
                c.a = alpha;
                var l = p - side;
                var rr = p + side;
                if (i > 0)
                {
                    Vertex(prevL, prevC); Vertex(prevR, prevC); Vertex(rr, c);
                    Vertex(prevL, prevC); Vertex(rr, c); Vertex(l, c);
                }
                prevL = l;
                prevR = rr;
                prevC = c;
            }
            Rlgl.End();
        }
    }

    private void DrawParticles(RenderRegistry registry)
    {
        var systems = registry.ParticleSystems;
        Rlgl.SetTexture(_dot.Id);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            int n = ps.particleCount;
            if (n == 0) continue;
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref ps.GetParticle(i);
                float half = ps.SizeOf(p) * 0.5f;
                var c = ps.ColorOf(p) * _particleLight;
                c.a = ps.ColorOf(p).a;
                var rx = _camRight * half;
                var uy = _camUp * half;
                Rlgl.Color4f(Clamp(c.r), Clamp(c.g), Clamp(c.b), Clamp(c.a));
                Rlgl.TexCoord2f(0, 0); V(p.position - rx + uy);
                Rlgl.TexCoord2f(0, 1); V(p.position - rx - uy);
                Rlgl.TexCoord2f(1, 1); V(p.position + rx - uy);
                Rlgl.TexCoord2f(1, 0); V(p.position + rx + uy);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4f(Clamp(c.r), Clamp(c.g), Clamp(c.b), Clamp(c.a));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static float Clamp(float v) => MathX.Clamp01(v);

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    internal static RlColor ToRl(Color c)
    {
        var k = c.Clamped();
        return new RlColor((byte)(k.r * 255f + 0.5f), (byte)(k.g * 255f + 0.5f), (byte)(k.b * 255f + 0.5f), (byte)(k.a * 255f + 0.5f));
    }

    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Float);
    private void SetInt(int loc, int v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Int);
    private void SetVec2(int loc, Vector2 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec2);
    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    private void SetVec4(int loc, Vector4 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec4);
}
