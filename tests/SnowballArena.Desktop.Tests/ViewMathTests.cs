using System.Numerics;
using SnowballArena.Desktop;
using SnowballArena.Engine;

namespace SnowballArena.Desktop.Tests;

/// <summary>The window's matrices must agree with the engine's camera maths that game code uses.</summary>
public class ViewMathTests
{
    private static Vector3 Ndc(Camera cam, float aspect, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMath.View(cam) * ViewMath.Projection(cam, aspect));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_lands_where_the_camera_says_with_plus_x_on_the_right(bool ortho)
    {
        using var scene = new Scene();
        var o = new SceneObject("Cam", scene: scene);
        var cam = o.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.fieldOfView = 45;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 300;
        o.transform.position = new Vector3(1, 12, -16);
        o.transform.LookAt(new Vector3(0, 0, 2));
        const float aspect = 540f / 960f;
        foreach (var p in new[] { new Vector3(0, 0, 2), new Vector3(4, 0, 0), new Vector3(-3, 2, 5), new Vector3(2, -1, -4) })
        {
            var ndc = Ndc(cam, aspect, p);
            var vp = cam.WorldToViewportPoint(p, aspect);
            Assert.Equal(vp.X * 2 - 1, ndc.X, 1e-3f);
            Assert.Equal(vp.Y * 2 - 1, ndc.Y, 1e-3f);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
        var centre = Ndc(cam, aspect, new Vector3(0, 0, 2));
        Assert.True(Ndc(cam, aspect, new Vector3(3, 0, 2)).X > centre.X, "+x must show right of centre");
    }

    [Fact]
    public void Front_faces_wind_clockwise_on_screen_so_the_pass_culls_OpenGLs_front()
    {
        using var scene = new Scene();
        var o = new SceneObject("Cam", scene: scene);
        var cam = o.AddComponent<Camera>();
        o.transform.position = new Vector3(0, 10, -10);
        o.transform.LookAt(Vector3.Zero);
        var box = Mesh.Box(2f);
        int front = 0, back = 0;
        for (int i = 0; i < box.indexCount; i += 3)
        {
            var a = box.vertices[box.indices[i]];
            var b = box.vertices[box.indices[i + 1]];
            var c = box.vertices[box.indices[i + 2]];
            var na = Ndc(cam, 1, a);
            var nb = Ndc(cam, 1, b);
            var nc = Ndc(cam, 1, c);
            float area = (nb.X - na.X) * (nc.Y - na.Y) - (nc.X - na.X) * (nb.Y - na.Y);
            bool facesCamera = Vector3.Dot(Mesh.FaceNormalUnnormalized(a, b, c), o.transform.position - a) > 0;
            if (facesCamera) { Assert.True(area < 0, "a visible face must be clockwise"); front++; }
            else { Assert.True(area > 0); back++; }
        }
        Assert.Equal(4, front); // the top and the side towards the camera, two triangles each
        Assert.Equal(8, back);
    }

    [Theory]
    [InlineData(48f, 48f, 540f / 960f, false)]   // the match camera, portrait
    [InlineData(48f, 48f, 1280f / 720f, false)]  // and landscape: wider, but its top edge is as low
    [InlineData(20f, 45f, 540f / 960f, true)]    // the title camera sees the horizon
    [InlineData(30f, 60f, 1f, true)]             // a top edge just above the horizon
    [InlineData(30f, 56f, 1f, false)]            // two degrees below it
    public void The_sky_is_painted_only_when_a_corner_of_the_picture_looks_above_the_horizon(float pitch, float fov, float aspect, bool sky)
    {
        using var scene = new Scene();
        var cam = new SceneObject("Cam", scene: scene).AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.transform.rotation = MathX.Euler(pitch, 0, 0);
        Assert.Equal(sky, ViewMath.SeesSky(cam, aspect));
        // Turned about the vertical, the answer holds.
        cam.transform.rotation = MathX.Euler(pitch, 135, 0);
        Assert.Equal(sky, ViewMath.SeesSky(cam, aspect));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, true)]       // the middle of the arena
    [InlineData(0f, 0f, 20f, 0.5f, true)]      // far ahead, still under the top edge
    [InlineData(0f, 0f, 40f, 0.5f, false)]     // beyond it
    [InlineData(0f, 30f, -20f, 0.5f, false)]   // above and behind the camera
    [InlineData(40f, 0f, 0f, 0.5f, false)]     // well off to the right
    [InlineData(-40f, 0f, 0f, 0.5f, false)]    // and to the left
    [InlineData(-40f, 0f, 0f, 35f, true)]      // a box that big reaches into the picture
    [InlineData(0f, 0f, 400f, 0.5f, false)]    // past the far plane
    public void A_box_is_drawn_only_when_some_of_it_may_be_in_the_picture(float x, float y, float z, float half, bool inside)
    {
        using var scene = new Scene();
        var cam = new SceneObject("Cam", scene: scene).AddComponent<Camera>();
        cam.fieldOfView = 48;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 300;
        cam.transform.position = new Vector3(0, 18.95f, -17.06f);
        cam.transform.rotation = MathX.Euler(48, 0, 0);
        const float aspect = 540f / 960f;
        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.FrustumPlanes(ViewMath.View(cam) * ViewMath.Projection(cam, aspect), planes);
        Assert.Equal(inside, ViewMath.BoxInside(planes, new Vector3(x, y, z), new Vector3(half)));
    }
}
