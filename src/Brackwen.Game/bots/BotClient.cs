using Brackwen.Lockstep;

namespace Brackwen.Game;

/// <summary>
/// A whole bot client as a lockstep host runs it, in a load context of its own: the start-up a
/// bot process goes through (a returning player's settings, the content, the start scene), then
/// the pilot, whose reports go to the host instead of a standard output.
/// </summary>
public sealed class BotClient : LockstepWorld
{
    /// <summary>The bot's command line names its room so: "--bot-room NAME", with "--bot-create-room" to make it.</summary>
    public const string RoomArgument = "--bot-room";
    public const string CreateRoomArgument = "--bot-create-room";

    protected override void Boot(ClientStart start)
    {
        SeedSettings(start.Name);
        GameContent.Register();
        Session.Host.LoadStartScene();
        var pilot = new GameObject("BotPilot").AddComponent<BotPilot>();
        pilot.name = start.Name;
        pilot.seed = start.Seed;
        pilot.report = start.Report;
        var args = start.Arguments;
        for (int i = 0; i + 1 < args.Count; i++)
            if (args[i] == RoomArgument) pilot.room = args[i + 1];
        pilot.createRoom = pilot.room != null && args.Contains(CreateRoomArgument);
    }

    /// <summary>A bot's settings as a returning player has them: language and name chosen, consent answered.</summary>
    public static void SeedSettings(string name)
    {
        SettingsStore.SetInt(SettingsKeys.SelectedLanguage, 1);
        SettingsStore.SetString(SettingsKeys.PlayerName, name);
        SettingsStore.SetInt(SettingsKeys.Accept, 1);
    }
}
