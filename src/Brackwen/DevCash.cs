using Brackwen.Engine;
using Brackwen.Game;

namespace Brackwen;

/// <summary>
/// The developer option --cash N: every match this process plays starts with N cash, for trying
/// the weapon shop on maps where no money has been found yet. Cash is the local player's own.
/// </summary>
internal sealed class DevCash : Behaviour
{
    public int amount;
    private RoomController? paid;

    public static void Install(int amount)
    {
        var go = new GameObject("DevCash");
        go.AddComponent<DevCash>().amount = amount;
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (GameSettings.rc is not { doneSetup: true } rc || !rc || rc == paid) return;
        paid = rc;
        rc.coins(amount);
        Log.Info($"this match starts with {amount} cash (--cash)");
    }
}
