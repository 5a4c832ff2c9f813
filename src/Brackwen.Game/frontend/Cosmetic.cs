namespace Brackwen.Game;

/// <summary>
/// A cosmetic on a player's body. At start it publishes the local client's own flag in the local
/// player's properties, then shows or hides itself by the flag the body's owner published; a body
/// whose owner published none keeps the template's state.
/// </summary>
public abstract class Cosmetic : Behaviour
{
    protected abstract PlayerProp<bool> Key { get; }
    protected abstract bool LocalFlag { get; }

    protected override void Start()
    {
        var view = transform.root.GetComponent<NetworkView>();
        if (Net.localPlayer is { } me) Key.Set(me, LocalFlag);
        if (view == null || Net.room?.GetPlayer(view.ownerActorNr) is not { } owner) return;
        if (Key.TryGet(owner, out var shown)) gameObject.SetActive(shown);
    }
}

/// <summary>The survivor's hat, shown on every client as its owner chose.</summary>
public sealed class Hat : Cosmetic
{
    protected override PlayerProp<bool> Key => PlayerProps.IsHaveHat;
    protected override bool LocalFlag => selector.IsHaveHat;
}

/// <summary>The killer's mask, shown on every client as its owner chose.</summary>
public sealed class Mask : Cosmetic
{
    protected override PlayerProp<bool> Key => PlayerProps.IsHaveMask;
    protected override bool LocalFlag => selector.IsHaveMask;
}
