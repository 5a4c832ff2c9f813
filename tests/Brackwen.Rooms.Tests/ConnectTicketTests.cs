/*
 * Tests tickets that are bound to a client's address. A theory takes a ticket from the server's
 * answer, presents it to Take under different circumstances and compares the refusal, where null
 * means the ticket was accepted. A ManualClock drives the expiry, so the late case needs no real
 * waiting.
 */
using System.Net;

namespace Brackwen.Rooms.Tests;

public class ConnectTicketTests
{
    private static readonly IPEndPoint Client = new(IPAddress.Parse("203.0.113.5"), 40000);

    public static TheoryData<string, string?> Uses() => new()
    {
        { "fresh", null },
        { "checked first", null },
        { "twice", "already used" },
        { "other port", "did not give that address" },
        { "other address", "did not give that address" },
        { "late", "expired" },
        { "cut short", "carries no ticket" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void A_ticket_lets_in_only_the_address_it_was_made_for_once_and_soon(string use, string? refusal)
    {
        var clock = new ManualClock();
        var tickets = new ConnectTickets(clock);
        Assert.True(ConnectTickets.IsQuestion(ConnectTickets.MakeQuestion()));
        var ticket = ConnectTickets.TicketIn(tickets.AnswerFor(Client))!;

        // The changed cases differ from Client in one part each, port 40001 or an address ending
        // in 6, so a ticket tied to only half of the endpoint would fail one of them.
        var from = use switch
        {
            "other port" => new IPEndPoint(Client.Address, Client.Port + 1),
            "other address" => new IPEndPoint(IPAddress.Parse("203.0.113.6"), Client.Port),
            _ => Client,
        };
        if (use == "twice") Assert.Null(tickets.Take(from, ticket));
        if (use == "checked first") Assert.Null(tickets.Check(from, ticket)); // a refused request's check spends nothing
        if (use == "late") clock.Advance(ConnectTickets.Lifetime + 0.5);
        var reason = tickets.Take(from, use == "cut short" ? ticket[..^1] : ticket);

        if (refusal is null) Assert.Null(reason);
        else Assert.Contains(refusal, reason);
    }

    [Fact]
    public void An_answer_is_shorter_than_its_question_so_the_server_multiplies_nobody_s_traffic()
    {
        var answer = new ConnectTickets().AnswerFor(Client);
        Assert.True(answer.Length < ConnectTickets.MakeQuestion().Length);
        // A question must not pass for an answer, so looking for a ticket in one yields null.
        Assert.Null(ConnectTickets.TicketIn(ConnectTickets.MakeQuestion()));
    }
}
