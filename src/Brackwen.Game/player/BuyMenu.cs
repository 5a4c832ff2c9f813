using System.Collections;

namespace Brackwen.Game;

/// <summary>The shop's tabs, one per weapon slot.</summary>
public enum BuySection
{
    Primary = 0,
    Secondary = 1,
    Special = 2,
}

/// <summary>A weapon on the shop's shelf and its price here (kept masked).</summary>
public sealed class ShopItem(WeaponDef weapon)
{
    public WeaponDef weapon { get; } = weapon;
    public MaskedInt obfuscatedPrice;

    public string name => weapon.Name;
    public int Price => obfuscatedPrice.Value;
}

/// <summary>
/// The weapon shop on the match controller's object: lists the weapons of the three slots of the
/// local player's character (its loadout's definitions), with their figures and prices, sells one
/// for match cash and makes the local player hold it. The controller enables it while the shop is shown; its window is the
/// other part of this class.
/// </summary>
public sealed partial class BuyMenu : Behaviour
{
    /// <summary>Seconds between a purchase and the local player taking the weapon up.</summary>
    public const float ApplyDelay = 0.035f;

    public RoomController? rc;
    public BuySection buySection = BuySection.Primary;
    public Vector2 buyMenuScroll;
    public List<ShopItem> primaryWeaponsTmp = new();
    public List<ShopItem> secondaryWeaponsTmp = new();
    public List<ShopItem> specialWeaponsTmp = new();
    /// <summary>The equipped item of each display list.</summary>
    public int selectedPrimary, selectedSecondary, selectedSpecial;
    /// <summary>Slot type (1, 2, 3) of the last purchase.</summary>
    public int lastSelectedWeapon;

    // The slot of a purchase whose weapon the local player has not taken up yet; 0 for none.
    private int boughtSlot;

    protected override void Awake()
    {
        rc = GetComponent<RoomController>();
        if (rc != null) rc.GetWeaponCost = GetWeaponCost;
    }

    protected override void Start() => enabled = false;

    /// <summary>
    /// Rebuilds the display lists from the character of the local player's last spawn: in each slot
    /// the weapon it starts with first and free, the others by ascending price. The item the local
    /// player holds in a slot is the one shown as equipped.
    /// </summary>
    public void refreshweapons()
    {
        rc = GetComponent<RoomController>();
        primaryWeaponsTmp.Clear();
        secondaryWeaponsTmp.Clear();
        specialWeaponsTmp.Clear();
        if (Characters.All.ById(rc?.playerPrefab)?.Loadout is { } loadout)
        {
            Stock(loadout.Primary, primaryWeaponsTmp);
            Stock(loadout.Secondary, secondaryWeaponsTmp);
            Stock(loadout.Special, specialWeaponsTmp);
        }
        selectedPrimary = Held(1);
        selectedSecondary = Held(2);
        selectedSpecial = Held(3);
        enabled = false;
    }

    /// <summary>A slot's display list: the weapon the slot starts with at the front and free, the others by ascending price.</summary>
    private static void Stock(IReadOnlyList<WeaponDef> slot, List<ShopItem> list)
    {
        foreach (var w in slot)
            if (w != null) list.Add(new ShopItem(w));
        if (list.Count == 0) return;
        var front = list[0];
        list.RemoveAt(0);
        list.Sort(static (a, b) => a.weapon.Price.CompareTo(b.weapon.Price));
        list.Insert(0, front);
        for (int i = 0; i < list.Count; i++)
            list[i].obfuscatedPrice = i == 0 || list[i].weapon.Price <= 0 ? 0 : list[i].weapon.Price;
    }

    /// <summary>The display index of the weapon the local player holds in a slot; the front item when it holds none of them.</summary>
    private int Held(int slotType)
    {
        var weapons = rc?.ourPlayer?.playerWeapons;
        var (sets, selected) = SlotOf(weapons, slotType);
        if (sets == null || (uint)selected >= (uint)sets.Count || sets[selected]?.def is not { } held) return 0;
        var list = List(slotType);
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].weapon == held) return i;
        return 0;
    }

    private static (List<WeaponSet>? Sets, int Selected) SlotOf(PlayerWeapons? w, int slotType) => w == null ? (null, -1) : slotType switch
    {
        1 => (w.primaryWeapons, w.selectedPrimary),
        2 => (w.secondaryWeapons, w.selectedSecondary),
        3 => (w.specialWeapons, w.selectedSpecial),
        _ => (null, -1),
    };

    /// <summary>The display list of a slot type (1, 2, 3); an empty list for any other.</summary>
    public List<ShopItem> List(int slotType) => slotType switch
    {
        1 => primaryWeaponsTmp,
        2 => secondaryWeaponsTmp,
        3 => specialWeaponsTmp,
        _ => NoItems,
    };

    private static readonly List<ShopItem> NoItems = new();

    public int Selected(int slotType) => slotType switch
    {
        1 => selectedPrimary,
        2 => selectedSecondary,
        3 => selectedSpecial,
        _ => -1,
    };

    private void SetSelected(int slotType, int index)
    {
        switch (slotType)
        {
            case 1: selectedPrimary = index; break;
            case 2: selectedSecondary = index; break;
            case 3: selectedSpecial = index; break;
        }
    }

    /// <summary>All three selections back to the front items, and the weapon request back to slot 1 (at every respawn).</summary>
    public void ResetSelectedWeapons()
    {
        selectedPrimary = selectedSecondary = selectedSpecial = 0;
        GameSettings.switchWeaponIndex = 1;
    }

    /// <summary>The plain price of the equipped item of slot type 1, 2 or 3; −1 for any other type or an empty slot.</summary>
    public int GetWeaponCost(int type)
    {
        var list = List(type);
        int i = Selected(type);
        return (uint)i < (uint)list.Count ? list[i].Price : -1;
    }

    /// <summary>
    /// Buys item <paramref name="index"/> of slot type <paramref name="slotType"/> while the shop is
    /// open: with cash for its price, it becomes the slot's equipped item, is paid, and the local
    /// player takes it up a moment later; the shop closes. Anything else changes nothing.
    /// </summary>
    public bool Buy(int index, int slotType)
    {
        var list = List(slotType);
        if (rc == null || !rc.showBuyMenu || (uint)index >= (uint)list.Count || index == Selected(slotType)) return false;
        if (rc.ourPlayer is { canbuy: false }) return false;
        if (rc.GetCash() < list[index].Price) return false;
        SetSelected(slotType, index);
        rc.SubstractCash(slotType);
        if (rc.HasBody)
        {
            lastSelectedWeapon = slotType;
            boughtSlot = slotType;
            ApplySelectedWeaponsLater();
        }
        rc.showBuyMenu = false;
        return true;
    }

    /// <summary>Runs <see cref="ApplySelectedWeapons"/> after <see cref="ApplyDelay"/> (after a purchase, and at every spawn).</summary>
    public void ApplySelectedWeaponsLater()
    {
        StopCoroutine(nameof(ApplyLater));
        StartCoroutine(nameof(ApplyLater));
    }

    private static readonly WaitForSeconds ApplyWait = new(ApplyDelay);

    private IEnumerator ApplyLater()
    {
        yield return ApplyWait;
        ApplySelectedWeapons();
    }

    /// <summary>Gives the local player the equipped items and makes it hold the one of the last purchase, which comes stocked in full.</summary>
    public void ApplySelectedWeapons()
    {
        var weapons = rc?.ourPlayer?.playerWeapons;
        int bought = boughtSlot;
        boughtSlot = 0;
        if (weapons == null) return;
        for (int slotType = 1; slotType <= 3; slotType++)
        {
            var list = List(slotType);
            int i = Selected(slotType);
            var (sets, _) = SlotOf(weapons, slotType);
            if (sets == null || (uint)i >= (uint)list.Count) continue;
            int found = LastSetOf(sets, list[i].weapon);
            if (found < 0) continue;
            switch (slotType)
            {
                case 1: weapons.selectedPrimary = found; break;
                case 2: weapons.selectedSecondary = found; break;
                case 3: weapons.selectedSpecial = found; break;
            }
            if (slotType == bought) sets[found]?.thirdPersonWeapon?.Restock();
        }
        weapons.GetWeaponToSelect(lastSelectedWeapon);
        if (lastSelectedWeapon is >= 1 and <= 3)
        {
            GameSettings.switchWeaponIndex = lastSelectedWeapon;
            weapons.previousWeaponIndex = lastSelectedWeapon;
        }
    }

    private static int LastSetOf(List<WeaponSet> sets, WeaponDef weapon)
    {
        for (int i = sets.Count - 1; i >= 0; i--)
            if (sets[i]?.def == weapon) return i;
        return -1;
    }
}
