/*
 * Setters mark the shape stale through Collider, and BuildShape later turns the settings and
 * transform into the world-space core segment, radius and bounds that casts and contact tests
 * read.
 */
namespace Brackwen.Engine;

/// <summary>
/// A capsule along a local axis (<see cref="direction"/>: 0 X, 1 Y, 2 Z). <see cref="height"/> is the
/// full length including both caps; a height below twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int directionValue = 1;
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;

    public Vector3 center { get => centerValue; set => SetShapeSetting(ref centerValue, value); }
    public float radius { get => radiusValue; set => SetShapeSetting(ref radiusValue, value); }
    public float height { get => heightValue; set => SetShapeSetting(ref heightValue, value); }

    public int direction
    {
        get => directionValue;
        set
        {
            // Checked before storing, because BuildShape uses the value as a component index.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "capsule direction is 0 (X), 1 (Y) or 2 (Z)");
            SetShapeSetting(ref directionValue, value);
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    private protected override void BuildShape()
    {
        var t = transform;
        var scale = Abs(t.lossyScale);
        int axis = directionValue;
        float axisScale = Geometry.Get(scale, axis);
        // The larger cross-axis scale keeps the section round: scale (1, 2, 3) along Y gives 3
        // here.
        float sideScale = MathF.Max(Geometry.Get(scale, (axis + 1) % 3), Geometry.Get(scale, (axis + 2) % 3));
        worldRotation = t.rotation;
        worldCenter = t.TransformPoint(center);
        worldRadius = MathF.Abs(radius) * sideScale;
        // Half the core without its caps: the defaults at unit scale give 2 * 0.5 - 0.5 = 0.5. At
        // zero both ends meet in the centre.
        float half = MathF.Max(0f, MathF.Abs(height) * axisScale * 0.5f - worldRadius);
        var along = Vector3.Transform(Geometry.Unit(axis, half), worldRotation);
        segmentA = worldCenter - along;
        segmentB = worldCenter + along;
        // Runs last, as it reads both segment ends.
        SetSegmentBounds(worldRadius);
    }
}
