/*
 * Holds only constant text, with no method or logic: code that draws the overlay takes a table and
 * chooses one entry by language, as MuteButtons does when it passes tables of the same shape to
 * Language.Pick. Position alone ties an entry to its language, so a dropped or swapped entry shows
 * the wrong language without a compile error. Most entries are complete as they stand, but a few
 * are pieces that need a run-time value beside them (the coin balance, the repair count, a
 * player's name), and one is a format string for two key names. The fields are readonly but their
 * array elements are not, so nothing should write to them.
 */
namespace Brackwen.Game;

/// <summary>
/// The words of the match overlay, one six-entry table per text in the order of the language index
/// (0 Chinese, 1 English, 2 Portuguese, 3 French, 4 Spanish, 5 Russian): the in-match menu, the
/// tutorial, the notices and the spectator's buttons.
/// </summary>
public static class OverlayTexts
{
    /// <summary>
    /// The equal entries at 1, 2 and 3 must stay, since the index has to reach a language's own
    /// slot: index 3 gives the French "MENU", index 4 the accented "MENÚ".
    /// </summary>
    public static readonly string[] menuTitle_lang = ["菜单", "MENU", "MENU", "MENU", "MENÚ", "МЕНЮ"];
    /// <summary>
    /// Portuguese (2) and Spanish (4) share "Continuar"; they are separate entries and can be
    /// changed separately.
    /// </summary>
    public static readonly string[] resume_lang = ["继续", "Resume", "Continuar", "Reprendre", "Continuar", "Продолжить"];
    public static readonly string[] settings_lang = ["设置", "Settings", "Configurações", "Paramètres", "Ajustes", "Настройки"];
    public static readonly string[] tutorial_lang = ["教程", "Tutorial", "Tutorial", "Tutoriel", "Tutorial", "Обучение"];
    public static readonly string[] leave_lang = ["离开房间", "Leave the room", "Sair da sala", "Quitter la salle", "Salir de la sala", "Покинуть комнату"];
    /// <summary>
    /// Names the state the microphone is in, not what a press would do, so it belongs with the
    /// microphone on and micOff_lang with it off.
    /// </summary>
    public static readonly string[] micOn_lang = ["麦克风 开", "MIC ON", "MICROFONE LIGADO", "MICRO ACTIVÉ", "MICRÓFONO ACTIVADO", "МИКРОФОН ВКЛ."];
    public static readonly string[] micOff_lang = ["麦克风 关", "MIC OFF", "MICROFONE DESLIGADO", "MICRO COUPÉ", "MICRÓFONO DESACTIVADO", "МИКРОФОН ВЫКЛ."];
    /// <summary>
    /// A third case beside on and off, for when there is no voice chat to switch. It is a whole
    /// sentence, longer than the other two, so its label needs more room.
    /// </summary>
    public static readonly string[] micUnavailable_lang =
        ["语音聊天不可用", "Voice chat is not available", "Chat de voz indisponível", "Chat vocal indisponible", "Chat de voz no disponible", "Голосовой чат недоступен"];
    /// <summary>Before the coin balance, which "$" follows.</summary>
    public static readonly string[] coins_lang = ["金币：", "Coins: ", "Moedas: ", "Pièces : ", "Monedas: ", "Монеты: "];
    /// <summary>
    /// The key is written into the words, with no placeholder, so a different key would mean
    /// editing all six entries; the French one calls it "Échap".
    /// </summary>
    public static readonly string[] backToGame_lang =
        ["Esc：返回游戏", "Esc: back to the game", "Esc: voltar ao jogo", "Échap : retour au jeu", "Esc: volver al juego", "Esc: вернуться в игру"];

    /// <summary>
    /// The heading in capitals for the tutorial itself; tutorial_lang is the short word that names
    /// it elsewhere.
    /// </summary>
    public static readonly string[] tutorialTitle_lang =
        ["如何熬过这一夜", "HOW TO SURVIVE THE NIGHT", "COMO SOBREVIVER À NOITE", "COMMENT SURVIVRE À LA NUIT", "CÓMO SOBREVIVIR A LA NOCHE", "КАК ПЕРЕЖИТЬ НОЧЬ"];
    public static readonly string[] survivorsHead_lang = ["幸存者", "Survivors", "Sobreviventes", "Survivants", "Supervivientes", "Выжившие"];
    /// <summary>
    /// Describes three ways out: the code and safes, the generators and phone, and the car with its
    /// key and fuel. It names no key and has no placeholder, so it reads correctly in touch mode
    /// and needs no formatting. A change to these goals has to be made in all six entries.
    /// </summary>
    public static readonly string[] survivorsText_lang =
    [
        "在杀手找到你之前逃出去。找到密码数字，打开密码保险箱；修好发电机直到电话能用，然后呼叫救援；或者拿到车钥匙和燃料，修好汽车开车离开。找到的现金可以在弹药箱处购买武器和弹药。",
        "Get away before the killer finds you. Find the code digits and open the keypad safes; repair generators until a phone works and call for rescue; or take the car key and the fuel, repair the car and drive off. The cash you find buys weapons and ammunition at the crates.",
        "Fuja antes que o assassino o encontre. Encontre os dígitos do código e abra os cofres; conserte geradores até um telefone funcionar e peça resgate; ou pegue a chave e o combustível, conserte o carro e fuja. O dinheiro que encontrar compra armas e munição nas caixas.",
        "Fuyez avant que le tueur ne vous trouve. Trouvez les chiffres du code et ouvrez les coffres ; réparez les générateurs jusqu'à ce qu'un téléphone marche et appelez les secours ; ou prenez la clé et le carburant, réparez la voiture et partez. L'argent trouvé achète armes et munitions aux caisses.",
        "Escapa antes de que el asesino te encuentre. Encuentra los dígitos del código y abre las cajas fuertes; repara generadores hasta que funcione un teléfono y pide rescate; o coge la llave y el combustible, repara el coche y huye. El dinero que encuentres compra armas y munición en las cajas.",
        "Сбегите, пока убийца вас не нашёл. Найдите цифры кода и откройте сейфы; чините генераторы, пока не заработает телефон, и вызовите помощь; или возьмите ключ и топливо, почините машину и уезжайте. На найденные деньги у ящиков покупают оружие и патроны.",
    ];
    /// <summary>
    /// Names no key, so it fits above either killer text below. Both of those spell out 15 seconds
    /// in every language, so a new duration means editing twelve entries. In the first, {0} is the
    /// hiding key and {1} the key for seeing through walls in all six languages, so the arguments
    /// keep one order.
    /// </summary>
    public static readonly string[] killerHead_lang = ["杀手", "The killer", "O assassino", "Le tueur", "El asesino", "Убийца"];
    /// <summary>With the keys of the two powers.</summary>
    public static readonly string[] killerText_lang =
    [
        "在他们逃走之前把他们全部猎杀。按 {0} 隐身，按 {1} 透视墙后的幸存者，各持续 15 秒；能力再次可用时，左侧的按钮会重新出现。",
        "Hunt them all down before they get away. {0} hides you from view and {1} shows the survivors through walls, each for 15 seconds; the buttons at the left come back when a power is ready again.",
        "Cace todos antes que escapem. {0} esconde você e {1} mostra os sobreviventes através das paredes, cada um por 15 segundos; os botões à esquerda voltam quando um poder estiver pronto.",
        "Traquez-les tous avant qu'ils ne s'enfuient. {0} vous rend invisible et {1} montre les survivants à travers les murs, 15 secondes chacun ; les boutons à gauche reviennent quand un pouvoir est prêt.",
        "Caza a todos antes de que escapen. {0} te oculta y {1} muestra a los supervivientes a través de las paredes, 15 segundos cada uno; los botones de la izquierda vuelven cuando un poder está listo.",
        "Выследите всех, пока они не сбежали. {0} скрывает вас от глаз, {1} показывает выживших сквозь стены, по 15 секунд; кнопки слева возвращаются, когда сила снова готова.",
    ];
    /// <summary>The killer's part in touch mode, where its buttons alone use the powers.</summary>
    public static readonly string[] killerTouchText_lang =
    [
        "在他们逃走之前把他们全部猎杀。左侧的按钮让你隐身，或透视墙后的幸存者，各持续 15 秒；能力再次可用时按钮会重新出现。",
        "Hunt them all down before they get away. The buttons at the left hide you from view and show the survivors through walls, each for 15 seconds; they come back when a power is ready again.",
        "Cace todos antes que escapem. Os botões à esquerda escondem você e mostram os sobreviventes através das paredes, cada um por 15 segundos; eles voltam quando um poder estiver pronto.",
        "Traquez-les tous avant qu'ils ne s'enfuient. Les boutons à gauche vous rendent invisible et montrent les survivants à travers les murs, 15 secondes chacun ; ils reviennent quand un pouvoir est prêt.",
        "Caza a todos antes de que escapen. Los botones de la izquierda te ocultan y muestran a los supervivientes a través de las paredes, 15 segundos cada uno; vuelven cuando un poder está listo.",
        "Выследите всех, пока они не сбежали. Кнопки слева скрывают вас от глаз и показывают выживших сквозь стены, по 15 секунд; они возвращаются, когда сила снова готова.",
    ];
    public static readonly string[] keysHead_lang = ["按键", "Keys", "Teclas", "Touches", "Teclas", "Клавиши"];
    /// <summary>
    /// This and the action names after it leave out the key, so rebinding does not touch them.
    /// </summary>
    public static readonly string[] move_lang = ["移动", "Move", "Mover", "Se déplacer", "Moverse", "Движение"];
    public static readonly string[] weapons_lang = ["武器", "Weapons", "Armas", "Armes", "Armas", "Оружие"];
    public static readonly string[] scoreboard_lang = ["记分板", "Scoreboard", "Placar", "Tableau des scores", "Marcador", "Таблица счёта"];
    public static readonly string[] pushToTalk_lang = ["按住说话", "Push to talk", "Segure para falar", "Maintenir pour parler", "Mantén para hablar", "Удерживать для речи"];
    /// <summary>
    /// The same word as menuTitle_lang but not in capitals, to match the other action names.
    /// </summary>
    public static readonly string[] menu_lang = ["菜单", "Menu", "Menu", "Menu", "Menú", "Меню"];
    /// <summary>
    /// The bracket tells the reader that the action works only after death.
    /// </summary>
    public static readonly string[] watchOthers_lang = ["观看他人（死后）", "Watch others (dead)", "Ver os outros (morto)", "Voir les autres (mort)", "Ver a otros (muerto)", "Смотреть (мёртвым)"];
    public static readonly string[] gotIt_lang = ["明白了", "Got it", "Entendi", "Compris", "Entendido", "Понятно"];

    /// <summary>
    /// Speaks of one generator and gives no number; the count goes with fixed_lang.
    /// </summary>
    public static readonly string[] generatorTitle_lang =
        ["发电机已修好", "A GENERATOR IS RUNNING", "UM GERADOR ESTÁ FUNCIONANDO", "UN GÉNÉRATEUR TOURNE", "UN GENERADOR FUNCIONA", "ГЕНЕРАТОР РАБОТАЕТ"];
    /// <summary>After the count of repaired generators, as in 2/3FIXED.</summary>
    public static readonly string[] fixed_lang = ["已修复", "FIXED", "CONSERTADOS", "RÉPARÉS", "REPARADOS", "ИСПРАВЛЕНО"];
    /// <summary>
    /// Two entries share each source line, so the order runs across and then down: French, index 3,
    /// is the second entry of the second line. "Enough" stands in place of a number, so the text
    /// holds whatever count is required.
    /// </summary>
    public static readonly string[] police_lang =
    [
        "足够的发电机已经运转：用电话报警！", "Enough generators are running: call the police from a phone!",
        "Geradores suficientes estão funcionando: chame a polícia de um telefone!", "Assez de générateurs tournent : appelez la police depuis un téléphone !",
        "Ya funcionan suficientes generadores: ¡llama a la policía desde un teléfono!", "Генераторов достаточно: вызовите полицию по телефону!",
    ];
    /// <summary>
    /// French puts a space before the exclamation mark and Spanish opens with an inverted one; keep
    /// both when editing.
    /// </summary>
    public static readonly string[] gate_lang = ["大门已打开！", "THE GATE IS OPEN!", "O PORTÃO ESTÁ ABERTO!", "LA GRILLE EST OUVERTE !", "¡LA VERJA ESTÁ ABIERTA!", "ВОРОТА ОТКРЫТЫ!"];
    public static readonly string[] gateHint_lang = ["快逃！", "Run for it!", "Corra!", "Courez !", "¡Corre!", "Бегите!"];

    public static readonly string[] previous_lang = ["上一个", "Previous", "Anterior", "Précédent", "Anterior", "Назад"];
    /// <summary>
    /// The Russian pair reads as "back" and "onward", so change this and previous_lang together.
    /// </summary>
    public static readonly string[] next_lang = ["下一个", "Next", "Próximo", "Suivant", "Siguiente", "Далее"];
    /// <summary>Before the name of the player whose body the camera follows.</summary>
    public static readonly string[] watching_lang = ["正在观看：", "Watching: ", "Assistindo: ", "Vous regardez : ", "Observando: ", "Наблюдение: "];
}
