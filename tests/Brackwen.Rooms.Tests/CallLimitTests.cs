/*
 * Checks the rate limits a room can put on calls by method name: a member may send a burst, then
 * only as many as time refills. The tests send calls faster than the limit allows, run the
 * simulated World and count what the other member hears. They also show that going over the limit
 * costs the sender the call and not its place, and that a room with an impossible limit is not
 * created.
 */
namespace Brackwen.Rooms.Tests;

public class CallLimitTests
{
    /// <summary>
    /// Say may be sent 4 times at once and gains 2 more each second. Both tests of flooding use
    /// these options for every member that joins.
    /// </summary>
    private static readonly RoomOptions Limited = new() { CallLimits = [new CallRateLimit("Say", Burst: 4, PerSecond: 2)] };

    [Fact]
    public void A_flood_of_a_limited_call_is_refused_past_its_share_and_the_sender_stays()
    {
        var world = new World();
        var speaker = world.InRoom("S", options: Limited);
        var listener = world.InRoom("L", options: Limited);
        var heard = new List<RemoteCall>();
        var other = new List<RemoteCall>();
        listener.CallReceived += c => (c.Method == "Say" ? heard : other).Add(c);
        var refusals = new List<string>();
        speaker.RequestRefused += refusals.Add;

        // A hundred lines in one second, with another call between each.
        for (var i = 0; i < 100; i++)
        {
            speaker.Call(100, "Say", CallTarget.All, i);
            // Move has no limit, so all 100 must arrive; that shows Say's limit leaves other
            // methods alone.
            speaker.Call(100, "Move", CallTarget.All, i);
            world.Run(0.01);
        }
        world.Run(0.5);

        Assert.InRange(heard.Count, 4, 4 + 2 + 1); // the burst and what a second refills
        // The burst gets through first and in order. Calls over the limit are refused, not kept
        // for later.
        Assert.Equal(Enumerable.Range(0, 4), heard.Take(4).Select(c => c.Args[0].AsInt));
        Assert.Equal(100, other.Count);
        Assert.True(speaker.IsConnected && speaker.InRoom);
        Assert.NotEmpty(refusals);
        Assert.Contains("Say may be sent 4 times in a row, then 2 times a second", refusals[0]);

        // Once it has waited, it is heard again.
        int before = heard.Count;
        // One second refills two calls, enough for the single one that follows.
        world.Run(1);
        speaker.Call(100, "Say", CallTarget.All, 1000);
        world.Run(0.3);
        Assert.Equal(before + 1, heard.Count);
    }

    [Fact]
    public void Each_member_has_its_own_share()
    {
        var world = new World();
        var a = world.InRoom("A", options: Limited);
        var b = world.InRoom("B", options: Limited);
        var heardByA = 0;
        a.CallReceived += c => heardByA += c.Method == "Say" ? 1 : 0;
        var heardByB = 0;
        b.CallReceived += c => heardByB += c.Method == "Say" ? 1 : 0;
        // No time passes between these ten, so nothing refills and 4 get through. B's four then
        // all pass, which they could not if A had used up a common share.
        for (var i = 0; i < 10; i++) a.Call(100, "Say", CallTarget.Others, i);
        world.Run(0.3);
        for (var i = 0; i < 4; i++) b.Call(100, "Say", CallTarget.Others, i);
        world.Run(0.3);
        Assert.Equal(4, heardByB);
        Assert.Equal(4, heardByA);
    }

    [Theory]
    [InlineData(0, 1.0, "the burst of calls of Say must be 1 to 1000")]
    [InlineData(5, 0.0, "the rate of calls of Say must be above 0")]
    public void A_room_with_a_limit_that_cannot_hold_is_refused(int burst, double perSecond, string reason)
    {
        var world = new World();
        var client = world.Connected("C");
        string? failure = null;
        client.CreateRoomFailed += (_, why) => failure = why;
        client.JoinOrCreateRoom("room", new RoomOptions { CallLimits = [new CallRateLimit("Say", burst, perSecond)] });
        Assert.True(world.RunUntil(() => failure != null));
        // The reason reaches the client through CreateRoomFailed, and the connection stays open
        // for another try.
        Assert.Contains(reason, failure);
        Assert.True(client.IsConnected);
    }
}
