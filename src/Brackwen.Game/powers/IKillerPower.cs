namespace Brackwen.Game;

/// <summary>
/// A killer's power: a component that its <see cref="CharacterDef"/> attaches to the killer's template,
/// so every copy of the killer carries it. The killer's own client offers and uses it; every client
/// sees its state. The state travels through the power's own declared keys or calls (a
/// <see cref="RoomProp{T}"/>, a <see cref="CallDescriptor{TArgs}"/>), never by name.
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

    /// <summary>Uses the power, on the killer's own client.</summary>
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
/// The killer powers of the game. A power is added here once, and a killer's <see cref="CharacterDef.Power"/>
/// names it; the template builder attaches it.
/// </summary>
public static class KillerPowers
{
    public static readonly ContentRegistry<KillerPowerDef> All = new("killer power", []);
}
