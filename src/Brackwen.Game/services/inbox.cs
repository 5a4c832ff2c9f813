/*
 * Toggles the inbox panel against the menu and fills it from a downloaded document. CheckInbox
 * starts the check coroutine, which deciphers the address, downloads and parses the document,
 * picks the entry at ConnectMenu.select_lang and starts one ButtonIMG coroutine per picture. Both
 * coroutines poll their download task instead of blocking on it, and Fetch gives them failures
 * only as failed tasks.
 */
using System.Collections;
using System.Text;

#pragma warning disable CS8981 // the class keeps the name the team knows it by

namespace Brackwen.Game;

/// <summary>
/// The inbox panel: three fixed links to the makers' pages and a downloadable message document whose
/// message for the current language names three button pictures. Any failure shows the no-messages
/// text or the default pictures; nothing here can stop the menu.
/// </summary>
public sealed class inbox : Behaviour
{
    public const string NoMessagesText = "Empty No Messages Found";
    public static readonly string[] NoMessages_lang =
        ["空，没有消息", NoMessagesText, "Vazio, nenhuma mensagem encontrada", "Vide, aucun message trouvé", "Vacío, no hay mensajes", "Пусто, сообщений нет"];

    /// <summary>How documents and pictures are fetched; tests put their own here.</summary>
    public static IWebDownloads downloads = new HttpWebDownloads();

    public GameObject? Panel;
    public GameObject? menu;
    public Text? _Message;
    public Image? img;
    public Image? img2;
    public Image? img3;
    public Sprite? defaultImg;
    public Reader? msg;
    /// <summary>
    /// The picture decoded last; the three picture coroutines share this field, so which one it
    /// holds depends on the order they finish.
    /// </summary>
    public Texture2D? tempTexture;
    /// <summary>
    /// Set once the picture coroutines have been started, not when their pictures have arrived.
    /// </summary>
    public bool WehaveTheFile;
    public bool CanUseImg;

    public void inbox_act()
    {
        if (!Panel) return;
        Panel!.SetActive(!Panel.activeSelf);
        // Reads the panel's state after the toggle, so the menu is shown exactly when the panel is
        // hidden.
        menu?.SetActive(!Panel.activeSelf);
    }

    public void Youtube() => Links.Open(BuildSettings.Current.YoutubeUrl);

    public void Discord() => Links.Open(BuildSettings.Current.DiscordUrl);

    public void instagram() => Links.Open(BuildSettings.Current.InstagramUrl);

    /// <summary>The inbox button: fetches the document and the current language's pictures.</summary>
    public void CheckInbox() => StartCoroutine(check());

    public IEnumerator check()
    {
        var settings = BuildSettings.Current;
        // A build without an inbox has nothing to fetch: the empty inbox is all there is to show.
        if (settings.InboxAddress.Length == 0)
        {
            ConnectMenu.SetText(_Message, Language.Pick(NoMessages_lang));
            yield break;
        }
        if (!Crypt.TryDecrypt(settings.InboxAddress, settings.InboxKey, out var address, out var error))
        {
            NoMessages("the inbox address " + error);
            yield break;
        }
        var download = Fetch(address);
        // A failed or cancelled task also counts as completed, so success is tested separately
        // below; a cancelled one has a null Exception.
        yield return new WaitUntil(() => download.IsCompleted);
        if (!download.IsCompletedSuccessfully)
        {
            NoMessages($"the inbox document could not be downloaded: {download.Exception?.GetBaseException().Message}");
            yield break;
        }
        msg = Reader.Parse(Encoding.UTF8.GetString(download.Result), out error);
        if (msg == null)
        {
            NoMessages(error);
            yield break;
        }
        // The unsigned cast catches negative indexes too: -1 becomes 4294967295, which is beyond
        // any count. An empty document refuses every language.
        if ((uint)ConnectMenu.select_lang >= (uint)msg.items.Count)
        {
            NoMessages($"the inbox document has no message for language {ConnectMenu.select_lang}");
            ShowDefaultPictures();
            yield break;
        }
        var pictures = msg.items[ConnectMenu.select_lang].ButtonImages;
        // The downloads run side by side; numbers start at 1, so pictures[0] goes to img.
        for (int n = 1; n <= pictures.Length; n++) StartCoroutine(ButtonIMG(pictures[n - 1], n));
        WehaveTheFile = true;
    }

    public IEnumerator ButtonIMG(string url, int number)
    {
        var download = Fetch(url);
        yield return new WaitUntil(() => download.IsCompleted);
        // Holds the download's failure; after a successful download Decode overwrites it with its
        // own reason or null.
        string? error = download.Exception?.GetBaseException().Message;
        var texture = download.IsCompletedSuccessfully ? PictureDecoder.Decode(download.Result, out error) : null;
        if (texture == null)
        {
            Log.Warning($"inbox picture {number} ({url}): {error}");
            ShowDefaultPictures();
            yield break;
        }
        CanUseImg = true;
        tempTexture = texture;
        var target = number switch { 1 => img, 2 => img2, 3 => img3, _ => null };
        if (target) target!.sprite = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
    }

    /// <summary>
    /// Turns an exception thrown by Get itself, before it returns a task, into a failed task;
    /// otherwise it would escape into the calling coroutine.
    /// </summary>
    private static Task<byte[]> Fetch(string url)
    {
        try
        {
            return downloads.Get(url);
        }
        catch (Exception e)
        {
            return Task.FromException<byte[]>(e);
        }
    }

    private void NoMessages(string? why)
    {
        Log.Warning($"inbox: {why}");
        ConnectMenu.SetText(_Message, Language.Pick(NoMessages_lang));
    }

    /// <summary>
    /// Resets all three images even when one picture failed; a picture that arrives later still
    /// replaces its own.
    /// </summary>
    private void ShowDefaultPictures()
    {
        foreach (var image in (Image?[])[img, img2, img3])
            if (image) image!.sprite = defaultImg;
    }
}
