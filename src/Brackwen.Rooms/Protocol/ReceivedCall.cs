namespace Brackwen.Rooms.Protocol;

/// <summary>
/// A client's remote call decoded into storage that is kept and refilled: the server relays calls
/// many times a second and reads them only while it handles them. The method name stays the bytes
/// it came as, located in the message.
/// </summary>
internal sealed class ReceivedCall
{
    private RoomValue[] _args = new RoomValue[16];
    private int _count;

    public int ViewId { get; private set; }
    /// <summary>Where the method name's UTF-8 bytes lie in the message read last.</summary>
    public Range Method { get; private set; }
    public CallTarget Target { get; private set; }
    public ReadOnlySpan<RoomValue> Args => _args.AsSpan(0, _count);

    /// <summary>Reads the fields of a call after its type byte, replacing what was held.</summary>
    public void Read(ref WireReader r)
    {
        ViewId = r.Int();
        Method = r.Utf8String();
        Target = Codec.Target(ref r);
        _count = r.ValueCount();
        if (_count > _args.Length) Array.Resize(ref _args, Math.Max(_args.Length * 2, _count));
        r.ReadValues(_args.AsSpan(0, _count));
    }
}
