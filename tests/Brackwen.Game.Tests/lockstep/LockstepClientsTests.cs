/*
 * Runs complete bot clients in one process on a shared host and checks that they agree about the
 * match while keeping their own statics. NewHost builds a seeded host, LockstepCrew fills it with
 * clients, and RunUntil steps them until a condition holds or maxSeconds runs out. State is read
 * through Client.Invoke, which runs a static lambda inside that client and hands back its result.
 */
using Brackwen.Lockstep;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.Lockstep;

/// <summary>Whole bot clients side by side in this process, each with the engine's and the game's statics of its own.</summary>
public sealed class LockstepClientsTests
{
    private static LockstepHost NewHost(int seed) => new(new LockstepOptions
    {
        Seed = seed,
        Server = new ServerSettings { GameVersion = GameVersion.Value },
    });

    [Fact]
    public void Three_bot_clients_meet_through_quick_game_and_all_see_the_same_killer()
    {
        using var host = NewHost(seed: 3);
        var crew = new LockstepCrew(host, 3, seed: 3);
        bool spawned = crew.RunUntil(() => crew.AllStarted && crew.Members.All(m => m.Killer != null
            && m.Client.Invoke(static () => GameSettings.rc?.ourPlayer != null)), maxSeconds: 180);
        Assert.True(spawned, "not every client saw a match start and spawned: "
            + string.Join("; ", crew.Members.Select(m => $"{m.Client.Name} ready {m.Ready} killer {m.Killer ?? "none"}")));

        // Distinct folds equal answers together, so a single element means the clients agree. The
        // next check rules out an id that belongs to nobody in the crew.
        var killer = Assert.Single(crew.Members.Select(m => m.Killer).Distinct());
        Assert.Contains(killer, crew.Members.Select(m => m.Client.UserId));
        foreach (var m in crew.Members)
        {
            // Read from each client's own statics: the same room and killer, but its own player and body.
            Assert.Equal(killer, m.Client.Invoke(static () => GameSettings.rc!.you_are_monster));
            Assert.Equal(crew.Members[0].Client.Invoke(static () => Net.room!.Name), m.Client.Invoke(static () => Net.room!.Name));
            Assert.Equal(m.Client.UserId, m.Client.Invoke(static () => Net.localPlayer!.UserId));
            Assert.Equal(m.Client.UserId == killer, m.Client.Invoke(static () => GameSettings.rc!.IsLocalKiller));
        }

        // Disposed by hand because the unloading can be observed only once the host has ended. The
        // using declaration disposes it again at the end of the method, so Dispose has to tolerate
        // a second call.
        host.Dispose();
        Assert.True(host.WaitForUnload(), "a client's load context was still held after the host ended");
    }

    [Fact]
    public void A_chat_line_one_whole_client_sends_is_shown_on_the_other_under_its_name()
    {
        using var host = NewHost(seed: 5);
        var crew = new LockstepCrew(host, 2, seed: 5);
        // The chat needs the match controller on both sides and two listed players, or the line
        // could be sent before anyone can hear it. The trailing rc tests the object itself, beyond
        // the pattern's null check.
        bool inMatch = crew.RunUntil(() => crew.AllStarted && crew.Members.All(m => m.Ready
            && m.Client.Invoke(static () => GameSettings.rc is { doneSetup: true, mc: not null } rc && rc && Net.playerList.Count == 2)), maxSeconds: 120);
        Assert.True(inMatch, "the two clients never met in a match");
        var (speaker, listener) = (crew.Members[0].Client, crew.Members[1].Client);

        // The bold tags and the closing U+202E, the right-to-left override, must be gone on
        // arrival while the words stay.
        Assert.True(speaker.Invoke(static () => GameSettings.rc!.mc!.SendChat(Net.localPlayer!.NickName, "<b>meet</b> at the gate\u202E", Teams.A, false)));
        bool heard = host.RunUntil(() => listener.Invoke(static () => GameSettings.rc!.mc!.messages.Count > 0), maxSeconds: 5);
        Assert.True(heard, "the line never arrived");
        Assert.Equal("meet at the gate", listener.Invoke(static () => GameSettings.rc!.mc!.messages[0].text));
        Assert.Equal(speaker.Invoke(static () => Net.localPlayer!.NickName), listener.Invoke(static () => GameSettings.rc!.mc!.messages[0].senderName));
    }

    /// <summary>
    /// The three refusals are a lambda that holds a local, a framework method that is shared
    /// between clients, and an interface given as the client's entry type. They throw the same
    /// exception type, so the message text tells the reasons apart.
    /// </summary>
    [Fact]
    public void Code_that_cannot_run_inside_a_client_is_refused_with_the_reason()
    {
        using var host = NewHost(seed: 1);
        var client = host.AddClient<BotClient>(BotNames.For(0), seed: 1);
        host.Step();
        int captured = 5;
        var capture = Assert.Throws<ArgumentException>(() => client.Invoke(() => captured + 1));
        Assert.Contains("capture nothing", capture.Message);
        var shared = Assert.Throws<ArgumentException>(() => client.Invoke(Guid.NewGuid));
        Assert.Contains("shared", shared.Message);
        var entry = Assert.Throws<ArgumentException>(() => host.AddClient(typeof(ILockstepClient), "nobody", 1));
        Assert.Contains("not a client entry", entry.Message);
    }
}
