using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>
/// One update of the player state stream, which the owner copy writes and every remote copy reads:
/// position, aim point, the held set's index in the combined weapon list, whether a machine gun
/// fires, the movement state and whether the body moves. Six values, no texts.
/// </summary>
public readonly record struct PlayerState(Vector3 Position, Vector3 AimPoint, int WeaponIndex, bool Firing, int MovementState, bool Moving)
{
    public const int Values = 6;

    public void Write(NetStream stream)
    {
        stream.Write(Position);
        stream.Write(AimPoint);
        stream.Write(WeaponIndex);
        stream.Write(Firing);
        stream.Write(MovementState);
        stream.Write(Moving);
    }

    /// <summary>Reads a whole update; one that does not fit throws <see cref="StreamMismatchException"/> before anything is applied.</summary>
    public static PlayerState Read(NetStream stream) =>
        new(stream.ReadVector3(), stream.ReadVector3(), stream.ReadInt(), stream.ReadBool(), stream.ReadInt(), stream.ReadBool());

    /// <summary>The wire values of this update into the first <see cref="Values"/> places, for a bare room-service client.</summary>
    public void ToWire(Span<RoomValue> values)
    {
        values[0] = new NetVector3(Position.X, Position.Y, Position.Z);
        values[1] = new NetVector3(AimPoint.X, AimPoint.Y, AimPoint.Z);
        values[2] = WeaponIndex;
        values[3] = Firing;
        values[4] = MovementState;
        values[5] = Moving;
    }
}
