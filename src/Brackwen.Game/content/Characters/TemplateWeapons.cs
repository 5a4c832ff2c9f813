namespace Brackwen.Game;

/// <summary>The shop's catalogue of the game's own character templates: each template's kit, with every slot's first weapon selected as the templates select it.</summary>
internal sealed class TemplateWeapons : IWeaponCatalogue
{
    public static readonly TemplateWeapons Instance = new();

    public bool TryGetSlot(string template, int slotType, List<CatalogueWeapon> into, out int selected)
    {
        into.Clear();
        selected = 0;
        var look = Array.Find(Looks.All, l => l.Name == template);
        if (look == null || slotType is < 1 or > 3) return false;
        foreach (var (slot, spec, row) in CharacterTemplates.Kit(look))
            if (slot == slotType) into.Add(new CatalogueWeapon(spec.Name, Arsenal.Set(spec, row)));
        return true;
    }
}
