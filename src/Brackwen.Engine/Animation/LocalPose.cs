/*
 * Carries local poses between transforms and the animation code, and averages several by summing
 * them with weights and dividing once at the end.
 */
namespace Brackwen.Engine;

/// <summary>A transform's local position, rotation and scale.</summary>
internal readonly record struct LocalPose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static LocalPose Of(Transform t) => new(t.localPosition, t.localRotation, t.localScale);

    public void ApplyTo(Transform t) => t.SetLocalPose(Position, Quaternion.Normalize(Rotation), Scale);
}

/// <summary>Adds weighted poses; rotations are summed on one hemisphere and normalised at the end.</summary>
internal struct PoseBlend
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public float Weight;

    public void Add(in LocalPose p, float w)
    {
        if (w <= 0f) return;
        var q = p.Rotation;
        // A quaternion and its negation are the same rotation, but summing opposite signs would
        // cancel them out.
        if (Weight > 0f && Quaternion.Dot(Rotation, q) < 0f) q = Quaternion.Negate(q);
        Position += p.Position * w;
        Rotation = new Quaternion(Rotation.X + q.X * w, Rotation.Y + q.Y * w, Rotation.Z + q.Z * w, Rotation.W + q.W * w);
        Scale += p.Scale * w;
        Weight += w;
    }

    /// <summary>
    /// Needs a Weight above 0. X values 0 and 4 at weights 1 and 3 give 12 / 4 = 3.
    /// </summary>
    public readonly LocalPose Result => new(Position / Weight, Quaternion.Normalize(Rotation), Scale / Weight);
}
