namespace Brackwen.Game;

/// <summary>One weapon model: ammunition, rate gate, spread, ray-cast shots, reload and muzzle flash.</summary>
public sealed class FPSWeapon : Behaviour
{
    public Transform? FirePoint;
    public string weaponName = "";
    public WeaponSet? wSettings;
    public bool isThirdPerson;
    public int weaponIndex;
    public bool isReloading;
    public int bulletRange = 500;
    public int knifeRange = 2;
    public float nextFireTime;
    public bool setupDone, doneTaking;
    public float highestBulletSpread = 3.5f;
    public float bulletSpread;
    public float timeToSpreadCooldown = 1f;

    public void Deploy() { }
    public void Fire() { }
    public void ReloadRemote() { }
    public void ReloadNetworkSync() { }
    public bool RefillAmmo() => false;
}
