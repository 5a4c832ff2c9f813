using Brackwen.Engine;
using Brackwen.Game;
using Brackwen.Rooms;

namespace Brackwen;

/// <summary>
/// The developer option --drop-after S --drop-for S: cuts this process's connection once, S seconds
/// into its match, to watch the match live through a drop and the player come back to its seat.
/// </summary>
internal sealed class ConnectionDropTest : Behaviour
{
    private ConnectionDrop drop = null!;
    private InterruptibleClientTransport network = null!;
    private double matchStart = double.NaN;
    private bool done;

    public static void Install(ConnectionDrop drop, InterruptibleClientTransport network)
    {
        var test = new GameObject("ConnectionDropTest").AddComponent<ConnectionDropTest>();
        test.drop = drop;
        test.network = network;
    }

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        if (done || GameSettings.rc is not { doneSetup: true } rc || !rc) return;
        if (rc.currentGameStatus == GameStatuses.Running && double.IsNaN(matchStart)) matchStart = Net.time;
        if (double.IsNaN(matchStart) || !Net.connected || Net.time - matchStart < drop.AfterSeconds) return;
        done = true;
        Log.Warning($"{Net.localPlayer?.NickName}: cutting the connection for {drop.ForSeconds:0.#} s, {drop.AfterSeconds:0.#} s into the match (--drop-after)");
        network.Cut(drop.ForSeconds);
    }
}
