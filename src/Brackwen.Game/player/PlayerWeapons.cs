namespace Brackwen.Game;

/// <summary>A player's weapons: selection, the touch requests for fire, reload and aim, and bobbing.</summary>
public sealed class PlayerWeapons : Behaviour
{
    public Transform? playerCamera;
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
    public PlayerNetwork? playerNetwork;
    public SoldierAnimation? soldierAnimation;
    public FPSController? fpsController;

    public void QuickSetup() { }
    public void GetWeaponToSelect(int type) { }
    public void SwitchWeaponRemote() { }
    public void FireRemote() { }
}
