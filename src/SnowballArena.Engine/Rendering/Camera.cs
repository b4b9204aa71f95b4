using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>
/// A view into the scene from its object's transform, looking along forward (+z) with +x to the right
/// of the picture. The screen is measured in pixels from the bottom-left corner, sized by the
/// scene's <see cref="InputState.ScreenWidth"/> and <see cref="InputState.ScreenHeight"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Among active cameras, the one with the highest depth is the main camera.</summary>
    public float depth;
    /// <summary>Half the picture's height in world units when <see cref="orthographic"/>.</summary>
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>The sky behind everything: a vertical gradient from top to bottom of the picture.</summary>
    public Color skyTopColor = Color.FromHex("#7EC8F2");
    public Color skyBottomColor = Color.FromHex("#E4F5FB");

    private RenderRegistry _registry;

    /// <summary>The main camera of the current scene.</summary>
    public static Camera main => Engine.Scene.Current is { } s ? GetMain(s) : null;

    /// <summary>The active camera with the highest depth in a scene, or null.</summary>
    public static Camera GetMain(Scene scene) => RenderRegistry.Of(scene).MainCamera;

    protected internal override void OnEnable() => (_registry ??= RenderRegistry.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _registry?.Remove(this);

    public float pixelWidth => MathF.Max(1, Scene.Input.ScreenWidth);
    public float pixelHeight => MathF.Max(1, Scene.Input.ScreenHeight);
    public float aspect => pixelWidth / pixelHeight;

    /// <summary>World to camera space (x right, y up, z forward); the transform's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            // Name tags and guides project every character each step: the inverse is made once per camera move.
            int version = transform.WorldVersion;
            if (version != _worldToCameraVersion)
            {
                var camToWorld = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
                Matrix4x4.Invert(camToWorld, out _worldToCamera);
                _worldToCameraVersion = version;
            }
            return _worldToCamera;
        }
    }

    private Matrix4x4 _worldToCamera;
    private int _worldToCameraVersion = -1;

    // The tangent of half the field of view, worked out again only when the field of view changes.
    private float _tanFov;
    private int _tanOfBits;
    private bool _tanKnown;

    private float HalfViewTan()
    {
        int bits = BitConverter.SingleToInt32Bits(fieldOfView);
        if (!_tanKnown || bits != _tanOfBits)
        {
            _tanFov = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
            _tanOfBits = bits;
            _tanKnown = true;
        }
        return _tanFov;
    }

    /// <summary>Viewport coordinates (0..1 across the picture, bottom-left origin) and z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, aspect);

    public Vector3 WorldToViewportPoint(Vector3 world, float aspectRatio)
    {
        var p = Vector3.Transform(world, worldToCameraMatrix);
        float x, y;
        if (orthographic)
        {
            x = p.X / (orthographicSize * aspectRatio);
            y = p.Y / orthographicSize;
        }
        else
        {
            float t = HalfViewTan();
            float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            x = p.X / (z * t * aspectRatio);
            y = p.Y / (z * t);
        }
        return new Vector3((x + 1) * 0.5f, (y + 1) * 0.5f, p.Z);
    }

    /// <summary>Pixels from the bottom-left corner, and z = distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, pixelWidth, pixelHeight);

    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        var v = WorldToViewportPoint(world, width / MathF.Max(1, height));
        return new Vector3(v.X * width, v.Y * height, v.Z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(viewport, aspect);

    public Ray ViewportPointToRay(Vector2 viewport, float aspectRatio)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        var rot = transform.rotation;
        var pos = transform.position;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspectRatio, ny * orthographicSize, nearClipPlane);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = HalfViewTan();
        var dir = new Vector3(nx * t * aspectRatio, ny * t, 1f);
        var world = Vector3.Transform(dir, rot);
        return new Ray(pos + world * nearClipPlane, world);
    }

    /// <summary>The ray from the near plane through a pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel, pixelWidth, pixelHeight);

    public Ray ScreenPointToRay(Vector2 pixel, float width, float height) =>
        ViewportPointToRay(new Vector2(pixel.X / MathF.Max(1, width), pixel.Y / MathF.Max(1, height)), width / MathF.Max(1, height));
}
