using System.Globalization;

namespace Brackwen.Rooms;

/// <summary>
/// A service region: its code in the service's numbering, a short code, a name and its server; a
/// region served by a cluster has several front servers, any of which serves the whole region.
/// </summary>
public sealed record Region(int Code, string ShortCode, string Name, string Host, int Port)
{
    public string Address => $"{Host}:{Port}";

    /// <summary>Every front server of the region, <see cref="Host"/>:<see cref="Port"/> first.</summary>
    public IReadOnlyList<(string Host, int Port)> Servers { get; init; } = [(Host, Port)];
}

/// <summary>
/// The table from region codes to server addresses. By default every region points at the embedded
/// server on this machine; a settings file or command-line argument moves regions elsewhere.
/// </summary>
public sealed class RegionTable
{
    public const int DefaultPort = 5055;
    public const string DefaultHost = "127.0.0.1";

    private static readonly (int Code, string Short, string Name)[] Known =
    [
        (0, "eu", "Europe"), (1, "us", "USA, East"), (2, "asia", "Asia"), (3, "jp", "Japan"), (5, "au", "Australia"),
        (6, "usw", "USA, West"), (7, "sa", "South America"), (8, "cae", "Canada, East"), (9, "kr", "South Korea"), (10, "in", "India"),
    ];

    private readonly Region[] _regions;

    private RegionTable(Region[] regions) => _regions = regions;

    public IReadOnlyList<Region> Regions => _regions;

    /// <summary>Every region at one address.</summary>
    public static RegionTable AllAt(string host = DefaultHost, int port = DefaultPort) =>
        new(Known.Select(k => new Region(k.Code, k.Short, k.Name, host, port)).ToArray());

    public Region? Find(int code) => Array.Find(_regions, r => r.Code == code);

    public Region? Find(string codeOrShortCode) =>
        int.TryParse(codeOrShortCode, NumberStyles.None, CultureInfo.InvariantCulture, out var code)
            ? Find(code)
            : Array.Find(_regions, r => r.ShortCode.Equals(codeOrShortCode, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Applies overrides of the form <c>region=host:port</c>, one per line or separated by commas;
    /// a region is its code or short code, <c>*</c> means every region; <c>#</c> starts a comment.
    /// A region served by a cluster names its front servers separated by spaces: <c>eu=a:5056 b:5056</c>.
    /// </summary>
    public bool TryApply(string overrides, out RegionTable result, out string? error)
    {
        var regions = (Region[])_regions.Clone();
        result = this;
        var entries = overrides.Split(['\n', ','], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        foreach (var raw in entries)
        {
            var entry = raw.Split('#')[0].Trim();
            if (entry.Length == 0) continue;
            var parts = entry.Split('=', 2, StringSplitOptions.TrimEntries);
            var addresses = parts.Length == 2 ? parts[1].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries) : [];
            var servers = new List<(string Host, int Port)>();
            foreach (var address in addresses)
                if (TryParseAddress(address, out var h, out var p)) servers.Add((h, p));
            if (addresses.Length == 0 || servers.Count != addresses.Length)
            {
                error = $"\"{entry}\" is not of the form region=host:port";
                return false;
            }
            var (host, port) = servers[0];
            var matched = false;
            for (var i = 0; i < regions.Length; i++)
            {
                if (parts[0] != "*" && !ReferenceEquals(Find(parts[0]), _regions[i])) continue;
                regions[i] = regions[i] with { Host = host, Port = port, Servers = servers };
                matched = true;
            }
            if (!matched)
            {
                error = $"unknown region \"{parts[0]}\"";
                return false;
            }
        }
        result = new RegionTable(regions);
        error = null;
        return true;
    }

    /// <summary>Reads overrides from a file; a missing or bad file leaves the table as it is and says why.</summary>
    public bool TryApplyFile(string path, out RegionTable result, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            result = this;
            error = $"cannot read {path}: {e.Message}";
            return false;
        }
        return TryApply(text, out result, out error);
    }

    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0) return false;
        host = text[..colon].Trim();
        return host.Length > 0
            && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port)
            && port is > 0 and < 65536;
    }
}
