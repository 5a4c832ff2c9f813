using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Brackwen.Rooms;

/// <summary>
/// Connect tickets. Before its connect request a client asks for a ticket in an unconnected message;
/// the server answers with one bound to the address and port the question came from and to the
/// moment it was made, and the connect request must carry it back. The server keeps nothing for the
/// tickets it hands out (a keyed hash shows it made them), and takes each only once: a replayed
/// request, one from another address and one older than <see cref="Lifetime"/> are refused. The
/// answer goes to the address that asked, so a flood of requests from forged addresses never holds
/// a ticket and opens no connection; and the question is longer than the answer, so the server
/// cannot be used to multiply anyone's traffic.
/// </summary>
internal sealed class ConnectTickets
{
    /// <summary>How long a ticket may be used after it was made, in seconds: LiteNetLib's connect attempts take 5.</summary>
    public const double Lifetime = 10;

    private const int MacBytes = 16;
    private const int TicketBytes = 8 + MacBytes;
    private static readonly byte[] Question = Encoding.ASCII.GetBytes(LiteNetShared.ConnectionKey + "/ticket?");
    private static readonly byte[] Answer = Encoding.ASCII.GetBytes(LiteNetShared.ConnectionKey + "/ticket!");
    /// <summary>A question is padded to this length, longer than any answer.</summary>
    public const int QuestionBytes = 64;

    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly IClock _clock;
    private readonly Dictionary<UInt128, double> _taken = [];
    private readonly Queue<(UInt128 Mac, double IssuedAt)> _expiring = new();

    public ConnectTickets(IClock? clock = null) => _clock = clock ?? SystemClock.Instance;

    /// <summary>What a client sends to ask for a ticket.</summary>
    public static byte[] MakeQuestion()
    {
        var question = new byte[QuestionBytes];
        Question.CopyTo(question, 0);
        return question;
    }

    public static bool IsQuestion(ReadOnlySpan<byte> message) => message.Length == QuestionBytes && message.StartsWith(Question);

    /// <summary>The answer to a question from <paramref name="from"/>: a fresh ticket for it.</summary>
    public byte[] AnswerFor(IPEndPoint from)
    {
        var answer = new byte[Answer.Length + TicketBytes];
        Answer.CopyTo(answer, 0);
        var ticket = answer.AsSpan(Answer.Length);
        var issuedAt = _clock.Now;
        BinaryPrimitives.WriteDoubleLittleEndian(ticket, issuedAt);
        Mac(from, issuedAt, ticket[8..]);
        return answer;
    }

    /// <summary>The ticket in a server's answer, which the client's connect request carries; null for anything else.</summary>
    public static byte[]? TicketIn(ReadOnlySpan<byte> answer) =>
        answer.Length == Answer.Length + TicketBytes && answer.StartsWith(Answer) ? answer[Answer.Length..].ToArray() : null;

    /// <summary>
    /// Whether the ticket a connect request from <paramref name="from"/> carries is one this server
    /// gave that address and still valid, without spending it: null when it is, else why not.
    /// </summary>
    public string? Check(IPEndPoint from, ReadOnlySpan<byte> ticket)
    {
        if (ticket.Length != TicketBytes) return "the connection request carries no ticket";
        var issuedAt = BinaryPrimitives.ReadDoubleLittleEndian(ticket);
        Span<byte> expected = stackalloc byte[MacBytes];
        Mac(from, issuedAt, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, ticket[8..])) return "the connection request carries a ticket this server did not give that address";
        var now = _clock.Now;
        if (!(now - issuedAt <= Lifetime && issuedAt <= now)) return "the connection request carries an expired ticket";
        return null;
    }

    /// <summary>
    /// Spends the ticket a connect request from <paramref name="from"/> carries: null when it may
    /// connect, else why not. Spend it only on a connection that is let in: a refused client's
    /// repeated request then meets the same refusal rather than one about its ticket.
    /// </summary>
    public string? Take(IPEndPoint from, ReadOnlySpan<byte> ticket)
    {
        if (Check(from, ticket) is { } invalid) return invalid;
        var issuedAt = BinaryPrimitives.ReadDoubleLittleEndian(ticket);
        var now = _clock.Now;
        var mac = BinaryPrimitives.ReadUInt128LittleEndian(ticket[8..]);
        lock (_taken)
        {
            while (_expiring.TryPeek(out var oldest) && now - oldest.IssuedAt > Lifetime)
            {
                _expiring.Dequeue();
                _taken.Remove(oldest.Mac);
            }
            if (!_taken.TryAdd(mac, issuedAt)) return "the connection request carries a ticket already used";
            _expiring.Enqueue((mac, issuedAt));
        }
        return null;
    }

    /// <summary>The ticket's proof: a keyed hash of the address, the port and the moment it was made.</summary>
    private void Mac(IPEndPoint to, double issuedAt, Span<byte> into)
    {
        var address = to.Address.AddressFamily == AddressFamily.InterNetworkV6 && to.Address.IsIPv4MappedToIPv6 ? to.Address.MapToIPv4() : to.Address;
        Span<byte> input = stackalloc byte[16 + 2 + 8];
        address.TryWriteBytes(input, out var length);
        BinaryPrimitives.WriteUInt16LittleEndian(input[length..], (ushort)to.Port);
        BinaryPrimitives.WriteDoubleLittleEndian(input[(length + 2)..], issuedAt);
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_key, input[..(length + 10)], hash);
        hash[..MacBytes].CopyTo(into);
    }
}
