using Brackwen.Rooms;
using Microsoft.Extensions.Logging;

namespace Brackwen.Lockstep;

/// <summary>
/// The side of a client that runs inside its own load context. Everything that crosses between the
/// host and the client is of a type both see alike: the base library's, the room service's or the
/// logging abstractions'.
/// </summary>
public interface ILockstepClient : IDisposable
{
    /// <summary>Builds the client: its world, settings, random numbers and room-service client.</summary>
    void Start(ClientStart start);

    /// <summary>Runs one frame of the client's own fixed step; false once the client has quit.</summary>
    bool Frame();
}

/// <summary>What the host hands a client as it starts.</summary>
/// <param name="Index">The client's place in the host, from 0.</param>
/// <param name="Name">Its player name.</param>
/// <param name="UserId">The user id its room-service client asks for.</param>
/// <param name="Seed">Seeds every random number the client draws.</param>
/// <param name="FrameSeconds">The fixed step of each frame.</param>
/// <param name="Clock">The host's simulated clock, which the room service reads.</param>
/// <param name="Transport">The client's link to the host's room server.</param>
/// <param name="Loggers">The client's log, its categories marked with its name.</param>
/// <param name="Report">Where the client's reports go (lines the driver reads).</param>
/// <param name="Arguments">The client's command line, as the process it stands for would have it.</param>
public sealed record ClientStart(
    int Index, string Name, string UserId, int Seed, double FrameSeconds,
    IClock Clock, IClientTransport Transport, ILoggerFactory Loggers, Action<string> Report, IReadOnlyList<string> Arguments);
