namespace Brackwen.Game;

/// <summary>One weapon of a character's slot as the shop shows and sells it: its name and its settings.</summary>
public readonly record struct CatalogueWeapon(string name, WeaponSet settings);

/// <summary>
/// The weapons each character template carries, slot by slot, in the template's order: where the
/// shop learns what it can offer the local player (the weapon sets of the template of the last spawn).
/// </summary>
public interface IWeaponCatalogue
{
    /// <summary>
    /// Fills <paramref name="into"/> with fresh settings of slot type 1 (primary), 2 (secondary) or 3
    /// (special) of <paramref name="template"/> and gives the template's selection in that slot;
    /// false, with nothing filled, for an unknown template or slot type.
    /// </summary>
    bool TryGetSlot(string template, int slotType, List<CatalogueWeapon> into, out int selected);
}
