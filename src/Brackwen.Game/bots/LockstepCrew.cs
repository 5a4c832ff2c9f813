using Brackwen.Lockstep;

namespace Brackwen.Game;

/// <summary>
/// Bot clients of a lockstep host that meet in one room the way a crew of bot processes does: the
/// first starts at once, each later one once the one before is in its room (so that Quick Game
/// joins it rather than making a room of its own), or after a while if that one never gets there.
/// Their reports are read as they arrive. Runs on the host's thread, from its driver.
/// </summary>
public sealed class LockstepCrew
{
    /// <summary>Seconds of simulated time a client that has not reported its room holds up the next.</summary>
    public const double ReadyWait = 30;

    private readonly LockstepHost host;
    private readonly int count;
    private readonly int seed;
    private readonly string? room;
    private readonly List<Member> members = new();
    private double lastStart;

    /// <summary>One bot client and what it reported so far.</summary>
    public sealed class Member(IsolatedClient client)
    {
        public IsolatedClient Client { get; } = client;
        public bool Ready { get; internal set; }
        /// <summary>The user id of the killer this client saw picked, once it did.</summary>
        public string? Killer { get; internal set; }
        /// <summary>The first end of a match this client received.</summary>
        public BotReport? End { get; internal set; }
    }

    /// <param name="room">The room the crew plays in, which its first client makes; null: each presses Quick Game.</param>
    public LockstepCrew(LockstepHost host, int count, int seed, string? room = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        this.host = host;
        this.count = count;
        this.seed = seed;
        this.room = room;
    }

    public IReadOnlyList<Member> Members => members;
    public bool AllStarted => members.Count == count;

    /// <summary>The seed of the crew's client <paramref name="index"/>: every client draws its own numbers.</summary>
    public static int SeedOf(int crewSeed, int index) => unchecked(crewSeed * 7919 + index * 104729 + 17);

    /// <summary>Starts the next client when it may; call it between steps.</summary>
    public void Poll()
    {
        if (AllStarted) return;
        bool previousIn = members.Count == 0 || members[^1].Ready || host.Now - lastStart > ReadyWait;
        if (!previousIn) return;
        int index = members.Count;
        string[] arguments = room == null ? [] : index == 0 ? [BotClient.RoomArgument, room, BotClient.CreateRoomArgument] : [BotClient.RoomArgument, room];
        var member = new Member(host.AddClient<BotClient>(BotNames.For(index), SeedOf(seed, index), arguments: arguments));
        member.Client.Reported += (_, line) => Read(member, line);
        members.Add(member);
        lastStart = host.Now;
    }

    private static void Read(Member m, string line)
    {
        if (BotReport.Parse(line) is not { } r) return;
        switch (r.Kind)
        {
            case BotReportKind.Ready: m.Ready = true; break;
            case BotReportKind.Killer: m.Killer = r.KillerId; break;
            case BotReportKind.End: m.End ??= r; break;
        }
    }

    /// <summary>Steps the host and starts clients until <paramref name="done"/> holds or the time runs out; whether it holds.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds) =>
        host.RunUntil(() =>
        {
            Poll();
            return done();
        }, maxSeconds);
}
