using Brackwen.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Brackwen.Rooms;

/// <summary>
/// Following a redirect: a server of a cluster answers a join for a room that lives on another
/// server with that server's address and a ticket. The client moves its connection there and asks
/// again with the ticket, raising nothing but the join's own outcome, so that game code sees one
/// service. When the other server cannot be reached the join fails and the client goes back to the
/// server it came from.
/// </summary>
public sealed partial class RoomClient
{
    private const double RedirectConnectTimeout = 5;

    private RedirectState? _redirect;
    /// <summary>The join or create request in flight; null for a random join.</summary>
    private JoinRoom? _joinRequest;

    private enum RedirectPhase { Leaving, Connecting, Returning }

    private sealed record RedirectState(Redirect Target, JoinRoom Request, string OriginHost, int OriginPort)
    {
        public RedirectPhase Phase { get; set; } = RedirectPhase.Leaving;
    }

    /// <summary>The join is being carried to another server of the service.</summary>
    public bool IsRedirecting => _redirect is not null;

    private void FollowRedirect(Redirect m)
    {
        if (!_joining || _redirect is not null || Room is not null || State != ClientState.Connected) return;
        if (m.Host.Length == 0 || m.Port is <= 0 or >= 65536)
        {
            _joining = false;
            RaiseJoinFailed(m.Mode == JoinMode.CreateOnly, JoinFailure.InvalidRequest, $"the server sent the join on to \"{m.Host}:{m.Port}\", which is no address");
            return;
        }
        var request = _joinRequest is { } asked && asked.Mode == m.Mode && asked.RoomName == m.RoomName
            ? asked
            : new JoinRoom(m.Mode, m.RoomName, new RoomOptions());
        _redirect = new RedirectState(m, request, _host, _port);
        _logger.LogInformation("Room {Room} is on {Host}:{Port}; moving there", m.RoomName, m.Host, m.Port);
        State = ClientState.Connecting;
        _connectStarted = _clock.Now;
        _transport.Disconnect();
    }

    /// <summary>Takes the end of a connection that a redirect made or broke; false when the redirect has no part in it.</summary>
    private bool RedirectDisconnected(string reason)
    {
        if (_redirect is not { } redirect) return false;
        _welcomeReceived = false;
        switch (redirect.Phase)
        {
            case RedirectPhase.Leaving:
                redirect.Phase = RedirectPhase.Connecting;
                Open(redirect.Target.Host, redirect.Target.Port);
                return true;
            case RedirectPhase.Connecting:
                var where = $"{redirect.Target.Host}:{redirect.Target.Port}";
                _logger.LogWarning("The server of room {Room} at {Server} could not be reached: {Reason}", redirect.Target.RoomName, where, reason);
                _joining = false;
                _joinRequest = null;
                redirect.Phase = RedirectPhase.Returning;
                Open(redirect.OriginHost, redirect.OriginPort);
                RaiseJoinFailed(redirect.Request.Mode == JoinMode.CreateOnly, JoinFailure.NotConnected,
                    $"the server of the room at {where} could not be reached: {reason}");
                return true;
            default:
                // Neither server answers: the connection has ended as any other does.
                _redirect = null;
                return false;
        }
    }

    private void Open(string host, int port)
    {
        _host = host;
        _port = port;
        _connectStarted = _clock.Now;
        State = ClientState.Connecting;
        _transport.Connect(host, port);
    }

    /// <summary>
    /// The connection to the room's server stands: the ticketed join goes right behind the
    /// introduction, which the server takes first, so that the join waits for no welcome.
    /// </summary>
    private void RedirectConnected()
    {
        if (_redirect is not { Phase: RedirectPhase.Connecting } redirect) return;
        _logger.LogInformation("Asking {Host}:{Port} for room {Room} with the ticket", redirect.Target.Host, redirect.Target.Port, redirect.Target.RoomName);
        Send(new TicketedJoin(redirect.Target.Ticket, redirect.Request));
    }

    /// <summary>The server the redirect led to (or back to) has welcomed this client.</summary>
    private void RedirectWelcomed()
    {
        _redirect = null;
        if (!ReferenceEquals(_lobbyFilter, LobbyFilter.All)) Send(new SetLobbyFilter(_lobbyFilter));
    }
}
