/*
 * Wraps one compiled shader so that shared uniforms are uploaded only when the program's copy is
 * stale. The constructor builds the shader and looks up its uniform locations. Before a draw the
 * renderer compares FrameStamp and BlobStamp with its own counters, calls ApplyFrame and then
 * SetBlobs where they differ, sends the colours through SetMaterial or SetSlots, and draws with
 * Material.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace SnowballArena.Desktop;

/// <summary>The uniforms every program of the 3D pass shares within a frame (or within the interface's model pass).</summary>
internal struct FrameUniforms
{
    public Matrix4x4 viewProj;
    public float time, blobStrength;
    /// <summary>
    /// sunDir points towards the sun, because the shaders take its dot product with the surface
    /// normal.
    /// </summary>
    public Vector3 sunDir, sunColor, ambient, groundAmbient, rim, horizon, viewPos, fogColor;
    /// <summary>
    /// X is where fog starts and Y where it is complete: with 10 and 50, a pixel 30 units away is
    /// half fog.
    /// </summary>
    public Vector2 fogRange;
}

/// <summary>One compiled program of the 3D pass with its uniform locations and the material raylib draws it with.</summary>
internal sealed class LitProgram
{
    private readonly Shader _shader;
    /// <summary>
    /// A location is -1 where this kind's program has no such active uniform, as with u_wave
    /// outside water, so every upload tests for it first.
    /// </summary>
    private readonly int _viewProj, _time, _wave, _color, _emission, _sunDir, _sunColor, _ambient, _groundAmbient;
    private readonly int _rim, _horizon, _viewPos, _fogColor, _fogRange, _blobCount, _blobs, _blobStrength;
    private readonly int _colors, _emissions;

    public RlMaterial Material;
    /// <summary>Which frame's shared uniforms and which draw's blobs the program holds now.</summary>
    public int FrameStamp = -1, BlobStamp = -1;

    public LitProgram(ShaderKind kind, bool fog)
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(kind), Shaders.Fragment(kind, fog));
        // raylib falls back to its default shader when ours fails to build; drawing with that would crash.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the 3D shader ({kind}) failed to compile (OpenGL 3.3 is needed)");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = _shader;
        // raylib binds matModel, matNormal and the vertex attributes by its own default names; the
        // u_ uniforms have to be looked up here.
        _viewProj = Loc("u_viewProj");
        _time = Loc("u_time");
        _wave = Loc("u_wave");
        _color = Loc("u_color");
        _emission = Loc("u_emission");
        _sunDir = Loc("u_sunDir");
        _sunColor = Loc("u_sunColor");
        _ambient = Loc("u_ambient");
        _groundAmbient = Loc("u_groundAmbient");
        _rim = Loc("u_rimColor");
        _horizon = Loc("u_horizon");
        _viewPos = Loc("u_viewPos");
        _fogColor = Loc("u_fogColor");
        _fogRange = Loc("u_fogRange");
        _blobCount = Loc("u_blobCount");
        _blobs = Loc("u_blobs");
        _blobStrength = Loc("u_blobStrength");
        _colors = Loc("u_colors");
        _emissions = Loc("u_emissions");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    public void ApplyFrame(in FrameUniforms f, int stamp)
    {
        FrameStamp = stamp;
        // The renderer's draw counter runs up from 0, so -1 makes the blobs be sent again;
        // SetBlobs must therefore follow this call.
        BlobStamp = -1;
        if (_viewProj >= 0) Raylib.SetShaderValueMatrix(_shader, _viewProj, ViewMath.ToRaylib(f.viewProj));
        Set(_time, f.time);
        Set(_blobStrength, f.blobStrength);
        Set(_sunDir, f.sunDir);
        Set(_sunColor, f.sunColor);
        Set(_ambient, f.ambient);
        Set(_groundAmbient, f.groundAmbient);
        Set(_rim, f.rim);
        Set(_horizon, f.horizon);
        Set(_viewPos, f.viewPos);
        Set(_fogColor, f.fogColor);
        if (_fogRange >= 0) Raylib.SetShaderValue(_shader, _fogRange, f.fogRange, ShaderUniformDataType.Vec2);
    }

    public unsafe void SetBlobs(ReadOnlySpan<Vector4> blobs, int stamp)
    {
        // Stamped before the early return, so a program without blobs also counts as served for
        // this draw.
        BlobStamp = stamp;
        if (_blobCount < 0) return;
        // A count of zero must be sent too, or the shader would loop over the previous draw's
        // blobs. Old array entries beyond the count are never read.
        Raylib.SetShaderValue(_shader, _blobCount, blobs.Length, ShaderUniformDataType.Int);
        if (blobs.Length == 0 || _blobs < 0) return;
        fixed (Vector4* pb = blobs) Raylib.SetShaderValueV(_shader, _blobs, pb, ShaderUniformDataType.Vec4, blobs.Length);
    }

    public unsafe void SetMaterial(Vector4 color, Vector3 emission, float wave)
    {
        // A lit program reads its colours from slots: this fills slot 0 only, leaves the others as
        // they were and ignores wave.
        if (_colors >= 0)
        {
            SetSlots(new ReadOnlySpan<Vector4>(in color), new ReadOnlySpan<Vector3>(in emission));
            return;
        }
        if (_color >= 0) Raylib.SetShaderValue(_shader, _color, color, ShaderUniformDataType.Vec4);
        Set(_emission, emission);
        Set(_wave, wave);
    }

    /// <summary>The colour and glow of each slot of a lit draw (a lit program only).</summary>
    public unsafe void SetSlots(ReadOnlySpan<Vector4> colors, ReadOnlySpan<Vector3> emissions)
    {
        // Callers keep both spans equally long and within Shaders.MaxSlots, the size of the
        // shader's arrays.
        if (_colors < 0 || colors.Length == 0) return;
        fixed (Vector4* pc = colors) Raylib.SetShaderValueV(_shader, _colors, pc, ShaderUniformDataType.Vec4, colors.Length);
        if (_emissions >= 0)
            fixed (Vector3* pe = emissions) Raylib.SetShaderValueV(_shader, _emissions, pe, ShaderUniformDataType.Vec3, emissions.Length);
    }

    public bool HasSlots => _colors >= 0;

    private void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Float); }
    private void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3); }

    /// <summary>The material owns the shader; unloading it releases both.</summary>
    public void Unload() => Raylib.UnloadMaterial(Material);
}
