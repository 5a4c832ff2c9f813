/*
 * Fills the menu's canvas labels and plays its sounds through optional references, so a scene
 * lacking one of them loses only that label or sound.
 */
using System.Globalization;

namespace Brackwen.Game;

/// <summary>The menu's canvas labels, counts and click sounds.</summary>
public sealed partial class ConnectMenu
{
    public Text? victimstxt;
    public Text? murdertxt;
    public Text? maintxt;
    public Text? charactertxt;
    public Text? whatsnews;
    /// <summary>The language panel's name of the shown language.</summary>
    public Text? text_lang;
    public Text? PlayerOnline;
    public Text? RoomsOnline;

    public AudioSource? buttonSource;
    public AudioClip? ButtonSound;
    public AudioClip? ButtonSound2;
    /// <summary>The menu music source, started when a language is accepted.</summary>
    public AudioSource? musicSource;

    private void PlayClick() => buttonSource?.PlayOneShot(ButtonSound);

    private void PlayConfirm() => buttonSource?.PlayOneShot(ButtonSound2);

    /// <summary>
    /// Does nothing while the music is already playing, so a repeated call does not start the track
    /// over.
    /// </summary>
    private void PlayMenuMusic()
    {
        if (musicSource && !musicSource!.isPlaying) musicSource.Play();
    }

    /// <summary>
    /// Writes the texts once in the current language; the labels do not follow a later switch until
    /// this runs again.
    /// </summary>
    private void SetPanelLabels()
    {
        SetText(victimstxt, Language.Pick(Victims_lang));
        SetText(murdertxt, Language.Pick(Murder_lang));
        SetText(maintxt, Language.Pick(MainMenu_lang));
        SetText(charactertxt, Language.Pick(Character_lang));
        SetText(whatsnews, Language.Pick(news_lang));
    }

    /// <summary>
    /// Reads the client's counts directly, not the copies RefreshRooms makes for the browser;
    /// without a client the labels keep their last text.
    /// </summary>
    private void ShowCounts()
    {
        if (Client is not { } c) return;
        SetText(PlayerOnline, c.PlayersOnline.ToString(CultureInfo.InvariantCulture));
        SetText(RoomsOnline, c.RoomCount.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowLanguageName() => SetText(text_lang, Language.Pick(lang));

    internal static void SetText(Text? label, string value)
    {
        if (label) label!.text = value;
    }
}
