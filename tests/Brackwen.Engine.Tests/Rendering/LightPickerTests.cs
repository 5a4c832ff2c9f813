using Xunit;

namespace Brackwen.Engine.Tests.Rendering;

public sealed class LightPickerTests
{
    private static readonly Bounds Box = new(Vector3.Zero, Vector3.One);

    private static FrameLight Lamp(float x, float range = 10f, float brightness = 1f, bool carried = false) => new()
    {
        Type = LightType.Point, Position = new Vector3(x, 0f, 0f), Range = range, Colour = new Vector3(brightness), Carried = carried,
    };

    private static FrameLight Spot(Vector3 at, Vector3 facing, float halfAngle = 20f) => new()
    {
        Type = LightType.Spot, Position = at, Direction = Vector3.Normalize(facing), Range = 20f, Colour = Vector3.One,
        CosOuter = MathF.Cos(halfAngle * Mathf.Deg2Rad), CosInner = MathF.Cos(halfAngle * 0.7f * Mathf.Deg2Rad),
    };

    /// <summary>A wide view from <paramref name="eye"/> towards <paramref name="target"/>.</summary>
    private static ViewVolume Looking(Vector3 eye, Vector3 target) => new(
        Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(1.6f, 16f / 9f, 0.1f, 500f), eye, float.PositiveInfinity);

    /// <summary>Picks for the box seen from <paramref name="eyeDistance"/> in front of it (along +Z), or as <paramref name="view"/> sees it.</summary>
    private static (int[] Pixel, int[] Vertex) Pick(FrameLight[] lights, float eyeDistance, LightBudget budget, Bounds? box = null, ViewVolume? view = null)
    {
        var b = box ?? Box;
        Span<int> pixel = stackalloc int[8], vertex = stackalloc int[8];
        var volume = view ?? Looking(new Vector3(b.center.X, b.center.Y, b.max.Z + eyeDistance), b.center);
        LightPicker.Pick(lights, b, volume, eyeDistance, budget, pixel, out int p, vertex, out int v);
        return (pixel[..p].ToArray(), vertex[..v].ToArray());
    }

    [Fact]
    public void Only_lights_that_reach_the_object_count_and_the_brightest_there_come_first()
    {
        var lights = new[]
        {
            Lamp(30f),                                  // 0: out of range
            Lamp(5f, brightness: 1f),                   // 1
            Lamp(3f, brightness: 1f),                   // 2: nearer, so more of it arrives
            Lamp(-8f, brightness: 8f),                  // 3: far but bright
            new FrameLight { Type = LightType.Directional, Colour = Vector3.One, Direction = -Vector3.UnitY }, // 4: lights everything anyway
            Lamp(2f, brightness: 0f),                   // 5: dark
        };
        var (pixel, vertex) = Pick(lights, eyeDistance: 2f, new LightBudget(8, 8, 20f));
        Assert.Equal([2, 3, 1], pixel);
        Assert.Empty(vertex);

        // Near the eye the budget's first lights are drawn per pixel and the rest left out.
        (pixel, vertex) = Pick(lights, eyeDistance: 2f, new LightBudget(2, 8, 20f));
        Assert.Equal([2, 3], pixel);
        Assert.Empty(vertex);
    }

    [Fact]
    public void Far_from_the_eye_lamps_go_per_vertex_but_carried_lights_stay_per_pixel()
    {
        var lights = new[] { Lamp(3f), Lamp(4f, carried: true), Lamp(-3f), Lamp(-4f) };
        var budget = new LightBudget(2, 2, 20f);

        var (pixel, vertex) = Pick(lights, eyeDistance: 5f, budget);
        Assert.Equal(1, pixel[0]);
        Assert.Equal(2, pixel.Length);
        Assert.Empty(vertex);

        (pixel, vertex) = Pick(lights, eyeDistance: 25f, budget);
        Assert.Equal([1], pixel);
        Assert.Equal(2, vertex.Length);
        Assert.DoesNotContain(1, vertex);

        (pixel, vertex) = Pick(lights, eyeDistance: 25f, new LightBudget(0, 0, 20f));
        Assert.Empty(pixel);
        Assert.Empty(vertex);
    }

    [Fact]
    public void On_a_long_mesh_the_lamps_that_light_what_the_eye_sees_win()
    {
        // A road 100 m long, looked along from 40 m in; lamps stand beside it behind the eye, just ahead and at the far end.
        var road = Bounds.FromMinMax(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0.1f, 100f));
        FrameLight Lamp(float z, float range, float brightness) => new() { Type = LightType.Point, Position = new Vector3(4f, 4f, z), Range = range, Colour = new Vector3(brightness) };
        var lights = new[] { Lamp(22f, 18f, 3f), Lamp(50f, 12f, 1f), Lamp(95f, 12f, 3f) };
        var eye = new Vector3(0f, 1.7f, 40f);
        var ahead = Looking(eye, eye + Vector3.UnitZ);
        var budget = new LightBudget(1, 0, 20f);

        // The bright lamp behind lights only road the eye has passed, the one at the end lights it far off in the fog.
        Assert.Equal([1], Pick(lights, 0f, budget, road, ahead).Pixel);
        // Turned round, the lamp behind lights what is in front.
        Assert.Equal([0], Pick(lights, 0f, budget, road, Looking(eye, eye - Vector3.UnitZ)).Pixel);
        // With room for more, the far lamp comes after the near one.
        Assert.Equal([1, 2], Pick(lights, 0f, budget with { PixelLights = 2 }, road, ahead).Pixel);
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true)]    // above, shining down on it
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false)]    // above, shining up and away
    [InlineData(8f, 5f, 0f, 0f, -1f, 0f, false)]   // beside it, its narrow cone falls short
    [InlineData(3f, 5f, 0f, -0.5f, -1f, 0f, true)] // beside it, leaning over to it
    public void A_spot_reaches_only_what_its_cone_takes_in(float x, float y, float z, float dx, float dy, float dz, bool reaches)
    {
        var spot = Spot(new Vector3(x, y, z), new Vector3(dx, dy, dz));
        Assert.Equal(reaches, spot.Reaches(Box));
    }

    [Fact]
    public void Falloff_is_full_at_the_light_and_gone_at_its_range()
    {
        var l = Lamp(0f, range: 10f);
        Assert.Equal(1f, l.Falloff(0f));
        Assert.Equal(0f, l.Falloff(10f));
        Assert.True(l.Falloff(3f) > l.Falloff(6f));
    }
}
