namespace Brackwen.Rooms.Tests;

public class SendBacklogTests
{
    [Fact]
    public void Shedding_starts_past_the_limit_and_stops_once_the_backlog_has_halved()
    {
        var backlog = new SendBacklog(limitBytes: 1000);
        var sent = 0L;
        // (bytes handed over, bytes the send thread sent meanwhile, backlog, shedding)
        (int Queued, int Sent, long Bytes, bool Shedding)[] steps =
        [
            (600, 0, 600, false),
            (600, 100, 1100, true),     // the send thread fell behind
            (0, 300, 800, true),        // catching up, but not yet to half
            (0, 300, 500, false),
            (100, 900, 0, false),       // headers and acks count as progress: never below nothing
            (100, 0, 100, false),
        ];
        foreach (var (queued, sentNow, bytes, shedding) in steps)
        {
            backlog.Queued(queued);
            sent += sentNow;
            backlog.Sent(sent);
            Assert.Equal((bytes, shedding), (backlog.Bytes, backlog.Shedding));
        }
    }
}
