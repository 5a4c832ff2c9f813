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

    private static (int[] Pixel, int[] Vertex) Pick(FrameLight[] lights, float eyeDistance, LightBudget budget, Bounds? box = null)
    {
        Span<int> pixel = stackalloc int[8], vertex = stackalloc int[8];
        LightPicker.Pick(lights, box ?? Box, eyeDistance, budget, pixel, out int p, vertex, out int v);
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
