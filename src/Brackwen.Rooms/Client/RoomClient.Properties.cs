using Brackwen.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Brackwen.Rooms;

/// <summary>A write the server refused: the room's (actor 0) or a player's keys, why, and their values there now.</summary>
public sealed record PropertyRefusal(int ActorNumber, string Reason, IReadOnlyDictionary<string, RoomValue> Current);

/// <summary>Checked writes: applied by the server only while the values the writer expects still hold.</summary>
public sealed partial class RoomClient
{
    /// <summary>How often a checked update (a counter add) is tried again after others' writes came first.</summary>
    private const int MaxCounterRetries = 32;

    /// <summary>This client's checked writes the server has not answered yet, in the order it sent them.</summary>
    private readonly Queue<CheckedWrite> _checkedWrites = new();

    private readonly record struct CheckedWrite(Action<PropertyRefusal>? OnRefused);

    /// <summary>
    /// Writes the given room keys only if every expected key holds its value on the server (a value
    /// of kind none: the key is absent). Unlike a plain write, the local copy and handler change only
    /// when the server's answer arrives: the write then, or <see cref="PropertiesWriteRefused"/>.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, RoomValue> changes, IReadOnlyDictionary<string, RoomValue> expected) =>
        SendChecked(0, changes, expected, null);

    /// <summary>As the checked room write, for one player's properties.</summary>
    public bool SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, RoomValue> changes, IReadOnlyDictionary<string, RoomValue> expected) =>
        SendChecked(actorNumber, changes, expected, null);

    /// <summary>
    /// Adds <paramref name="delta"/> to an int room property (absent counts as 0) so that adds by
    /// several clients at once all count: a checked write of the sum, tried again on the value that
    /// beat it. The local copy follows when the server has applied the add.
    /// </summary>
    public bool AddToRoomProperty(string key, int delta)
    {
        if (Room?.Properties.TryGetValue(key ?? "", out var now) == true && now.Kind != ValueKind.Int)
        {
            _logger.LogWarning("Cannot add to room property \"{Key}\": it holds a {Kind}", key, now.Kind);
            return false;
        }
        return UpdateRoomProperty(key!, present => present is { Kind: ValueKind.Int } v ? v.AsInt + delta : delta);
    }

    /// <summary>
    /// Writes one room key as <paramref name="compute"/> makes it from the value the server holds
    /// (null when absent), so that several clients' changes at once are all kept: a checked write that
    /// expects the value it was computed from, and when another write came first, computed again from
    /// the value that beat it. <paramref name="compute"/> returns null to give the change up; it may
    /// run again, from later frames. The local copy follows when the server has applied the write.
    /// </summary>
    public bool UpdateRoomProperty(string key, Func<RoomValue?, RoomValue?> compute) => UpdateRoomProperty(key, compute, 0);

    private bool UpdateRoomProperty(string key, Func<RoomValue?, RoomValue?> compute, int attempt)
    {
        if (Room is not { } room || string.IsNullOrEmpty(key)) return false;
        RoomValue? present = room.Properties.TryGetValue(key, out var now) ? now : (RoomValue?)null;
        if (compute(present) is not { } value) return false;
        return SendChecked(0, new Dictionary<string, RoomValue> { [key] = value }, new Dictionary<string, RoomValue> { [key] = present.GetValueOrDefault() },
            refusal =>
            {
                if (attempt < MaxCounterRetries) UpdateRoomProperty(key, compute, attempt + 1);
                else _logger.LogWarning("Updating room property \"{Key}\" gave up after {Tries} tries: {Reason}", key, attempt + 1, refusal.Reason);
            });
    }

    private bool SendChecked(int actor, IReadOnlyDictionary<string, RoomValue> changes, IReadOnlyDictionary<string, RoomValue> expected,
        Action<PropertyRefusal>? onRefused)
    {
        if (!Live || Room is not { } room || !Writable(changes) || !Expectable(expected)) return false;
        var problem = actor == 0
            ? room.Policy.RoomWriteProblem(changes.Keys, IsMasterClient)
            : room.GetPlayer(actor) is null ? $"player {actor} is not in the room"
            : room.Policy.PlayerWriteProblem(changes, LocalPlayer!.ActorNumber, actor, IsMasterClient);
        if (Forbidden(problem)) return false;
        var copy = Copy(changes);
        var wanted = expected.Count == 0 ? Protocol.SetRoomProperties.NoExpectations : Copy(expected);
        Send(actor == 0 ? new SetRoomProperties(copy, wanted) : new SetPlayerProperties(actor, copy, wanted));
        if (wanted.Count > 0) _checkedWrites.Enqueue(new CheckedWrite(onRefused));
        else
        {
            // Without expectations this is a plain write, applied here at once.
            var target = actor == 0 ? room.MutableProperties : room.GetPlayer(actor)!.MutableProperties;
            ApplyLocalWrite(actor, target, copy);
            if (actor == 0) Raise(RoomPropertiesChanged, copy);
            else Raise(PlayerPropertiesChanged, room.GetPlayer(actor)!, copy);
        }
        return true;
    }

    private static bool Expectable(IReadOnlyDictionary<string, RoomValue> expected)
    {
        foreach (var key in expected.Keys)
            if (key.Length == 0) return false;
        return true;
    }

    /// <summary>
    /// The server refused a write of ours: nothing of it holds, so the keys it named go back to the
    /// server's values (but for keys with a later write of ours still on its way) and their handlers run.
    /// </summary>
    private void ApplyRefusal(Room room, PropertiesRefused m)
    {
        CheckedWrite answered = default;
        if (m.Checked) _checkedWrites.TryDequeue(out answered);
        else
            foreach (var key in m.Keys)
            {
                var pending = _pendingWrites.GetValueOrDefault((m.Actor, key));
                if (pending <= 1) _pendingWrites.Remove((m.Actor, key));
                else _pendingWrites[(m.Actor, key)] = pending - 1;
            }
        var player = m.Actor == 0 ? null : room.GetPlayer(m.Actor);
        var target = m.Actor == 0 ? room.MutableProperties : player?.MutableProperties;
        if (target is not null)
        {
            var restored = new Dictionary<string, RoomValue>(StringComparer.Ordinal);
            foreach (var key in m.Keys)
            {
                if (_pendingWrites.ContainsKey((m.Actor, key))) continue;
                if (m.Current.TryGetValue(key, out var value))
                {
                    if (target.TryGetValue(key, out var had) && had == value) continue;
                    target[key] = value;
                    restored[key] = value;
                }
                else target.Remove(key);
            }
            if (restored.Count > 0)
            {
                if (player is null) Raise(RoomPropertiesChanged, restored);
                else Raise(PlayerPropertiesChanged, player, restored);
            }
        }
        if (!m.Checked) _logger.LogWarning("The server refused a write: {Reason}", m.Reason);
        var refusal = new PropertyRefusal(m.Actor, m.Reason, m.Current);
        Raise(PropertiesWriteRefused, refusal);
        if (answered.OnRefused is { } retry) Raise(retry, refusal);
    }
}
