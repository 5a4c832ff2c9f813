/*
 * Checks that Codec turns every kind of message into bytes and back, and answers damaged input
 * with an error text instead of an exception. Samples holds one message of each type and feeds the
 * round trip, truncation and corruption tests, so a type added there is covered by all three.
 * Random bytes and a table of handmade inputs cover what no sender would encode. TryDecode is held
 * to one rule throughout: it gives either a message or an error, never both and never neither.
 */
using Brackwen.Rooms.Protocol;
using CsCheck;

namespace Brackwen.Rooms.Tests;

public class CodecTests
{
    /// <summary>
    /// Mixes text, float, int, bool, a player and an int array, so that each sample using it puts
    /// several kinds of value through the codec.
    /// </summary>
    private static readonly Dictionary<string, RoomValue> Props = new()
    {
        ["MapName"] = "Forest", ["RoundDuration"] = 600f, ["KillLimit"] = 50, ["make_jason"] = true,
        ["WinningPlayer"] = RoomValue.Player(3), ["codes"] = new[] { 1, 2, 3 },
    };

    /// <summary>
    /// Adds what Props lacks: vectors, rotations, negative numbers, an empty array, an empty text,
    /// and "héllo", whose 5 letters take 6 bytes in UTF-8, so a length counted in letters would
    /// fail.
    /// </summary>
    private static readonly RoomValue[] Args =
    [
        7, -1.5f, false, "héllo", RoomValue.Player(2), new[] { 4, -35, 2 },
        new NetVector3(1, 2, 3), new NetQuaternion(0, 0.7f, 0, 0.7f), Array.Empty<int>(), "",
    ];

    /// <summary>
    /// Must stay below Props and Args: static fields are set in the order they are written, and the
    /// samples would otherwise be built with null.
    /// </summary>
    internal static readonly Message[] Samples =
    [
        new Hello(Codec.ProtocolVersion, "v9.3.0", "Ann", "user-1"),
        new Ping(12.25),
        new JoinRoom(JoinMode.JoinOrCreate, "Room1", new RoomOptions
        {
            MaxPlayers = 7, IsVisible = false, InitialProperties = Props, LobbyKeys = ["MapName", "GameMode"],
            PlayerTtl = 30, EmptyRoomTtl = 5, Policy = new PropertyPolicy
            {
                MasterRoomKeys = ["GameStatus"], OwnPlayerKeys = ["Team"],
                OwnPlayerResets = [new Dictionary<string, RoomValue> { ["PlayerHP"] = -1, ["AmAlive"] = 0 }, new Dictionary<string, RoomValue> { ["Kills"] = 0 }],
            },
            CallLimits = [new CallRateLimit("SendChatRemote", 4, 0.5)],
        }),
        new LeaveRoom(),
        new SetNickName("Ann(JS)"),
        new SetRoomProperties(Props),
        new SetPlayerProperties(2, Props, new Dictionary<string, RoomValue> { ["Team"] = 1, ["gone"] = default }),
        new RejoinRoom("Room1", 2, "5F3A", 17),
        new RemoveBufferedCalls(100, "SpawnRendomly"),
        new SetLobbyFilter(new LobbyFilter { Properties = new Dictionary<string, RoomValue> { ["MapName"] = "Forest" }, OpenOnly = true }),
        new JoinRandomRoom(new LobbyFilter { NotFull = true }),
        new LobbyAck(12),
        new TicketedJoin("9c0ffee", new JoinRoom(JoinMode.JoinOnly, "Room1", new RoomOptions())),
        new SendVoice(1, 65535, [0xF8, 0x01, 0x02]),
        new SetVoiceGroups(0b11),
        new SetRoomFlag(RoomFlag.Visible, true),
        new SendCall(100, "make_monster", CallTarget.AllBuffered, Args),
        new CreateObject(1001, "Survivor", new NetVector3(1, 0, -4), NetQuaternion.Identity, Args),
        new DestroyObject(1001),
        new SendStream(3.5, [new StreamEntry(1001, Args), new StreamEntry(1002, [])]),
        new Welcome("user-1", 100.125, "eu", 10),
        new Pong(1.5, 2.5),
        new Lobby(4, 12, 2, true, [new RoomListing("Room1", true, 3, 7, Props), new RoomListing("Room2", false, 7, 7, new Dictionary<string, RoomValue>())], ["Room0"]),
        new Joined("Room1", true, false, true, false, 7, true, true, 60, 10, new PropertyPolicy { MasterRoomKeys = ["GameStatus"] }, Props, ["MapName"], 2, 1,
            "5F3A", [new PlayerSnapshot(1, "Ann", "u1", false, Props), new PlayerSnapshot(2, "Bob", "", true, new Dictionary<string, RoomValue>())], [1001, 2001]),
        new JoinFailed(false, JoinFailure.Full, "the room is full"),
        new LeftRoom(),
        new PlayerJoined(new PlayerSnapshot(3, "Cid", "u3", false, Props)),
        new PlayerLeft(3),
        new MasterChanged(2),
        new RoomPropertiesChanged(1, false, Props),
        new PlayerPropertiesChanged(1, true, 2, Props),
        new PropertiesRefused(0, true, "\"PlayersSurvivedCount\" is 2, not 1 as expected", ["PlayersSurvivedCount"], new Dictionary<string, RoomValue> { ["PlayersSurvivedCount"] = 2 }),
        new PlayerActivity(2, false),
        new BufferedCallReceived(9, 1, 255, "hidekey", Args, SentByMaster: true),
        new RoomFlagChanged(RoomFlag.Open, false),
        new NickNameChanged(2, "Bob"),
        new CallReceived(1, 255, "destroythisobject", Args),
        new ObjectCreated(8, 1, 1001, "Survivor", new NetVector3(1, 2, 3), NetQuaternion.Identity, Args),
        new ObjectDestroyed(1001),
        new StreamReceived(1, 3.5, [new StreamEntry(1001, Args)]),
        new VoiceReceived(2, 0, 7, [0x78, 0x00]),
        new Refused(MessageType.SendCall, "the room already stores 2000 calls"),
        new Redirect("10.0.0.2", 5056, "9c0ffee", JoinMode.JoinOrCreate, "Room1"),
    ];

    /// <summary>
    /// The theories receive an index and look the message up themselves, so messages need not be
    /// serialisable as test data.
    /// </summary>
    public static TheoryData<int> SampleIndexes() => new(Enumerable.Range(0, Samples.Length));

    [Fact]
    public void Every_message_type_has_a_sample()
    {
        // Both sides are sorted and compared whole, so a type without a sample fails, and so does
        // a type with two.
        Assert.Equal(Enum.GetValues<MessageType>().Order(), Samples.Select(s => s.Type).Order());
    }

    [Theory]
    [MemberData(nameof(SampleIndexes))]
    public void Messages_survive_a_round_trip(int index)
    {
        var bytes = Codec.Encode(Samples[index]);
        var decoded = Codec.TryDecode(bytes, DecodeLimits.Default, out var error);
        Assert.Null(error);
        Assert.NotNull(decoded);
        Assert.Equal(Samples[index].Type, decoded.Type);
        // Compares bytes because arrays and dictionaries inside a message are equal only by
        // reference. A field lost in decoding shows up as a difference when the message is encoded
        // again.
        Assert.Equal(bytes, Codec.Encode(decoded));
    }

    [Theory]
    [MemberData(nameof(SampleIndexes))]
    public void Every_truncation_is_rejected_with_a_reason(int index)
    {
        var bytes = Codec.Encode(Samples[index]);
        // Starts at 0, the empty input, and stops one byte short of the full message, which is
        // valid.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Null(Codec.TryDecode(bytes.AsSpan(0, length), DecodeLimits.Default, out var error));
            Assert.False(string.IsNullOrEmpty(error));
        }
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        Gen.Byte.Array[0, 300].Sample(bytes =>
        {
            var message = Codec.TryDecode(bytes, DecodeLimits.Default, out var error);
            // True only when exactly one of the two is null. An exception from TryDecode fails the
            // sample as well.
            return (message is null) != (error is null);
        }, iter: 20_000);
    }

    [Fact]
    public void Corrupted_valid_messages_never_throw()
    {
        // The ranges include both ends, hence the - 1 for the index.
        var gen = Gen.Select(Gen.Int[0, Samples.Length - 1], Gen.Int[0, 1000], Gen.Byte, Gen.Int[0, 3]);
        gen.Sample((sample, position, value, cut) =>
        {
            // Encoded afresh each time, because the next line overwrites a byte of it.
            var bytes = Codec.Encode(Samples[sample]);
            // The remainder keeps the position inside the message: position 1000 in a message of 9
            // bytes changes byte 1. The new value may equal the old one, so decoding is allowed to
            // succeed here.
            bytes[position % bytes.Length] = value;
            // A cut of 0 leaves the whole message. Math.Max keeps the length from going negative
            // when a message is shorter than the cut.
            var message = Codec.TryDecode(bytes.AsSpan(0, Math.Max(0, bytes.Length - cut)), DecodeLimits.Default, out var error);
            return (message is null) != (error is null);
        }, iter: 20_000);
    }

    [Theory]
    [InlineData(new byte[] { 6, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }, "count")]               // a map claiming 2^31 entries
    [InlineData(new byte[] { 5, 0xFF, 0xFF, 0x03 }, "string")]                          // a 65535-byte nick name
    [InlineData(new byte[] { 5, 2, 0xC3, 0x28 }, "UTF-8")]
    [InlineData(new byte[] { 2, 0, 0, 0, 0, 0, 0, 0xF8, 0x7F }, "finite")]             // NaN time
    [InlineData(new byte[] { 4, 0 }, "trailing")]
    [InlineData(new byte[] { 200 }, "unknown message type")]
    [InlineData(new byte[] { 8, 1, 2 }, "bool")]
    [InlineData(new byte[] { 9, 100, 0, 0, 0, 1, 0x61, 4, 0 }, "CallTarget")]
    [InlineData(new byte[] { 6, 1, 1, 0x6B, 99 }, "value kind")]
    [InlineData(new byte[] { 6, 2, 1, 0x6B, 1, 1, 0, 0, 0, 1, 0x6B, 1, 2, 0, 0, 0 }, "twice")]
    [InlineData(new byte[] { 6, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, "malformed")]      // an endless varint
    public void Hostile_inputs_are_rejected_before_allocation(byte[] bytes, string reason)
    {
        Assert.Null(Codec.TryDecode(bytes, DecodeLimits.Default, out var error));
        // The word has to be in the error, so an input turned down for some other reason than the
        // one it was made for fails.
        Assert.Contains(reason, error);
    }
}
