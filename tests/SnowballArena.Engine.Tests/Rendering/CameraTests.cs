/*
 * Checks the mapping between world and screen, and the choice of the main camera. Screen points
 * have their origin at the bottom left, and the Z of a projected point is its distance in front of
 * the camera, negative when behind. MakeCamera places and aims a camera in a given scene, and
 * Portrait adds a screen size chosen to give round numbers.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The position is set before LookAt, because the turn is worked out from where the camera
    /// stands.
    /// </summary>
    private static Camera MakeCamera(Scene scene, Vector3 position, Vector3 lookAt, bool ortho = false)
    {
        var o = new SceneObject("Camera", scene: scene);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 50;
        cam.orthographic = ortho;
        cam.orthographicSize = 6;
        o.transform.position = position;
        o.transform.LookAt(lookAt);
        return cam;
    }

    // A 400 x 800 screen and a camera at the origin looking along +z.
    private static Scene Portrait(out Camera cam)
    {
        // The caller owns the returned scene and disposes it.
        var scene = new Scene();
        scene.Input.ScreenWidth = 400;
        scene.Input.ScreenHeight = 800;
        cam = MakeCamera(scene, Vector3.Zero, Vector3.UnitZ);
        return scene;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_and_rays_round_trip(bool ortho)
    {
        using var scene = new Scene();
        scene.Input.ScreenWidth = 540;
        scene.Input.ScreenHeight = 960;
        var cam = MakeCamera(scene, new Vector3(2, 14, -18), new Vector3(0, 0, 1), ortho);
        foreach (var px in new[] { new Vector2(270, 480), new Vector2(0, 0), new Vector2(540, 960), new Vector2(100, 700) })
        {
            var ray = cam.ScreenPointToRay(px);
            foreach (float d in new[] { 1f, 10f, 50f })
            {
                // Points at any depth along one ray must land on the pixel the ray came from, in
                // perspective and orthographic views alike.
                var world = ray.GetPoint(d);
                var back = cam.WorldToScreenPoint(world);
                Assert.Equal(px.X, back.X, 0.05f);
                Assert.Equal(px.Y, back.Y, 0.05f);
                Assert.True(back.Z > 0);
            }
        }
    }

    [Fact]
    public void A_camera_that_moves_or_turns_projects_from_where_it_is_now()
    {
        using var scene = Portrait(out var cam);
        var point = new Vector3(0, 0, 10);
        Assert.Equal(new Vector3(200, 400, 10), cam.WorldToScreenPoint(point));
        // A wider view brings a point off the axis towards the centre.
        float narrow = cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y;
        cam.fieldOfView = 90;
        // Half of 90 degrees has a tangent of 1, so a point 1 up and 10 ahead sits a tenth of the
        // half height above the middle: 400 + 40 = 440. At 50 degrees it is 0.1 / tan 25, about
        // 0.214, which gives roughly 486.
        Assert.Equal(400f + 0.5f * 800f * 0.1f, cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y, 1e-3f);
        Assert.True(narrow > 440f);
        cam.fieldOfView = 50;
        // Moved under a parent that moves: the view follows both.
        var rig = new SceneObject("Rig", scene: scene);
        cam.transform.SetParent(rig.transform);
        rig.transform.position = new Vector3(0, 0, -5);
        // The rig carries the camera to z = -5, so a point at z = 10 is 15 ahead. A view cached
        // before the move would still say 10.
        Assert.Equal(15f, cam.WorldToScreenPoint(point).Z, 1e-4f);
        cam.transform.LookAt(new Vector3(10, 0, -5));
        // Seen from (0, 0, -5) the target is 10 away and straight ahead, so it falls on the middle
        // column.
        var turned = cam.WorldToScreenPoint(new Vector3(10, 0, -5));
        Assert.Equal(200f, turned.X, 1e-3f);
        Assert.Equal(10f, turned.Z, 1e-4f);
    }

    [Fact]
    public void Plus_x_is_on_the_right_and_up_is_at_the_top_of_a_bottom_left_screen()
    {
        using var scene = Portrait(out var cam);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(new Vector3(200, 400, 10), centre);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 200);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 400);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0);
        // The pointer's ray from the centre hits the ground straight ahead of a tilted camera.
        var tilted = MakeCamera(scene, new Vector3(0, 10, -10), Vector3.Zero);
        tilted.depth = 1;
        Assert.True(tilted.ScreenPointToRay(new Vector2(200, 400)).IntersectHeight(0, out var ground));
        // The camera is 10 above and 10 behind the origin and aims at it, so the middle ray meets
        // height 0 there.
        Assert.Equal(0f, Vector3.Distance(Vector3.Zero, ground), 1e-3f);
    }

    [Fact]
    public void Main_camera_is_the_active_one_with_the_highest_depth()
    {
        using var scene = new Scene();
        var a = MakeCamera(scene, Vector3.Zero, Vector3.UnitZ);
        var b = MakeCamera(scene, Vector3.Zero, Vector3.UnitZ);
        b.depth = 5;
        scene.Tick(1 / 60f);
        Assert.Same(b, Camera.GetMain(scene));
        b.sceneObject.SetActive(false);
        Assert.Same(a, Camera.GetMain(scene));
        // Made active again first, so that it is the destruction and not the inactive state that
        // rules b out.
        b.sceneObject.SetActive(true);
        b.sceneObject.Destroy();
        Assert.Same(a, Camera.GetMain(scene));
        a.enabled = false;
        // Disabling the component is enough, though its object is still active; with no candidate
        // left the result is null.
        Assert.Null(Camera.GetMain(scene));
    }
}
