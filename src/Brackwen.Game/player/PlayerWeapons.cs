/*
 * Turns the local player's requests into switching, reloading, firing and aiming of the held
 * weapon, and bobs the first-person models during walking. QuickSetup has to run first: it links
 * and hides the models and fills totalWeapons, the list that the published index points into.
 * Update uses up the request flags in GameSettings and ends in Aim, while FixedUpdate moves only
 * the sway holder. Both ways of choosing a weapon meet in SwitchWeapon: a first-person switch
 * writes globalWeaponIndex, and SwitchWeaponRemote reads it to show the same set's third-person
 * model.
 */
namespace Brackwen.Game;

/// <summary>
/// A player's weapons: the three slots, selection, the shared fire, reload and aim requests, and
/// the bobbing of the first-person models. Selecting publishes the set's index; the held weapon is
/// then the set's third-person member on every copy (<see cref="SwitchWeaponRemote"/>).
/// </summary>
public sealed class PlayerWeapons : Behaviour
{
    /// <summary>Rate at which the field of view and the sights ease towards their aimed or resting values.</summary>
    public const float AimBlend = 19f;

    public Transform? playerCamera;
    /// <summary>Names of the impact effect templates.</summary>
    public string? concreteParticles, metalParticles, woodParticles, bloodParticles;
    public AudioSource? firstPersonAudioSource, thirdPersonAudioSource;
    public List<WeaponSet> primaryWeapons = new();
    public List<WeaponSet> secondaryWeapons = new();
    public List<WeaponSet> specialWeapons = new();
    public int selectedPrimary, selectedSecondary, selectedSpecial;
    public List<WeaponSet> totalWeapons = new();
    public int globalWeaponIndex = -1;
    public FPSWeapon? currentSelectedWeapon;
    public bool isFiring;
    public bool isAimed;
    public int previousWeaponIndex;
    public float bobbingSpeed = 0.0135f, bobbingAmount = 0.0175f;
    public float timer, currentBobbingSpeed;
    public Vector3 defaultSwayPosition;
    public Camera? mainPlayerCamera;

    public PlayerNetwork? playerNetwork;
    public SoldierAnimation? soldierAnimation;
    public FPSController? fpsController;

    private Transform? swayHolder;

    /// <summary>Links every weapon member to this holder and hides it, and builds the combined list.</summary>
    public void QuickSetup()
    {
        swayHolder = firstPersonAudioSource ? firstPersonAudioSource!.transform : null;
        totalWeapons.Clear();
        // This order fixes the published index: with two primaries and one secondary, the first
        // special gets index 3. Copies need the same sets in the same order for an index to mean
        // the same weapon.
        Prepare(primaryWeapons);
        Prepare(secondaryWeapons);
        Prepare(specialWeapons);
        // The present position becomes the rest point that bobbing is measured from, so setup has
        // to run while the holder is at rest.
        if (swayHolder) defaultSwayPosition = swayHolder!.localPosition;
        mainPlayerCamera = playerCamera ? playerCamera!.GetComponent<Camera>() : null;
        if (mainPlayerCamera != null) mainPlayerCamera.fieldOfView = GameSettings.defaultFOV;
    }

    private void Prepare(List<WeaponSet> sets)
    {
        foreach (var set in sets)
        {
            if (set == null) continue;
            Link(set.firstPersonWeapon, set, firstPersonAudioSource, thirdPerson: false);
            Link(set.thirdPersonWeapon, set, thirdPersonAudioSource, thirdPerson: true);
            totalWeapons.Add(set);
        }
    }

    private void Link(FPSWeapon? w, WeaponSet set, AudioSource? source, bool thirdPerson)
    {
        if (w == null) return;
        w.playerWeapons = this;
        w.wSettings = set;
        w.audioSource = source;
        w.playerNetwork = playerNetwork;
        w.isThirdPerson = thirdPerson;
        if (thirdPerson) w.soldierAnimation = soldierAnimation;
        w.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (GameSettings.menuOpened)
        {
            // The rest of the method is skipped while the menu is open, so a machine gun would
            // otherwise stay marked as firing.
            isFiring = false;
            return;
        }

        if (GameSettings.switchWeaponIndex != previousWeaponIndex)
        {
            // Stepping up from 3 to 4 wraps round to slot 1; stepping down to 0 also ends at 1.
            if (GameSettings.switchWeaponIndex is > 3 or < 1) GameSettings.switchWeaponIndex = 1;
            previousWeaponIndex = GameSettings.switchWeaponIndex;
            GetWeaponToSelect(GameSettings.switchWeaponIndex);
        }

        var weapon = currentSelectedWeapon;
        if (weapon == null) return;
        var set = weapon.wSettings;

        if (GameSettings.mobileReloading && !weapon.isReloading) weapon.ReloadRemote();
        // Cleared even while a reload is running, so a second request is dropped rather than
        // queued.
        GameSettings.mobileReloading = false;

        switch (set?.fireType ?? FireType.MachineGun)
        {
            case FireType.MachineGun:
                if (GameSettings.mobileFiring) weapon.Fire();
                else isFiring = false;
                break;
            case FireType.Hands:
                break;
            default:
                // One shot uses up the request, so these types fire once for each; the machine gun
                // leaves the flag set and calls Fire every frame until it is cleared.
                if (GameSettings.mobileFiring)
                {
                    weapon.Fire();
                    GameSettings.mobileFiring = false;
                }
                isFiring = false;
                break;
        }

        if (GameSettings.mobileAiming && set != null && set.aimType != AimType.None)
        {
            isAimed = !isAimed;
            GameSettings.currentScopeTexture = isAimed && set.aimType == AimType.CameraOnly ? set.scopeTexture : null;
        }
        GameSettings.mobileAiming = false;

        // Comes after the toggle, so an aim request during a reload has no effect, and Aim then
        // clears the scope picture too.
        if (weapon.isReloading) isAimed = false;
        Aim(weapon, set);
    }

    private void Aim(FPSWeapon weapon, WeaponSet? set)
    {
        // The share of the remaining way covered in this frame: at 0.02 seconds it is 0.38, which
        // takes a field of view of 60 heading for 40 to 52.4.
        float blend = Time.deltaTime * AimBlend;
        float aimFov = set?.aimFOV ?? GameSettings.defaultFOV;
        // A zero offset means the weapon has no sights position, and its model is then not moved
        // here.
        bool movesToSights = weapon.aimOffset != Vector3.Zero;
        if (isAimed)
        {
            EaseFieldOfView(aimFov, blend);
            if (movesToSights) weapon.transform.localPosition = Vec.Lerp(weapon.transform.localPosition, weapon.aimOffset, blend);
        }
        else
        {
            EaseFieldOfView(GameSettings.defaultFOV, blend);
            if (movesToSights) weapon.transform.localPosition = Vec.Lerp(weapon.transform.localPosition, weapon.defaultPosition, blend);
            GameSettings.currentScopeTexture = null;
        }
        // Holds the target at once, while the camera itself is still easing towards it.
        GameSettings.currentFOV = isAimed ? aimFov : GameSettings.defaultFOV;
    }

    private void EaseFieldOfView(float target, float blend)
    {
        if (mainPlayerCamera != null) mainPlayerCamera.fieldOfView = Mathf.Lerp(mainPlayerCamera.fieldOfView, target, blend);
    }

    protected override void FixedUpdate()
    {
        if (!swayHolder || fpsController == null) return;
        var holder = swayHolder!;
        if (!fpsController.isMoving || !fpsController.isGrounded)
        {
            timer = 0f;
            holder.localPosition = Vec.Lerp(holder.localPosition, defaultSwayPosition, Time.deltaTime * 5f);
            return;
        }
        // The angle added per fixed step: at speed 6 it is 0.081, so a full swing takes about 78
        // steps.
        currentBobbingSpeed = bobbingSpeed * fpsController.speed;
        float s = MathF.Sin(timer);
        timer += currentBobbingSpeed;
        if (timer > MathF.PI * 2f) timer -= MathF.PI * 2f;
        if (s != 0f) holder.localPosition = defaultSwayPosition with { Z = defaultSwayPosition.Z - s * bobbingAmount };
    }

    /// <summary>Selects slot 1 (primary), 2 (secondary) or 3 (special); other values do nothing.</summary>
    public void GetWeaponToSelect(int type)
    {
        var (sets, selected) = type switch
        {
            1 => (primaryWeapons, selectedPrimary),
            2 => (secondaryWeapons, selectedSecondary),
            3 => (specialWeapons, selectedSpecial),
            _ => (null, -1),
        };
        // The unsigned comparison refuses negative numbers as well: -1 turns into 4294967295,
        // beyond the end of the list.
        if (sets == null || (uint)selected >= (uint)sets.Count) return;
        SwitchWeapon(sets[selected]?.firstPersonWeapon, firstPerson: true);
    }

    /// <summary>Holds the third-person member of the published set; nothing while the index is outside the list.</summary>
    public void SwitchWeaponRemote()
    {
        if ((uint)globalWeaponIndex >= (uint)totalWeapons.Count) return;
        SwitchWeapon(totalWeapons[globalWeaponIndex]?.thirdPersonWeapon, firstPerson: false);
    }

    private void SwitchWeapon(FPSWeapon? w, bool firstPerson)
    {
        // Stopping for the weapon already held keeps a repeated call from deploying it again and
        // dropping the aim.
        if (w == null || w == currentSelectedWeapon) return;
        if (currentSelectedWeapon) currentSelectedWeapon!.gameObject.SetActive(false);
        isAimed = false;
        currentSelectedWeapon = w;
        w.gameObject.SetActive(true);
        w.Deploy();
        // A third-person switch took its weapon from globalWeaponIndex, so only the first-person
        // side may write it.
        if (!firstPerson) return;
        int index = LastSetHolding(w);
        globalWeaponIndex = index;
        w.weaponIndex = index;
    }

    // A loop rather than a predicate: the owner copy asks every frame, and a capturing lambda allocates on each call.
    private int LastSetHolding(FPSWeapon w)
    {
        // Searching from the end lets the later set win when two share a model; -1, for a model in
        // no set, is an index SwitchWeaponRemote ignores.
        for (int i = totalWeapons.Count - 1; i >= 0; i--)
            if (totalWeapons[i]?.firstPersonWeapon == w) return i;
        return -1;
    }

    /// <summary>Fires the held weapon, if any: replayed single shots and streamed machine-gun fire.</summary>
    public void FireRemote() => currentSelectedWeapon?.Fire();
}
