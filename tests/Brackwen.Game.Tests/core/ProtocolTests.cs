/*
 * Holds the game's remote calls against their handlers and against the table in Index, without
 * starting a match. Declared and Handlers gather both sides by reflection from the game assembly,
 * so a new call is found without being registered here, but it must get an entry in Index. The
 * last test turns argument records into their wire form and back.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Brackwen.Game.Tests.core;

public sealed class ProtocolTests
{
    /// <summary>
    /// DeclaredOnly keeps inherited members from turning up again under each derived type, which
    /// would make one handler count as several.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The design's index of remote calls: every name and the target its sender uses.</summary>
    private static readonly Dictionary<string, RpcTarget> Index = new()
    {
        ["make_monster"] = RpcTarget.All, ["PickNewPlayerPun"] = RpcTarget.All, ["SetAll"] = RpcTarget.All,
        ["StartMonsterWin"] = RpcTarget.All, ["Startplayerswins"] = RpcTarget.All, ["PostActivityRemote"] = RpcTarget.All,
        ["SendChatRemote"] = RpcTarget.All, ["DamageRemote"] = RpcTarget.All, ["KillPlayer"] = RpcTarget.All,
        ["FireRemoteRPC"] = RpcTarget.Others, ["DoReloadRemote"] = RpcTarget.All,
        ["SpawnRendomly"] = RpcTarget.AllBuffered, ["SpawnRendomlyCar"] = RpcTarget.AllBuffered, ["SpawnRendomlyFuel"] = RpcTarget.AllBuffered,
        ["SpawnRendomlyMoney"] = RpcTarget.AllBuffered, ["hidekey"] = RpcTarget.AllBuffered, ["hideFuel"] = RpcTarget.AllBuffered,
        ["PhoneCallingPun"] = RpcTarget.All, ["open"] = RpcTarget.All, ["destroythisobject"] = RpcTarget.AllBuffered,
    };

    private static readonly Assembly Game = typeof(RoomController).Assembly;

    /// <summary>Every call the game declares: the static declarations of its types.</summary>
    private static List<CallDescriptor> Declared() => Game.GetTypes()
        .SelectMany(t => t.GetFields(Members).Where(f => f.IsStatic && typeof(CallDescriptor).IsAssignableFrom(f.FieldType)))
        .Select(f =>
        {
            // Makes sure the static initialisers of the declaring type have run, so that the field
            // holds its descriptor when it is read.
            RuntimeHelpers.RunClassConstructor(f.DeclaringType!.TypeHandle);
            return (CallDescriptor)f.GetValue(null)!;
        })
        .ToList();

    private static List<MethodInfo> Handlers() =>
        Game.GetTypes().SelectMany(t => t.GetMethods(Members)).Where(m => m.IsDefined(typeof(RemoteCallAttribute), false)).ToList();

    [Fact]
    public void Every_declared_call_has_exactly_one_handler_that_takes_its_record_and_every_handler_a_declaration()
    {
        var declared = Declared();
        var handlers = Handlers();
        Assert.NotEmpty(declared);
        foreach (var call in declared)
        {
            // Name is the only link between a call and its handler; Single fails both when there
            // is none and when two share the name.
            var handler = Assert.Single(handlers, m => m.Name == call.Name);
            // A handler may also ask for a NetMessageInfo, which is not part of what the sender
            // passes, so it is dropped before comparing.
            var parameters = handler.GetParameters().Where(p => p.ParameterType != typeof(NetMessageInfo)).Select(p => p.ParameterType).ToArray();
            // For make_monster the handler must take just a KillerPick. A call with NoArgs may
            // have a handler with no parameters or one that takes the NoArgs.
            Assert.Equal(call.ArgsType == typeof(NoArgs) && parameters.Length == 0 ? [] : [call.ArgsType], parameters);
        }
        Assert.All(handlers, h => Assert.Contains(declared, c => c.Name == h.Name));
        // Two calls of the same name could not be told apart when handlers are looked up, so names
        // must be unique.
        Assert.Equal(declared.Count, declared.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Calls_keep_the_designs_names_and_targets_and_name_who_may_send_them()
    {
        foreach (var call in Declared())
        {
            Assert.True(Index.TryGetValue(call.Name, out var target), $"'{call.Name}' is not a call of the design");
            Assert.Equal(target, call.Target);
        }
        // The lookups below throw for a name that is not declared, so these calls must exist as
        // well as carry the right authority.
        var authority = Declared().ToDictionary(c => c.Name, c => c.Authority);
        foreach (var master in new[] { "make_monster", "PickNewPlayerPun", "SetAll", "StartMonsterWin", "Startplayerswins", "KillPlayer" })
            Assert.Equal(CallAuthority.MasterOnly, authority[master]);
        Assert.Equal(CallAuthority.Claimant, authority["DamageRemote"]);
        Assert.Equal(CallAuthority.Owner, authority["FireRemoteRPC"]);
        Assert.Equal(CallAuthority.Owner, authority["DoReloadRemote"]);
        Assert.Equal(CallAuthority.Anyone, authority["PostActivityRemote"]);
    }

    [Fact]
    public void Argument_records_come_back_from_the_wire_as_they_were_sent()
    {
        AssertRoundTrip(RemoteCalls.make_monster, new KillerPick(2, "u-b"));
        AssertRoundTrip(RemoteCalls.SetAll, new Countdown(37));
        AssertRoundTrip(RemoteCalls.PostActivityRemote, new ActivityLine("a", "b", "c", 1, 2));
        // Direction and Attacker are set on top of what Hit fills in, so the comparison covers
        // them with values other than zero. The next line does the same for a request built by
        // Direct.
        AssertRoundTrip(RemoteCalls.DamageRemote, DamageRequest.Hit(Weapons.Shotgun, BodyPart.Limbs) with { Direction = 3, Attacker = 4 });
        AssertRoundTrip(RemoteCalls.DamageRemote, DamageRequest.Direct(12) with { Attacker = 4 });
        AssertRoundTrip(RemoteCalls.KillPlayer, new Kill(5));
    }

    private static void AssertRoundTrip<T>(CallDescriptor<T> call, T args) where T : ICallArgs<T>
    {
        // On failure the reader's own reason becomes the message of the assertion. The comparison
        // after it relies on the records being equal by value.
        Assert.True(call.TryRead(call.ToWire(args), out var read, out var why), why);
        Assert.Equal(args, read);
    }
}
