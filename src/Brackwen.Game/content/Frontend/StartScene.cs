namespace Brackwen.Game;

/// <summary>
/// The start scene (build index 0): a dark splash with the consent panel. On first launch the panel waits
/// for an answer, which starts the menu load; once answered, the next launches go straight to the menu.
/// </summary>
internal static class StartScene
{
    public static void Build(Scene scene)
    {
        World.Current.Module<CanvasSystem>();
        // A language chosen on an earlier launch already speaks here, before the menu that reads it loads.
        Language.RestoreStored();
        var root = Ui.Canvas("StartScene", 0);
        var loader = root.AddComponent<load>();
        Ui.Fill(root, "night", Ui.Night);
        Ui.Label(root, "title", "BRACKWEN", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(800, 90), 72, Ui.Blood);
        Ui.Localized(Ui.Label(root, "subtitle", "", new Vector2(0.5f, 0.63f), Vector2.Zero, new Vector2(800, 30), 20, Ui.Ash),
            "它们已经在里面了", "they are already inside", "eles já estão aqui dentro", "ils sont déjà à l'intérieur", "ya están dentro", "они уже внутри");

        var gdpr = Ui.Box(root, "gdpr", new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(620, 220), Ui.Panel);
        Ui.Localized(Ui.Label(gdpr, "text", "", new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(580, 100), 16, Ui.Bone),
            "Brackwen 会把你的设置保存在本设备上，并使用你的玩家名称和一个匿名编号把你和其他玩家分到同一房间。详情请阅读我们的隐私政策。",
            "Brackwen keeps your settings on this device and uses your player name and an anonymous id to put you in rooms with other players. Read how in our privacy policy.",
            "O Brackwen guarda as suas configurações neste dispositivo e usa o seu nome de jogador e um identificador anônimo para colocá-lo em salas com outros jogadores. Saiba como na nossa política de privacidade.",
            "Brackwen garde vos réglages sur cet appareil et utilise votre nom de joueur et un identifiant anonyme pour vous placer dans des salles avec d'autres joueurs. Découvrez comment dans notre politique de confidentialité.",
            "Brackwen guarda tus ajustes en este dispositivo y usa tu nombre de jugador y un identificador anónimo para ponerte en salas con otros jugadores. Lee cómo en nuestra política de privacidad.",
            "Brackwen хранит ваши настройки на этом устройстве и использует ваше имя игрока и анонимный идентификатор, чтобы помещать вас в комнаты с другими игроками. Подробнее — в нашей политике конфиденциальности.");
        Ui.Localized(Ui.OneLine(Ui.Button(gdpr, "accept", "", new Vector2(0.5f, 0.18f), new Vector2(-200, 0), new Vector2(170, 40), loader.GDPR_Accepted)),
            "接受", "Accept", "Aceitar", "Accepter", "Aceptar", "Принять");
        Ui.Localized(Ui.OneLine(Ui.Button(gdpr, "decline", "", new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(170, 40), loader.GDPR_Decline)),
            "拒绝", "Decline", "Recusar", "Refuser", "Rechazar", "Отклонить");
        Ui.Localized(Ui.OneLine(Ui.Button(gdpr, "policy", "", new Vector2(0.5f, 0.18f), new Vector2(200, 0), new Vector2(170, 40), loader.GDPR_INFO, 15)),
            "隐私政策", "Privacy policy", "Política de privacidade", "Confidentialité", "Política de privacidad", "Конфиденциальность");
        loader.gdpr = gdpr;

        // Answered before: no panel, and the load starts by itself.
        bool answered = SettingsStore.HasKey(SettingsKeys.Accept);
        gdpr.SetActive(!answered);
        loader.enabled = answered;
    }
}
