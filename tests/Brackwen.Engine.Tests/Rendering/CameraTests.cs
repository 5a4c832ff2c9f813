/*
 * Checks how a Camera maps between world, viewport and screen, and how the static camera list
 * picks and orders cameras. The mapping tests fix the screen resolution first, because pixel
 * positions and the aspect depend on it. The selection test changes enabled state, activity and
 * depth one at a time and reads Camera.main or Camera.allCameras after each change.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Rendering;

public sealed class CameraTests : EngineFixture
{
    /// <summary>
    /// Without a tag argument the object's tag is left alone, so the camera can only become main by
    /// depth.
    /// </summary>
    private Camera MakeCamera(string name, float depth, string? tag = null)
    {
        var go = new GameObject(name);
        if (tag != null) go.tag = tag;
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(2f, 1f, 10f)]
    [InlineData(-3f, -2f, 4f)]
    [InlineData(0.5f, 3f, 40f)]
    public void Screen_points_and_rays_invert_each_other(float x, float y, float z)
    {
        Screen.SetResolution(1280, 720, false);
        var cam = MakeCamera("cam", 0);
        cam.transform.position = new Vector3(1, 2, -3);
        cam.transform.rotation = Rotation.Euler(10, 30, 0);
        // The point is given in the camera's own space, so z is its depth along the view and must
        // come back as screen.Z, whatever the camera's pose.
        var world = cam.transform.TransformPoint(new Vector3(x, y, z));

        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(z, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measured from the ray's own origin, so the check holds wherever along the line of sight
        // the ray starts.
        var toPoint = Vector3.Normalize(world - ray.origin);
        Assert.True(Vector3.Dot(toPoint, ray.direction) > 0.99999f, "the ray through the point's pixel misses the point");
    }

    [Fact]
    public void Screen_origin_is_bottom_left_and_right_up_follow_the_camera()
    {
        Screen.SetResolution(800, 600, false);
        var cam = MakeCamera("cam", 0);
        cam.fieldOfView = 60;

        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(400f, centre.X, 2);
        Assert.Equal(300f, centre.Y, 2);
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > 400f && upRight.Y > 300f, $"up-right landed at {upRight}");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f, "a point behind the camera must report negative depth");

        // The top edge of the view at distance d is d * tan(fov / 2) above the axis.
        var top = cam.WorldToViewportPoint(new Vector3(0, 10 * MathF.Tan(30 * Mathf.Deg2Rad), 10));
        Assert.Equal(1f, top.Y, 3);
        Assert.Equal(800f / 600f, cam.aspect, 4);
    }

    [Fact]
    public void Viewport_rect_limits_screen_points_to_the_cameras_part()
    {
        Screen.SetResolution(1000, 500, false);
        var cam = MakeCamera("cam", 0);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        // The camera owns the right half, pixels 500 to 1000, so its middle is at x = 750. That
        // part is 500 by 500, hence the aspect of 1 below.
        Assert.Equal(750f, centre.X, 2);
        Assert.Equal(250f, centre.Y, 2);
        Assert.Equal(1f, cam.aspect, 4);
    }

    [Fact]
    public void Main_is_the_enabled_tagged_camera_else_the_deepest()
    {
        Assert.Null(Camera.main);
        var low = MakeCamera("low", -1, Camera.MainCameraTag);
        var high = MakeCamera("high", 5);
        var mid = MakeCamera("mid", 2);
        // The tag outranks depth: low wins at -1 over high at 5.
        Assert.Same(low, Camera.main);

        low.enabled = false;
        Assert.Same(high, Camera.main);
        high.gameObject.SetActive(false);
        Assert.Same(mid, Camera.main);

        low.enabled = true;
        Assert.Same(low, Camera.main);
        // Runs from lowest to highest depth and leaves out high, whose object is inactive.
        // Changing a depth reorders it, as the next lines show.
        Assert.Equal(["low", "mid"], Camera.allCameras.Select(c => c.name));
        mid.depth = -5;
        Assert.Equal(["mid", "low"], Camera.allCameras.Select(c => c.name));
    }

    [Fact]
    public void Clip_planes_must_lie_in_front()
    {
        var cam = MakeCamera("cam", 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.nearClipPlane = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.farClipPlane = -1f);
        // Unlike the clip planes, which reject a bad value with an exception, the field of view is
        // clamped: 500 becomes 179.
        cam.fieldOfView = 500f;
        Assert.Equal(179f, cam.fieldOfView);
    }
}
