/*
 * Builds a sphere's world shape from its centre, radius and transform, as a segment whose ends
 * coincide, so code written for capsules can use it. Changed settings go through SetShapeSetting.
 */
namespace Brackwen.Engine;

/// <summary>A sphere; under non-uniform scale its radius follows the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set => SetShapeSetting(ref centerValue, value); }
    public float radius { get => radiusValue; set => SetShapeSetting(ref radiusValue, value); }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    private protected override void BuildShape()
    {
        var t = transform;
        worldRotation = t.rotation;
        worldCenter = t.TransformPoint(center);
        segmentA = segmentB = worldCenter;
        // Radius 0.5 under scale (1, -3, 2) gives 1.5; signs are dropped.
        worldRadius = MathF.Abs(radius) * MaxComponent(Abs(t.lossyScale));
        SetSegmentBounds(worldRadius);
    }
}
