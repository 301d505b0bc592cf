/*
 * Places a camera in a small test scene and checks the mapping between world space and the screen
 * in both directions. The tests go through the Scene helper, which returns the host as well as the
 * camera because the expected pixels depend on the host's screen size. Projection is tested by
 * side and by centre, then inverted by casting a ray back through the projected pixel. The last
 * checks cover the depth range, the choice of main camera and the effect of the field of view.
 */
using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Rendering;

public class CameraTests
{
    private static (Engine.Hosting.GameHost Host, Camera Camera) Scene(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var cam = new Camera { FieldOfView = fov, IsMain = true };
        var host = WithScene(() =>
        {
            // The pose belongs to the object's transform, so it is set once Obj has made an object
            // round the camera.
            var o = Obj("Camera", cam);
            o.Transform.Position = position;
            o.Transform.EulerAngles = euler;
            return new[] { o };
        });
        return (host, cam);
    }

    [Theory]
    [InlineData(1f, 0f, true, false)]   // right of the view: right half of the screen
    [InlineData(-1f, 0f, false, false)]
    [InlineData(0f, 1f, false, true)]   // above: upper half (y grows upwards)
    [InlineData(0f, -1f, false, false)]
    public void Points_land_on_the_side_of_the_screen_they_are_on_in_the_world(float x, float y, bool rightHalf, bool upperHalf)
    {
        var (host, cam) = Scene(Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToScreen(new Vector3(x, y, 5f), out var p));
        // A coordinate of 0 lies on the dividing line, in neither half, so the flag for that axis
        // is ignored.
        if (x != 0) Assert.Equal(rightHalf, p.X > host.Screen.Width / 2f);
        if (y != 0) Assert.Equal(upperHalf, p.Y > host.Screen.Height / 2f);
    }

    [Fact]
    public void A_point_behind_the_camera_is_not_on_screen_and_one_ahead_projects_to_the_centre()
    {
        // A yaw of 90° turns +Z to +X, so x = 0 is 3 units behind the camera and x = 10 is
        // straight ahead.
        var (host, cam) = Scene(new Vector3(3, 1, 2), new Vector3(0, 90, 0)); // looking along +X
        Assert.False(cam.WorldToScreen(new Vector3(0, 1, 2), out _));
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 1, 2), out var centre));
        Assert.Equal(host.Screen.Width / 2f, centre.X, 2);
        Assert.Equal(host.Screen.Height / 2f, centre.Y, 2);
        // Z carries the distance ahead in world units: 10 - 3 = 7.
        Assert.Equal(7f, centre.Z, 3);
    }

    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(2, 1.7f, -4), new Vector3(10, 30, 0) },
        { new Vector3(-5, 3, 8), new Vector3(350, 200, 0) },
        { new Vector3(0, 10, 0), new Vector3(80, 45, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_ray_through_a_points_pixel_passes_through_the_point(Vector3 position, Vector3 euler)
    {
        var (_, cam) = Scene(position, euler, fov: 70f);
        var targets = new[] { new Vector3(0.3f, -0.2f, 6f), new Vector3(-2f, 1f, 12f), new Vector3(1.5f, 0.8f, 3f) };
        foreach (var local in targets)
        {
            // The targets are in camera space with positive Z, so they stay ahead of the camera in
            // every pose.
            var world = cam.Transform.TransformPoint(local);
            Assert.True(cam.WorldToScreenPoint(world, out var px));
            var ray = cam.ScreenPointToRay(new Vector2(px.X, px.Y));
            var toPoint = world - ray.Origin;
            // The dot product is the distance along the ray only when Direction has unit length,
            // so a direction of another length fails here too.
            var closest = ray.Origin + ray.Direction * Vector3.Dot(toPoint, ray.Direction);
            Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"ray misses {world} by {Vector3.Distance(closest, world)}");
        }
    }

    [Fact]
    public void The_viewport_centre_ray_looks_straight_ahead_from_the_near_plane()
    {
        var (_, cam) = Scene(new Vector3(1, 2, 3), new Vector3(20, 40, 0));
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(cam.Transform.Forward, ray.Direction) < 1e-5f);
        // Only the centre ray starts exactly NearClip away; a ray off the centre meets the near
        // plane further from the camera.
        Assert.Equal(cam.NearClip, Vector3.Distance(ray.Origin, cam.Transform.Position), 4);
    }

    [Theory]
    [InlineData(0.1f, -1f)]
    [InlineData(1000f, 1f)]
    public void The_projection_puts_the_near_plane_at_depth_minus_one_and_the_far_plane_at_one(float depth, float ndc)
    {
        var (_, cam) = Scene(Vector3.Zero, Vector3.Zero);
        // Scene sets no clip distances, so the rows rely on the camera's defaults. W comes out as
        // the view depth, and dividing Z by it gives the -1 to 1 range.
        var clip = Vector4.Transform(new Vector4(0, 0, depth, 1), cam.ProjectionMatrix);
        Assert.Equal(depth, clip.W, 3);
        Assert.Equal(ndc, clip.Z / clip.W, 3);
    }

    [Fact]
    public void The_main_camera_is_the_marked_or_tagged_one_and_falls_back_to_any_active_camera()
    {
        var plain = new Camera();
        var tagged = new Camera();
        var off = new Camera { IsMain = true, Enabled = false };
        var host = WithScene(() =>
        {
            var t = Obj("Tagged", tagged);
            t.Tag = Camera.MainCameraTag;
            // Plain comes first and Off is marked but disabled, so Tagged can win only by its tag.
            return new[] { Obj("Plain", plain), Obj("Off", off), t };
        });
        Assert.Same(tagged, host.Scene.MainCamera());
        Assert.Same(tagged, host.Rendering().MainCamera);
        tagged.Object.SetActive(false);
        Assert.Same(plain, host.Rendering().MainCamera);
        off.Enabled = true;
        Assert.Same(off, host.Rendering().MainCamera);
    }

    [Fact]
    public void The_field_of_view_widens_the_picture()
    {
        var (_, narrow) = Scene(Vector3.Zero, Vector3.Zero, fov: 40f);
        var (_, wide) = Scene(Vector3.Zero, Vector3.Zero, fov: 90f);
        var p = new Vector3(1, 0, 5);
        narrow.WorldToScreen(p, out var a);
        wide.WorldToScreen(p, out var b);
        // The offset from the centre scales with 1/tan(fov/2), about 2.75 at 40° against 1 at 90°,
        // and the point is to the right in both.
        Assert.True(a.X > b.X, "the same point is further from the centre in a narrower view");
    }
}
