namespace Brackwen.Engine;

/// <summary>A light as one frame draws it: where it is, where it shines, how far, how bright.</summary>
public struct FrameLight
{
    public LightType Type;
    public Vector3 Position;
    /// <summary>The way it shines (directional and spot lights).</summary>
    public Vector3 Direction;
    public float Range;
    /// <summary>Colour times intensity.</summary>
    public Vector3 Colour;
    /// <summary>Cosines of the spot's outer and inner half angles.</summary>
    public float CosOuter, CosInner;
    /// <summary>Carried by the camera that draws (a flashlight).</summary>
    public bool Carried;

    public static FrameLight Of(Light light, Transform camera)
    {
        var t = light.transform;
        float half = light.spotAngle * 0.5f * Mathf.Deg2Rad;
        return new FrameLight
        {
            Type = light.type,
            Position = t.position,
            Direction = t.forward,
            Range = light.range,
            Colour = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity,
            CosOuter = MathF.Cos(half),
            CosInner = MathF.Cos(half * Math.Clamp(light.innerSpotFraction, 0f, 0.99f)),
            Carried = t.IsChildOf(camera),
        };
    }

    /// <summary>How much of the light is left at a distance: the falloff the shaders use, 1 at the light, 0 at its range.</summary>
    public readonly float Falloff(float distance)
    {
        float r = Mathf.Clamp01(1f - distance * distance / (Range * Range));
        return r * r / (1f + 0.05f * distance * distance);
    }

    /// <summary>Whether any of the box can receive this point or spot light.</summary>
    public readonly bool Reaches(in Bounds box)
    {
        if (ViewVolume.DistanceToBox(Position, box) >= Range) return false;
        if (Type != LightType.Spot) return true;
        // The cone against the box's bounding sphere: outside when the sphere lies beyond the cone's side or behind the light.
        float radius = box.extents.Length();
        var v = box.center - Position;
        float along = Vector3.Dot(v, Direction);
        if (along < -radius) return false;
        float across = MathF.Sqrt(Math.Max(0f, v.LengthSquared() - along * along));
        float sin = MathF.Sqrt(Math.Max(0f, 1f - CosOuter * CosOuter));
        return CosOuter * across - along * sin <= radius;
    }
}

/// <summary>How many lights one drawn object gets: per pixel near the eye, per vertex further off.</summary>
public readonly record struct LightBudget(int PixelLights, int VertexLights, float PixelDistance)
{
    public const int MaxPixelLights = 8;
    public const int MaxVertexLights = 8;

    public static LightBudget Of(QualityProfile q) => new(
        Math.Clamp(q.MaxLights, 0, MaxPixelLights), Math.Clamp(q.VertexLights, 0, MaxVertexLights), q.PixelLightDistance);
}

/// <summary>
/// Chooses the point and spot lights that light one drawn object (directional lights light
/// everything and are not chosen here). Only lights that reach the object's box count; the brightest
/// there come first, and lights the camera carries before all. On a long merged mesh such as a road a
/// lamp may reach the mesh only where it cannot be seen (behind the eye), and is left out; and the
/// brightness is weighed by how near the light's reach comes to the eye, since the lamp by the viewer
/// lights what fills the screen and a lamp at the far end only what the fog is closing over. Near the
/// eye the first lights of the budget are drawn per pixel and the rest left out; past the budget's
/// distance the carried lights stay per pixel and the others are worked out per vertex, which costs
/// next to nothing.
/// </summary>
public static class LightPicker
{
    public static void Pick(ReadOnlySpan<FrameLight> lights, in Bounds box, in ViewVolume volume, float eyeDistance, LightBudget budget,
        Span<int> pixel, out int pixelCount, Span<int> vertex, out int vertexCount)
    {
        pixelCount = vertexCount = 0;
        int pixelRoom = Math.Min(budget.PixelLights, pixel.Length);
        int vertexRoom = Math.Min(budget.VertexLights, vertex.Length);
        bool near = eyeDistance <= budget.PixelDistance;
        int keep = pixelRoom + (near ? 0 : vertexRoom);
        if (keep == 0) return;

        Span<int> best = stackalloc int[LightBudget.MaxPixelLights + LightBudget.MaxVertexLights];
        Span<float> score = stackalloc float[best.Length];
        int count = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            ref readonly var l = ref lights[i];
            if (l.Type == LightType.Directional || l.Colour == Vector3.Zero || !l.Reaches(box)) continue;
            if (!l.Carried && !volume.Shows(LitPart(l, box))) continue;
            float s = l.Carried ? float.PositiveInfinity
                : (l.Colour.X * 0.3f + l.Colour.Y * 0.59f + l.Colour.Z * 0.11f) * l.Falloff(ViewVolume.DistanceToBox(l.Position, box)) * NearEye(l, volume.Eye);
            // Insert into the best list, highest score first, dropping what falls off its end.
            int at = count;
            while (at > 0 && score[at - 1] < s) at--;
            if (at >= keep) continue;
            int last = Math.Min(count, keep - 1);
            for (int k = last; k > at; k--)
            {
                best[k] = best[k - 1];
                score[k] = score[k - 1];
            }
            best[at] = i;
            score[at] = s;
            if (count < keep) count++;
        }

        for (int k = 0; k < count; k++)
        {
            int i = best[k];
            bool perPixel = near || lights[i].Carried;
            if (perPixel && pixelCount < pixelRoom) pixel[pixelCount++] = i;
            else if (!near && vertexCount < vertexRoom) vertex[vertexCount++] = i;
        }
    }

    /// <summary>The part of the box within the light's range, as a box (the light reaches the box, so it is not empty).</summary>
    private static Bounds LitPart(in FrameLight l, in Bounds box)
    {
        var reach = new Vector3(l.Range);
        return Bounds.FromMinMax(Vector3.Max(box.min, l.Position - reach), Vector3.Min(box.max, l.Position + reach));
    }

    /// <summary>1 when the eye is within the light's reach, falling off with the eye's distance beyond it.</summary>
    private static float NearEye(in FrameLight l, Vector3 eye)
    {
        float gap = Math.Max(0f, Vector3.Distance(l.Position, eye) - l.Range);
        return 1f / (1f + 0.05f * gap * gap);
    }
}
