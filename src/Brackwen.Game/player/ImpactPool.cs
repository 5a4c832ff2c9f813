namespace Brackwen.Game;

/// <summary>
/// The impact effects of this world, kept between hits: a fight shows several a second, and an
/// effect built for each hit was a whole object made and thrown away. One idle stack per template.
/// </summary>
public sealed class ImpactPool
{
    private readonly Dictionary<string, Stack<BulletAutoDestroy>> idle = new(StringComparer.Ordinal);

    /// <summary>Shows the named effect at a point: an idle one when there is one, a new one otherwise.</summary>
    public GameObject Show(string template, Vector3 position, Quaternion rotation)
    {
        if (!idle.TryGetValue(template, out var stack)) idle[template] = stack = new Stack<BulletAutoDestroy>();
        while (stack.TryPop(out var kept))
        {
            // An effect whose scene has gone went with it.
            if (!kept) continue;
            kept.transform.SetPositionAndRotation(position, rotation);
            kept.gameObject.SetActive(true);
            return kept.gameObject;
        }
        var made = Templates.Instantiate(template, position, rotation);
        if (made.GetComponent<BulletAutoDestroy>() is { } timer) timer.pool = stack;
        return made;
    }
}
