/*
 * Checks that ArrivalQueue hands over connections, data and disconnections in the order they came,
 * and what it gives up when its limits are reached. The tests fill a queue directly, then turn
 * each batch into lines of text through Describe and compare those.
 */
namespace Brackwen.Rooms.Tests;

/// <summary>The queue between LiteNetLib's threads and the server's poller.</summary>
public class ArrivalQueueTests
{
    private static List<string> Describe(ArrivalQueue<object> queue)
    {
        // Take empties the queue, so a second Describe shows only what came after the first. Empty
        // parts are left out of a line, which is why a message without bytes reads "Data 1
        // ReliableOrdered" and no more.
        var batch = queue.Take();
        var seen = new List<string>();
        foreach (ref readonly var a in batch.Arrivals)
            seen.Add(string.Join(" ", new[] { $"{a.Kind} {a.Connection} {a.Delivery}", a.Reason, Convert.ToHexString(batch.Data(a)) }.Where(p => !string.IsNullOrEmpty(p))));
        return seen;
    }

    [Fact]
    public void Arrivals_come_out_in_order_with_their_bytes_across_growth_and_batches()
    {
        var queue = new ArrivalQueue<object>();
        var big = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        queue.Connected(1, new object());
        queue.Data(1, [1, 2, 3], Delivery.Unreliable);
        queue.Data(1, big, Delivery.ReliableOrdered);
        queue.Data(1, [], Delivery.ReliableOrdered);
        queue.Disconnected(1, "gone");

        var first = Describe(queue);
        queue.Data(2, [9], Delivery.Unreliable);
        var second = Describe(queue);

        Assert.Equal(["Connected 1 ReliableOrdered", "Data 1 Unreliable 010203", $"Data 1 ReliableOrdered {Convert.ToHexString(big)}",
            "Data 1 ReliableOrdered", "Disconnected 1 ReliableOrdered gone"], first);
        Assert.Equal(["Data 2 Unreliable 09"], second);
        Assert.Empty(Describe(queue));
    }

    [Fact]
    public void A_poller_far_behind_loses_unreliable_data_but_nothing_reliable()
    {
        // With 4 bytes and 3 arrivals allowed, [1, 2, 3] fits, [4, 5] would make 5 bytes and is
        // dropped, [6, 7] is reliable and goes in regardless, and [8] is dropped: two in all.
        var queue = new ArrivalQueue<object>(maxBytes: 4, maxCount: 3);
        queue.Connected(1, new object());
        queue.Data(1, [1, 2, 3], Delivery.Unreliable);
        queue.Data(1, [4, 5], Delivery.Unreliable);
        queue.Data(1, [6, 7], Delivery.ReliableOrdered);
        queue.Data(1, [8], Delivery.Unreliable);
        queue.Disconnected(1, "timed out");

        Assert.Equal(["Connected 1 ReliableOrdered", "Data 1 Unreliable 010203", "Data 1 ReliableOrdered 0607", "Disconnected 1 ReliableOrdered timed out"],
            Describe(queue));
        Assert.Equal(2, queue.Dropped);
        // Taking the batch frees its room, so unreliable data is accepted again.
        queue.Data(1, [9], Delivery.Unreliable);
        Assert.Equal(["Data 1 Unreliable 09"], Describe(queue));
    }
}
