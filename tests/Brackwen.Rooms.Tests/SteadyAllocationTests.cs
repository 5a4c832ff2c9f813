/*
 * Measures managed allocations on the busy paths of a simulated room, once for the server and once
 * for two clients. Each test builds a World, attaches stream handlers that reuse one value array,
 * and runs three simulated seconds before counting. It then steps the clock by hand instead of
 * calling World.Tick, so that only the side under test runs between two readings of the thread's
 * allocation counter. Traffic is asserted beside the zero, because an idle room would pass too.
 */
namespace Brackwen.Rooms.Tests;

/// <summary>Steady play (streaming, receiving the stream, calls, pings) allocates nothing once warm, on a client or the server.</summary>
public class SteadyAllocationTests
{
    [Fact]
    public void The_server_relays_streams_calls_and_pings_without_allocating_once_warm()
    {
        var world = new World(new NetworkConditions { Delay = 0.02, Jitter = 0.01 });
        // Seeded stream phases: the same traffic on every run, so the network's queues peak the same.
        var players = Enumerable.Range(0, 4).Select(i => world.InRoom("P" + i, random: new Random(i))).ToList();
        var bodies = players.Select(p => p.Instantiate("Survivor", default, NetQuaternion.Identity)!).ToList();
        var values = new RoomValue[] { new NetVector3(1, 2, 3), NetQuaternion.Identity, 0.5f, true, 7 };
        for (var i = 0; i < players.Count; i++)
        {
            // A local inside the loop gives each handler its own body. Capturing i would make the
            // handlers read it after the loop, when it equals players.Count and is out of range.
            var body = bodies[i];
            players[i].SerializeStream += batch => batch.Add(body.ViewId, values);
        }
        var calls = 0;
        var streams = 0;
        foreach (var p in players)
        {
            p.CallReceived += _ => calls++;
            p.StreamValuesReceived += (_, _, _, _) => streams++;
        }
        world.Run(3);

        long allocated = 0;
        var (callsBefore, streamsBefore) = (calls, streams);
        for (var t = 0.0; t < 5; t += World.Step)
        {
            world.Clock.Advance(World.Step);
            // On each 25th step, a quarter of a simulated second, every player calls the others:
            // 20 rounds in five seconds, 4 callers, 3 receivers, so about 240 calls against the
            // 200 required below.
            if (Math.Round(t / World.Step) % 25 == 0)
                for (var i = 0; i < players.Count; i++) players[i].Call(bodies[i].ViewId, "FireRemoteRPC", CallTarget.Others, 3, 1.5f, true);
            foreach (var p in players) p.Service();
            // The clients were serviced before this reading, so their allocations stay out of the
            // server's figure.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            world.Server.Poll();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }

        Assert.Equal(0, allocated);
        Assert.True(calls - callsBefore >= 200, $"the calls were relayed ({calls - callsBefore})");
        Assert.True(streams - streamsBefore >= 500, $"the stream was relayed ({streams - streamsBefore})");
    }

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
            // The counter rises once per batch, in place, so the watcher can tell how fresh a
            // value is.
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
        // The newest counter written against the newest received for the second object: the
        // watcher may trail by at most two batches.
        Assert.InRange(values[4].AsInt - lastSeen, 0, 2);
    }
}
