using System.Collections;

namespace Brackwen.Game;

/// <summary>First-person clips of a weapon model; only the reload clip is played.</summary>
public sealed class WeaponClips
{
    public AnimationClip? idle, fire, reload, deploy;
}

/// <summary>
/// One weapon model: ammunition, the fire-rate gate, spread, ray-cast shots with impact effects,
/// the reload routine and the muzzle flash. Only a third-person member becomes ready, counts
/// rounds, requests damage and reloads; a first-person member is shown for at most a frame.
/// </summary>
public sealed class FPSWeapon : Behaviour
{
    /// <summary>Seconds the muzzle flash shows.</summary>
    public const float FlashSeconds = 0.05f;
    private static readonly WaitForSeconds FlashWait = new(FlashSeconds);

    /// <summary>Extra wait before an automatic reload after the clip runs dry.</summary>
    public const float AutoReloadDelay = 0.5f;

    // Main thread only; enough for the shooter's own zones and what lies beyond them.
    private static readonly RaycastHit[] Hits = new RaycastHit[16];

    public GameObject? muzzleFlash;
    public Transform? FirePoint;
    public WeaponClips fpsAnimations = new();
    public Animation? animationController;
    public string weaponName = "";
    public WeaponSet? wSettings;
    public bool isThirdPerson;
    public AudioSource? audioSource;
    public PlayerWeapons? playerWeapons;
    public SoldierAnimation? soldierAnimation;
    public PlayerNetwork? playerNetwork;
    public int weaponIndex;
    public bool isReloading;
    public Vector3 aimOffset;
    public Vector3 defaultPosition;
    public int bulletRange = 500;
    public int knifeRange = 2;
    public float nextFireTime;
    public bool setupDone, doneTaking;
    public float highestBulletSpread = 3.5f;
    public float bulletSpread;
    public float timeToSpreadCooldown = 1f;

    // Kept masked in memory against tampering; read and written as plain counts.
    private MaskedInt defaultBulletsPerClip, defaultReserveBulelts, bulletsLeftMasked, reserveBulletsLeftMasked;

    public int bulletsLeft { get => bulletsLeftMasked.Value; private set => bulletsLeftMasked.Value = value; }
    public int reserveBulletsLeft { get => reserveBulletsLeftMasked.Value; private set => reserveBulletsLeftMasked.Value = value; }
    public int clipCapacity => defaultBulletsPerClip.Value;
    public int reserveCapacity => defaultReserveBulelts.Value;

    private FireType Type => wSettings?.fireType ?? FireType.MachineGun;
    private float FireRate => wSettings?.fireRate ?? 0.05f;
    private float ReloadTime => wSettings?.reloadTime ?? 1f;

    /// <summary>Prepares the weapon as it is taken in; the first time also fixes its capacities.</summary>
    public void Deploy()
    {
        if (!setupDone && wSettings != null)
        {
            defaultBulletsPerClip = bulletsLeftMasked = wSettings.bulletsPerClip;
            defaultReserveBulelts = reserveBulletsLeftMasked = wSettings.reserveBullets;
            wSettings.ClampTimings();
            defaultPosition = transform.localPosition;
            weaponName = gameObject.name;
            if (wSettings.aimObject)
            {
                var sight = wSettings.aimObject!.localPosition;
                var scale = transform.localScale;
                aimOffset = new Vector3(-sight.X * scale.X, -sight.Y * scale.Y, defaultPosition.Z);
            }
            setupDone = true;
        }
        muzzleFlash?.SetActive(false);
        StopAllCoroutines();
        isReloading = false;
        if (isThirdPerson) doneTaking = true;
        Play(wSettings?.takeInSound);
        transform.localPosition = defaultPosition;
        bulletSpread = 0f;
    }

    /// <summary>Fires every shot the rate gate lets through now; after a long frame a machine gun catches up.</summary>
    public void Fire()
    {
        if (!doneTaking || isReloading)
        {
            if (playerWeapons != null) playerWeapons.isFiring = false;
            return;
        }
        if (Type == FireType.MachineGun && playerWeapons != null) playerWeapons.isFiring = true;

        float now = Time.time;
        float rate = FireRate;
        if (nextFireTime < now - rate) nextFireTime = now - Time.deltaTime;
        while (nextFireTime < now)
        {
            FireOneShot();
            nextFireTime += rate;
        }
    }

    private void FireOneShot()
    {
        var type = Type;
        if (type != FireType.MachineGun) playerNetwork?.FireSingleRemote();
        if (GameSettings.rc) GameSettings.rc!.distance = 15.5f;
        if (isThirdPerson) soldierAnimation?.PlayFireAnimation();
        Play(wSettings?.fireSound);
        if (isThirdPerson && type != FireType.Knife)
        {
            // The clip is not checked before a shot: an empty weapon goes on firing into negative counts.
            bulletsLeft--;
            if (wSettings != null) wSettings.bulletsPerClip = bulletsLeft;
        }
        if (muzzleFlash != null) StartCoroutine(Flash());

        AimRay(out var origin, out var direction);
        if (type == FireType.Shotgun)
        {
            int pellets = wSettings?.def?.Pellets ?? 1;
            for (int i = 0; i < pellets; i++)
                if (FirePoint) Shoot(origin, direction + RandomOffset(highestBulletSpread));
        }
        else
        {
            bool aiming = GameSettings.currentFOV != GameSettings.defaultFOV;
            var offset = aiming ? Vector3.Zero : RandomOffset(bulletSpread);
            if (FirePoint) Shoot(origin, direction + offset);
            if (bulletSpread < highestBulletSpread)
            {
                if (bulletSpread == 0f) StartCoroutine(SpreadCooldown());
                bulletSpread += FireRate * highestBulletSpread;
            }
        }

        if (isThirdPerson && bulletsLeft <= 0 && reserveBulletsLeft > 0) StartReload(true);
    }

    private void AimRay(out Vector3 origin, out Vector3 direction)
    {
        var cam = playerWeapons?.playerCamera;
        var camPos = cam ? cam!.position : transform.position;
        var camForward = cam ? cam!.forward : transform.forward;
        if (isThirdPerson)
        {
            direction = camPos + 100f * camForward - transform.position;
            origin = (FirePoint ? FirePoint!.position : transform.position) + 0.001f * direction;
        }
        else
        {
            direction = 100f * camForward;
            origin = camPos;
        }
    }

    private static Vector3 RandomOffset(float spread) =>
        new(Rng.Range(-spread, spread), Rng.Range(-spread, spread), Rng.Range(-spread, spread));

    private void Shoot(Vector3 origin, Vector3 direction)
    {
        float range = Type == FireType.Knife ? knifeRange : bulletRange;
        if (!NearestHit(origin, direction, range, out var hit)) return;
        var struck = hit.collider.gameObject;
        switch (struck.tag)
        {
            case "Body" or "Player" or "monster":
                Impact(playerWeapons?.bloodParticles, hit);
                // Only the shooter's own client asks for damage: replays of the same shot on the other
                // clients would each count again, and credit the kill to whoever replayed it.
                if (isThirdPerson && playerNetwork is { IsMine: true } && wSettings?.def is { } weapon && struck.GetComponent<HitBox>() is { } box)
                    box.Damage(DamageRequest.Hit(weapon, box.bodyPart), hit.point);
                break;
            case "Metal": Impact(playerWeapons?.metalParticles, hit); break;
            case "Wood": Impact(playerWeapons?.woodParticles, hit); break;
            case "DeadBody": Impact(playerWeapons?.bloodParticles, hit); break;
            default: Impact(playerWeapons?.concreteParticles, hit); break;
        }
    }

    /// <summary>
    /// The nearest hit that is not the shooter's own body: a shot aimed at the shooter's own feet
    /// passes its hit zones, so a replay never makes a player hurt itself.
    /// </summary>
    private bool NearestHit(Vector3 origin, Vector3 direction, float range, out RaycastHit hit)
    {
        int n = Physics.RaycastNonAlloc(origin, direction, Hits, range, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        var shooter = playerNetwork ? playerNetwork!.transform : null;
        for (int i = 0; i < n; i++)
        {
            hit = Hits[i];
            if (shooter == null || !hit.collider.transform.IsChildOf(shooter)) return true;
        }
        hit = default;
        return false;
    }

    private static void Impact(string? template, RaycastHit hit)
    {
        if (!string.IsNullOrEmpty(template) && Templates.Has(template))
            World.Current.Module<ImpactPool>().Show(template, hit.point, Rotation.LookRotation(hit.normal));
    }

    private IEnumerator Flash()
    {
        var flash = muzzleFlash!;
        flash.SetActive(true);
        flash.transform.localRotation *= Rotation.AngleAxis(Rng.Range(-360, 360), Vector3.UnitY);
        yield return FlashWait;
        flash.SetActive(false);
    }

    private IEnumerator SpreadCooldown()
    {
        yield return WaitForEndOfFrame.Instance;
        while (bulletSpread > 0.001f)
        {
            bulletSpread = Mathf.Lerp(bulletSpread, 0f, Time.deltaTime / timeToSpreadCooldown);
            yield return null;
        }
        bulletSpread = 0f;
    }

    /// <summary>Reloads on request: only a third-person member with room in its clip and rounds in reserve.</summary>
    public void ReloadRemote()
    {
        if (isThirdPerson && bulletsLeft < clipCapacity && reserveBulletsLeft > 0) StartReload(false);
    }

    private void StartReload(bool extraDelay)
    {
        StopCoroutine(nameof(Reload));
        StartCoroutine(nameof(Reload), extraDelay);
    }

    private IEnumerator Reload(bool extraDelay)
    {
        isReloading = true;
        if (extraDelay) yield return new WaitForSeconds(AutoReloadDelay);
        PlayReloadClip();
        // The owner announces its reload to every copy, itself included, and the announcement plays
        // the sound; a copy's own reload (after replayed shots) stays quiet, or the copy plays it twice.
        bool announced = isThirdPerson && playerNetwork != null && playerNetwork.DoReload();
        if (!announced && (playerNetwork == null || playerNetwork.IsMine)) Play(wSettings?.reloadSound);
        yield return new WaitForSeconds(ReloadTime);
        (int clip, int reserve) = ReloadedCounts(bulletsLeft, reserveBulletsLeft, clipCapacity);
        bulletsLeft = clip;
        reserveBulletsLeft = reserve;
        MirrorCounts();
        isReloading = false;
    }

    private void PlayReloadClip()
    {
        var clip = fpsAnimations?.reload;
        if (clip == null || animationController == null) return;
        var state = animationController[clip.name] ?? animationController.AddClip(clip, clip.name);
        animationController.Rewind(clip.name);
        state.speed = clip.length / ReloadTime;
        state.time = 0f;
        animationController.Play(clip.name);
    }

    /// <summary>Clip and reserve after a reload of clip <paramref name="clip"/>, reserve <paramref name="reserve"/>, capacity <paramref name="capacity"/>.</summary>
    /// <remarks>A reserve too small to top the clip up moves what it has: rounds are never made from nothing.</remarks>
    public static (int clip, int reserve) ReloadedCounts(int clip, int reserve, int capacity)
    {
        if (clip <= 0) return reserve > capacity ? (capacity, reserve - capacity) : (reserve, 0);
        int missing = capacity - clip;
        return reserve < missing ? (clip + reserve, 0) : (capacity, reserve - missing);
    }

    /// <summary>The body's reload clip and the reload sound: what every copy shows of a reload.</summary>
    public void ReloadNetworkSync()
    {
        soldierAnimation?.PlayReloadAnimation(ReloadTime);
        Play(wSettings?.reloadSound);
    }

    /// <summary>Adds a clip's worth to the reserve, up to its capacity; false when it is full.</summary>
    public bool RefillAmmo()
    {
        if (reserveBulletsLeft >= reserveCapacity) return false;
        reserveBulletsLeft = Math.Min(reserveCapacity, reserveBulletsLeft + clipCapacity);
        MirrorCounts();
        return true;
    }

    /// <summary>Fills clip and reserve to their capacities (a weapon just bought); one never deployed is full already.</summary>
    public void Restock()
    {
        if (!setupDone) return;
        bulletsLeft = clipCapacity;
        reserveBulletsLeft = reserveCapacity;
        MirrorCounts();
    }

    private void MirrorCounts()
    {
        if (wSettings == null) return;
        wSettings.bulletsPerClip = bulletsLeft;
        wSettings.reserveBullets = reserveBulletsLeft;
    }

    private void Play(AudioClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.Stop();
        audioSource.clip = clip;
        audioSource.Play();
    }
}
