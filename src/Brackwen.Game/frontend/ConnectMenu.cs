using System.Globalization;

namespace Brackwen.Game;

/// <summary>The windows the menu's immediate GUI can show.</summary>
public enum CurrentWindow
{
    Main = 0,
    PlayNow = 1,
    Options = 2,
    Profile = 3,
    None = 4,
    Controls = 5,
}

/// <summary>
/// The one controller of the main menu scene: the front end's shared statics, the player's name, the
/// language, the flow between the menu's windows and (in the other parts of this class) matchmaking,
/// the scene change into a room and the menu's GUI. It survives scene loads until a match scene is set up.
/// </summary>
public sealed partial class ConnectMenu : Behaviour
{
    /// <summary>Language of every localized table: 0 Chinese, 1 English, 2 Portuguese, 3 French, 4 Spanish, 5 Russian.</summary>
    public static int select_lang
    {
        get => Language.Index;
        set => Language.Index = value;
    }
    /// <summary>While true the menu's immediate GUI draws nothing: a canvas panel has the user's attention.</summary>
    public static bool SelectMode = true;
    /// <summary>Which side the character scene shows: true survivors, false killers.</summary>
    public static bool menuplayer;
    /// <summary>Once true the menu music keeps playing soundtrack clips.</summary>
    public static bool TruePlayMusic;
    /// <summary>The region names of the region chooser.</summary>
    public static readonly string[] list = RegionChoice.Names;

    public const string MenuTag = "menu";
    /// <summary>The platform tag of a name saved on a phone.</summary>
    public const string AndroidSuffix = " ( Android )";
    /// <summary>The platform tag of a name saved on a desktop.</summary>
    public const string PcSuffix = " ( PC )";
    /// <summary>The tag this platform adds to a saved name.</summary>
    public static string NameSuffix => Application.isMobilePlatform ? AndroidSuffix : PcSuffix;
    public const int LanguageCount = Language.Count;
    public const int NameMaxLength = 25;

    public CurrentWindow currentWindow = CurrentWindow.Main;
    public string playerName = "";
    public string tmpPlayerName = "";
    public string playerNamePrefsName = SettingsKeys.PlayerName;

    // Canvas panels of the menu scene.
    public GameObject? mainmenu;
    public GameObject? messagebox;
    public GameObject? menucharacter;
    public GameObject? LangueBlock;
    public GameObject? BrowsewinProtector;
    public GameObject? RoomisLocked;
    /// <summary>The options component on this object, bound back to this menu at start-up.</summary>
    public OptionsSettings? os;

    protected override void Start() => init();

    /// <summary>Start-up, once, when the menu scene starts.</summary>
    public void init()
    {
        indexNumber = RegionChoice.IndexOf(Net.client?.PreferredRegion ?? -1);
        if (Language.RestoreStored())
        {
            LangueBlock?.SetActive(false);
            SelectMode = false;
            TruePlayMusic = true;
            SetPanelLabels();
        }
        selector.LoadStoredSelections();
        DontDestroyOnLoad(gameObject);

        if (MapSettings.regionchanged) OpenRoomBrowser();
        else currentWindow = CurrentWindow.Main;

        Screen.sleepTimeout = SleepTimeouts.NeverSleep;
        os = GetComponent<OptionsSettings>();
        if (os) os!.cm = this;
        BindSettingsWindows();
        if (!string.IsNullOrEmpty(GameSettings.errorText)) loadingMap = true;
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;

        roomName = "BrackwenGameRoom " + Rng.Range(11111, 99999).ToString(CultureInfo.InvariantCulture);
        playerName = "Player " + Rng.Range(111, 999).ToString(CultureInfo.InvariantCulture) + NameSuffix;
        if (SettingsStore.HasKey(playerNamePrefsName)) playerName = SettingsStore.GetString(playerNamePrefsName, playerName);
        else
        {
            currentWindow = CurrentWindow.Profile;
            tmpPlayerName = playerName;
        }
        LoadCreateFormSelections();
        FitResolution();

        selector.SelectedPlayer = 0;
        selector.SelectedMonster = 0;
        SelectMode = true;
        RetryConnection();
    }

    protected override void Update()
    {
        if (menucharacter != null && menucharacter.activeSelf) SelectMode = true;
        RetryConnection();
        RetryQuickGame();
        StartCoroutine(RefreshRooms());
        ShowCounts();
        if (select_lang == LanguageCount) select_lang = 0;
        if (select_lang == -1) select_lang = LanguageCount - 1;
        ShowLanguageName();
        if (LangueBlock != null && LangueBlock.activeSelf) SelectMode = true;
    }

    /// <summary>Steps the shown language forward when <paramref name="x"/> is 1, backward otherwise, wrapping.</summary>
    public void change_lang(int x)
    {
        select_lang = ((x == 1 ? select_lang + 1 : select_lang - 1) % LanguageCount + LanguageCount) % LanguageCount;
        PlayClick();
    }

    public void AcceptLangue()
    {
        SelectMode = false;
        LangueBlock?.SetActive(false);
        PlayMenuMusic();
        TruePlayMusic = true;
        PlayConfirm();
        SettingsStore.SetInt(SettingsKeys.SelectedLanguage, select_lang);
        SetPanelLabels();
    }

    public void victims() => OpenCharacterScene(true);

    public void murders() => OpenCharacterScene(false);

    private static void OpenCharacterScene(bool survivors)
    {
        menuplayer = survivors;
        SceneLoading.LoadCharacterScene();
    }

    public void characterexit()
    {
        menucharacter?.SetActive(false);
        SelectMode = false;
        ShowMainPanels(true);
    }

    public void hideroomlockedUI()
    {
        RoomisLocked?.SetActive(false);
        ShowMainPanels(true);
        SelectMode = false;
    }

    /// <summary>The "Characters" button: the character-mode panel replaces the main panels.</summary>
    public void OpenCharacterModes()
    {
        menucharacter?.SetActive(true);
        ShowMainPanels(false);
        selector.SelectedPlayer = 0;
        selector.SelectedMonster = 0;
        SelectMode = true;
    }

    public void OpenLanguagePanel()
    {
        LangueBlock?.SetActive(true);
        SelectMode = true;
    }

    public void OpenNameWindow()
    {
        currentWindow = CurrentWindow.Profile;
        tmpPlayerName = playerName;
    }

    /// <summary>The name window's close button; on first launch it keeps the default name.</summary>
    public void CloseNameWindow()
    {
        currentWindow = CurrentWindow.Main;
        if (!SettingsStore.HasKey(playerNamePrefsName)) SettingsStore.SetString(playerNamePrefsName, playerName);
    }

    /// <summary>The name window's save button: the edited name, with this platform's tag unless it already holds a tag.</summary>
    public void SaveName()
    {
        PlayClick();
        playerName = WithSuffix(tmpPlayerName);
        SettingsStore.SetString(playerNamePrefsName, playerName);
        currentWindow = CurrentWindow.Main;
    }

    /// <summary>
    /// The name with this platform's tag. A name already holding it, or the phone's tag (a name
    /// first saved on a phone), stays as it is, so a name never carries two tags of ours.
    /// </summary>
    public static string WithSuffix(string name)
    {
        name ??= "";
        bool tagged = name.Contains(NameSuffix, StringComparison.Ordinal) || name.Contains(AndroidSuffix, StringComparison.Ordinal);
        return tagged ? name : name + NameSuffix;
    }

    /// <summary>The longest name the name window saves: the typed name and the longer of the two tags.</summary>
    public static readonly int NickNameMaxLength = NameMaxLength + Math.Max(AndroidSuffix.Length, PcSuffix.Length);

    /// <summary>
    /// The nick name sent for a stored name. A name from an edited settings file could be longer or
    /// carry control characters, and a nick the room server cannot take would keep the player out:
    /// the name goes without control characters and cut to the longest the name window saves.
    /// </summary>
    public static string NickNameFor(string? stored)
    {
        var name = stored ?? "";
        if (name.Length <= NickNameMaxLength && !name.Any(char.IsControl)) return name;
        var clean = new string(name.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length <= NickNameMaxLength ? clean : clean[..NickNameMaxLength];
    }

    private void ShowMainPanels(bool show)
    {
        mainmenu?.SetActive(show);
        messagebox?.SetActive(show);
    }

    // Longest side 1000 pixels, the other in the screen's proportion, truncated; full screen unless the player chose a window.
    private static void FitResolution()
    {
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        bool full = PlayerOptions.FullScreen;
        if (w == h) Screen.SetResolution(1000, 1000, full);
        else if (w > h) Screen.SetResolution(1000, Math.Max(1, (int)((double)h / w * 1000)), full);
        else Screen.SetResolution(Math.Max(1, (int)((double)w / h * 1000)), 1000, full);
    }
}
