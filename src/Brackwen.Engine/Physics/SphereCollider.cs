namespace Brackwen.Engine;

/// <summary>A sphere; under non-uniform scale its radius follows the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void UpdateShape()
    {
        var t = transform;
        worldRotation = t.rotation;
        worldCenter = t.TransformPoint(center);
        segmentA = segmentB = worldCenter;
        worldRadius = MathF.Abs(radius) * MaxComponent(Abs(t.lossyScale));
        SetSegmentBounds(worldRadius);
    }
}
