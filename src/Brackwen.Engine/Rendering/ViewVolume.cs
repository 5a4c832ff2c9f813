using System.Runtime.CompilerServices;

namespace Brackwen.Engine;

/// <summary>
/// What one camera can show: the six planes of its view volume and, from the fog, the distance past
/// which nothing shows any more. A box that lies outside either is not drawn.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Planes planes;

    /// <param name="viewProjection">World to clip space, row-vector form (clip = p · M), as the camera's matrices multiply.</param>
    /// <param name="eye">The camera's position.</param>
    /// <param name="visibleDistance">Distance past which nothing is seen (the fog's <see cref="RenderSettingsState.HiddenBeyond"/>).</param>
    public ViewVolume(Matrix4x4 viewProjection, Vector3 eye, float visibleDistance)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        Eye = eye;
        VisibleDistance = visibleDistance;
    }

    public Vector3 Eye { get; }
    public float VisibleDistance { get; }

    /// <summary>False when the box lies wholly outside one of the planes or wholly beyond the visible distance.</summary>
    public bool Shows(in Bounds box)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, box.center) + p.W + Vector3.Dot(box.extents, Vector3.Abs(n)) < 0f) return false;
        }
        return NearestDistance(box) <= VisibleDistance;
    }

    /// <summary>Distance from the eye to the nearest point of the box (0 inside it).</summary>
    public float NearestDistance(in Bounds box) => DistanceToBox(Eye, box);

    public static float DistanceToBox(Vector3 point, in Bounds box)
    {
        var outside = Vector3.Max(Vector3.Abs(point - box.center) - box.extents, Vector3.Zero);
        return outside.Length();
    }

    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 first;
    }
}
