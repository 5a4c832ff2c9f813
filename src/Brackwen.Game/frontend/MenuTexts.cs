/*
 * Holds the menu's texts and turns failure messages into the player's language. There are two
 * routes for failures. ConnectFailureText classifies a server's reason and picks the table for
 * that kind, while ShownError recognises one of the menu's own English error texts at the start of
 * a message and swaps it for the translation. The second route works only because the English
 * entry of those tables is the same constant the menu uses for the error, so the position of
 * English, index 1, matters to the logic as well as to the display.
 */
using Brackwen.Rooms;

namespace Brackwen.Game;

/// <summary>The main menu's vocabulary, one six-entry table per text, indexed by <see cref="ConnectMenu.select_lang"/>.</summary>
public sealed partial class ConnectMenu
{
    /// <summary>
    /// The plain labels from here to lang are instance fields, so static code such as ShownError
    /// cannot read them; the failure tables further down are static for that reason. A new table
    /// must follow the same language order and have LanguageCount entries, because change_lang
    /// wraps through the whole range and a shorter table would leave the last languages without a
    /// text.
    /// </summary>
    public string[] Menu_lang = ["找游戏", "Find Game", "Ache o jogo", "Trouver un jeu", "Encontrar el juego", "Найти игру"];
    public string[] name_lang = ["更换名字", "Change Name", "Mude o nome", "Changer le nom", "Cambiar nombre", "Сменить имя"];
    public string[] selector_lang = ["人物", "Characters", "Personagens", "Personnages", "Caracteres", "Персонажи"];
    public string[] Language_lang = ["语言", "Language", "Língua", "Langue", "Idioma", "язык"];
    public string[] QuickGame_lang = ["快速游戏", "Quick Game", "Jogo rápido", "Jeu rapide", "Juego rápido", "Быстрая игра"];
    public string[] playername_lang = ["参赛者姓名", "player name", "nome do jogador", "nom de joueur", "Nombre del jugador", "имя игрока"];
    public string[] save_lang = ["保存", "save", "Salve", "sauvegarder", "salvar", "спасти"];
    public string[] Victims_lang = ["受害者", "Victims", "Vítimas", "Victimes", "Víctimas", "Жертвы"];
    public string[] Murder_lang = ["谋杀", "Murder", "Assassinato", "Meurtre", "Asesinato", "убийство"];
    public string[] MainMenu_lang = ["主菜单", "Main Menu", "Menu principal", "Menu principal", "Menú principal", "Главное меню"];
    public string[] Character_lang = ["字符", "Character", "Personagem", "Personnage", "personaje", "символ"];
    public string[] news_lang = ["信息", "Message", "mensagem", "Message", "Mensaje", "Сообщение"];
    public string[] room_lang = ["创建空间", "Create Room", "Criar quarto", "Créer salle", "Crear habitación", "Создать комнату"];
    public string[] roomname_lang = ["房间名称", "Room name", "Nome da sala", "Nom de la salle", "Nombre habitación", "Название комнаты"];
    public string[] mode_lang = ["游戏模式", "Game mode", "Modo de jogo", "Mode de jeu", "Modo de juego", "Игровой режим"];
    public string[] players_lang = ["玩家", "Players", "Jogadoras", "Joueurs", "Jugadores", "игроки"];
    public string[] map_lang = ["地图", "Map", "Mapa", "Carte", "Mapa", "карта"];
    public string[] noroom_lang =
    [
        "目前没有创建房间。 成为第一个创造",
        "No rooms created at the moment, be first one to create",
        "Nenhum quarto criado no momento, seja o primeiro a criar",
        "Aucune salle créée pour le moment, soyez le premier à créer",
        "No hay habitaciones creadas en este momento, ser la primera en crear",
        "На данный момент никаких комнат не создано. Сначала создайте",
    ];
    public string[] browse_lang = ["浏览客房 -", "Browse Rooms - ", " Procurar quartoss - ", " Parcourir les salles - ", " Buscar habitaciones - ", " Обзор номеров - "];
    public string[] browseplayers_lang = [" 球员 -", " players - ", " Jogadoras - ", " Joueurs - ", " jugadores - ", " игроки - "];
    public string[] browserooms_lang = [" 房间 -", " rooms - ", " quarto - ", " salles - ", " habitaciones - ", " номера - "];
    public string[] create_lang = ["创建", "create", "crio", "créer", "crear", "Создайте"];
    public string[] back_lang = ["背部", "Back", "Costas", "Arrière", "Espalda", "назад"];
    public string[] playerlimit_lang = ["玩家限制", "Player Limit", "Limite do jogador", "Limite de joueur", "Límite del jugador", "Предел игрока"];
    public string[] connect_lang = ["连", "connect", "conectar", " connecter", "conectar", "соединять"];
    public string[] Gamemap_lang = ["游戏地图", "Game Map", "Mapa do jogo", "Carte du jeu", "Mapa del juego", "Игровая карта"];
    /// <summary>
    /// The line break inside each entry is part of the text, so whatever draws it needs room for
    /// two lines.
    /// </summary>
    public string[] connecting_lang =
    [
        "连接到房间\n 请稍候...",
        "Connecting To Room\n please wait...",
        "Conectando ao quarto\n aguarde ...",
        "Connexion à la chambre\n S'il vous plaît attendre ...",
        "Conectando a la habitación\n Por favor, espera ...",
        "Подключение к комнате\n Подождите ...",
    ];
    /// <summary>
    /// The languages' own names, written in English whichever language is chosen, and in the same
    /// order as the entries of the other tables: index 3 is "French" here and the French text
    /// there.
    /// </summary>
    public string[] lang = ["Chinese", "English", "Portuguese", "French", "Spanish", "Russian"];

    // Why a connection to the room service failed, one table per kind of failure.
    public static readonly string[] timedOut_lang =
    [
        "服务器没有及时回应",
        "The server did not answer in time",
        "O servidor não respondeu a tempo",
        "Le serveur n'a pas répondu à temps",
        "El servidor no respondió a tiempo",
        "Сервер не ответил вовремя",
    ];
    /// <summary>
    /// Chosen by failure kind and not by matching text. This table and its neighbours for the other
    /// kinds are not in errorTables, so their English wording can be edited without affecting
    /// ShownError.
    /// </summary>
    public static readonly string[] unreachable_lang =
    [
        "无法连接到服务器",
        "The server cannot be reached",
        "Não é possível alcançar o servidor",
        "Le serveur est injoignable",
        "No se puede llegar al servidor",
        "Сервер недоступен",
    ];
    public static readonly string[] refused_lang =
    [
        "服务器拒绝了连接",
        "The server refused the connection",
        "O servidor recusou a conexão",
        "Le serveur a refusé la connexion",
        "El servidor rechazó la conexión",
        "Сервер отклонил подключение",
    ];
    public static readonly string[] serverFull_lang =
    [
        "服务器已满",
        "The server is full",
        "O servidor está cheio",
        "Le serveur est plein",
        "El servidor está lleno",
        "Сервер переполнен",
    ];
    /// <summary>
    /// A new failure kind needs both a table like this one and an arm in ConnectFailureText;
    /// without the arm the switch falls to its default and the player reads the raw reason.
    /// </summary>
    public static readonly string[] versionMismatch_lang =
    [
        "游戏版本与服务器不符，请更新游戏",
        "This game's version does not match the server's, please update the game",
        "A versão do jogo não corresponde à do servidor, atualize o jogo",
        "La version du jeu ne correspond pas à celle du serveur, mettez le jeu à jour",
        "La versión del juego no coincide con la del servidor, actualiza el juego",
        "Версия игры не совпадает с версией сервера, обновите игру",
    ];

    // The join overlay's errors; the English entries are the texts the menu keeps in the shared error text.
    public static readonly string[] createJoinFailed_lang =
    [
        "无法创建/加入新房间，请重试", CreateJoinFailedText, "Não foi possível criar / entrar na sala, tente novamente",
        "Impossible de créer / rejoindre la salle, veuillez réessayer", "No se pudo crear / unirse a la sala, inténtalo de nuevo",
        "Не удалось создать / войти в комнату, попробуйте ещё раз",
    ];
    /// <summary>
    /// The English entry has to stay the shared constant. If it were typed out here and the two
    /// wordings drifted apart, ShownError would no longer find the message and would show it in
    /// English.
    /// </summary>
    public static readonly string[] connectionProblem_lang =
    [
        "连接出现问题，请重试", ConnectionProblemText, "Problema de conexão, tente novamente", "Problème de connexion, veuillez réessayer",
        "Problema de conexión, inténtalo de nuevo", "Проблема с подключением, попробуйте ещё раз",
    ];
    public static readonly string[] notConnected_lang =
    [
        "无法连接到服务器，请重试", NotConnectedText, "Não foi possível conectar aos servidores, tente novamente",
        "Impossible de se connecter aux serveurs, veuillez réessayer", "No se pudo conectar con los servidores, inténtalo de nuevo",
        "Не удалось подключиться к серверам, попробуйте ещё раз",
    ];
    /// <summary>
    /// Like the three tables before it, this one is translated only because it is listed in
    /// errorTables; a further overlay error must be added there too.
    /// </summary>
    public static readonly string[] noMap_lang =
    [
        "此版本没有可玩的地图", NoMapText, "Esta versão não tem mapa para jogar", "Cette version n'a aucune carte à jouer",
        "Esta versión no tiene ningún mapa para jugar", "В этой сборке нет карты для игры",
    ];

    /// <summary>
    /// Must stay below the four tables it lists. Static fields are initialised in the order they
    /// are written within a file, so placed above them this array would capture nulls and
    /// ShownError would fail on its first table.
    /// </summary>
    private static readonly string[][] errorTables = [createJoinFailed_lang, connectionProblem_lang, notConnected_lang, noMap_lang];

    /// <summary>An error of the join overlay as the player reads it: the menu's English text at its start in the player's language.</summary>
    public static string ShownError(string text)
    {
        // Only the known start is replaced and the rest is kept as it came. With French chosen,
        // NotConnectedText followed by ": code 5" becomes the French sentence followed by ": code
        // 5". The comparison is ordinal, so the matched part is exactly table[1].Length characters
        // long and the slice cuts at the right place. The first matching table wins, so if one
        // constant ever became the start of another, the longer one would have to be listed first.
        foreach (var table in errorTables)
            if (text.StartsWith(table[1], StringComparison.Ordinal)) return Language.Pick(table) + text[table[1].Length..];
        // A message that starts with none of the four constants is returned unchanged, so callers
        // may pass other texts through here, but not null, which fails at StartsWith.
        return text;
    }

    /// <summary>The reason of a failed connection in the player's language; a reason of no known kind as the server gave it.</summary>
    public static string ConnectFailureText(string reason) => ConnectFailures.Classify(reason) switch
    {
        ConnectFailureKind.TimedOut => Language.Pick(timedOut_lang),
        ConnectFailureKind.Unreachable => Language.Pick(unreachable_lang),
        ConnectFailureKind.Refused => Language.Pick(refused_lang),
        ConnectFailureKind.ServerFull => Language.Pick(serverFull_lang),
        ConnectFailureKind.VersionMismatch => Language.Pick(versionMismatch_lang),
        _ => reason,
    };
}
