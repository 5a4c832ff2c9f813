using System.Collections;

namespace Brackwen.Game;

/// <summary>The scene change into a room's map and the set-up of the loaded match scene.</summary>
public sealed partial class ConnectMenu
{
    /// <summary>Template names the match set-up creates from (scene content).</summary>
    public string roomControllerPrefab = "";
    public string? buySpotPrefab;
    public string? SurviveSpotPrefab;
    public SceneLoad? asyncLoadLevel;

    protected override void Awake() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    /// <summary>Loads the room's map in place of every loaded scene; the menu goes once it is loaded.</summary>
    public IEnumerator AddLevel()
    {
        var map = RoomProps.MapName.Get();
        if (!SceneLoading.IsMatchScene(map))
        {
            // A room that names no map of this build cannot be played: out of it, and say why.
            Net.isMessageQueueRunning = true;
            Net.LeaveRoom();
            ShowJoinError(MapMissingText(map));
            yield break;
        }
        asyncLoadLevel = SceneManager.LoadSceneAsync(map);
        while (!asyncLoadLevel.isDone) yield return null;
        Destroy(gameObject);
    }

    public static string MapMissingText(string map) => $"The map \"{map}\" is not part of this game's build, please update the game";

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!this || !MatchSceneSetup.IsMatchScene(scene.buildIndex)) return;
        MatchSceneSetup.Run(roomControllerPrefab, buySpotPrefab, SurviveSpotPrefab);
        Destroy(gameObject);
    }
}
