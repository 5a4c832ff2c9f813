using System.Collections;

#pragma warning disable CS8981 // the class keeps the name the team knows it by

namespace Brackwen.Game;

/// <summary>
/// The start scene's controller: adds the main menu scene beside the start scene and answers the
/// consent panel. Each start of an enabled component and each answer starts one menu load.
/// </summary>
public sealed class load : Behaviour
{
    /// <summary>The consent panel.</summary>
    public GameObject? gdpr;
    public SceneLoad? asyncLoadLevel;

    protected override void Start() => PlaySplash();

    public void PlaySplash() => StartCoroutine(LoadMenu());

    public void GDPR_Accepted() => Answer(1);

    public void GDPR_Decline() => Answer(0);

    public void GDPR_INFO() => Links.Open(BuildSettings.Current.PrivacyPolicyUrl);

    private void Answer(int accepted)
    {
        SettingsStore.SetInt(SettingsKeys.Accept, accepted);
        PlaySplash();
        gdpr?.SetActive(false);
    }

    private IEnumerator LoadMenu()
    {
        asyncLoadLevel = SceneManager.LoadSceneAsync(SceneLoading.MainMenuName, LoadSceneMode.Additive);
        while (!asyncLoadLevel.isDone) yield return null;
        Destroy(gameObject);
    }
}
