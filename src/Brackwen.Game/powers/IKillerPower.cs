namespace Brackwen.Game;

/// <summary>
/// A killer's power as its owner and the bots use it: the killer's own client offers and uses it;
/// every client sees its state. The state travels through the power's own declared keys or calls (a
/// <see cref="PlayerProp{T}"/>, a <see cref="CallDescriptor{TArgs}"/>), never by name.
/// </summary>
public interface IKillerPower
{
    /// <summary>The id of its <see cref="KillerPowerDef"/>.</summary>
    string PowerId { get; }

    /// <summary>Seconds from one offer of the power to the next.</summary>
    float Cooldown { get; }

    /// <summary>Whether the killer's own client may use it now.</summary>
    bool Ready { get; }

    /// <summary>Whether it is in effect, as this client sees it: its networked state.</summary>
    bool Active { get; }

    /// <summary>Uses the power, on the killer's own client; does nothing while it is not <see cref="Ready"/>.</summary>
    void Activate();
}

/// <summary>A killer power of the game: its id and how it is attached to a killer's template.</summary>
public sealed record KillerPowerDef(string Id, Func<GameObject, IKillerPower> Attach) : IContentItem
{
    public IEnumerable<string> Problems()
    {
        if (Attach == null) yield return "it has no way to attach itself";
    }
}

/// <summary>
/// The killer powers of the game. A power is added here once, and a killer's <see cref="CharacterDef.Powers"/>
/// names it; the template builder attaches it.
/// </summary>
public static class KillerPowers
{
    /// <summary>Hiding from view: every client dissolves the killer for a while.</summary>
    public static readonly KillerPowerDef Hide = new("hide", root => KillerPower.On(root).Hide);

    /// <summary>Seeing survivors through walls, on the killer's own client.</summary>
    public static readonly KillerPowerDef SeeBehindWalls = new("see-behind-walls", root => KillerPower.On(root).SeeBehindWalls);

    public static readonly ContentRegistry<KillerPowerDef> All = new("killer power", [Hide, SeeBehindWalls]);

    /// <summary>The powers every killer of the game carries.</summary>
    public static readonly IReadOnlyList<KillerPowerDef> Standard = [Hide, SeeBehindWalls];
}
