namespace Brackwen.Engine;

/// <summary>How a 3D sound fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minDistance / distance; it stops fading at the maximum distance.</summary>
    Logarithmic,

    /// <summary>Full volume up to the minimum distance, then falls in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>Distance attenuation and stereo pan of a sound relative to the listener.</summary>
public static class Spatial
{
    /// <summary>Volume factor 0..1 at <paramref name="distance"/>.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        if (!float.IsFinite(distance)) return 0f;
        if (distance <= minDistance) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            if (distance >= maxDistance || maxDistance <= minDistance) return 0f;
            return 1f - (distance - minDistance) / (maxDistance - minDistance);
        }
        if (minDistance <= 0f) return 0f;
        return minDistance / Math.Min(distance, maxDistance);
    }

    /// <summary>Pan -1 (left) .. +1 (right) of a point as heard by a listener with the given right vector.</summary>
    public static float Pan(Vector3 listenerPosition, Vector3 listenerRight, Vector3 sourcePosition)
    {
        var to = sourcePosition - listenerPosition;
        float len = to.Length();
        if (len < 1e-5f || !float.IsFinite(len)) return 0f;
        return Math.Clamp(Vector3.Dot(to / len, listenerRight), -1f, 1f);
    }

    /// <summary>Left and right gains of a balance pan: the centre plays both sides fully, a side mutes the other.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        return (Math.Min(1f, 1f - pan), Math.Min(1f, 1f + pan));
    }
}
