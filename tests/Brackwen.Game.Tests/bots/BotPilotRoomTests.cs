/*
 * Starts a BotPilot in the menu that the frontend fixture sets up, hands it a room name and
 * collects the lines it reports. Each test first has peers make the rooms, then creates the pilot
 * and runs frames until it is in a room or asks the application to quit. The outcome is read from
 * the reports, this client's room and the server's room count.
 */
using Brackwen.Game.Tests.frontend;
using Xunit;

namespace Brackwen.Game.Tests.bots;

/// <summary>A bot process's pilot in the menu: it joins the room it was given, or says why not and ends.</summary>
public sealed class BotPilotRoomTests : FrontendFixture
{
    private readonly List<string> reports = new();

    public override void Dispose()
    {
        // The quit request is static: left set, it would end the next test's wait for a quit at
        // once.
        Application.ResetQuit();
        base.Dispose();
    }

    private BotPilot Pilot(string room)
    {
        NewMenu();
        ConnectMenu.SelectMode = false;
        var pilot = new GameObject("BotPilot").AddComponent<BotPilot>();
        pilot.name = "Mara [bot]";
        pilot.room = room;
        pilot.report = reports.Add;
        return pilot;
    }

    [Theory]
    [InlineData("full")]
    [InlineData("closed")]
    [InlineData("gone")]
    public void A_room_that_will_not_take_the_bot_ends_it_and_no_room_of_its_own_is_made(string state)
    {
        // A limit of 1 is used up by the owner, while 5 leaves seats, so that only closing the
        // room keeps the bot out.
        var owner = state == "gone" ? null : PeerInRoom("Solo 7", state == "full" ? 1 : 5);
        if (state == "closed") owner!.SetRoomOpen(false);
        Pilot("Solo 7");

        RunUntil(() => Application.QuitRequested, 600);
        var refusal = Assert.Single(reports, r => r.StartsWith(BotReport.Prefix + "refused ", StringComparison.Ordinal));
        Assert.Equal(BotReportKind.Refused, BotReport.Parse(refusal)!.Kind);
        Assert.False(Me.InRoom);
        // Only the owner's room may exist; a room made by the bot as a fallback would raise the
        // count by one.
        Assert.Equal(state == "gone" ? 0 : 1, Service.Server.Stats.Rooms);
    }

    [Fact]
    public void A_bot_joins_its_room_by_name_and_reports_it_is_in()
    {
        // A second open room, made first, tells joining by name from joining whichever room has a
        // seat.
        PeerInRoom("Room1", 5);
        PeerInRoom("Solo 7", 5);
        Pilot("Solo 7");
        RunUntil(() => Me.InRoom, 600);
        Assert.Equal("Solo 7", Me.Room!.Name);
        Frames(2);
        Assert.Contains(BotReport.Prefix + "ready", reports);
        Assert.False(Application.QuitRequested);
    }
}
