/*
 * Holds translated strings and no logic; a text is found by its position in its table, so a
 * missing or swapped entry gives a player another language's words or an index past the end. Some
 * entries are whole sentences, while others are fragments that a caller joins to a number or a
 * name. In the fragments the trailing spaces, colons and line breaks are part of the layout and
 * must survive editing. The arrays are shared and readonly protects only the reference, so callers
 * must not write to the entries.
 */
namespace Brackwen.Game;

/// <summary>
/// The match's own words, one six-entry table per text in the order of the language index
/// (0 Chinese, 1 English, 2 Portuguese, 3 French, 4 Spanish, 5 Russian): the pictures, the
/// waiting panel, the result panel, the spectator bar and the notices.
/// </summary>
public static class MatchTexts
{
    public static readonly string[] killerWins_lang = ["杀手获胜", "THE KILLER WINS", "O ASSASSINO VENCEU", "LE TUEUR GAGNE", "EL ASESINO GANA", "УБИЙЦА ПОБЕДИЛ"];
    /// <summary>
    /// True only when no survivor escaped, so it does not suit a match with a mixed outcome.
    /// </summary>
    public static readonly string[] nobodyOut_lang = ["没有人逃出去。", "Nobody made it out.", "Ninguém conseguiu sair.", "Personne n'en est sorti.", "Nadie logró salir.", "Никто не выбрался."];
    /// <summary>
    /// Speaks of the survivors as a group, so it holds for a viewer who died or who was the killer;
    /// youEscaped_lang addresses the one player who got out.
    /// </summary>
    public static readonly string[] survivorsEscaped_lang =
        ["幸存者逃脱了", "SURVIVORS ESCAPED", "OS SOBREVIVENTES ESCAPARAM", "LES SURVIVANTS SE SONT ÉCHAPPÉS", "LOS SUPERVIVIENTES ESCAPARON", "ВЫЖИВШИЕ СБЕЖАЛИ"];
    public static readonly string[] dawn_lang =
        ["黎明照亮了田野。", "Dawn breaks over the fields.", "O amanhecer surge sobre os campos.", "L'aube se lève sur les champs.", "El alba despunta sobre los campos.", "Над полями встаёт рассвет."];
    public static readonly string[] youDied_lang = ["你死了", "YOU DIED", "VOCÊ MORREU", "VOUS ÊTES MORT", "HAS MUERTO", "ВЫ ПОГИБЛИ"];
    /// <summary>
    /// Reports a departure and not a defeat, so it says nothing of who won.
    /// </summary>
    public static readonly string[] killerLeft_lang = ["杀手离开了", "THE KILLER HAS LEFT", "O ASSASSINO SAIU", "LE TUEUR EST PARTI", "EL ASESINO SE HA IDO", "УБИЙЦА УШЁЛ"];
    /// <summary>
    /// The entries wrap three to a row and the index runs on across the rows: 0 to 2 are Chinese,
    /// English and Portuguese, 3 to 5 French, Spanish and Russian. The longer tables below are laid
    /// out the same way.
    /// </summary>
    public static readonly string[] newHunter_lang =
    [
        "正在选出新的猎手……", "Someone new is chosen to hunt...", "Alguém novo é escolhido para caçar...",
        "Quelqu'un d'autre est choisi pour chasser...", "Se elige a alguien nuevo para cazar...", "Охотником выбирают другого...",
    ];
    /// <summary>
    /// Addressed to the local player alone; shown to everyone it would tell the dead that they got
    /// away.
    /// </summary>
    public static readonly string[] youEscaped_lang = ["你逃脱了", "YOU ESCAPED", "VOCÊ ESCAPOU", "VOUS VOUS ÊTES ÉCHAPPÉ", "HAS ESCAPADO", "ВЫ СБЕЖАЛИ"];
    public static readonly string[] dontLookBack_lang = ["不要回头。", "Don't look back.", "Não olhe para trás.", "Ne vous retournez pas.", "No mires atrás.", "Не оглядывайтесь."];

    public static readonly string[] waitingTitle_lang = ["等待玩家", "WAITING FOR PLAYERS", "AGUARDANDO JOGADORES", "EN ATTENTE DE JOUEURS", "ESPERANDO JUGADORES", "ОЖИДАНИЕ ИГРОКОВ"];
    /// <summary>Before the countdown's number.</summary>
    public static readonly string[] matchStart_lang =
        ["比赛开始于\n", "Match Start In\n", "A partida começa em\n", "Début du match dans\n", "La partida empieza en\n", "Матч начнётся через\n"];
    /// <summary>
    /// The number is written out in words with no place to insert another, so the sentence is right
    /// only while exactly one player is missing.
    /// </summary>
    public static readonly string[] needOneMore_lang =
    [
        "比赛还需要一名玩家才能开始。", "The match needs one more player to start.", "Falta um jogador para a partida.",
        "Il manque un joueur pour le match.", "Falta un jugador para la partida.", "Для матча нужен ещё один игрок.",
    ];
    /// <summary>
    /// Offers adding a bot as one of two choices, so it fits only where the reader is able to add
    /// one.
    /// </summary>
    public static readonly string[] offerBots_lang =
    [
        "添加一个机器人，或等待其他人加入。", "Add a bot, or wait for someone to join.", "Adicione um bot ou espere alguém entrar.",
        "Ajoutez un bot ou attendez un joueur.", "Añade un bot o espera a que alguien entre.", "Добавьте бота или подождите игрока.",
    ];
    /// <summary>Before the number of bots started that have not come into the room yet.</summary>
    public static readonly string[] botsComing_lang = ["正在加入的机器人：", "Bots on their way: ", "Bots a caminho: ", "Bots en route : ", "Bots en camino: ", "Боты в пути: "];
    /// <summary>
    /// A complete label with nothing to append, unlike botsComing_lang, which ends in a separator
    /// because a number follows it.
    /// </summary>
    public static readonly string[] addBot_lang = ["添加机器人", "Add bot", "Adicionar bot", "Ajouter un bot", "Añadir bot", "Добавить бота"];
    public static readonly string[] removeBot_lang = ["移除机器人", "Remove bot", "Remover bot", "Retirer un bot", "Quitar bot", "Убрать бота"];

    /// <summary>
    /// Names no winner, so it stays true whichever side won and also when MatchResult.Won returns
    /// null; win_lang and lose_lang carry the personal outcome.
    /// </summary>
    public static readonly string[] nightOver_lang = ["夜晚结束了", "THE NIGHT IS OVER", "A NOITE ACABOU", "LA NUIT EST FINIE", "LA NOCHE HA TERMINADO", "НОЧЬ ЗАКОНЧИЛАСЬ"];
    /// <summary>
    /// The English entry is taken from RoomController.WinText, so that wording is changed there and
    /// this table follows; the other five are literals to be changed here along with it.
    /// </summary>
    public static readonly string[] win_lang =
        ["你赢了，恭喜！", RoomController.WinText, "Você venceu, parabéns", "Vous avez gagné, félicitations", "Has ganado, felicidades", "Вы победили, поздравляем"];
    /// <summary>
    /// Built like win_lang: the English entry comes from RoomController.LoseText and the other
    /// languages are written out here.
    /// </summary>
    public static readonly string[] lose_lang =
    [
        "你输了，下次好运", RoomController.LoseText, "Você perdeu, mais sorte na próxima vez",
        "Vous avez perdu, plus de chance la prochaine fois", "Has perdido, más suerte la próxima vez", "Вы проиграли, повезёт в следующий раз",
    ];
    /// <summary>
    /// The key's name is part of each sentence and is not read from KeyBindings, so a change of the
    /// key that leaves the match means editing all six entries. French writes it as Échap.
    /// </summary>
    public static readonly string[] leaveHint_lang =
    [
        "按 Esc 返回菜单", "Press Esc to return to the menu", "Pressione Esc para voltar ao menu",
        "Appuyez sur Échap pour revenir au menu", "Pulsa Esc para volver al menú", "Нажмите Esc, чтобы вернуться в меню",
    ];
    /// <summary>
    /// Names no key, so unlike leaveHint_lang it still reads correctly for a player without a
    /// keyboard.
    /// </summary>
    public static readonly string[] backToMenu_lang = ["返回菜单", "Back to the menu", "Voltar ao menu", "Retour au menu", "Volver al menú", "В меню"];

    public static readonly string[] spectating_lang = ["观战中", "SPECTATING", "ASSISTINDO", "SPECTATEUR", "OBSERVANDO", "НАБЛЮДЕНИЕ"];
    /// <summary>
    /// Tells the reader both that they are dead and that the match goes on, so it does not fit
    /// someone who is watching after an escape.
    /// </summary>
    public static readonly string[] deadHint_lang =
    [
        "你死了。看着其他人——等待黎明。", "You are dead. Watch the others - and wait for dawn.", "Você está morto. Observe os outros - e espere o amanhecer.",
        "Vous êtes mort. Regardez les autres - et attendez l'aube.", "Estás muerto. Observa a los demás - y espera al alba.", "Вы мертвы. Следите за остальными - и ждите рассвета.",
    ];
    /// <summary>
    /// Gives no figure and has no place for one; what counts as high is decided by the code that
    /// shows it.
    /// </summary>
    public static readonly string[] highPing_lang =
    [
        "连接不稳定——延迟过高", "CONNECTION UNSTABLE - HIGH PING", "CONEXÃO INSTÁVEL - PING ALTO",
        "CONNEXION INSTABLE - PING ÉLEVÉ", "CONEXIÓN INESTABLE - PING ALTO", "НЕСТАБИЛЬНОЕ СОЕДИНЕНИЕ - ВЫСОКИЙ ПИНГ",
    ];
    /// <summary>
    /// The line break after the first sentence is in all six entries, so the text needs room for
    /// two lines. It is true only when the reader is the last one in the room, not merely when the
    /// killer has gone.
    /// </summary>
    public static readonly string[] alone_lang =
    [
        "其他人都已离开房间。\n外面只剩你一个人了。", "Everyone else has left the room.\nYou are alone out here.", "Todos os outros saíram da sala.\nVocê está sozinho aqui fora.",
        "Tous les autres ont quitté la salle.\nVous êtes seul ici.", "Todos los demás han salido de la sala.\nEstás solo aquí fuera.", "Все остальные покинули комнату.\nВы здесь один.",
    ];

    /// <summary>Between a team's name and its score on the scoreboard.</summary>
    public static readonly string[] score_lang = [" 得分: ", " Score: ", " Pontos: ", " Score : ", " Puntos: ", " Счёт: "];

    /// <summary>The waiting list's rank names by level band, the English ones as the list has always shown them.</summary>
    public static readonly string[][] rank_lang =
    [
        [") 青铜", ") Bronze", ") Bronze", ") Bronze", ") Bronce", ") Бронза"],
        [") 白银", ") Silver", ") Prata", ") Argent", ") Plata", ") Серебро"],
        [") 黄金", ") Gold", ") Ouro", ") Or", ") Oro", ") Золото"],
        [") 白金", ") Platinum", ") Platina", ") Platine", ") Platino", ") Платина"],
        [") 钻石", ") Diamond", ") Diamante", ") Diamant", ") Diamante", ") Алмаз"],
        [") 传奇", ") Legend", ") Lenda", ") Légende", ") Leyenda", ") Легенда"],
        [") 王冠", ") Crown", ") Coroa", ") Couronne", ") Corona", ") Корона"],
        [") 势不可挡", ") unstoppable", ") imparável", ") inarrêtable", ") imparable", ") неудержимый"],
    ];
}
