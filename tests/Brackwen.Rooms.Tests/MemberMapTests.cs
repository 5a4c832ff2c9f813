/*
 * Runs MemberMap and a SortedDictionary through the same 5000 random adds and removes and compares
 * them after each step.
 */
using Brackwen.Rooms.Server;

namespace Brackwen.Rooms.Tests;

public class MemberMapTests
{
    [Fact]
    public void Adds_and_removes_in_any_order_keep_the_members_by_actor_as_a_sorted_dictionary_does()
    {
        var random = new Random(7);
        var map = new MemberMap();
        var model = new SortedDictionary<int, Member>();
        var peer = new Peer(1, 0, 10);
        for (var step = 0; step < 5000; step++)
        {
            // Actors run from 1 to 39, few enough that removes often hit and adds often find the
            // actor present; such an add turns into a remove.
            var actor = random.Next(1, 40);
            if (random.Next(3) > 0 && !model.ContainsKey(actor))
            {
                var member = new Member(peer, actor, "");
                map.Add(actor, member);
                model.Add(actor, member);
            }
            else Assert.Equal(model.Remove(actor), map.Remove(actor));
            Assert.Equal(model.Values, map.Values);
            Assert.Equal(model.Keys, map.Keys);
            Assert.Equal(model.TryGetValue(actor, out var expected), map.TryGetValue(actor, out var found));
            Assert.Same(expected, found);
        }
        Assert.Throws<ArgumentException>(() => map.Add(model.Keys.First(), new Member(peer, model.Keys.First(), "")));
    }
}
