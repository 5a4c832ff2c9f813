using Xunit;

namespace Brackwen.Engine.Tests.Collision;

public sealed class GeometryTests
{
    private static readonly Vector3 A = new(0, 0, 0), B = new(4, 0, 0), C = new(0, 0, 4);

    /// <summary>Segment ends against the triangle (0,0,0) (4,0,0) (0,0,4) in the y = 0 plane, and the expected distance.</summary>
    public static TheoryData<Vector3, Vector3, float> Segments => new()
    {
        { new(1, 1, 1), new(1, 3, 1), 1f },            // upright above the face: its lower end is nearest
        { new(1, 3, 1), new(1, 1, 1), 1f },            // the same, ends swapped
        { new(1, -1, 1), new(1, 1, 1), 0f },           // through the face
        { new(-1, 0.5f, -1), new(3, 0.5f, 3), 0.5f },  // level above the face, reaching past a corner
        { new(2, 2, -1), new(2, -2, -1), 1f },         // upright beside the edge on z = 0, crossing its plane
        { new(-2, 1, 3), new(3, 1, -2), 1f },          // level, passing over the edge on x = 0 and z = 0 near the origin
        { new(5, -3, 5), new(5, 3, 5), MathF.Sqrt(18f) },   // upright beyond the long edge
        { new(6, 0, 0), new(8, 0, 0), 2f },            // in the plane, in line with an edge
        { new(2, 1, 1), new(2, 1, 1), 1f },            // a point
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Segment_to_triangle_distance_is_exact_and_its_points_lie_on_both(Vector3 p, Vector3 q, float expected)
    {
        float d = Geometry.ClosestSegmentTriangle(p, q, A, B, C, out var onSeg, out var onTri);
        Assert.Equal(expected, d, 1e-4f);
        Assert.Equal(d, Vector3.Distance(onSeg, onTri), 1e-4f);
        // onSeg lies on the segment, onTri on the triangle.
        Assert.Equal(Vector3.Distance(p, q), Vector3.Distance(p, onSeg) + Vector3.Distance(onSeg, q), 1e-4f);
        Assert.Equal(0f, Vector3.Distance(onTri, Geometry.ClosestOnTriangle(onTri, A, B, C)), 1e-4f);
        // No point of the segment is nearer than the reported distance.
        for (int i = 0; i <= 400; i++)
        {
            var s = Vector3.Lerp(p, q, i / 400f);
            Assert.True(Vector3.Distance(s, Geometry.ClosestOnTriangle(s, A, B, C)) >= d - 1e-4f);
        }
    }

    [Fact]
    public void A_segment_through_a_slanted_triangle_meets_it_where_it_crosses()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(2, 2, 0);
        var c = new Vector3(0, 0, 2);
        float d = Geometry.ClosestSegmentTriangle(new Vector3(0.5f, -3, 0.5f), new Vector3(0.5f, 3, 0.5f), a, b, c, out var onSeg, out var onTri);
        Assert.Equal(0f, d);
        Assert.Equal(onSeg, onTri);
        Assert.Equal(0.5f, onSeg.Y, 1e-5f);
    }
    /// <summary>A 2 x 1 x 4 box at (1, 2, 3), turned 30 degrees about y.</summary>
    private static readonly Vector3 BoxCenter = new(1, 2, 3), BoxExt = new(1, 0.5f, 2);
    private static readonly Quaternion BoxTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);

    private static Vector3 BoxLocal(float x, float y, float z) => BoxCenter + Vector3.Transform(new Vector3(x, y, z), BoxTurn);

    /// <summary>Segment ends in the box's own frame, and the expected distance.</summary>
    public static TheoryData<Vector3, Vector3, float> BoxSegments => new()
    {
        { new(0, 1.5f, 0), new(0, 4, 0), 1f },              // upright above the top face
        { new(0, 4, 0), new(0, 1.5f, 0), 1f },              // the same, ends swapped
        { new(0, 0, 0), new(0, 3, 0), 0f },                 // starting inside
        { new(-3, 0, 0), new(3, 0, 0), 0f },                // passing through
        { new(2, -3, 3), new(2, 3, 3), MathF.Sqrt(2f) },    // upright beside a vertical edge
        { new(-3, 1.5f, 3), new(3, 1.5f, -3), 1f },         // level above the top, crossing over it diagonally
        { new(3, 0.5f, -1), new(1, 2.5f, -1), MathF.Sqrt(2f) }, // slanting past the top edge on x = 1
        { new(4, 0, 0), new(4, 0, 0), 3f },                 // a point
    };

    [Theory]
    [MemberData(nameof(BoxSegments))]
    public void Segment_to_box_distance_is_exact_and_its_points_lie_on_both(Vector3 localP, Vector3 localQ, float expected)
    {
        var p = BoxLocal(localP.X, localP.Y, localP.Z);
        var q = BoxLocal(localQ.X, localQ.Y, localQ.Z);
        var box = new BoxQuery(BoxCenter, BoxTurn, BoxExt);
        float d = Geometry.ClosestSegmentBox(p, q, BoxCenter, BoxTurn, BoxExt, out var onSeg, out var onBox);
        Assert.Equal(expected, d, 1e-4f);
        Assert.Equal(d, Vector3.Distance(onSeg, onBox), 1e-4f);
        Assert.Equal(Vector3.Distance(p, q), Vector3.Distance(p, onSeg) + Vector3.Distance(onSeg, q), 1e-4f);
        Assert.Equal(0f, Vector3.Distance(onBox, box.Closest(onBox)), 1e-4f);
        for (int i = 0; i <= 400; i++)
        {
            var s = Vector3.Lerp(p, q, i / 400f);
            Assert.True(Vector3.Distance(s, box.Closest(s)) >= d - 1e-4f);
        }
    }

    [Fact]
    public void A_segment_into_a_box_meets_it_where_it_enters()
    {
        float d = Geometry.ClosestSegmentBox(BoxLocal(-4, 0, 0), BoxLocal(4, 0, 0), BoxCenter, BoxTurn, BoxExt, out var onSeg, out var onBox);
        Assert.Equal(0f, d);
        Assert.Equal(onSeg, onBox);
        Assert.Equal(0f, Vector3.Distance(BoxLocal(-1, 0, 0), onSeg), 1e-4f);
    }
}
