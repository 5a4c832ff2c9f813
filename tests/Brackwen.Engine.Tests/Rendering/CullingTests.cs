/*
 * Checks what is left undrawn: boxes outside the view or past a visible distance, and the distance
 * at which fog hides everything. The box tests ask a ViewVolume built from a camera's matrices;
 * the fog test reads HiddenBeyond from the current render settings.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Rendering;

public sealed class CullingTests : EngineFixture
{
    private static ViewVolume LookingAlongZ(float visibleDistance = float.PositiveInfinity)
    {
        var cam = new GameObject("eye").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        // View comes before projection, as row vectors need. The eye passed here must match the
        // camera, which stands at the origin; an infinite distance leaves only the view's planes
        // to cut.
        return new ViewVolume(cam.worldToCameraMatrix * cam.projectionMatrix, Vector3.Zero, visibleDistance);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // ahead
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(30f, 0f, 10f, false)]   // far off to the right
    [InlineData(11f, 0f, 10f, true)]    // its middle is outside the edge of the view, its near side is not
    [InlineData(0f, 0f, 120f, false)]   // past the far plane
    [InlineData(0f, 0f, 0f, true)]      // around the eye
    public void Boxes_outside_the_view_are_left_out(float x, float y, float z, bool shown)
    {
        var volume = LookingAlongZ();
        Assert.Equal(shown, volume.Shows(new Bounds(new Vector3(x, y, z), Vector3.One)));
    }

    [Fact]
    public void Boxes_past_the_visible_distance_are_left_out_by_their_nearest_point()
    {
        var volume = LookingAlongZ(visibleDistance: 40f);
        // The second argument of Bounds is a half size. The nearest point is at 45 - 6 = 39,
        // within 40; with 4 it is at 41 and the box is dropped.
        Assert.True(volume.Shows(new Bounds(new Vector3(0f, 0f, 45f), new Vector3(1f, 1f, 6f))));
        Assert.False(volume.Shows(new Bounds(new Vector3(0f, 0f, 45f), new Vector3(1f, 1f, 4f))));
        Assert.Equal(0f, ViewVolume.DistanceToBox(Vector3.Zero, new Bounds(Vector3.Zero, Vector3.One)));
        // The nearest corner is (3, 4, 0), which is 5 away.
        Assert.Equal(5f, ViewVolume.DistanceToBox(Vector3.Zero, new Bounds(new Vector3(4f, 5f, 0f), new Vector3(1f, 1f, 1f))), 4);
    }

    [Theory]
    [InlineData(FogMode.Linear, 0.1f, 10f, 60f, 60f)]
    [InlineData(FogMode.Linear, 0.1f, 30f, 20f, 30f)]
    [InlineData(FogMode.Exponential, 0.05f, 0f, 0f, 124.766f)]
    [InlineData(FogMode.ExponentialSquared, 0.013f, 0f, 0f, 192.128f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0f, float.PositiveInfinity)]
    public void Fog_hides_everything_past_where_less_than_half_a_colour_step_survives(FogMode mode, float density, float start, float end, float expected)
    {
        var s = RenderWorld.Current.Settings;
        s.Fog = true;
        s.FogMode = mode;
        s.FogDensity = density;
        s.FogStartDistance = start;
        s.FogEndDistance = end;
        // Exponential: 0.05 * 124.766 = 6.238, and e^-6.238 is about 1/512. The squared mode
        // reaches the same exponent at 192.128. Linear gives the larger of start and end, and zero
        // density never hides anything.
        Assert.Equal(expected, s.HiddenBeyond, 2);
        // Looks slightly past the limit so that rounding cannot fail it; an infinite limit has no
        // such point.
        if (float.IsFinite(expected)) Assert.True(s.FogFactor(expected + 0.01f) <= RenderSettingsState.InvisibleShare);
        s.Fog = false;
        Assert.Equal(float.PositiveInfinity, s.HiddenBeyond);
    }
}
