namespace Brackwen.Game;

/// <summary>The menu's canvas labels, counts and click sounds.</summary>
public sealed partial class ConnectMenu
{
    public AudioSource? buttonSource;
    public AudioClip? ButtonSound;
    public AudioClip? ButtonSound2;

    private void PlayClick() => buttonSource?.PlayOneShot(ButtonSound);

    private void PlayConfirm() => buttonSource?.PlayOneShot(ButtonSound2);

    private static void PlayMenuMusic() { }

    private void SetPanelLabels() { }

    private void ShowCounts() { }

    private void ShowLanguageName() { }
}
