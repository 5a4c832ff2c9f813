/*
 * Checks the real game content, then breaks copies of it one fault at a time and looks for the
 * message that names the item and the fault. The faulty items are made with record copies, so the
 * shared definitions stay unchanged. Further tests pin the numbers by which stored settings name
 * characters, the building of a killer's power into its template, and the report on objective
 * items that lack spots. Templates are static, so Dispose clears them after each test.
 */
using Brackwen.Game.Tests.Harness;
using Xunit;

namespace Brackwen.Game.Tests.content;

/// <summary>The game's weapons, characters, killer powers and maps, and the check that holds them together at load.</summary>
public sealed class ContentTests : IDisposable
{
    public void Dispose() => Templates.Clear();

    [Fact]
    public void The_games_content_is_sound()
    {
        Assert.Empty(GameContent.Problems());
        // Validate reports by throwing, so returning normally is the whole check.
        GameContent.Validate();
    }

    /// <summary>
    /// A copy of the pistol under an id that the game's weapon list does not hold. On its own it is
    /// a valid weapon, but in a loadout it counts as unknown, which the "weapon missing" case
    /// relies on.
    /// </summary>
    private static readonly WeaponDef Gun = Weapons.Pistol with { Id = "test-gun" };
    private static readonly CharacterDef Someone = Characters.Survivors[0];
    private static readonly MapDef Map = Maps.All[0];

    /// <summary>
    /// The first string picks an arm of the switch in the test below; the second is the full
    /// message that arm must produce.
    /// </summary>
    public static TheoryData<string, string> BrokenItems() => new()
    {
        { "weapon id", "weapon 'Big Gun': an id is lower-case letters, digits and dashes" },
        { "weapon twice", "weapon 'test-gun': the id is used twice" },
        { "pellets", "weapon 'test-gun': only a shotgun fires more than one pellet" },
        { "clip", "weapon 'test-gun': a clip holds at least one round and the reserve is never below 0" },
        { "weapon missing", "character 'nell-harrow': weapon 'test-gun' is not a weapon of the game" },
        { "empty slot", "character 'nell-harrow': each of the three weapon slots holds a weapon" },
        { "survivor power", "character 'nell-harrow': a survivor has no killer power" },
        { "no killer", "there is no killer to play" },
        { "map index", "map 'ravenmoor': build index 3 is not free for a map" },
        { "map twice", "map 'copy': build index 2 is used twice" },
        { "spot group", "map 'ravenmoor': objective item 'lamp': it stands on at least one spot" },
    };

    [Theory]
    [MemberData(nameof(BrokenItems))]
    public void Content_that_does_not_hold_together_names_the_item_and_what_is_wrong(string fault, string problem)
    {
        var power = new KillerPowerDef("test-power", _ => null!);
        // The last arm takes every key not named above it, which serves "spot group"; a new row
        // without its own arm would land there too. The "map twice" copy changes id and name but
        // keeps build index 2, so the index is what clashes.
        IEnumerable<string> problems = fault switch
        {
            "weapon id" => new ContentRegistry<WeaponDef>("weapon", [Gun with { Id = "Big Gun" }]).Problems(),
            "weapon twice" => new ContentRegistry<WeaponDef>("weapon", [Gun, Gun with { Name = "Other" }]).Problems(),
            "pellets" => new ContentRegistry<WeaponDef>("weapon", [Gun with { Pellets = 3 }]).Problems(),
            "clip" => new ContentRegistry<WeaponDef>("weapon", [Gun with { Clip = 0 }]).Problems(),
            "weapon missing" => CharacterProblems(Someone with { Loadout = new([Gun], [Weapons.Pistol], [Weapons.Knife]) }),
            "empty slot" => CharacterProblems(Someone with { Loadout = new([], [Weapons.Pistol], [Weapons.Knife]) }),
            "survivor power" => CharacterProblems(Someone with { Powers = [power] }),
            "no killer" => GameContent.CharacterProblems([Someone]),
            "map index" => MapProblems(Map with { BuildIndex = SceneLoading.CharacterSceneIndex }),
            "map twice" => MapProblems(Map, Map with { Id = "copy", Name = "Copy" }),
            _ => MapProblems(Map with { Objectives = new("objective item", [new ObjectiveItemDef("lamp", ReferencePoints.CoinsSpots, 0)]) }),
        };
        // Looks for the message among the results and does not compare the whole list, because one
        // fault may bring further problems with it.
        Assert.Contains(problem, problems);
    }

    private static IEnumerable<string> CharacterProblems(params CharacterDef[] characters) => new ContentRegistry<CharacterDef>("character", characters).Problems();

    /// <summary>
    /// Joins the registry's checks with those of Maps.Problems, so a case finds its message
    /// whichever of the two reports it.
    /// </summary>
    private static IEnumerable<string> MapProblems(params MapDef[] maps) =>
        new ContentRegistry<MapDef>("map", maps).Problems().Concat(Maps.Problems(maps));

    [Fact]
    public void A_load_with_unsound_content_fails_with_every_problem_in_its_message()
    {
        var e = new ContentException(["weapon 'a': it has no name", "map 'b': it has no builder"]);
        Assert.Contains("weapon 'a': it has no name", e.Message);
        Assert.Contains("map 'b': it has no builder", e.Message);
    }

    [Fact]
    public void The_stored_choices_name_characters_through_the_one_table()
    {
        // The characters that settings stored before any was added keep their numbers.
        Assert.Equal([0, 3, 4, 5], Characters.Survivors.Take(4).Select(Characters.StoredValue));
        Assert.Equal([1, 2, 6, 7, 8, 9, 10, 11, 12], Characters.Killers.Take(9).Select(k => Characters.All.IndexOf(k)));
        // A survivor is stored as its index in the list of all characters, so 4 leads straight to
        // All[4].
        Assert.Same(Characters.All[4], Characters.StoredSurvivor(4));
        Assert.Null(Characters.StoredSurvivor(1)); // a killer's template index names no survivor
        // A killer is stored as its position among the killers. Those sit at indexes 1, 2, 6, 7
        // and so on, so position 3 is All[7].
        Assert.Same(Characters.All[7], Characters.StoredKiller(3));
        // The count is one past the last position and must give null, not an exception.
        Assert.Null(Characters.StoredKiller(Characters.Killers.Count));
        Assert.Equal([false, true, true, true, true, true, false, false, true], Characters.Killers.Take(9).Select(k => k.MaskAllowed));
    }

    /// <summary>
    /// The least a power needs to be attached and switched on; Active only records that Activate
    /// was called.
    /// </summary>
    private sealed class TestPower : Behaviour, IKillerPower
    {
        public string PowerId => "test-power";
        public float Cooldown => 60f;
        public bool Ready => true;
        public bool Active { get; private set; }
        public void Activate() => Active = true;
    }

    [Fact]
    public void A_killer_power_named_by_a_character_is_attached_to_its_template()
    {
        SimulatedSession.Start();
        var power = new KillerPowerDef("test-power", go => go.AddComponent<TestPower>());
        var killer = Characters.Killers[0] with { Powers = [power] };

        var body = CharacterTemplates.Build(killer);

        var attached = Assert.IsType<TestPower>(body.GetComponent<IKillerPower>());
        attached.Activate();
        Assert.True(attached.Active);
        // With an empty power list the built body must carry no KillerPower component.
        Assert.Null(CharacterTemplates.Build(Characters.Killers[1] with { Powers = [] }).GetComponent<KillerPower>());
        // A power the game does not list is named at load.
        Assert.Contains("character 'the-miller': killer power 'test-power' is not a power of the game", CharacterProblems(killer));
    }

    [Fact]
    public void A_maps_objective_items_missing_their_spots_are_named_at_set_up()
    {
        SimulatedSession.Start();
        var refs = new GameObject(MatchSceneSetup.ReferencePoints).transform;
        var coins = new GameObject(ReferencePoints.CoinsSpots).transform;
        coins.SetParent(refs, false);
        new GameObject("CoinsSpot1").transform.SetParent(coins, false);

        var problems = MatchSceneSetup.ObjectiveProblems(Map, refs).ToList();

        // The scene built here has one coin spot and no other group, so every objective item falls
        // short and must be reported once. A missing group counts as 0 spots, as the fuel line
        // shows, and does not stop the check.
        Assert.Equal(Map.Objectives.Count, problems.Count);
        Assert.Contains("map 'ravenmoor': objective item 'money' needs 3 spots in \"CoinsSpots\", the scene has 1", problems);
        Assert.Contains("map 'ravenmoor': objective item 'fuel' needs 1 spots in \"FuelPlaces\", the scene has 0", problems);
    }
}
