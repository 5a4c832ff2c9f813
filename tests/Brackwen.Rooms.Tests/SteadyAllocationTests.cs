namespace Brackwen.Rooms.Tests;

/// <summary>A client in steady play (streaming, receiving the stream, pinging) allocates nothing once warm.</summary>
public class SteadyAllocationTests
{
    [Fact]
    public void Streaming_and_receiving_the_stream_do_not_allocate_once_warm()
    {
        var world = new World(new NetworkConditions { Delay = 0.02, Jitter = 0.01 });
        var owner = world.InRoom("Owner");
        var watcher = world.InRoom("Watcher");
        var first = owner.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        var second = owner.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        var values = new RoomValue[] { new NetVector3(1, 2, 3), NetQuaternion.Identity, 0.5f, true, 7 };
        owner.SerializeStream += batch =>
        {
            values[4] = values[4].AsInt + 1;
            batch.Add(first.ViewId, values);
            batch.Add(second.ViewId, values);
        };
        var received = 0;
        var lastSeen = 0;
        watcher.StreamValuesReceived += (viewId, sender, _, v) =>
        {
            received++;
            if (viewId == second.ViewId && sender == owner.LocalPlayer!.ActorNumber) lastSeen = v[4].AsInt;
        };
        // Warm: buffers, pools and the clock's sample window have reached their steady sizes.
        world.Run(3);

        long allocated = 0;
        var before = received;
        for (var t = 0.0; t < 5; t += World.Step)
        {
            world.Clock.Advance(World.Step);
            world.Server.Poll();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            owner.Service();
            watcher.Service();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }

        Assert.Equal(0, allocated);
        Assert.True(received - before >= 80, $"the stream kept flowing ({received - before} updates)");
        Assert.InRange(values[4].AsInt - lastSeen, 0, 2);
    }
}
