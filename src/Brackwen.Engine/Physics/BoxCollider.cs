/*
 * Turns a local centre and size, through the object's transform, into a world-space oriented box
 * and the axis-aligned bounds around it.
 */
namespace Brackwen.Engine;

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set => SetShapeSetting(ref centerValue, value); }
    public Vector3 size { get => sizeValue; set => SetShapeSetting(ref sizeValue, value); }

    internal override ShapeKind Kind => ShapeKind.Box;

    private protected override void BuildShape()
    {
        var t = transform;
        worldRotation = t.rotation;
        worldCenter = t.TransformPoint(center);
        // A mirrored object has a negative scale; Abs keeps the extents positive, so size 2 at
        // scale -3 gives 3.
        halfExtents = Abs(size * t.lossyScale) * 0.5f;
        // Half size along the world axes, which rotation can make larger than halfExtents.
        var e = Geometry.OrientedExtent(worldRotation, halfExtents);
        SetBounds(worldCenter - e, worldCenter + e);
    }
}
