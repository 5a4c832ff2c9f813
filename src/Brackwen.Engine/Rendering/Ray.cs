namespace Brackwen.Engine;

/// <summary>A half line from an origin along a unit direction.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 origin { get; } = origin;
    public Vector3 direction { get; } = Vec.Normalized(direction);
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
