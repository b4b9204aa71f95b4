namespace SnowballArena.Desktop;

/// <summary>What a material needs from the 3D pass's shader.</summary>
internal enum ShaderKind { Lit, Water, Unlit }

/// <summary>
/// GLSL 330 sources of the 3D pass, one program per <see cref="ShaderKind"/> (and with or without fog).
/// Lighting is done in world space. Each program holds only its own path: a software renderer runs
/// both sides of a branch for every pixel, so one program with switches would pay for all of them.
/// </summary>
internal static class Shaders
{
    /// <summary>Most blob shadows one draw receives: the renderer hands each draw only the blobs that can reach it.</summary>
    public const int MaxBlobsPerDraw = 12;

    /// <summary>Most colours one lit draw carries: a mesh's sub-meshes go down together, each vertex naming its slot.</summary>
    public const int MaxSlots = 16;

    public static string Vertex(ShaderKind kind) => Header(kind, fog: false) + VertexBody;

    public static string Fragment(ShaderKind kind, bool fog) => Header(kind, fog) + FragmentBody;

    private static string Header(ShaderKind kind, bool fog) =>
        $"#version 330\n#define LIT {(kind == ShaderKind.Lit ? 1 : 0)}\n#define WATER {(kind == ShaderKind.Water ? 1 : 0)}\n#define UNLIT {(kind == ShaderKind.Unlit ? 1 : 0)}\n#define FOG {(fog ? 1 : 0)}\n#define MAX_BLOBS {MaxBlobsPerDraw}\n#define MAX_SLOTS {MaxSlots}\n";

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;

        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 u_viewProj;
        #if WATER
        uniform float u_time;
        uniform float u_wave;
        #endif
        #if !UNLIT
        uniform vec3 u_viewPos;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambient;
        uniform vec3 u_groundAmbient;
        #endif
        #if WATER
        // Light from the sky and from the sun, lit per vertex and scaled so that full sun on a face
        // turned to it shows the material's own colour, whatever the preset's strength.
        out vec3 v_sky;
        out vec3 v_sun;
        #endif
        #if LIT
        // Each vertex names its sub-mesh's colour slot in its first texture coordinate, so a whole
        // mesh of several colours is one draw (a software renderer pays dearly for each draw).
        in vec2 vertexTexCoord;
        uniform vec4 u_colors[MAX_SLOTS];
        uniform vec3 u_emissions[MAX_SLOTS];
        uniform vec3 u_rimColor;
        // The low-poly faces are flat, so the pixels between the corners differ only by the blob
        // shadows: the corners carry the colour in full light (alpha in w) and what a full shadow takes
        // from it. Few values to carry: a software renderer sets up each of them for every triangle.
        out vec4 v_lit;
        out vec3 v_shade;
        #endif

        out vec3 v_worldPos;
        #if !LIT
        out vec3 v_normal;
        #endif

        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
        #if WATER
            // Three slow crossing sines: cheap swell with its own normal.
            float a = wp.x * 0.31 + u_time * 0.9;
            float b = wp.z * 0.23 + u_time * 0.7;
            float c = (wp.x - wp.z) * 0.17 - u_time * 0.5;
            wp.y += u_wave * (sin(a) + 0.8 * sin(b) + 0.6 * sin(c)) / 2.4;
            float dx = u_wave * (0.31 * cos(a) + 0.6 * 0.17 * cos(c)) / 2.4;
            float dz = u_wave * (0.8 * 0.23 * cos(b) - 0.6 * 0.17 * cos(c)) / 2.4;
            n = normalize(vec3(-dx, 1.0, -dz));
        #endif
            v_worldPos = wp.xyz;
        #if !UNLIT
            vec3 peak = u_ambient + u_sunColor * 0.9;
            float k = 1.0 / max(1.0, max(peak.r, max(peak.g, peak.b)));
            vec3 sky = mix(u_groundAmbient, u_ambient, n.y * 0.5 + 0.5) * k;
            vec3 sun = u_sunColor * k;
        #endif
        #if WATER
            v_normal = n;
            v_sky = sky;
            v_sun = sun;
        #elif UNLIT
            v_normal = n;
        #else
            vec3 v = normalize(u_viewPos - wp.xyz);
            vec3 h = normalize(u_sunDir + v);
            float ndl = dot(n, u_sunDir);
            sun *= clamp(ndl * 0.75 + 0.25, 0.0, 1.0);
            // Powers by squaring: a software renderer's pow is a log and an exp per vertex.
            float s2 = max(dot(n, h), 0.0); s2 *= s2;
            float s8 = s2 * s2; s8 *= s8;
            vec3 specular = u_sunColor * (s8 * s8 * s8 * 0.07 * step(0.0, ndl));
            float e = 1.0 - max(dot(n, v), 0.0);
            int slot = clamp(int(vertexTexCoord.x + 0.5), 0, MAX_SLOTS - 1);
            vec4 color = u_colors[slot];
            // A shadow dims the sky's light by three fifths and takes the sun's and its highlight.
            v_lit = vec4(color.rgb * (sky + sun) + specular + u_rimColor * (e * e * e * 0.2) + u_emissions[slot], color.a);
            v_shade = color.rgb * (sky * 0.6 + sun) + specular;
        #endif
            gl_Position = u_viewProj * wp;
        }
        """;

    private const string FragmentBody = """
        in vec3 v_worldPos;
        #if LIT
        in vec4 v_lit;
        in vec3 v_shade;
        #else
        in vec3 v_normal;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        #endif
        uniform vec3 u_viewPos;
        #if WATER
        in vec3 v_sky;
        in vec3 v_sun;
        uniform float u_time;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_horizon;
        #elif LIT
        uniform int u_blobCount;
        uniform vec4 u_blobs[MAX_BLOBS];
        uniform float u_blobStrength;
        #endif
        #if FOG
        uniform vec3 u_fogColor;
        uniform vec2 u_fogRange;
        #endif

        out vec4 finalColor;

        #if LIT
        float blobShadow(vec3 p)
        {
            float s = 0.0;
            for (int i = 0; i < u_blobCount; i++)
            {
                vec4 b = u_blobs[i];
                // The reach here and in BlobShadows.Gather must agree.
                float h = b.y - p.y;
                if (h < -0.05) continue;
                // Higher casters throw wider, fainter shadows.
                float r = b.w * (1.0 + 0.12 * h);
                vec2 q = p.xz - b.xz;
                float dd = dot(q, q);
                // Most pixels of a part lie outside most of its blobs: skip the root and the curve there.
                if (dd >= r * r) continue;
                float k = 1.0 - smoothstep(0.35, 1.0, sqrt(dd) / r);
                k *= clamp(1.0 - h / 8.0, 0.0, 1.0);
                s = max(s, k);
            }
            return s * u_blobStrength;
        }
        #endif

        void main()
        {
        #if LIT
            float alpha = v_lit.a;
            vec3 col = v_lit.rgb - v_shade * blobShadow(v_worldPos);
        #else
            float alpha = u_color.a;
            vec3 base = u_color.rgb;
        #endif
        #if UNLIT
            vec3 col = base + u_emission;
        #elif WATER
            // The water: the ripples live in the normal, and with them the sun's light and its glints.
            // No gl_FrontFacing test: the view's mirror makes OpenGL call every visible face a back face.
            // The sea never receives blob shadows (nothing rests on it).
            vec2 q = v_worldPos.xz;
            float t = u_time;
            vec3 n = normalize(v_normal + vec3(
                0.07 * sin(q.x * 1.7 + t * 1.9) + 0.05 * sin((q.x + q.y) * 2.3 - t * 1.3),
                0.0,
                0.07 * sin(q.y * 1.9 - t * 1.6) + 0.05 * sin((q.x - q.y) * 2.1 + t * 1.1)));
            // The glints and the sheen towards the horizon follow the ripples, so they stay per pixel.
            vec3 v = normalize(u_viewPos - v_worldPos);
            float ndl = dot(n, u_sunDir);
            vec3 light = v_sky + v_sun * clamp(ndl * 0.75 + 0.25, 0.0, 1.0);
            // Powers by squaring, as in the vertex shader: x^120 = x^64 x^32 x^16 x^8.
            float g = max(dot(n, normalize(u_sunDir + v)), 0.0);
            float g8 = g * g; g8 *= g8; g8 *= g8;
            float g16 = g8 * g8, g32 = g16 * g16;
            float specular = g32 * g32 * g32 * g16 * g8 * 0.9 * step(0.0, ndl);
            float e = 1.0 - max(dot(n, v), 0.0);
            float rim = e * e * e;
            vec3 col = mix(base * light + u_sunColor * specular, u_horizon, rim * 0.5) + u_emission;
        #endif
        #if FOG
            float dist = length(u_viewPos - v_worldPos);
            float f = clamp((dist - u_fogRange.x) / max(u_fogRange.y - u_fogRange.x, 0.001), 0.0, 1.0);
            col = mix(col, u_fogColor, f);
        #endif
            finalColor = vec4(clamp(col, 0.0, 1.0), clamp(alpha, 0.0, 1.0));
        }
        """;
}
