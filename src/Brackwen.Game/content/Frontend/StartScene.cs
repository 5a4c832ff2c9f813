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
        var root = Ui.Canvas("StartScene", 0);
        var loader = root.AddComponent<load>();
        Ui.Fill(root, "night", Ui.Night);
        Ui.Label(root, "title", "BRACKWEN", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(800, 90), 72, Ui.Blood);
        Ui.Label(root, "subtitle", "they are already inside", new Vector2(0.5f, 0.63f), Vector2.Zero, new Vector2(800, 30), 20, Ui.Ash);

        var gdpr = Ui.Box(root, "gdpr", new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(620, 220), Ui.Panel);
        Ui.Label(gdpr, "text", "Brackwen keeps your settings on this device and uses your player name and an anonymous id to put you in rooms with other players. Read how in our privacy policy.",
            new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(580, 100), 16, Ui.Bone);
        Ui.Button(gdpr, "accept", "Accept", new Vector2(0.5f, 0.18f), new Vector2(-200, 0), new Vector2(170, 40), loader.GDPR_Accepted);
        Ui.Button(gdpr, "decline", "Decline", new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(170, 40), loader.GDPR_Decline);
        Ui.Button(gdpr, "policy", "Privacy policy", new Vector2(0.5f, 0.18f), new Vector2(200, 0), new Vector2(170, 40), loader.GDPR_INFO, 15);
        loader.gdpr = gdpr;

        // Answered before: no panel, and the load starts by itself.
        bool answered = SettingsStore.HasKey(SettingsKeys.Accept);
        gdpr.SetActive(!answered);
        loader.enabled = answered;
    }
}
