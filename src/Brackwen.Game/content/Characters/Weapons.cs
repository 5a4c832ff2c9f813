namespace Brackwen.Game;

/// <summary>
/// Every weapon of the game. Survivors carry the guns, the knife and their bare hands; each killer
/// carries its own tools. A new weapon is one definition added at the end of <see cref="All"/>.
/// </summary>
public static class Weapons
{
    private static readonly ZoneDamage QuickTool = new(70, 45, 30);
    private static readonly ZoneDamage HeavyTool = new(110, 70, 50);

    public static readonly WeaponDef Rifle = new("rifle", "Rifle", WeaponShape.Rifle, FireType.MachineGun, new(40, 18, 12))
    {
        FireRate = 0.1f, ReloadTime = 2.2f, Clip = 30, Reserve = 150, Aim = AimType.CameraAndIronsights, AimFov = 45f,
        FireSound = GameSounds.MachineGunShot, Spread = 2.5f,
    };

    /// <summary>Its zone damage is that of a whole load of seven pellets.</summary>
    public static readonly WeaponDef Shotgun = new("shotgun", "Shotgun", WeaponShape.Shotgun, FireType.Shotgun, new(60, 45, 30))
    {
        Pellets = 7, Price = 1400, FireRate = 0.85f, ReloadTime = 2.8f, Clip = 6, Reserve = 36, FireSound = GameSounds.ShotgunShot, Spread = 4f,
    };

    public static readonly WeaponDef HuntingRifle = new("hunting-rifle", "Hunting Rifle", WeaponShape.Sniper, FireType.SniperRifle, new(220, 120, 70))
    {
        Price = 2800, FireRate = 1.4f, ReloadTime = 3f, Clip = 5, Reserve = 25, Aim = AimType.CameraOnly, AimFov = 14f,
        FireSound = GameSounds.SniperShot, Spread = 4f,
    };

    public static readonly WeaponDef Pistol = new("pistol", "Pistol", WeaponShape.Pistol, FireType.Pistol, new(45, 24, 15))
    {
        FireRate = 0.22f, ReloadTime = 1.6f, Clip = 12, Reserve = 60, Aim = AimType.CameraAndIronsights, AimFov = 50f,
        FireSound = GameSounds.PistolShot, Spread = 2f,
    };

    public static readonly WeaponDef Knife = Melee("knife", "Knife", WeaponShape.Knife, new(70, 45, 30), 0.5f, 2f);

    /// <summary>Bare hands never fire.</summary>
    public static readonly WeaponDef Hands = new("hands", "Hands", WeaponShape.Hands, FireType.Hands, new(0, 0, 0))
    {
        FireRate = 1f, Clip = 1, Reserve = 0, ReloadSound = null,
    };

    public static readonly WeaponDef Axe = Melee("woodcutters-axe", "Woodcutter's Axe", WeaponShape.Axe, HeavyTool, 0.9f, 2.4f);
    public static readonly WeaponDef Cleaver = Melee("cleaver", "Cleaver", WeaponShape.Cleaver, HeavyTool, 0.55f, 2f);
    public static readonly WeaponDef Chainsaw = Melee("chainsaw", "Chainsaw", WeaponShape.Chainsaw, QuickTool, 0.25f, 3f);
    public static readonly WeaponDef MeatHook = Melee("meat-hook", "Meat Hook", WeaponShape.Hook, HeavyTool, 0.7f, 3f);
    public static readonly WeaponDef Scythe = Melee("scythe", "Scythe", WeaponShape.Scythe, HeavyTool, 1.1f, 3f);
    public static readonly WeaponDef Sickle = Melee("sickle", "Sickle", WeaponShape.Sickle, QuickTool, 0.45f, 2f);
    public static readonly WeaponDef Machete = Melee("machete", "Machete", WeaponShape.Machete, QuickTool, 0.5f, 2f);
    public static readonly WeaponDef Sledgehammer = Melee("sledgehammer", "Sledgehammer", WeaponShape.Sledge, HeavyTool, 1.2f, 2.4f);
    public static readonly WeaponDef Pitchfork = Melee("pitchfork", "Pitchfork", WeaponShape.Pitchfork, HeavyTool, 0.8f, 3f);

    public static readonly ContentRegistry<WeaponDef> All = new("weapon",
    [
        Rifle, Shotgun, HuntingRifle, Pistol, Knife, Hands,
        Axe, Cleaver, Chainsaw, MeatHook, Scythe, Sickle, Machete, Sledgehammer, Pitchfork,
    ]);

    /// <summary>What every survivor carries: three guns, a pistol, the knife and bare hands.</summary>
    public static readonly Loadout Survivor = new([Rifle, Shotgun, HuntingRifle], [Pistol], [Knife, Hands]);

    /// <summary>A killer's tools: three in the first slot, one in the second, one and bare hands in the third.</summary>
    public static Loadout Killer(WeaponDef first, WeaponDef second, WeaponDef third, WeaponDef secondary, WeaponDef special) =>
        new([first, second, third], [secondary], [special, Hands]);

    /// <summary>A blade or tool swung at arm's length or a little beyond: no rounds, no reload.</summary>
    private static WeaponDef Melee(string id, string name, WeaponShape shape, ZoneDamage damage, float fireRate, float reach) =>
        new(id, name, shape, FireType.Knife, damage)
        {
            FireRate = fireRate, Clip = 1, Reserve = 0, FireSound = GameSounds.KnifeSwing, ReloadSound = null, Reach = reach,
        };
}
