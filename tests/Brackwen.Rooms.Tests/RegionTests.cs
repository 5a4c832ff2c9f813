/*
 * Checks the table that says where each region's servers are, and how a client uses it to connect.
 * Overrides are text applied to an existing table: a success hands out a table with the new
 * addresses, a failure a reason. The connection tests point one region at the simulated server's
 * port and another at port 1, where nothing answers, so reaching the right one or failing shows
 * which address was used.
 */
namespace Brackwen.Rooms.Tests;

public class RegionTests
{
    [Fact]
    public void By_default_every_region_points_at_the_embedded_server()
    {
        var table = RegionTable.AllAt();
        // The codes are not consecutive: there is no 4, so a code is not an index into the list.
        Assert.Equal([0, 1, 2, 3, 5, 6, 7, 8, 9, 10], table.Regions.Select(r => r.Code));
        Assert.All(table.Regions, r => Assert.Equal("127.0.0.1:5055", r.Address));
        Assert.Equal("India", table.Find("in")!.Name);
        Assert.Equal("eu", table.Find(0)!.ShortCode);
    }

    [Fact]
    public void Overrides_move_regions_by_code_short_code_or_all_at_once()
    {
        // Entries may be parted by line ends or commas, spaces around them are ignored, and a
        // region goes by short code or by number. The two single entries win over the star, while
        // region 10 keeps the star's address.
        Assert.True(RegionTable.AllAt().TryApply("* = 10.0.0.1:6000\n# comment\neu=eu.example:5055, 1 = us.example:7000", out var table, out var error), error);
        Assert.Equal("eu.example:5055", table.Find(0)!.Address);
        Assert.Equal("us.example:7000", table.Find(1)!.Address);
        Assert.Equal("10.0.0.1:6000", table.Find(10)!.Address);
    }

    [Fact]
    public void A_region_served_by_a_cluster_names_its_front_servers()
    {
        // Spaces part the servers of one region and commas part the regions. Address gives the
        // first server of the list.
        Assert.True(RegionTable.AllAt().TryApply("eu=10.0.0.1:5056 10.0.0.2:5057, us=us.example:5056", out var table, out var error), error);
        Assert.Equal([("10.0.0.1", 5056), ("10.0.0.2", 5057)], table.Find("eu")!.Servers);
        Assert.Equal("10.0.0.1:5056", table.Find("eu")!.Address);
        Assert.Equal([("us.example", 5056)], table.Find("us")!.Servers);
    }

    [Fact]
    public void A_client_that_cannot_reach_one_front_server_tries_the_next()
    {
        var world = new World();
        Assert.True(RegionTable.AllAt().TryApply($"eu=127.0.0.1:1 127.0.0.1:{RegionTable.DefaultPort}", out var regions, out _));
        var client = new RoomClient(world.Network.CreateClientTransport(), world.Clock, regions) { PreferredRegion = 0 };
        // Wherever the client starts, the second attempt at the latest reaches the live server.
        for (var attempt = 0; attempt < 2 && !client.IsConnected; attempt++)
        {
            Assert.True(client.Connect(World.Version));
            // The client is made here and not by the world, so the condition has to call Service
            // itself or nothing would move. Failed ends the wait as well, which lets the loop make
            // its second attempt.
            world.RunUntil(() => { client.Service(); return client.State is ClientState.Connected or ClientState.Failed; });
        }
        Assert.True(client.IsConnected);
    }

    [Theory]
    [InlineData("mars=host:1", "unknown region")]
    [InlineData("eu=host:1 host", "region=host:port")]
    [InlineData("eu=host", "region=host:port")]
    [InlineData("eu=host:99999", "region=host:port")]
    [InlineData("eu", "region=host:port")]
    public void Bad_overrides_are_refused_with_a_reason(string text, string reason)
    {
        // One bad entry refuses the whole text, even when a good server comes before it, as in
        // "eu=host:1 host". The caller then gets the same table instance back and can go on with
        // it. Port 99999 is above the highest port, 65535.
        var original = RegionTable.AllAt();
        Assert.False(original.TryApply(text, out var table, out var error));
        Assert.Contains(reason, error);
        Assert.Same(original, table);
    }

    [Fact]
    public void A_missing_file_is_reported()
    {
        Assert.False(RegionTable.AllAt().TryApplyFile("/nonexistent/regions.txt", out _, out var error));
        Assert.Contains("cannot read", error);
    }

    [Fact]
    public void The_client_connects_to_its_preferred_region()
    {
        var world = new World();
        Assert.True(RegionTable.AllAt().TryApply($"jp=127.0.0.1:{RegionTable.DefaultPort}, eu=127.0.0.1:1", out var regions, out _));
        // Region 3 is jp, the only one of the two overridden regions that leads to the live
        // server.
        var client = new RoomClient(world.Network.CreateClientTransport(), world.Clock, regions) { PreferredRegion = 3 };
        client.Connect(World.Version);
        Assert.True(world.RunUntil(() => { client.Service(); return client.IsConnected; }));
        Assert.Equal("jp", client.CurrentRegionShortCode);

        client.Disconnect();
        world.RunUntil(() => { client.Service(); return client.State == ClientState.Disconnected; });
        // Region 0 is eu, now at port 1. The same client must fail there, which shows that it
        // reads the preference anew when it connects and does not fall back to jp.
        client.PreferredRegion = 0;
        client.Connect(World.Version);
        Assert.True(world.RunUntil(() => { client.Service(); return client.State == ClientState.Failed; }));
    }
}
