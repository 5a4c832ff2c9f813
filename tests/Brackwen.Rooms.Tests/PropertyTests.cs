namespace Brackwen.Rooms.Tests;

public class PropertyTests
{
    private static Dictionary<string, RoomValue> Map(params (string Key, RoomValue Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public void The_writer_sees_its_room_write_and_handler_before_the_call_returns_and_only_once()
    {
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var seenByA = new List<string>();
        var seenByB = new List<string>();
        a.RoomPropertiesChanged += changes => seenByA.Add(string.Join(",", changes.Keys.Order()) + "=" + a.Room!.Properties["GameStatus"]);
        b.RoomPropertiesChanged += changes => seenByB.AddRange(changes.Keys);

        Assert.True(a.SetRoomProperties(Map(("GameStatus", 4), ("ReferenceTime", 1.5f))));

        Assert.Equal(["GameStatus,ReferenceTime=4"], seenByA);
        Assert.Equal(4, a.Room!.Properties["GameStatus"].AsInt);
        Assert.False(b.Room!.Properties.ContainsKey("GameStatus"));
        world.Run(0.5);
        Assert.Equal(["GameStatus,ReferenceTime=4"], seenByA);
        Assert.Equal(["GameStatus", "ReferenceTime"], seenByB.Order());
        Assert.Equal(4, b.Room!.Properties["GameStatus"].AsInt);
    }

    [Fact]
    public void Only_the_given_keys_change()
    {
        var world = new World();
        var options = new RoomOptions { InitialProperties = Map(("MapName", "Forest"), ("GameMode", "FFA")) };
        var a = world.InRoom("A", options: options);
        var b = world.InRoom("B");
        b.SetRoomProperties(Map(("GameMode", "TDM")));
        b.SetPlayerProperties(a.LocalPlayer!.ActorNumber, Map(("PlayerHP", 100)));
        a.SetPlayerProperties(a.LocalPlayer!.ActorNumber, Map(("Team", 1)));
        world.Run(0.5);
        foreach (var client in new[] { a, b })
        {
            Assert.Equal("Forest", client.Room!.Properties["MapName"].AsString);
            Assert.Equal("TDM", client.Room!.Properties["GameMode"].AsString);
            var first = client.Room!.GetPlayer(a.LocalPlayer!.ActorNumber)!;
            Assert.Equal(100, first.Properties["PlayerHP"].AsInt);
            Assert.Equal(1, first.Properties["Team"].AsInt);
        }
    }

    [Fact]
    public void The_player_handler_runs_inside_the_write_on_the_writer()
    {
        var world = new World();
        var master = world.InRoom("M");
        var other = world.InRoom("O");
        var target = master.Room!.GetPlayer(other.LocalPlayer!.ActorNumber)!;
        var ran = false;
        master.PlayerPropertiesChanged += (player, changes) => ran = player == target && changes["PlayerHP"].AsInt == 70;
        master.SetPlayerProperties(target.ActorNumber, Map(("PlayerHP", 70)));
        Assert.True(ran);
        Assert.Equal(70, target.Properties["PlayerHP"].AsInt);
    }

    [Fact]
    public void Counting_up_from_an_absent_key()
    {
        // What an escaping survivor does with "PlayersSurvivedCount": the present value plus 1, or 1.
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        void Escape(RoomClient c) =>
            c.SetRoomProperties(Map(("PlayersSurvivedCount",
                c.Room!.Properties.TryGetValue("PlayersSurvivedCount", out var v) ? v.AsInt + 1 : 1)));
        Escape(a);
        world.Run(0.2);
        Assert.Equal(1, b.Room!.Properties["PlayersSurvivedCount"].AsInt);
        Escape(b);
        world.Run(0.2);
        Escape(a);
        world.Run(0.2);
        Assert.Equal(3, a.Room!.Properties["PlayersSurvivedCount"].AsInt);
        Assert.Equal(3, b.Room!.Properties["PlayersSurvivedCount"].AsInt);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Writes_converge_on_every_client_under_loss_and_jitter(int seed)
    {
        var world = new World(new NetworkConditions { Loss = 0.2, Delay = 0.03, Jitter = 0.1, Reorder = 0.1 }, seed: seed);
        var clients = Enumerable.Range(0, 4).Select(i => world.InRoom("P" + i)).ToArray();
        var random = new Random(seed);
        for (var round = 0; round < 200; round++)
        {
            var writer = clients[random.Next(clients.Length)];
            var key = "K" + random.Next(4);
            if (random.Next(2) == 0) writer.SetRoomProperties(Map((key, round)));
            else writer.SetPlayerProperties(clients[random.Next(clients.Length)].LocalPlayer!.ActorNumber, Map((key, round)));
            if (random.Next(3) == 0) world.Tick();
        }
        world.Run(5);

        var late = world.InRoom("Late");
        world.Run(3);
        string Dump(RoomClient c) => string.Join(";", c.Room!.Properties.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"))
            + "|" + string.Join("|", c.Room!.Players.Select(p =>
                p.ActorNumber + ":" + string.Join(";", p.Properties.OrderBy(x => x.Key).Select(x => $"{x.Key}={x.Value}"))));
        var expected = Dump(late);
        Assert.Contains("K", expected);
        Assert.All(clients, c => Assert.Equal(expected, Dump(c)));
    }

    [Fact]
    public void Simultaneous_writes_of_one_key_end_with_the_server_order_everywhere()
    {
        var world = new World(new NetworkConditions { Delay = 0.05 });
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var c = world.InRoom("C");
        a.SetRoomProperties(Map(("Generator0", 0.5f)));
        b.SetRoomProperties(Map(("Generator0", 0.75f)));
        world.Run(1);
        var value = c.Room!.Properties["Generator0"];
        Assert.Equal(value, a.Room!.Properties["Generator0"]);
        Assert.Equal(value, b.Room!.Properties["Generator0"]);
    }
}
