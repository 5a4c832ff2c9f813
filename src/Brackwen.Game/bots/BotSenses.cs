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
