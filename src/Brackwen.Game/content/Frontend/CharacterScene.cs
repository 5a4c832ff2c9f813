/*
 * Builds the character selection screen once and hands its parts to a selector script, which the
 * buttons call. Build creates the selector first, because its methods become the button handlers
 * and its fields receive the labels, figures and buttons. A figure is made for every survivor and
 * killer up front, all in the same place and all hidden, so changing character is a matter of
 * switching objects on and off. Figure also collects the hats and masks into lists that Build
 * copies to the selector.
 */
namespace Brackwen.Game;

/// <summary>
/// The character scene (build index 3): a dark stage with the current character's figure, its name, story
/// and price, arrows, the hat or mask switch and the select button.
/// </summary>
internal static class CharacterScene
{
    public static void Build(Scene scene)
    {
        World.Current.Module<CanvasSystem>();
        var root = Ui.Canvas("CharacterScene", 0);
        var s = root.AddComponent<selector>();
        s.survivorInfo = Characters.Survivors;
        s.killerInfo = Characters.Killers;
        (s.buttonSource, s.ButtonSound, s.ButtonSound2) = MainMenuScene.ClickSounds(root);
        Ui.Fill(root, "night", Ui.Night);
        var stage = Ui.Rect(root, "stage", new Vector2(0.3f, 0.5f), Vector2.Zero, new Vector2(300, 420));

        // Filled by Figure as a side effect while the Select calls below run.
        var hats = new List<GameObject?>();
        var masks = new List<GameObject?>();
        // Select is lazy, so ToArray is what builds the figures; the lists must not be copied
        // before it. Positions match survivorInfo, which comes from the same sequence.
        s.players = Characters.Survivors.Select(c => (GameObject?)Figure(stage, c.Id, Clothes(c), hats, "hat", new Color(0.35f, 0.20f, 0.10f))).ToArray();
        // A killer without MaskAllowed passes null and adds nothing to the list. Mask positions
        // therefore count only masked killers: if the second of three had none, the third's mask
        // would be at index 1.
        s.Monsters = Characters.Killers.Select(c => (GameObject?)Figure(stage, c.Id, Clothes(c), c.MaskAllowed ? masks : null, "mask", Ui.Bone)).ToArray();
        s.Hat = hats.ToArray();
        s.Mask = masks.ToArray();

        var info = Ui.Box(root, "info", new Vector2(0.7f, 0.55f), Vector2.Zero, new Vector2(420, 380), Ui.Panel);
        s.Level = Ui.Label(info, "Level", "", new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(400, 40), 28, Ui.Blood);
        s.Customizetext = Ui.Label(info, "Customizetext", "", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(400, 26), 18, Ui.Ash);
        s.SpeedPower = Ui.Label(info, "SpeedPower", "", new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(390, 200), 15, Ui.Bone, TextAnchor.UpperLeft);
        s.moneycost = Ui.Label(info, "moneycost", "", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(400, 26), 18, Ui.Bone);
        s.money = Ui.Label(root, "money", "", new Vector2(0.9f, 0.94f), Vector2.Zero, new Vector2(160, 30), 20, Ui.Bone);

        // Both arrows share the stage's horizontal anchor of 0.3 and stand 90 to either side of
        // it.
        Ui.Button(root, "prev", "<", new Vector2(0.3f, 0.1f), new Vector2(-90, 0), new Vector2(60, 44), s.prev, 24);
        Ui.Button(root, "next", ">", new Vector2(0.3f, 0.1f), new Vector2(90, 0), new Vector2(60, 44), s.next, 24);
        // Localized works on the label, so its parent is taken to store the whole button;
        // switching only the label would leave the button's box on screen.
        s.addbutton = Ui.Localized(Ui.OneLine(Ui.Button(root, "addbutton", "", new Vector2(0.7f, 0.1f), new Vector2(-150, 56), new Vector2(120, 44), s.AddMask)),
            "面具", "Mask", "Máscara", "Masque", "Máscara", "Маска").transform.parent!.gameObject;
        s.addhatbutton = Ui.Localized(Ui.OneLine(Ui.Button(root, "addhatbutton", "", new Vector2(0.7f, 0.1f), new Vector2(-150, 0), new Vector2(120, 44), s.AddHat)),
            "帽子", "Hat", "Chapéu", "Chapeau", "Sombrero", "Шляпа").transform.parent!.gameObject;
        // Stores the label rather than the button and starts it empty, so its wording is left to
        // whoever holds buytext.
        s.buytext = Ui.OneLine(Ui.Button(root, "buy", "", new Vector2(0.7f, 0.1f), Vector2.Zero, new Vector2(120, 44), s.Buyit));
        s.selectdButton = Ui.Localized(Ui.OneLine(Ui.Button(root, "selectdButton", "", new Vector2(0.7f, 0.1f), new Vector2(150, 0), new Vector2(120, 44), s.done)),
            "选择", "Select", "Selecionar", "Choisir", "Elegir", "Выбрать").transform.parent!.gameObject;

        // Added last so that it covers everything built before it, and hidden until the selector
        // shows it.
        s.DOneSelection = Ui.Fill(root, "DOneSelection", new Color(0f, 0f, 0f, 0.85f));
        Ui.Label(s.DOneSelection, "wait", "...", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40), 28, Ui.Blood);
        s.DOneSelection.SetActive(false);
    }

    /// <summary>The figure wears the character's shirt, lifted so that dark clothes still stand out from the night.</summary>
    private static Color Clothes(CharacterDef c) => Color.Lerp(c.Look.Shirt, new Color(0.5f, 0.45f, 0.42f), 0.3f);

    /// <summary>A flat figure: head, body and arms in the character's colour, with its cosmetic when it has one.</summary>
    private static GameObject Figure(GameObject stage, string name, Color colour, List<GameObject?>? cosmetics, string cosmetic, Color cosmeticColour)
    {
        // Each figure fills the whole stage, so anchors are fractions of 300 by 420: the head at
        // 0.78 is centred about 328 up.
        var figure = Ui.Rect(stage, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 420));
        Ui.Box(figure, "body", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(120, 200), colour);
        Ui.Box(figure, "armL", new Vector2(0.5f, 0.45f), new Vector2(-82, 0), new Vector2(36, 170), Ui.Shade(colour, 0.8f));
        Ui.Box(figure, "armR", new Vector2(0.5f, 0.45f), new Vector2(82, 0), new Vector2(36, 170), Ui.Shade(colour, 0.8f));
        Ui.Box(figure, "legs", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(100, 90), Ui.Shade(colour, 0.6f));
        Ui.Box(figure, "head", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(80, 80), new Color(0.75f, 0.62f, 0.55f));
        if (cosmetics != null)
        {
            // Only the exact word "hat" gives the wide strip on top of the head; any other name is
            // placed over the face as a mask.
            var piece = Ui.Box(figure, cosmetic, new Vector2(0.5f, cosmetic == "hat" ? 0.88f : 0.78f), Vector2.Zero,
                cosmetic == "hat" ? new Vector2(110, 30) : new Vector2(70, 60), cosmeticColour);
            // Hidden separately from the figure, so showing a figure does not show its hat or
            // mask.
            piece.SetActive(false);
            cosmetics.Add(piece);
        }
        // All figures overlap on the stage, so each starts hidden and only the chosen one should
        // be active.
        figure.SetActive(false);
        return figure;
    }
}
