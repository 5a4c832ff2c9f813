namespace Brackwen.Rooms;

/// <summary>What ended a connection attempt, in the terms a player can act on.</summary>
public enum ConnectFailureKind
{
    /// <summary>Anything else; the reason itself says what.</summary>
    Other,
    /// <summary>The server stopped answering or never answered.</summary>
    TimedOut,
    /// <summary>No server could be reached at the address.</summary>
    Unreachable,
    /// <summary>The server turned the connection down.</summary>
    Refused,
    ServerFull,
    /// <summary>The game or protocol version differs from the server's.</summary>
    VersionMismatch,
}

/// <summary>
/// The reasons the server, the client and the transports give when a connection ends, and their
/// kinds. The reasons travel as text meant for people; these are the phrases they are made of.
/// </summary>
public static class ConnectFailures
{
    public const string ServerFull = "the server is full";
    public const string NoAnswer = "the server did not answer in time";

    public static string GameVersionMismatch(string client, string server) => $"game version \"{client}\" does not match the server's \"{server}\"";

    /// <summary>A connection the server's transport turns down before it opens: too many from one address, or no valid ticket.</summary>
    public static string NotTaken(string why) => $"the server does not take the connection: {why}";

    public static string ProtocolMismatch(int client, int server) =>
        $"protocol version {client} is not supported; this server speaks version {server}";

    public static ConnectFailureKind Classify(string? reason)
    {
        var r = reason ?? "";
        if (Has(r, ServerFull)) return ConnectFailureKind.ServerFull;
        if (Has(r, "game version") || Has(r, "protocol version")) return ConnectFailureKind.VersionMismatch;
        if (Has(r, "timed out") || Has(r, NoAnswer)) return ConnectFailureKind.TimedOut;
        if (Has(r, "could not reach") || Has(r, "no server at") || Has(r, "unreachable") || Has(r, "unknown host")) return ConnectFailureKind.Unreachable;
        if (Has(r, "refused") || Has(r, NotTaken(""))) return ConnectFailureKind.Refused;
        return ConnectFailureKind.Other;
    }

    private static bool Has(string reason, string phrase) => reason.Contains(phrase, StringComparison.OrdinalIgnoreCase);
}
