/*
 * Runs the character scene around one static index per side, SelectedPlayer or SelectedMonster,
 * with ConnectMenu.menuplayer deciding which is in play. Start loads the stored choice for that
 * side, Update calls Refresh to redraw labels and show the current model, and next and prev go
 * through Step to hide the old model and move the index. Nothing reaches the settings until done
 * writes the choice and starts the coroutine that loads the main menu. The statics outlive the
 * scene object, so their values carry over when a stored key is missing.
 */
using System.Collections;
using System.Globalization;

#pragma warning disable CS8981 // the class keeps the name the team knows it by

namespace Brackwen.Game;

/// <summary>
/// The character scene's controller: browses the four survivors or the nine killers (the side the
/// menu chose in <see cref="ConnectMenu.menuplayer"/>), switches the hat or mask, and stores the
/// choice when leaving. Every character is owned; there is nothing to buy.
/// </summary>
public sealed class selector : Behaviour
{
    public static int SurvivorCount => Characters.Survivors.Count;
    public static int KillerCount => Characters.Killers.Count;

    /// <summary>
    /// Holds two numberings: LoadStoredSelections puts in the template index as stored, while Start
    /// converts it to a place in the survivor list, which browsing here uses. ToStoredSurvivor
    /// converts back when done saves.
    /// </summary>
    public static int SelectedPlayer;
    public static int SelectedMonster;
    public static bool IsHaveMask;
    public static bool IsHaveHat;

    public GameObject?[] players = new GameObject?[SurvivorCount];
    public GameObject?[] Monsters = new GameObject?[KillerCount];
    public GameObject?[] Mask = [];
    public GameObject?[] Hat = [];
    public GameObject? addbutton;
    public GameObject? addhatbutton;
    /// <summary>
    /// Start fills the array of the side in play with true, and done writes it out from entry 1 on.
    /// </summary>
    public bool[] baught = new bool[SurvivorCount];
    public bool[] baughtMonster = new bool[KillerCount];
    public int coins;
    public Text? money, moneycost, SpeedPower, Level, buytext, Customizetext;
    public GameObject? selectdButton;
    public AudioSource? buttonSource;
    public AudioClip? ButtonSound;
    public AudioClip? ButtonSound2;
    public GameObject? DOneSelection;

    /// <summary>The characters shown, with their names, back-stories and prices: the survivors and the killers (scene content).</summary>
    public IReadOnlyList<CharacterDef> survivorInfo = [];
    public IReadOnlyList<CharacterDef> killerInfo = [];

    /// <summary>
    /// The three label arrays share one language order (Chinese, English, Portuguese, French,
    /// Spanish, Russian), from which Language.Pick takes an entry; a new language needs its entry
    /// at the same position in each.
    /// </summary>
    public string[] Customize_lang = ["故事", "Story", "História", "Récit", "historia", "История"];
    public string[] Cost_lang = ["成本", "Cost", "Custo", "Coût", "Costo", "Стоимость"];
    public string[] Buy_lang = ["购买", "Buy", "Comprar", "Acheter", "Comprar", "купить"];

    /// <summary>Whether the killer at this index may wear its mask.</summary>
    public static bool MaskAllowed(int killer) => Characters.StoredKiller(killer)?.MaskAllowed == true;

    /// <summary>The stored "SelectedPlayer" value of a survivor index: the survivor's template index.</summary>
    public static int ToStoredSurvivor(int index) => (uint)index < (uint)SurvivorCount ? Characters.StoredValue(Characters.Survivors[index]) : 0;

    /// <summary>The survivor index of a stored value; a value that names no survivor gives survivor 0.</summary>
    public static int FromStoredSurvivor(int stored)
    {
        if (Characters.StoredSurvivor(stored) is { } survivor) return Characters.PlaceOf(survivor);
        // A value the template lookup does not recognise is still taken as a plain list index when
        // it lies in range. With four survivors, an unrecognised 3 gives survivor 3, while 7 or -1
        // gives survivor 0.
        return stored > 0 && stored < SurvivorCount ? stored : 0;
    }

    /// <summary>A stored killer index, or killer 0 when it names none.</summary>
    public static int ValidKiller(int stored) => Characters.StoredKiller(stored) != null ? stored : 0;

    /// <summary>The stored choices into the statics as stored (template numbering), where their keys exist.</summary>
    public static void LoadStoredSelections()
    {
        // The key test keeps the value already in the static when nothing has been stored, instead
        // of overwriting it with a default.
        if (SettingsStore.HasKey(SettingsKeys.SelectedPlayer)) SelectedPlayer = SettingsStore.GetInt(SettingsKeys.SelectedPlayer);
        if (SettingsStore.HasKey(SettingsKeys.SelectedMonster)) SelectedMonster = SettingsStore.GetInt(SettingsKeys.SelectedMonster);
        if (SettingsStore.HasKey(SettingsKeys.IsHaveMask)) IsHaveMask = SettingsStore.GetInt(SettingsKeys.IsHaveMask) != 0;
        if (SettingsStore.HasKey(SettingsKeys.IsHaveHat)) IsHaveHat = SettingsStore.GetInt(SettingsKeys.IsHaveHat) != 0;
    }

    private static bool SurvivorMode => ConnectMenu.menuplayer;

    protected override void Start()
    {
        Destroy(GameObject.FindWithTag(ConnectMenu.MenuTag));
        coins = SettingsStore.GetInt(SettingsKeys.Coins, 0);
        ConnectMenu.SetText(money, MoneyLabel);
        ConnectMenu.SetText(buytext, Language.Pick(Buy_lang));
        ConnectMenu.SetText(Customizetext, Language.Pick(Customize_lang));
        if (SurvivorMode)
        {
            Array.Fill(baught, true);
            IsHaveHat = SettingsStore.GetInt(SettingsKeys.IsHaveHat) != 0;
            // Converted to a list index here because the model array, the info list and Step all
            // count by list place.
            if (SettingsStore.HasKey(SettingsKeys.SelectedPlayer)) SelectedPlayer = FromStoredSurvivor(SettingsStore.GetInt(SettingsKeys.SelectedPlayer));
            if (IsHaveHat) SetAll(Hat, true);
        }
        else
        {
            Array.Fill(baughtMonster, true);
            IsHaveMask = SettingsStore.GetInt(SettingsKeys.IsHaveMask) != 0;
            if (SettingsStore.HasKey(SettingsKeys.SelectedMonster)) SelectedMonster = ValidKiller(SettingsStore.GetInt(SettingsKeys.SelectedMonster));
            if (IsHaveMask) SetAll(Mask, true);
        }
        Refresh();
    }

    /// <summary>
    /// Redrawing each frame is what lets Step change just the index: the new model and texts appear
    /// at the next Refresh.
    /// </summary>
    protected override void Update() => Refresh();

    private void Refresh()
    {
        // A killer that may not wear a mask loses both the button and the flag, so done then
        // stores 0 for the mask.
        if (!MaskAllowed(SelectedMonster))
        {
            addbutton?.SetActive(false);
            IsHaveMask = false;
        }
        else addbutton?.SetActive(true);
        addhatbutton?.SetActive(SurvivorMode);
        ConnectMenu.SetText(money, MoneyLabel);
        // Shows the current model but hides no other, so code that changes the index must first
        // hide the old model, as Step does.
        CurrentModel?.SetActive(true);
        ConnectMenu.SetText(moneycost, PriceLabel);
        ConnectMenu.SetText(SpeedPower, ShownStory);
        ConnectMenu.SetText(Level, ShownName);
        selectdButton?.SetActive(true);
    }

    private GameObject? CurrentModel => SurvivorMode ? At(players, SelectedPlayer) : At(Monsters, SelectedMonster);

    /// <summary>
    /// The same index picks the model and the info, so the two collections must be in the same
    /// order. An empty info list gives null, which shows as an empty name and story and a price of
    /// 0.
    /// </summary>
    private CharacterDef? CurrentInfo => SurvivorMode ? At(survivorInfo, SelectedPlayer) : At(killerInfo, SelectedMonster);

    /// <summary>
    /// The unsigned cast covers both bounds in one comparison: -1 becomes 4294967295, fails the
    /// test and gives null.
    /// </summary>
    private static T? At<T>(IReadOnlyList<T?> items, int i) where T : class => (uint)i < (uint)items.Count ? items[i] : null;

    /// <summary>The price label of the shown character: "Cost 166$" in English.</summary>
    public string PriceLabel => Language.Pick(Cost_lang) + " " + (CurrentInfo?.Price ?? 0).ToString(CultureInfo.InvariantCulture) + "$";

    public string MoneyLabel => coins.ToString(CultureInfo.InvariantCulture) + "$";

    public string ShownName => CurrentInfo is { } c ? CharacterTexts.Name(c) : "";

    public string ShownStory => CurrentInfo is { } c ? CharacterTexts.Story(c) : "";

    public void next() => Step(1);

    public void prev() => Step(-1);

    private void Step(int by)
    {
        // Must come before the index moves, because CurrentModel is looked up from the index;
        // afterwards it would hide the new model and leave the old one showing.
        CurrentModel?.SetActive(false);
        if (SurvivorMode) SelectedPlayer = Wrap(SelectedPlayer + by, SurvivorCount);
        else SelectedMonster = Wrap(SelectedMonster + by, KillerCount);
        PlayClick();
    }

    /// <summary>
    /// The remainder of a negative number is negative in C#, hence the added count: with four
    /// entries, -1 gives (-1 + 4) % 4 = 3, and 4 gives 0. The count must not be zero.
    /// </summary>
    private static int Wrap(int i, int count) => (i % count + count) % count;

    public void AddMask()
    {
        Flip(Mask);
        IsHaveMask = !IsHaveMask;
    }

    public void AddHat()
    {
        Flip(Hat);
        IsHaveHat = !IsHaveHat;
    }

    // One by one: each object turns the other way, whatever the flag says.
    private static void Flip(GameObject?[] items)
    {
        foreach (var go in items) if (go) go!.SetActive(!go.activeSelf);
    }

    private static void SetAll(GameObject?[] items, bool shown)
    {
        foreach (var go in items) go?.SetActive(shown);
    }

    /// <summary>
    /// Plays the confirm sound and leaves coins and ownership as they are.
    /// </summary>
    public void Buyit() => PlayConfirm();

    public void done()
    {
        PlayClick();
        SettingsStore.SetInt(SettingsKeys.Coins, coins);
        if (SurvivorMode)
        {
            // Starts at 1, so no ownership key is written for the first character; the killer loop
            // does the same.
            for (int i = 1; i < SurvivorCount; i++) SettingsStore.SetInt(SettingsKeys.SurvivorOwned(i), baught[i] ? 1 : 0);
            SettingsStore.SetInt(SettingsKeys.SelectedPlayer, ToStoredSurvivor(SelectedPlayer));
            SettingsStore.SetInt(SettingsKeys.IsHaveHat, IsHaveHat ? 1 : 0);
        }
        else
        {
            for (int i = 1; i < KillerCount; i++) SettingsStore.SetInt(SettingsKeys.KillerOwned(i), baughtMonster[i] ? 1 : 0);
            // Stored without conversion, since a killer's index here is also its stored value;
            // survivors go through ToStoredSurvivor.
            SettingsStore.SetInt(SettingsKeys.SelectedMonster, SelectedMonster);
            SettingsStore.SetInt(SettingsKeys.IsHaveMask, IsHaveMask ? 1 : 0);
        }
        DOneSelection?.SetActive(true);
        // Started after the settings are written, so the choice is stored before the menu scene
        // begins to load.
        StartCoroutine(ReturnToMenu());
    }

    private IEnumerator ReturnToMenu()
    {
        var loading = SceneManager.LoadSceneAsync(SceneLoading.MainMenuName);
        while (!loading.isDone) yield return null;
        // Waits for the load to finish, so this object and its coroutine last until the menu scene
        // is there.
        Destroy(gameObject);
    }

    private void PlayClick() => buttonSource?.PlayOneShot(ButtonSound);

    private void PlayConfirm() => buttonSource?.PlayOneShot(ButtonSound2);
}
