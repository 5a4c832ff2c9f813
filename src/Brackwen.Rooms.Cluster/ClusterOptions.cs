using System.Globalization;
using StackExchange.Redis;

namespace Brackwen.Rooms.Cluster;

/// <summary>How a server joins its cluster: the shared store, the address clients reach it at, the region, the timings.</summary>
public sealed record ClusterOptions
{
    /// <summary>The Redis server, as <c>redis://[user:password@]host[:port][/db]</c> (<c>rediss://</c> for TLS) or <c>host:port</c>.</summary>
    public required string Store { get; init; }
    /// <summary>Where clients reach this server; other servers send clients here.</summary>
    public required string PublicHost { get; init; }
    public required int PublicPort { get; init; }
    /// <summary>The region this server serves; each region is a cluster of its own.</summary>
    public string Region { get; init; } = "local";
    /// <summary>Seconds a server stays in the directory after its last heartbeat.</summary>
    public double Ttl { get; init; } = 5;
    /// <summary>Seconds a redirect ticket stays good.</summary>
    public double TicketLifetime { get; init; } = 10;
    /// <summary>Seconds between two reports that the store cannot be reached.</summary>
    public double OutageLogInterval { get; init; } = 5;

    public double HeartbeatInterval => Math.Max(0.1, Ttl / 5);
    public double ServerPollInterval => Math.Max(0.1, Ttl / 10);
    public const double FlushInterval = 0.05;

    /// <summary>The first setting that makes no sense, or null.</summary>
    public string? Validate()
    {
        if (!(Ttl is >= 1 and <= 300)) return "the cluster time-to-live must be 1 to 300 seconds";
        if (!(TicketLifetime is >= 1 and <= 300)) return "the ticket lifetime must be 1 to 300 seconds";
        if (PublicHost.Length == 0 || PublicPort is <= 0 or >= 65536) return "the public address must be host:port";
        if (Region.Length is 0 or > 32 || Region.Any(c => !char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_'))
            return "the region must be 1 to 32 letters, digits, '-' or '_'";
        return TryParseStore(Store, out _, out var problem) ? null : problem;
    }

    /// <summary>The store's address for logs: host and port, never the credentials.</summary>
    public string StoreEndpoint => TryParseStore(Store, out var c, out _) ? string.Join(",", c.EndPoints.Select(Describe)) : "?";

    private static string Describe(System.Net.EndPoint e) => e switch
    {
        System.Net.DnsEndPoint d => $"{d.Host}:{d.Port}",
        _ => e.ToString() ?? "?",
    };

    internal static bool TryParseStore(string text, out ConfigurationOptions options, out string? problem)
    {
        options = new ConfigurationOptions();
        problem = null;
        if (text.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("redis" or "rediss") || uri.Host.Length == 0)
            {
                problem = "the store must be redis://host:port";
                return false;
            }
            options.EndPoints.Add(uri.Host, uri.IsDefaultPort || uri.Port < 0 ? 6379 : uri.Port);
            options.Ssl = uri.Scheme == "rediss";
            if (uri.UserInfo.Length > 0)
            {
                var parts = uri.UserInfo.Split(':', 2);
                if (parts.Length == 2)
                {
                    if (parts[0].Length > 0) options.User = Uri.UnescapeDataString(parts[0]);
                    options.Password = Uri.UnescapeDataString(parts[1]);
                }
                else options.Password = Uri.UnescapeDataString(parts[0]);
            }
            var path = uri.AbsolutePath.Trim('/');
            if (path.Length > 0)
            {
                if (!int.TryParse(path, NumberStyles.None, CultureInfo.InvariantCulture, out var db))
                {
                    problem = "the store's database must be a number";
                    return false;
                }
                options.DefaultDatabase = db;
            }
            return true;
        }
        if (!RegionTable.TryParseAddress(text, out var host, out var port))
        {
            problem = "the store must be redis://host:port";
            return false;
        }
        options.EndPoints.Add(host, port);
        return true;
    }
}
