using System.Globalization;
using Brackwen.Rooms.Server;
using StackExchange.Redis;

namespace Brackwen.Rooms.Cluster;

/// <summary>A live server of the cluster as its last heartbeat described it.</summary>
internal sealed record ServerEntry(string Id, string Host, int Port, int Players, int Capacity, int Rooms, long Seq);

/// <summary>A name that another server holds, and where that server is.</summary>
internal sealed record NameHolder(string ServerId, string Host, int Port);

/// <summary>
/// The cluster's shared state in Redis, one key space per region:
/// <c>servers</c> (the set of server ids), <c>server:ID</c> (its address and load, expiring unless
/// refreshed), <c>rooms:ID</c> (its rooms, and under the empty field the number of its last
/// change), <c>name:ROOM</c> (the server that holds a room name), <c>ticket:TOKEN</c> (a redirect
/// ticket) and the channel <c>changes</c>. Scripts keep each step atomic; every call is
/// asynchronous and fails fast while Redis cannot be reached.
/// </summary>
internal sealed class RedisStore : IAsyncDisposable
{
    private const string SeqField = "";

    private const string HeartbeatScript = """
        local key = ARGV[1] .. 'server:' .. ARGV[2]
        local existed = redis.call('EXISTS', key)
        redis.call('HSET', key, 'host', ARGV[4], 'port', ARGV[5], 'players', ARGV[6], 'capacity', ARGV[7], 'rooms', ARGV[8])
        redis.call('PEXPIRE', key, ARGV[3])
        redis.call('PEXPIRE', ARGV[1] .. 'rooms:' .. ARGV[2], ARGV[3])
        redis.call('SADD', ARGV[1] .. 'servers', ARGV[2])
        return existed
        """;

    private const string ServersScript = """
        local ids = redis.call('SMEMBERS', ARGV[1] .. 'servers')
        local out = {}
        for _, id in ipairs(ids) do
          local v = redis.call('HMGET', ARGV[1] .. 'server:' .. id, 'host', 'port', 'players', 'capacity', 'rooms')
          if v[1] then
            local seq = redis.call('HGET', ARGV[1] .. 'rooms:' .. id, '') or '0'
            table.insert(out, id); table.insert(out, v[1]); table.insert(out, v[2]); table.insert(out, v[3] or '0')
            table.insert(out, v[4] or '0'); table.insert(out, v[5] or '0'); table.insert(out, seq)
          else
            redis.call('SREM', ARGV[1] .. 'servers', id)
          end
        end
        return out
        """;

    // A name is free when nobody holds it, when this server does, or when its holder has left the directory.
    private const string ClaimScript = """
        local out = {}
        for i = 3, #ARGV do
          local key = ARGV[1] .. 'name:' .. ARGV[i]
          local owner = redis.call('GET', key)
          local alive = owner and redis.call('HMGET', ARGV[1] .. 'server:' .. owner, 'host', 'port')
          if (not owner) or owner == ARGV[2] or not alive[1] then
            redis.call('SET', key, ARGV[2])
            table.insert(out, ''); table.insert(out, ''); table.insert(out, '')
          else
            table.insert(out, owner); table.insert(out, alive[1]); table.insert(out, alive[2] or '0')
          end
        end
        return out
        """;

    private const string ReleaseScript = """
        for i = 3, #ARGV do
          local key = ARGV[1] .. 'name:' .. ARGV[i]
          if redis.call('GET', key) == ARGV[2] then redis.call('DEL', key) end
        end
        return 1
        """;

    private const string PublishScript = """
        local rooms = ARGV[1] .. 'rooms:' .. ARGV[2]
        if ARGV[5] == '1' then redis.call('DEL', rooms) end
        local i = 8
        for k = 1, tonumber(ARGV[7]) do
          redis.call('HSET', rooms, ARGV[i], ARGV[i + 1])
          i = i + 2
        end
        while i <= #ARGV do
          redis.call('HDEL', rooms, ARGV[i])
          local key = ARGV[1] .. 'name:' .. ARGV[i]
          if redis.call('GET', key) == ARGV[2] then redis.call('DEL', key) end
          i = i + 1
        end
        redis.call('HSET', rooms, '', ARGV[3])
        redis.call('PEXPIRE', rooms, ARGV[4])
        redis.call('PUBLISH', ARGV[1] .. 'changes', ARGV[6])
        return 1
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly string _prefix;
    private readonly string _id;
    private readonly RedisChannel _channel;

    private RedisStore(ConnectionMultiplexer redis, string region, string serverId)
    {
        _redis = redis;
        _prefix = $"brackwen:{region}:";
        _id = serverId;
        _channel = RedisChannel.Literal(_prefix + "changes");
    }

    private IDatabase Db => _redis.GetDatabase();

    /// <summary>The connection to Redis stands (a command may still have timed out).</summary>
    public bool IsConnected => _redis.IsConnected;

    /// <summary>Connects, or goes on connecting in the background while Redis cannot be reached.</summary>
    public static async Task<RedisStore> Open(ClusterOptions options, string serverId)
    {
        if (!ClusterOptions.TryParseStore(options.Store, out var config, out var problem)) throw new ArgumentException(problem);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = 2000;
        config.AsyncTimeout = 2000;
        config.SyncTimeout = 2000;
        config.KeepAlive = 1;
        config.ConnectRetry = 1;
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ReconnectRetryPolicy = new LinearRetry(500);
        config.ClientName = "brackwen-" + serverId;
        var redis = await ConnectionMultiplexer.ConnectAsync(config).ConfigureAwait(false);
        return new RedisStore(redis, options.Region, serverId);
    }

    /// <summary>Messages of the other servers, on Redis's threads; the subscription comes back by itself after a reconnect.</summary>
    public Task Subscribe(Action<byte[]> received) =>
        _redis.GetSubscriber().SubscribeAsync(_channel, (_, value) =>
        {
            if (value.HasValue) received((byte[])value!);
        });

    /// <summary>Refreshes this server's entry; false when it had expired (or Redis lost it), so that all of it must be written again.</summary>
    public async Task<bool> Heartbeat(ClusterOptions o, int players, int capacity, int rooms)
    {
        var result = await Db.ScriptEvaluateAsync(HeartbeatScript, [],
            [_prefix, _id, Millis(o.Ttl), o.PublicHost, o.PublicPort, players, capacity, rooms]).ConfigureAwait(false);
        return (long)result == 1;
    }

    public async Task<List<ServerEntry>> Servers()
    {
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(ServersScript, [], [_prefix]).ConfigureAwait(false))!;
        var servers = new List<ServerEntry>();
        for (var i = 0; i + 6 < result.Length; i += 7)
        {
            string Text(int k) => (string?)result[i + k] ?? "";
            if (!int.TryParse(Text(2), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is <= 0 or >= 65536) continue;
            servers.Add(new ServerEntry(Text(0), Text(1), port, Number(Text(3)), Number(Text(4)), Number(Text(5)), Long(Text(6))));
        }
        return servers;
    }

    /// <summary>Claims each name for this server; for each, null when it is this server's now, else who holds it.</summary>
    public async Task<NameHolder?[]> Claim(IReadOnlyList<string> names)
    {
        var args = new RedisValue[names.Count + 2];
        args[0] = _prefix;
        args[1] = _id;
        for (var i = 0; i < names.Count; i++) args[i + 2] = names[i];
        var result = (RedisResult[])(await Db.ScriptEvaluateAsync(ClaimScript, [], args).ConfigureAwait(false))!;
        var holders = new NameHolder?[names.Count];
        for (var i = 0; i < names.Count && 3 * i + 2 < result.Length; i++)
        {
            var owner = (string?)result[3 * i] ?? "";
            if (owner.Length > 0) holders[i] = new NameHolder(owner, (string?)result[3 * i + 1] ?? "", Number((string?)result[3 * i + 2] ?? ""));
        }
        return holders;
    }

    /// <summary>Frees the names that <paramref name="holder"/> (this server, or one that left) still holds.</summary>
    public Task Release(string holder, IReadOnlyList<string> names)
    {
        var args = new RedisValue[names.Count + 2];
        args[0] = _prefix;
        args[1] = holder;
        for (var i = 0; i < names.Count; i++) args[i + 2] = names[i];
        return Db.ScriptEvaluateAsync(ReleaseScript, [], args);
    }

    /// <summary>Writes this server's changed rooms and removes its gone ones (with their names) in one step, and tells the others.</summary>
    public Task Publish(RoomChanges changes, ClusterOptions o)
    {
        var args = new List<RedisValue>(8 + 2 * changes.Upserts.Count + changes.Removed.Count)
        {
            _prefix, _id, changes.Seq, Millis(o.Ttl), changes.Full ? "1" : "0", ClusterWire.Changes(changes), changes.Upserts.Count,
        };
        foreach (var room in changes.Upserts)
        {
            args.Add(room.Listing.Name);
            args.Add(ClusterWire.Room(room));
        }
        foreach (var name in changes.Removed) args.Add(name);
        return Db.ScriptEvaluateAsync(PublishScript, [], [.. args]);
    }

    /// <summary>Every room of a server with the number of its last change; the numbers order this against the messages.</summary>
    public async Task<(long Seq, List<PublishedRoom> Rooms)> Rooms(string serverId)
    {
        var entries = await Db.HashGetAllAsync(_prefix + "rooms:" + serverId).ConfigureAwait(false);
        long seq = 0;
        var rooms = new List<PublishedRoom>(entries.Length);
        foreach (var e in entries)
        {
            if (e.Name == SeqField) seq = Long((string?)e.Value ?? "");
            else if (ClusterWire.TryRoom((byte[])e.Value!) is { } room && room.Listing.Name == (string?)e.Name) rooms.Add(room);
        }
        return (seq, rooms);
    }

    public Task<bool> IssueTicket(string token, TicketGrant grant, double lifetime) =>
        Db.StringSetAsync(_prefix + "ticket:" + token, ClusterWire.Grant(grant), TimeSpan.FromSeconds(lifetime), When.NotExists);

    /// <summary>Takes the ticket out of the store: whatever it granted, it grants only once.</summary>
    public async Task<TicketGrant?> RedeemTicket(string token)
    {
        var value = await Db.StringGetDeleteAsync(_prefix + "ticket:" + token).ConfigureAwait(false);
        return value.HasValue ? ClusterWire.TryGrant((byte[])value!) : null;
    }

    /// <summary>Leaves the directory at once, rooms and names with it, and tells the others.</summary>
    public async Task Unregister(IReadOnlyList<string> names)
    {
        await Release(_id, names).ConfigureAwait(false);
        var batch = Db.CreateBatch();
        var steps = new Task[]
        {
            batch.KeyDeleteAsync([_prefix + "server:" + _id, _prefix + "rooms:" + _id]),
            batch.SetRemoveAsync(_prefix + "servers", _id),
            batch.PublishAsync(_channel, ClusterWire.Gone(_id)),
        };
        batch.Execute();
        await Task.WhenAll(steps).ConfigureAwait(false);
    }

    private static long Millis(double seconds) => (long)Math.Round(seconds * 1000);
    private static int Number(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    private static long Long(string text) => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public async ValueTask DisposeAsync() => await _redis.CloseAsync().ConfigureAwait(false);
}
