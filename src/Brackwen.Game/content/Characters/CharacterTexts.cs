/*
 * Looks up a character's display name and back-story for the player's language, falling back to
 * the text carried by the character itself. Name and Story follow the same path: the character's
 * Id is searched in one shared table, and on a hit the matching array goes to Language.Pick, which
 * settles the language. On a miss Language.Pick is not called and the definition's own Name or
 * Story is returned, so an untranslated character still shows text instead of failing. Ids hands
 * out the table's keys, so that the English copies held here can be compared with the definitions.
 * Nothing has to be called first, and nothing here changes the table once it is built.
 */
namespace Brackwen.Game;

/// <summary>
/// The characters' names and back-stories in the six languages, by character id, in the order of
/// the language index (0 Chinese, 1 English, 2 Portuguese, 3 French, 4 Spanish, 5 Russian); the
/// English ones are the definitions' own. A character without an entry reads in English everywhere.
/// </summary>
public static class CharacterTexts
{
    /// <summary>
    /// Each entry pairs two parallel arrays, so a character gets its name and story translated
    /// together, and position alone ties a text to its language: for "the-miller", index 4 gives
    /// "El Molinero", and a text left out or swapped would shift or mix languages without a compile
    /// error. Keys must match CharacterDef.Id exactly, because ordinal comparison is
    /// case-sensitive: "The-Miller" would miss and read in English. The order of entries does not
    /// affect lookups. Entries are set through the indexer, so a repeated id replaces the earlier
    /// entry instead of throwing. Index 1 repeats the definition's English, so a rewording there
    /// has to be made here too.
    /// </summary>
    private static readonly Dictionary<string, (string[] Name_lang, string[] Story_lang)> texts = new(StringComparer.Ordinal)
    {
        ["nell-harrow"] = (["内尔·哈罗", "Nell Harrow", "Nell Harrow", "Nell Harrow", "Nell Harrow", "Нелл Харроу"],
        [
            "内尔在布拉克文开了十一年夜班巴士，从没在老磨坊停过一次车。那天夜里巴士偏偏在磨坊外抛了锚，她终于明白了其他司机路过时为什么要画十字。",
            "Nell drove the night bus through Brackwen for eleven years and never once stopped at the old mill. The night the bus broke down outside it, she learned why the other drivers crossed themselves when they passed.",
            "Nell dirigiu o ônibus noturno por Brackwen durante onze anos e nunca parou no velho moinho. Na noite em que o ônibus quebrou bem em frente a ele, ela entendeu por que os outros motoristas faziam o sinal da cruz ao passar.",
            "Nell a conduit le bus de nuit à travers Brackwen pendant onze ans sans jamais s'arrêter au vieux moulin. La nuit où le bus est tombé en panne juste devant, elle a compris pourquoi les autres chauffeurs se signaient en passant.",
            "Nell condujo el autobús nocturno por Brackwen durante once años y nunca paró en el viejo molino. La noche en que el autobús se averió justo delante, entendió por qué los demás conductores se santiguaban al pasar.",
            "Нелл одиннадцать лет водила ночной автобус через Бракуэн и ни разу не останавливалась у старой мельницы. В ту ночь, когда автобус сломался прямо возле неё, она поняла, почему другие водители крестились, проезжая мимо.",
        ]),
        ["tomas-vire"] = (["托马斯·维尔", "Tomas Vire", "Tomas Vire", "Tomas Vire", "Tomas Vire", "Томас Вир"],
        [
            "一名锁匠学徒，只凭一根发夹和平稳的呼吸就能打开几乎任何东西。他来布拉克文是为了搬空一个死人的保险箱，却发现那个死人还没打算放手。",
            "A locksmith's apprentice who can open almost anything with a hairpin and a steady breath. He came to Brackwen to empty a dead man's safe and found the dead man was not finished with it.",
            "Um aprendiz de serralheiro capaz de abrir quase tudo com um grampo de cabelo e a respiração firme. Veio a Brackwen para esvaziar o cofre de um morto e descobriu que o morto ainda não tinha terminado com ele.",
            "Un apprenti serrurier capable d'ouvrir presque tout avec une épingle à cheveux et un souffle calme. Il est venu à Brackwen vider le coffre d'un mort et a découvert que le mort n'en avait pas fini avec lui.",
            "Un aprendiz de cerrajero capaz de abrir casi cualquier cosa con una horquilla y el pulso firme. Vino a Brackwen a vaciar la caja fuerte de un muerto y descubrió que el muerto aún no había terminado con ella.",
            "Ученик слесаря, способный открыть почти что угодно шпилькой и ровным дыханием. Он приехал в Бракуэн опустошить сейф покойника и обнаружил, что покойник с этим сейфом ещё не закончил.",
        ]),
        ["ada-quell"] = (["艾达·奎尔", "Ada Quell", "Ada Quell", "Ada Quell", "Ada Quell", "Ада Квелл"],
        [
            "艾达曾是全郡最年轻的急救员，直到那通来自布拉克文农场的电话：她找到的每个受害者身体都还温热，却没有一个有心跳。如今她的急救包随时备好，对讲机永远调在警用频道。",
            "Ada was the county's youngest paramedic until the call from Brackwen Farm, where every victim she found was still warm and none had a heartbeat. She keeps her kit packed and her radio tuned to the police band.",
            "Ada era a paramédica mais jovem do condado até o chamado da Fazenda Brackwen, onde todas as vítimas que encontrou ainda estavam quentes e nenhuma tinha batimentos. Ela mantém o kit pronto e o rádio sintonizado na frequência da polícia.",
            "Ada était la plus jeune ambulancière du comté jusqu'à l'appel de la ferme de Brackwen, où chaque victime qu'elle trouvait était encore tiède et aucune n'avait de pouls. Elle garde sa trousse prête et sa radio réglée sur la fréquence de la police.",
            "Ada era la paramédica más joven del condado hasta la llamada de la granja Brackwen, donde cada víctima que encontró seguía caliente y ninguna tenía pulso. Lleva el botiquín siempre listo y la radio sintonizada en la frecuencia de la policía.",
            "Ада была самым молодым фельдшером округа, пока не поступил вызов с фермы Бракуэн: каждая найденная ею жертва была ещё тёплой, и ни у одной не билось сердце. Теперь её сумка всегда собрана, а рация настроена на полицейскую волну.",
        ]),
        ["rook-palin"] = (["鲁克·佩林", "Rook Palin", "Rook Palin", "Rook Palin", "Rook Palin", "Рук Пейлин"],
        [
            "鲁克主持着一档没人看的深夜捉鬼节目。他从小教堂带回来的录像让他出名了一个星期；而录像里的那个东西，从此跟着他回了家，再也没走。",
            "Rook runs a late-night ghost-hunting show that nobody watches. The tapes he brought back from the chapel made him famous for a week; the thing on the tapes followed him home for good.",
            "Rook apresenta um programa noturno de caça a fantasmas a que ninguém assiste. As fitas que trouxe da capela o deixaram famoso por uma semana; a coisa nas fitas o seguiu até em casa para sempre.",
            "Rook anime une émission nocturne de chasse aux fantômes que personne ne regarde. Les cassettes rapportées de la chapelle l'ont rendu célèbre pendant une semaine ; la chose sur les cassettes l'a suivi chez lui pour de bon.",
            "Rook presenta un programa nocturno de caza de fantasmas que nadie ve. Las cintas que trajo de la capilla lo hicieron famoso durante una semana; la cosa de las cintas lo siguió a casa para siempre.",
            "Рук ведёт ночное шоу об охоте на призраков, которое никто не смотрит. Записи, привезённые из часовни, сделали его знаменитым на неделю; то, что было на записях, пошло за ним домой навсегда.",
        ]),
        ["the-miller"] = (["磨坊主", "The Miller", "O Moleiro", "Le Meunier", "El Molinero", "Мельник"],
        [
            "他为村子磨了一辈子的粮，直到那个饥荒的冬天，村里人认定他藏了面粉。他们把他淹死在他自己的水渠里。到了春天，他爬了出来。",
            "He ground grain for the village until the famine winter, when the village decided he had hidden flour. They drowned him in his own millrace. He climbed out in spring.",
            "Ele moía grãos para a aldeia até o inverno da fome, quando a aldeia decidiu que ele escondia farinha. Afogaram-no no canal do seu próprio moinho. Na primavera, ele saiu de lá.",
            "Il moulait le grain du village jusqu'à l'hiver de la famine, quand le village décida qu'il cachait de la farine. On le noya dans le bief de son propre moulin. Il en est ressorti au printemps.",
            "Molía el grano del pueblo hasta el invierno del hambre, cuando el pueblo decidió que escondía harina. Lo ahogaron en el canal de su propio molino. Salió de allí en primavera.",
            "Он молол зерно для всей деревни, пока в голодную зиму деревня не решила, что он прячет муку. Его утопили в его же мельничном лотке. Весной он выбрался оттуда.",
        ]),
        ["widow-scarrow"] = (["斯卡罗寡妇", "Widow Scarrow", "Viúva Scarrow", "La veuve Scarrow", "La viuda Scarrow", "Вдова Скарроу"],
        [
            "她在自家小屋后的墓园里埋了三任丈夫，每人都留下一绺头发。她还在寻找第四任，而且已经不再挑剔了。",
            "She buried three husbands in the churchyard behind her cottage and kept a lock of hair from each. She is still looking for a fourth, and she is not particular any more.",
            "Ela enterrou três maridos no cemitério atrás de sua casa e guardou uma mecha de cabelo de cada um. Ainda procura um quarto, e já não é exigente.",
            "Elle a enterré trois maris dans le cimetière derrière sa chaumière et a gardé une mèche de cheveux de chacun. Elle en cherche toujours un quatrième, et elle n'est plus difficile.",
            "Enterró a tres maridos en el cementerio detrás de su casa y guardó un mechón de pelo de cada uno. Todavía busca un cuarto, y ya no es exigente.",
            "Она похоронила трёх мужей на погосте за своим домиком и сохранила прядь волос каждого. Она всё ещё ищет четвёртого и больше не привередничает.",
        ]),
        ["the-surveyor"] = (["测量员", "The Surveyor", "O Agrimensor", "L'Arpenteur", "El Agrimensor", "Землемер"],
        [
            "他为一条从未修成的路丈量沼泽，带着测链和木桩走进了雾里。听见测链拖地声的人，被发现时总是被整整齐齐地标好了界线。",
            "He measured the marsh for a road that was never built and walked into the fog with his chain and his pegs. Those who hear the chain dragging are always found neatly marked out.",
            "Ele mediu o pântano para uma estrada que nunca foi construída e entrou na névoa com sua corrente e suas estacas. Quem ouve a corrente se arrastando é sempre encontrado cuidadosamente demarcado.",
            "Il mesurait le marais pour une route qui ne fut jamais construite et s'enfonça dans le brouillard avec sa chaîne et ses piquets. Ceux qui entendent traîner la chaîne sont toujours retrouvés soigneusement bornés.",
            "Midió el pantano para una carretera que nunca se construyó y se adentró en la niebla con su cadena y sus estacas. A quienes oyen arrastrarse la cadena siempre los encuentran cuidadosamente delimitados.",
            "Он размечал болото под дорогу, которую так и не построили, и ушёл в туман со своей цепью и колышками. Тех, кто слышит, как волочится цепь, всегда находят аккуратно размеченными.",
        ]),
        ["hollow-jack"] = (["空心杰克", "Hollow Jack", "Jack Oco", "Jack le Creux", "Jack el Hueco", "Пустой Джек"],
        [
            "一个塞满了失踪者衣服的稻草人。做它的农夫发誓自己只用过稻草；而那个农夫，正是第一个失踪的人。",
            "A scarecrow stuffed with the clothes of the missing. The farmer who made him swore he only ever used straw; the farmer was the first to be missing.",
            "Um espantalho recheado com as roupas dos desaparecidos. O fazendeiro que o fez jurava que só usava palha; o fazendeiro foi o primeiro a desaparecer.",
            "Un épouvantail bourré des vêtements des disparus. Le fermier qui l'a fabriqué jurait n'avoir jamais utilisé que de la paille ; le fermier fut le premier à disparaître.",
            "Un espantapájaros relleno con la ropa de los desaparecidos. El granjero que lo hizo juraba que solo usaba paja; el granjero fue el primero en desaparecer.",
            "Пугало, набитое одеждой пропавших. Фермер, который его сделал, клялся, что набивал его только соломой; этот фермер и пропал первым.",
        ]),
        ["sister-agathe"] = (["阿加特修女", "Sister Agathe", "Irmã Agathe", "Sœur Agathe", "Sor Agathe", "Сестра Агата"],
        [
            "被烧毁的修道院里最后一位修女，依然恪守着缄默与服从的誓言。她服从的是小教堂地板下的某样东西，而她走近时从不发出一点声音。",
            "The last nun of the burnt convent keeps her vows of silence and obedience. She obeys something under the chapel floor, and she never makes a sound as she comes.",
            "A última freira do convento incendiado mantém seus votos de silêncio e obediência. Ela obedece a algo sob o piso da capela e nunca faz barulho quando se aproxima.",
            "La dernière religieuse du couvent incendié respecte ses vœux de silence et d'obéissance. Elle obéit à quelque chose sous le plancher de la chapelle, et elle ne fait jamais de bruit quand elle approche.",
            "La última monja del convento quemado mantiene sus votos de silencio y obediencia. Obedece a algo que hay bajo el suelo de la capilla, y nunca hace ruido cuando se acerca.",
            "Последняя монахиня сгоревшего монастыря хранит обеты молчания и послушания. Она слушается чего-то под полом часовни и никогда не издаёт ни звука, когда приближается.",
        ]),
        ["butcher-of-lowgate"] = (["洛盖特屠夫", "The Butcher of Lowgate", "O Açougueiro de Lowgate", "Le Boucher de Lowgate", "El Carnicero de Lowgate", "Мясник из Лоугейта"],
        [
            "他的铺子卖着三个教区里最好的肉，却没人问过肉是从哪儿来的。等到卫生检查员终于开口问了，铺子关了门，屠夫开始上门拜访。",
            "His shop sold the best meat in three parishes and nobody asked where it came from. When the health inspector finally asked, the shop closed and the butcher started making house calls.",
            "Seu açougue vendia a melhor carne de três paróquias e ninguém perguntava de onde ela vinha. Quando o fiscal sanitário finalmente perguntou, o açougue fechou e o açougueiro passou a fazer visitas a domicílio.",
            "Sa boutique vendait la meilleure viande de trois paroisses et personne ne demandait d'où elle venait. Quand l'inspecteur sanitaire a enfin posé la question, la boutique a fermé et le boucher s'est mis à faire des visites à domicile.",
            "Su tienda vendía la mejor carne de tres parroquias y nadie preguntaba de dónde salía. Cuando el inspector de sanidad por fin preguntó, la tienda cerró y el carnicero empezó a hacer visitas a domicilio.",
            "Его лавка продавала лучшее мясо в трёх приходах, и никто не спрашивал, откуда оно. Когда санитарный инспектор наконец спросил, лавка закрылась, а мясник стал ходить по домам.",
        ]),
        ["grinning-tess"] = (["咧嘴苔丝", "Grinning Tess", "Tess Sorridente", "Tess la Rieuse", "Tess la Sonriente", "Ухмыляющаяся Тесс"],
        [
            "一个狂欢节小丑，每一年她没能逗笑孩子们，脸上画的笑容就被割得更宽一点。如今她的笑容再也停不下来，也不再需要面具了。",
            "A carnival clown whose painted smile was cut a little wider every year she failed to make the children laugh. Now she never stops smiling, and she no longer needs a mask for it.",
            "Uma palhaça de parque de diversões cujo sorriso pintado era cortado um pouco mais largo a cada ano em que não fazia as crianças rirem. Agora ela nunca para de sorrir, e já não precisa de máscara para isso.",
            "Une clownesse de fête foraine dont le sourire peint était entaillé un peu plus large chaque année où elle ne faisait pas rire les enfants. Désormais elle ne cesse jamais de sourire, et elle n'a plus besoin de masque pour cela.",
            "Una payasa de feria cuya sonrisa pintada se cortaba un poco más ancha cada año que no lograba hacer reír a los niños. Ahora nunca deja de sonreír, y ya no necesita una máscara para ello.",
            "Ярмарочная клоунесса, чью нарисованную улыбку каждый год, когда ей не удавалось рассмешить детей, надрезали чуть шире. Теперь она улыбается не переставая, и маска ей для этого больше не нужна.",
        ]),
        ["the-eyeless"] = (["无眼者", "The Eyeless", "O Sem-Olhos", "Le Sans-Yeux", "El Sin Ojos", "Безглазый"],
        [
            "一名在布拉克文矿井下被埋了九天的矿工。他上来时已经没了眼睛，却似乎并不在意：隔着整个院子，他都能听见你的心跳。",
            "A miner buried for nine days in the Brackwen pit. He came up without his eyes and does not seem to miss them: he hears your heart from across the yard.",
            "Um mineiro soterrado por nove dias na mina de Brackwen. Ele voltou à superfície sem os olhos e não parece sentir falta deles: ouve seu coração do outro lado do pátio.",
            "Un mineur enseveli neuf jours au fond du puits de Brackwen. Il est remonté sans ses yeux et ne semble pas les regretter : il entend votre cœur depuis l'autre bout de la cour.",
            "Un minero sepultado nueve días en el pozo de Brackwen. Salió sin los ojos y no parece echarlos de menos: oye tu corazón desde el otro lado del patio.",
            "Шахтёр, девять дней пролежавший под завалом в шахте Бракуэна. Он поднялся наверх без глаз и, похоже, не скучает по ним: он слышит ваше сердце с другого конца двора.",
        ]),
        ["the-keeper"] = (["守塔人", "The Keeper", "O Faroleiro", "Le Gardien", "El Farero", "Смотритель"],
        [
            "那个故意让船触礁、好让打劫沉船的人大饱口福的灯塔看守。他把溺死船长的脸当作面具戴着，每当灯塔熄灭，就在海岸上游荡。",
            "The lighthouse keeper who let the ship founder so the wreckers could feast. He wears the drowned captain's face as a mask and walks the shore whenever the lamp goes dark.",
            "O faroleiro que deixou o navio naufragar para que os saqueadores se fartassem. Ele usa o rosto do capitão afogado como máscara e percorre a praia sempre que a lâmpada se apaga.",
            "Le gardien de phare qui laissa sombrer le navire pour que les naufrageurs se régalent. Il porte le visage du capitaine noyé en guise de masque et arpente le rivage chaque fois que la lampe s'éteint.",
            "El farero que dejó naufragar el barco para que los saqueadores se dieran un festín. Lleva la cara del capitán ahogado como máscara y recorre la orilla cada vez que la lámpara se apaga.",
            "Смотритель маяка, который дал кораблю разбиться, чтобы мародёры могли попировать. Он носит лицо утонувшего капитана как маску и бродит по берегу всякий раз, когда гаснет огонь.",
        ]),
    };

    /// <summary>The character's name in the player's language.</summary>
    public static string Name(CharacterDef character) =>
        texts.TryGetValue(character.Id, out var t) ? Language.Pick(t.Name_lang) : character.Name;

    /// <summary>The character's back-story in the player's language.</summary>
    public static string Story(CharacterDef character) =>
        texts.TryGetValue(character.Id, out var t) ? Language.Pick(t.Story_lang) : character.Story;

    /// <summary>Ids with translations, for the check that each one's English is the definition's own.</summary>
    public static IEnumerable<string> Ids => texts.Keys;
}
