namespace Brackwen.Game;

/// <summary>
/// One request for damage to a player, as the damage call carries it: a hit by a weapon (its id and
/// the zone struck) or direct damage (a fall, a kill zone) of <see cref="Amount"/>, the side of the
/// victim's screen to light, and the actor who asks (the attacker, or the victim itself after a fall).
/// </summary>
public readonly record struct DamageRequest(string Weapon, int Zone, int Direction, int Amount, int Attacker) : ICallArgs<DamageRequest>
{
    /// <summary>The zone of direct damage: a fall or a kill zone.</summary>
    public const int FallZone = -35;

    /// <summary>A hit on a zone by a weapon; the hit box fills in the direction, the request the attacker.</summary>
    public static DamageRequest Hit(WeaponDef weapon, BodyPart zone) => new(weapon.Id, (int)zone, 0, 0, 0);

    /// <summary>Damage of its amount from a fall or a kill zone, lighting every side.</summary>
    public static DamageRequest Direct(int amount) => new("", FallZone, -1, amount, 0);

    public bool IsDirect => Weapon.Length == 0;

    /// <summary>The weapon that struck; null for direct damage.</summary>
    public WeaponDef? WeaponDef => IsDirect ? null : Weapons.All.ById(Weapon);

    /// <summary>The damage this request does: the weapon's damage on the zone (a pellet's share from a shotgun), or the amount.</summary>
    public int Damage => WeaponDef is { } w ? w.HitDamage(Zone) : Amount;

    public void Write(ref CallWriter w)
    {
        w.Text(Weapon);
        w.Int(Zone);
        w.Int(Direction);
        w.Int(Amount);
        w.Int(Attacker);
    }

    public static DamageRequest Read(ref CallReader r)
    {
        var hit = new DamageRequest(r.Text("weapon"), r.Int("zone"), r.Int("direction"), r.Int("amount"), r.Int("killerID"));
        if (!hit.IsDirect && Weapons.All.ById(hit.Weapon) == null) r.Reject($"'{hit.Weapon}' is not a weapon of this game");
        else if (!hit.IsDirect && hit.Zone is not ((int)BodyPart.Head or (int)BodyPart.Torso or (int)BodyPart.Limbs)) r.Reject($"zone {hit.Zone} is not a hit zone");
        else if (hit.IsDirect && hit.Amount < 0) r.Reject("direct damage is never below 0");
        else if (hit.Direction is < -1 or > 4) r.Reject($"direction {hit.Direction} is not a side of the screen");
        return hit;
    }
}
