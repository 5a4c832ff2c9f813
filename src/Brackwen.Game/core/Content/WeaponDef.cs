namespace Brackwen.Game;

/// <summary>How a weapon model is shaped: a gun (barrel, body, stock, grip) or a melee tool (handle and head).</summary>
public enum WeaponShape { Rifle, Shotgun, Sniper, Pistol, Knife, Hands, Axe, Machete, Chainsaw, Hook, Cleaver, Sickle, Sledge, Pitchfork, Scythe }

/// <summary>The damage of one hit on each hit zone of a body.</summary>
public readonly record struct ZoneDamage(int Head, int Torso, int Limbs)
{
    /// <summary>Any zone other than the head and the torso counts as a limb.</summary>
    public int For(int zone) => zone switch
    {
        (int)BodyPart.Head => Head,
        (int)BodyPart.Torso => Torso,
        _ => Limbs,
    };
}

/// <summary>
/// One weapon: how it fires, what a hit does to each zone, its ammunition, price, aim, sounds and
/// model. The damage of a hit is computed from the weapon that fired, whoever it hits.
/// </summary>
public sealed record WeaponDef(string Id, string Name, WeaponShape Shape, FireType FireType, ZoneDamage Damage) : IContentItem
{
    /// <summary>A shotgun's zone damage is that of a whole load; one pellet does this share of it.</summary>
    public const int PelletShare = 5;

    /// <summary>The rays of one shot: a shotgun's load of pellets, one for every other weapon.</summary>
    public int Pellets { get; init; } = 1;
    public int Price { get; init; }
    /// <summary>Seconds between shots.</summary>
    public float FireRate { get; init; } = 0.05f;
    public float ReloadTime { get; init; } = 1f;
    public float DeployTime { get; init; } = 0.6f;
    public int Clip { get; init; } = 30;
    public int Reserve { get; init; } = 150;
    public AimType Aim { get; init; }
    /// <summary>The camera's field of view while aiming.</summary>
    public float AimFov { get; init; } = 60f;
    /// <summary>Names of <see cref="GameSounds"/>; none plays nothing.</summary>
    public string? FireSound { get; init; }
    public string? ReloadSound { get; init; } = GameSounds.Reload;
    public string? TakeInSound { get; init; } = GameSounds.WeaponDraw;
    /// <summary>How far a knife or a killer's tool reaches.</summary>
    public float Reach { get; init; } = 2f;
    /// <summary>The spread ceiling of single shots, and the pellets' spread.</summary>
    public float Spread { get; init; } = 3.5f;

    /// <summary>The damage of one hit (one pellet of a shotgun) on a zone.</summary>
    public int HitDamage(int zone) => FireType == FireType.Shotgun ? Damage.For(zone) / PelletShare : Damage.For(zone);

    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(Name)) yield return "it has no name";
        if (Damage.Head < 0 || Damage.Torso < 0 || Damage.Limbs < 0) yield return "damage is never below 0";
        if (Pellets < 1) yield return "a shot has at least one pellet";
        if (Pellets > 1 && FireType != FireType.Shotgun) yield return "only a shotgun fires more than one pellet";
        if (!(FireRate > 0f) || !(ReloadTime > 0f) || !(DeployTime > 0f)) yield return "fire rate, reload and deploy times are above 0";
        if (Clip < 1 || Reserve < 0) yield return "a clip holds at least one round and the reserve is never below 0";
        if (Price < 0) yield return "the price is never below 0";
        if (Aim != AimType.None && !(AimFov > 0f && AimFov < 180f)) yield return "an aimed field of view lies between 0 and 180 degrees";
        if (!(Reach > 0f) || !(Spread >= 0f)) yield return "reach is above 0 and spread not below 0";
    }
}
