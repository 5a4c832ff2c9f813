namespace Brackwen.Game;

/// <summary>How a weapon fires; picks the firing rule, the body clip set and the damage rule.</summary>
public enum FireType
{
    MachineGun = 0,
    Pistol = 1,
    Shotgun = 2,
    SniperRifle = 3,
    Knife = 4,
    Hands = 5,
}

/// <summary>What aiming does: nothing, narrow the camera, or narrow it and move the model to its sights.</summary>
public enum AimType
{
    None = 0,
    CameraOnly = 1,
    CameraAndIronsights = 2,
}

/// <summary>The three hit zones of a body; the value selects the damage a weapon does.</summary>
public enum BodyPart
{
    Head = 0,
    Torso = 1,
    Limbs = 2,
}

/// <summary>
/// One weapon of a player's arsenal: its definition, its settings and its two models. The
/// third-person model is the one that acts; the weapon writes its live ammunition counts back into
/// <see cref="bulletsPerClip"/> and <see cref="reserveBullets"/> for the HUD. A hit names the
/// definition, whose damage the master applies.
/// </summary>
public sealed class WeaponSet
{
    /// <summary>The weapon this set is; without one its hits request no damage.</summary>
    public WeaponDef? def;
    public FPSWeapon? firstPersonWeapon;
    public FPSWeapon? thirdPersonWeapon;
    public int weaponCost;
    public FireType fireType = FireType.MachineGun;
    public float timeToDeploy = 1f;
    public float reloadTime = 1f;
    public float fireRate = 0.05f;
    public int bulletsPerClip = 30;
    public int reserveBullets = 150;
    public AudioClip? fireSound, reloadSound, takeInSound;
    public AimType aimType = AimType.None;
    public float aimFOV = GameSettings.defaultFOV;
    public Transform? aimObject;
    public Sprite? scopeTexture;
    public int obfuscatedPrice;

    /// <summary>Raises the timings that must stay positive to the smallest usable step.</summary>
    internal void ClampTimings()
    {
        if (fireRate <= 0f) fireRate = 0.01f;
        if (timeToDeploy <= 0f) timeToDeploy = 0.01f;
        if (reloadTime <= 0f) reloadTime = 0.01f;
    }
}
