namespace Brackwen.Engine;

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void UpdateShape()
    {
        var t = transform;
        worldRotation = t.rotation;
        worldCenter = t.TransformPoint(center);
        halfExtents = Abs(size * t.lossyScale) * 0.5f;
        var e = Geometry.OrientedExtent(worldRotation, halfExtents);
        SetBounds(worldCenter - e, worldCenter + e);
    }
}
