namespace Brackwen.Game;

/// <summary>How a weapon model is shaped: a gun (barrel, body, stock, grip) or a melee tool (handle and head).</summary>
internal enum WeaponShape { Rifle, Shotgun, Sniper, Pistol, Knife, Hands, Axe, Machete, Chainsaw, Hook, Cleaver, Sickle, Sledge, Pitchfork, Scythe }

/// <summary>One weapon as the templates make it: name, firing settings, look.</summary>
internal sealed record WeaponSpec(
    string Name, WeaponShape Shape, FireType FireType, int Cost, float FireRate, float ReloadTime, int Clip, int Reserve,
    AimType Aim = AimType.None, float AimFov = 0f, string? FireSound = null, float Reach = 2f, float Spread = 3.5f);

/// <summary>
/// The weapons of every character. Damage is looked up in the victim's own list by the attacker's
/// weapon index, so every template carries the same damage row at the same index: six rows laid
/// out as the survivors' slots (three primary, one secondary, two special). Survivor weapons deal
/// the rows of their own place; killers' quick tools deal the knife row and their heavy tools the
/// row of the bare hands, which survivors never fire.
/// </summary>
internal static class Arsenal
{
    /// <summary>Damage taken from the weapon at each index: head, torso, limbs.</summary>
    public static readonly (int Head, int Torso, int Limbs)[] DamageRows =
    [
        (40, 18, 12),   // 0 assault rifle
        (60, 45, 30),   // 1 shotgun, per load; a pellet takes a fifth
        (220, 120, 70), // 2 sniper rifle
        (45, 24, 15),   // 3 pistol
        (70, 45, 30),   // 4 knife, and the killers' quick tools
        (110, 70, 50),  // 5 bare hands (never fire), the killers' heavy tools
    ];

    public const int KnifeRow = 4;
    public const int HeavyRow = 5;

    public static readonly WeaponSpec[] SurvivorPrimary =
    [
        new("Rifle", WeaponShape.Rifle, FireType.MachineGun, 0, 0.1f, 2.2f, 30, 150, AimType.CameraAndIronsights, 45f, GameSounds.MachineGunShot, Spread: 2.5f),
        new("Shotgun", WeaponShape.Shotgun, FireType.Shotgun, 1400, 0.85f, 2.8f, 6, 36, FireSound: GameSounds.ShotgunShot, Spread: 4f),
        new("Hunting Rifle", WeaponShape.Sniper, FireType.SniperRifle, 2800, 1.4f, 3f, 5, 25, AimType.CameraOnly, 14f, GameSounds.SniperShot, Spread: 4f),
    ];

    public static readonly WeaponSpec[] SurvivorSecondary =
    [
        new("Pistol", WeaponShape.Pistol, FireType.Pistol, 0, 0.22f, 1.6f, 12, 60, AimType.CameraAndIronsights, 50f, GameSounds.PistolShot, Spread: 2f),
    ];

    public static readonly WeaponSpec[] SurvivorSpecial =
    [
        new("Knife", WeaponShape.Knife, FireType.Knife, 0, 0.5f, 1f, 1, 0, FireSound: GameSounds.KnifeSwing, Reach: 2f),
        new("Hands", WeaponShape.Hands, FireType.Hands, 0, 1f, 1f, 1, 0),
    ];

    /// <summary>A killer's signature tool: its shape, whether it strikes quickly (knife row) or hard (hands row), its rate and reach.</summary>
    public static WeaponSpec KillerTool(string name, WeaponShape shape, float fireRate, float reach) =>
        new(name, shape, FireType.Knife, 0, fireRate, 1f, 1, 0, FireSound: GameSounds.KnifeSwing, Reach: reach);

    public static bool IsQuick(WeaponShape shape) => shape is WeaponShape.Chainsaw or WeaponShape.Machete or WeaponShape.Sickle or WeaponShape.Knife;

    /// <summary>Puts a set's damage row and firing settings in place.</summary>
    public static WeaponSet Set(WeaponSpec spec, int row)
    {
        var (head, torso, limbs) = DamageRows[row];
        var set = new WeaponSet
        {
            weaponCost = spec.Cost,
            fireType = spec.FireType,
            timeToDeploy = 0.6f,
            reloadTime = spec.ReloadTime,
            fireRate = spec.FireRate,
            bulletsPerClip = spec.Clip,
            reserveBullets = spec.Reserve,
            headDamage = head,
            torsoDamage = torso,
            limbsDamage = limbs,
            aimType = spec.Aim,
            aimFOV = spec.Aim == AimType.None ? GameSettings.defaultFOV : spec.AimFov,
            fireSound = spec.FireSound != null ? GameSounds.Get(spec.FireSound) : null,
            reloadSound = spec.Clip > 1 ? GameSounds.Get(GameSounds.Reload) : null,
            takeInSound = GameSounds.Get(GameSounds.WeaponDraw),
            scopeTexture = spec.Aim == AimType.CameraOnly ? Pictures.Scope : null,
        };
        return set;
    }
}
