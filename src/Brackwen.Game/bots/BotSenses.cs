namespace Brackwen.Game;

/// <summary>
/// A bot's eyes and whiskers: line of sight by ray cast and short feelers by sphere cast. Solid
/// colliders of the bot's own body and of the body it looks at never block; triggers never do.
/// </summary>
public static class BotSenses
{
    /// <summary>Radius of a feeler: a little under the capsule's.</summary>
    public const float FeelerRadius = 0.3f;

    private static readonly RaycastHit[] hits = new RaycastHit[16];

    /// <summary>Whether nothing solid lies between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static bool CanSee(Vector3 from, Vector3 to, Transform self, Transform? target)
    {
        var d = to - from;
        float length = d.Length();
        if (!(length > 1e-4f)) return true;
        int n = Physics.RaycastNonAlloc(from, d, hits, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var t = hits[i].collider.transform;
            if (t.IsChildOf(self) || (target != null && t.IsChildOf(target))) continue;
            return false;
        }
        return true;
    }

    /// <summary>A drop deeper than this ahead is a pit or a ledge, which a bot walks round as it would a wall.</summary>
    public const float MaxDrop = 1.6f;
    private const float GroundStep = 0.6f;

    /// <summary>
    /// How far from <paramref name="feet"/> along <paramref name="direction"/> the ground goes on
    /// without falling away deeper than <see cref="MaxDrop"/>; <paramref name="range"/> when it never does.
    /// </summary>
    public static float GroundReach(Vector3 feet, Vector3 direction, float range, Transform self)
    {
        for (float d = GroundStep; d <= range + 1e-3f; d += GroundStep)
        {
            var from = feet + direction * d + Vector3.UnitY * 0.5f;
            if (!Hits(from, -Vector3.UnitY, 0.5f + MaxDrop, self)) return d - GroundStep;
        }
        return range;
    }

    private static bool Hits(Vector3 from, Vector3 direction, float length, Transform self)
    {
        int n = Physics.RaycastNonAlloc(from, direction, hits, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (!hits[i].collider.transform.IsChildOf(self)) return true;
        return false;
    }

    /// <summary>
    /// How far a sphere moves from <paramref name="origin"/> along <paramref name="direction"/> before it
    /// meets something solid that is not the bot's own body; <paramref name="range"/> when nothing.
    /// </summary>
    public static float Clearance(Vector3 origin, Vector3 direction, float range, Transform self)
    {
        int n = Physics.SphereCastNonAlloc(origin, FeelerRadius, direction, hits, range, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (!hits[i].collider.transform.IsChildOf(self)) return hits[i].distance;
        return range;
    }
}
