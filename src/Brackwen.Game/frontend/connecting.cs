using System.Collections;
using System.Globalization;

#pragma warning disable CS8981 // the class keeps the name the team knows it by

namespace Brackwen.Game;

/// <summary>
/// The connection screen over the main menu: keeps the menu's GUI blocked until the room service
/// reports players online, counting an attempt every 5 seconds; at the tenth it asks the player to
/// connect to the internet, and still closes if players show up later.
/// </summary>
public sealed class connecting : Behaviour
{
    public const string WaitText = "Please Wait";
    public const string NoInternetText = "Please Connect to internet and restart the game.";
    public const int GiveUpAttempt = 10;

    // The screen's words in the six languages; the English ones are the texts above.
    public static readonly string[] wait_lang = ["请稍候", WaitText, "Aguarde", "Veuillez patienter", "Espera, por favor", "Подождите"];
    public static readonly string[] connectingServers_lang =
        ["正在连接服务器", "Connecting to Servers", "Conectando aos servidores", "Connexion aux serveurs", "Conectando con los servidores", "Подключение к серверам"];
    public static readonly string[] try_lang = ["尝试(", "Try(", "Tentativa(", "Essai(", "Intento(", "Попытка("];
    public static readonly string[] noInternet_lang =
    [
        "请连接互联网并重新启动游戏。", NoInternetText, "Conecte-se à internet e reinicie o jogo.", "Connectez-vous à Internet et relancez le jeu.",
        "Conéctate a internet y reinicia el juego.", "Подключитесь к интернету и перезапустите игру.",
    ];

    public Text? connectingText;
    /// <summary>The count of players online as a decimal integer (the menu writes it every frame).</summary>
    public Text? ConnectPlayers;
    public int trycount = 1;

    private Routine? dots;
    private Routine? attempts;

    protected override void Start()
    {
        ConnectMenu.SetText(connectingText, Language.Pick(wait_lang));
        dots = StartCoroutine(Dots());
        attempts = StartCoroutine(Attempts());
    }

    private IEnumerator Dots()
    {
        yield return new WaitForSeconds(1f);
        while (true)
        {
            foreach (var marks in (string[])[".", "..", "..."])
            {
                ConnectMenu.SetText(connectingText, AttemptText(marks, trycount, ConnectMenu.ConnectFailure));
                yield return new WaitForSeconds(1f);
            }
        }
    }

    /// <summary>The dots line with the try count, and why the last attempt failed when one did.</summary>
    public static string AttemptText(string marks, int tries, string failure)
    {
        var text = Language.Pick(connectingServers_lang) + marks + "\n" + Language.Pick(try_lang) + tries.ToString(CultureInfo.InvariantCulture) + ")";
        return failure.Length == 0 ? text : text + "\n" + failure;
    }

    private IEnumerator Attempts()
    {
        while (true)
        {
            yield return new WaitForSeconds(5f);
            trycount++;
        }
    }

    protected override void Update()
    {
        if (PlayersOnline() <= 0)
        {
            ConnectMenu.SelectMode = true;
            if (trycount != GiveUpAttempt) return;
            StopRoutines();
            if (connectingText)
            {
                connectingText!.color = Color.red;
                connectingText.text = Language.Pick(noInternet_lang);
            }
            return;
        }
        StopRoutines();
        gameObject.SetActive(false);
        ConnectMenu.SelectMode = false;
    }

    // Anything but a decimal integer counts as nobody online.
    private int PlayersOnline() =>
        ConnectPlayers && int.TryParse(ConnectPlayers!.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private void StopRoutines()
    {
        StopCoroutine(dots);
        StopCoroutine(attempts);
    }
}
