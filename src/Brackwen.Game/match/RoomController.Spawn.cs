using System.Collections;
using Brackwen.Rooms;

namespace Brackwen.Game;

public partial class RoomController
{
    private const string KillerTag = "(JS)";
    private const float EscapedBodySeconds = 30f;

    /// <summary>
    /// Gets the local player ready for its next life. A negative team watches the body of actor
    /// -team (the killer after a death); team 0 or more removes the body, resets the overview camera
    /// and publishes the team with no health. Without <paramref name="Survived"/> a running match
    /// spawns the player after the respawn countdown.
    /// </summary>
    public void PrepareRespawn(int team, bool wasSwitched, bool Survived)
    {
        if (wasSwitched)
        {
            showScoreBoard = false;
            showBuyMenu = false;
            showOptions = false;
        }
        else bm?.ResetSelectedWeapons();

        if (team < 0) Spectate(-team);
        else
        {
            RemoveLocalBody();
            ResetOverviewCamera();
            if (Net.localPlayer is { } me)
                new PropertyChanges().With(PlayerProps.Team, team).With(PlayerProps.PlayerHP, -1).With(PlayerProps.AmAlive, 0).SetPlayer(me);
        }

        if (Survived) { if (HasBody) StartCoroutine(RemoveEscapedBody(ourPlayer)); }
        else if (currentGameStatus == GameStatuses.Running)
        {
            StopCoroutine(nameof(RespawnCountdown));
            StartCoroutine(nameof(RespawnCountdown));
        }

        if (wasSwitched)
        {
            SpectatorCamControl?.SetActive(false);
            JoinedTeam(Math.Abs(team));
        }
    }

    private void Spectate(int actor)
    {
        Transform? target = null;
        for (int i = otherPlayers.Count - 1; i >= 0; i--)
        {
            var body = otherPlayers[i];
            if (!BodyAlive(body)) { otherPlayers.RemoveAt(i); continue; }
            if (target == null && ActorOf(body) == actor) target = SoundSource(body);
        }
        if (HasBody && welcomeCameraTransform != null)
        {
            welcomeCameraTransform.SetPositionAndRotation(ourPlayer!.transform.position, ourPlayer.transform.rotation);
            target ??= SoundSource(ourPlayer);
        }
        welcomeCamera?.SetActive(true);
        cameraMouseLook?.AssignTarget(target);
        SpectatorCamControl?.SetActive(true);
    }

    /// <summary>Removes this body later if it still exists; a body spawned meanwhile is the player's next life and stays.</summary>
    private IEnumerator RemoveEscapedBody(PlayerNetwork? body)
    {
        yield return new WaitForSeconds(EscapedBodySeconds);
        if (!body) yield break;
        Net.Destroy(body!.gameObject);
        if (ourPlayer == body) ourPlayer = null;
    }

    private IEnumerator RespawnCountdown()
    {
        currentRespawnTime = waitBeforeRespawn;
        while (currentRespawnTime > 1)
        {
            yield return new WaitForSeconds(1f);
            currentRespawnTime--;
        }
        SpawnPlayer(PlayerProps.Team.Get(Net.localPlayer));
        check_state = true;
    }

    private void CancelRespawn()
    {
        StopCoroutine(nameof(RespawnCountdown));
        currentRespawnTime = -1;
    }

    /// <summary>Creates the local body for the team at a drawn spawn point (the killer at the first killer point).</summary>
    public void SpawnPlayer(int team)
    {
        RemoveLocalBody();
        if (team != Teams.A && team != Teams.B)
        {
            ResetOverviewCamera();
            cameraMouseLook?.AssignTarget(null);
            team = Teams.None;
        }
        else
        {
            var point = ChooseSpawnPoint(team);
            selector.LoadStoredSelections();
            bool killer = IsLocalKiller;
            string? template = killer ? KillerTemplate() : SurvivorTemplate();
            if (killer && MonsterSpawnPoints.Count > 0) point = MonsterSpawnPoints[0];
            SetNickName(killer);
            if (template == null || point == null)
                Log.Error($"cannot spawn: {(template == null ? "no character template" : "no spawn point")} for team {team}");
            else
            {
                playerPrefab = template;
                Log.Info($"spawning as {template} at {point.position}");
                var go = Net.Instantiate(template, point.position, point.rotation);
                ourPlayer = go?.GetComponent<PlayerNetwork>();
                welcomeCamera?.SetActive(false);
                if (bm != null)
                {
                    bm.lastSelectedWeapon = 1;
                    bm.ApplySelectedWeaponsLater();
                }
                StopCoroutine(nameof(PurchaseTimer));
                StartCoroutine(nameof(PurchaseTimer));
            }
        }

        if (Net.localPlayer is { } me && (!PlayerProps.Team.TryGet(me, out var current) || current != team))
            PlayerProps.Team.Set(me, team);
        currentRespawnTime = -1;
    }

    /// <summary>
    /// The spawn point for a team. "TDM": the team's list, never its last point unless it is the only
    /// one. "FFA": both lists as one, never the last point of team B's list.
    /// </summary>
    public Transform? ChooseSpawnPoint(int team)
    {
        if (currentGameMode == GameModes.FFA)
        {
            int index = FfaSpawnIndex(teamASpawnPoints.Count, teamBSpawnPoints.Count);
            if (index < 0) return null;
            return index < teamASpawnPoints.Count ? teamASpawnPoints[index] : teamBSpawnPoints[index - teamASpawnPoints.Count];
        }
        var list = team == Teams.A ? teamASpawnPoints : teamBSpawnPoints;
        return list.Count == 0 ? null : list[TeamSpawnIndex(list.Count)];
    }

    /// <summary>An index from 0 to count - 2; a one-point list gives its point.</summary>
    public static int TeamSpawnIndex(int count) => count <= 1 ? 0 : Rng.Range(0, count - 1);

    /// <summary>|r| for r drawn from 2 - n to n - 3 (n the points of both lists), so never n - 1; -1 without points.</summary>
    public static int FfaSpawnIndex(int countA, int countB)
    {
        int n = countA + countB;
        if (n <= 0) return -1;
        if (n == 1) return 0;
        return Math.Abs(Rng.Range(2 - n, n - 2));
    }

    /// <summary>
    /// The template of the chosen killer by the characters' table. A stored value that names no killer
    /// reuses the last template, or, at a first spawn, the first killer's, so that the player still spawns.
    /// </summary>
    private string? KillerTemplate() =>
        TemplateOf(Characters.StoredKiller(selector.SelectedMonster)) ?? playerPrefab ?? TemplateOf(Characters.Killers[0]);

    /// <summary>The template of the chosen survivor, stored as its template index; as for the killer when it names none.</summary>
    private string? SurvivorTemplate() =>
        TemplateOf(Characters.StoredSurvivor(selector.SelectedPlayer)) ?? playerPrefab ?? TemplateOf(Characters.Survivors[0]);

    private string? TemplateOf(CharacterDef? character) =>
        character != null && Characters.All.IndexOf(character) is var i && i < randomplayer.Length ? randomplayer[i] : null;

    /// <summary>The killer carries "(JS)" once in its nick name; a survivor carries none.</summary>
    public static string TaggedNickName(string nick, bool killer) =>
        killer ? (nick.Contains(KillerTag, StringComparison.Ordinal) ? nick : nick + KillerTag) : nick.Replace(KillerTag, "", StringComparison.Ordinal);

    private static void SetNickName(bool killer)
    {
        if (Net.client is not { } c) return;
        string tagged = TaggedNickName(c.NickName, killer);
        if (tagged != c.NickName) c.NickName = tagged;
    }

    private void ResetOverviewCamera()
    {
        if (welcomeCameraTransform != null) welcomeCameraTransform.SetPositionAndRotation(defaultCamPos, defaultCamRot);
        welcomeCamera?.SetActive(true);
    }
}
