namespace Brackwen.Game;

/// <summary>The rating panel; it holds the menu's input guard while it is open.</summary>
public sealed class Starsmanager : Behaviour
{
    public GameObject? StarsHolder;
    public AudioSource? buttonSource;
    public AudioClip? ButtonSound;

    public void StarsActHolder()
    {
        buttonSource?.PlayOneShot(ButtonSound);
        if (!StarsHolder) return;
        StarsHolder!.SetActive(!StarsHolder.activeSelf);
        ConnectMenu.SelectMode = StarsHolder.activeSelf;
    }

    public void exitholder()
    {
        buttonSource?.PlayOneShot(ButtonSound);
        StarsHolder?.SetActive(false);
        ConnectMenu.SelectMode = false;
    }
}
