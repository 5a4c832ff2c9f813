namespace Brackwen.Game;

/// <summary>
/// A cosmetic on a player's body. At start it publishes the local client's own flag in the local
/// player's properties, then shows or hides itself by the flag the body's owner published; a body
/// whose owner published none keeps the template's state.
/// </summary>
public abstract class Cosmetic : Behaviour
{
    protected abstract string Key { get; }
    protected abstract bool LocalFlag { get; }

    protected override void Start()
    {
        var view = transform.root.GetComponent<NetworkView>();
        Net.SetLocalPlayerProperties(new Dictionary<string, Rooms.RoomValue> { [Key] = LocalFlag });
        if (view == null || Net.room?.GetPlayer(view.ownerActorNr) is not { } owner) return;
        if (owner.Properties.TryGetValue(Key, out var value) && value.TryGetBool(out var shown)) gameObject.SetActive(shown);
    }
}

/// <summary>The survivor's hat, shown on every client as its owner chose.</summary>
public sealed class Hat : Cosmetic
{
    protected override string Key => PlayerProps.IsHaveHat;
    protected override bool LocalFlag => selector.IsHaveHat;
}

/// <summary>The killer's mask, shown on every client as its owner chose.</summary>
public sealed class Mask : Cosmetic
{
    protected override string Key => PlayerProps.IsHaveMask;
    protected override bool LocalFlag => selector.IsHaveMask;
}
