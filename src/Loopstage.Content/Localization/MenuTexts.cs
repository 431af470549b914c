/*
 * Builds loading tips and popup texts in seven languages as key-to-locale dictionaries, then
 * copies them into the string tables of the localization engine. Both dictionaries are filled when
 * the class is initialised, through T, which pairs texts with locale codes by position alone.
 * Nothing reaches the engine until Install runs; it hands each dictionary to Merge with a table
 * name from UiTexts. Merge writes into the table the engine already has, or registers a new one,
 * and lets existing texts stay except in Portuguese and Russian. UiTexts offers more languages
 * than these seven, and the others gain nothing here.
 */
using Loopstage.Engine.Localization;
using L10n = Loopstage.Engine.Localization.Localization;

namespace Loopstage.Content.Localization;

/// <summary>
/// Texts of the mode menu, its popups and the loading tips, as plain per-language dictionaries
/// (English, German, French, Spanish, Portuguese, Vietnamese, Russian) merged into the shared tables.
/// </summary>
public static class MenuTexts
{
    // Declared first: the tables below are built from it during static initialisation.
    private static readonly string[] Codes = ["en", "de", "fr", "es", "pt", "vi", "ru"];

    /// <summary>
    /// The arguments of T must come in the order en, de, fr, es, pt, vi, ru. A swapped or skipped
    /// one still compiles and puts texts under the wrong language, so a new tip needs all seven in
    /// place. A key written twice does not throw: with this index initialiser the later entry
    /// silently replaces the earlier one.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> LoadingTips =
        new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["LoadingShareGame"] = T("Love the game? Share it with your friends!", "Du liebst das Spiel? Teile es mit deinen Freunden!", "Vous aimez le jeu ? Partagez-le avec vos amis !", "¿Te encanta el juego? ¡Compártelo con tus amigos!", "Adora o jogo? Compartilhe com seus amigos!", "Yêu thích trò chơi? Hãy chia sẻ với bạn bè!", "Нравится игра? Поделись с друзьями!"),
            ["LoadingNewModes"] = T("New modes are coming soon. Stay tuned!", "Neue Modi kommen bald. Bleib dran!", "De nouveaux modes arrivent bientôt. Restez à l'écoute !", "Pronto llegarán nuevos modos. ¡Atento!", "Novos modos chegam em breve. Fique ligado!", "Các chế độ mới sắp ra mắt. Hãy đón chờ!", "Скоро появятся новые режимы. Следи за новостями!"),
            ["LoadingAdsSupport"] = T("Ads keep the game free. Thanks for your support!", "Werbung hält das Spiel kostenlos. Danke für deine Unterstützung!", "Les pubs gardent le jeu gratuit. Merci de votre soutien !", "Los anuncios mantienen el juego gratis. ¡Gracias por tu apoyo!", "Os anúncios mantêm o jogo grátis. Obrigado pelo apoio!", "Quảng cáo giúp trò chơi miễn phí. Cảm ơn bạn đã ủng hộ!", "Реклама делает игру бесплатной. Спасибо за поддержку!"),
            ["LoadingLeaveReview"] = T("Enjoying the game? Leave us a review!", "Gefällt dir das Spiel? Hinterlasse uns eine Bewertung!", "Le jeu vous plaît ? Laissez-nous un avis !", "¿Disfrutas del juego? ¡Déjanos una reseña!", "Curtindo o jogo? Deixe sua avaliação!", "Bạn thích trò chơi? Hãy để lại đánh giá nhé!", "Нравится игра? Оставь нам отзыв!"),
            ["LoadingChallenge"] = T("Challenge your friends and see who’s the best!", "Fordere deine Freunde heraus und finde heraus, wer der Beste ist!", "Défiez vos amis et voyez qui est le meilleur !", "¡Reta a tus amigos y descubre quién es el mejor!", "Desafie seus amigos e veja quem é o melhor!", "Thách đấu bạn bè và xem ai giỏi nhất!", "Брось вызов друзьям и узнай, кто лучший!"),
            ["LoadingAdsHelp"] = T("Every ad you watch helps us improve the game!", "Jede Werbung, die du ansiehst, hilft uns, das Spiel zu verbessern!", "Chaque pub regardée nous aide à améliorer le jeu !", "¡Cada anuncio que ves nos ayuda a mejorar el juego!", "Cada anúncio que você assiste nos ajuda a melhorar o jogo!", "Mỗi quảng cáo bạn xem giúp chúng tôi cải thiện trò chơi!", "Каждая просмотренная реклама помогает нам улучшать игру!"),
            ["LoadingStayWithUs"] = T("Surprises are coming! Stay with us!", "Überraschungen sind unterwegs! Bleib bei uns!", "Des surprises arrivent ! Restez avec nous !", "¡Se vienen sorpresas! ¡Quédate con nosotros!", "Surpresas estão chegando! Fique com a gente!", "Nhiều bất ngờ đang đến! Hãy ở lại cùng chúng tôi!", "Впереди сюрпризы! Оставайся с нами!"),
            ["LoadingSpreadWord"] = T("Spread the word if you love this game!", "Erzähl es weiter, wenn du dieses Spiel liebst!", "Faites passer le mot si vous aimez ce jeu !", "¡Corre la voz si te encanta este juego!", "Espalhe a notícia se você ama este jogo!", "Hãy lan tỏa nếu bạn yêu thích trò chơi này!", "Расскажи всем, если тебе нравится эта игра!"),
        };

    /// <summary>
    /// These keys share one table with the "UI_Messages/Key = text" lines that UiTexts reads, so a
    /// key used in both places is a single entry and falls under the rule in Merge about which text
    /// stays. The key "Merge" is a menu label and has nothing to do with the method of that name.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Messages =
        new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["NewGameTitle"] = T("A new game is here!", "Ein neues Spiel ist da!", "Un nouveau jeu est arrivé !", "¡Hay un juego nuevo!", "Um novo jogo chegou!", "Trò chơi mới đã có!", "Вышла новая игра!"),
            ["NewGameMessage"] = T("From the makers of Loopstage. Give it a try!", "Von den Machern von Loopstage. Probier es aus!", "Par les créateurs de Loopstage. Essayez-le !", "De los creadores de Loopstage. ¡Pruébalo!", "Dos criadores de Loopstage. Experimente!", "Từ đội ngũ Loopstage. Hãy thử ngay!", "От создателей Loopstage. Попробуй!"),
            ["Download"] = T("Download", "Laden", "Télécharger", "Descargar", "Baixar", "Tải về", "Скачать"),
            ["NotNow"] = T("Not now", "Später", "Plus tard", "Ahora no", "Agora não", "Để sau", "Не сейчас"),
            ["NewVersionTitle"] = T("Update available", "Update verfügbar", "Mise à jour disponible", "Actualización disponible", "Atualização disponível", "Có bản cập nhật", "Доступно обновление"),
            ["NewVersionMessage"] = T("A new version with new modes is ready. Update now!", "Eine neue Version mit neuen Modi ist da. Jetzt aktualisieren!", "Une nouvelle version avec de nouveaux modes est prête. Mettez à jour !", "Hay una nueva versión con modos nuevos. ¡Actualiza ya!", "Uma nova versão com novos modos está pronta. Atualize agora!", "Phiên bản mới với nhiều chế độ mới đã sẵn sàng. Cập nhật ngay!", "Готова новая версия с новыми режимами. Обнови сейчас!"),
            ["Update"] = T("Update", "Aktualisieren", "Mettre à jour", "Actualizar", "Atualizar", "Cập nhật", "Обновить"),
            ["WarningTitle"] = T("Spooky mode ahead", "Gruseliger Modus", "Mode effrayant", "Modo aterrador", "Modo assustador", "Chế độ đáng sợ", "Жуткий режим"),
            ["WarningMessage"] = T("This mode turns dark and scary. Not for the faint-hearted!", "Dieser Modus wird dunkel und gruselig. Nichts für schwache Nerven!", "Ce mode devient sombre et effrayant. Âmes sensibles s'abstenir !", "Este modo se vuelve oscuro y aterrador. ¡No apto para miedosos!", "Este modo fica sombrio e assustador. Não é para os fracos!", "Chế độ này trở nên u tối và đáng sợ. Không dành cho người yếu tim!", "Этот режим становится мрачным и страшным. Не для слабонервных!"),
            ["Back"] = T("Back", "Zurück", "Retour", "Volver", "Voltar", "Quay lại", "Назад"),
            ["Continue"] = T("Continue", "Weiter", "Continuer", "Continuar", "Continuar", "Tiếp tục", "Продолжить"),
            ["NoInternetTitle"] = T("No internet connection", "Keine Internetverbindung", "Pas de connexion Internet", "Sin conexión a internet", "Sem conexão com a internet", "Không có kết nối mạng", "Нет подключения к интернету"),
            ["NoInternetMessage"] = T("Loopstage needs the internet. Please connect to continue.", "Loopstage braucht Internet. Bitte verbinde dich.", "Loopstage a besoin d'Internet. Connectez-vous pour continuer.", "Loopstage necesita internet. Conéctate para continuar.", "Loopstage precisa de internet. Conecte-se para continuar.", "Loopstage cần kết nối mạng. Vui lòng kết nối để tiếp tục.", "Loopstage нужен интернет. Подключись, чтобы продолжить."),
            ["Retrying"] = T("Retrying…", "Neuer Versuch…", "Nouvelle tentative…", "Reintentando…", "Tentando de novo…", "Đang thử lại…", "Повторная попытка…"),
            ["AdBreakTitle"] = T("Ad break", "Werbepause", "Pause pub", "Pausa publicitaria", "Intervalo", "Giờ quảng cáo", "Рекламная пауза"),
            ["Play"] = T("PLAY", "SPIELEN", "JOUER", "JUGAR", "JOGAR", "CHƠI", "ИГРАТЬ"),
            ["ChooseMode"] = T("Choose a mode", "Wähle einen Modus", "Choisissez un mode", "Elige un modo", "Escolha um modo", "Chọn chế độ", "Выбери режим"),
            ["MoreGames"] = T("More games", "Mehr Spiele", "Plus de jeux", "Más juegos", "Mais jogos", "Trò chơi khác", "Другие игры"),
            ["Merge"] = T("Merge", "Merge", "Fusion", "Fusión", "Fusão", "Ghép", "Слияние"),
            ["Clicker"] = T("Clicker", "Clicker", "Clicker", "Clicker", "Clicker", "Clicker", "Кликер"),
        };

    /// <summary>
    /// Pairs each text with the code at the same index: T("Back", "Zurück", "Retour") would give
    /// entries for en, de and fr and none for the other four codes.
    /// </summary>
    private static IReadOnlyDictionary<string, string> T(params string[] texts)
    {
        // Lookups use the default comparer, so codes are case-sensitive, and they must be spelled
        // as in UiTexts.Languages, which UiTexts uses to look up texts by locale.
        var d = new Dictionary<string, string>();
        // Both bounds count: a short list leaves the later locales absent instead of throwing, and
        // an eighth text is dropped without an error. A forgotten translation therefore shows only
        // as a missing locale.
        for (var i = 0; i < Codes.Length && i < texts.Length; i++) d[Codes[i]] = texts[i];
        return d;
    }

    /// <summary>Adds the texts to "UI_Loading" and "UI_Messages" (the tables must be registered first).</summary>
    public static void Install()
    {
        // The two merges touch different tables, so their order is free. Running Install again
        // skips texts already present and passes only the pt and ru ones to Add once more.
        Merge(UiTexts.LoadingTable, LoadingTips);
        Merge(UiTexts.MessagesTable, Messages);
    }

    /// <summary>
    /// Copies texts into the named table one key and locale at a time, registering an empty table
    /// first if the engine has none by that name.
    /// </summary>
    private static void Merge(string tableName, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> texts)
    {
        // A table found here is not registered again afterwards, so the additions below rely on
        // this being the engine's live object.
        var table = L10n.GetTable(tableName);
        if (table == null)
        {
            // Reached when the name is still unknown, for example if this runs before
            // UiTexts.Install. That method adds its provider only for names without a table, so
            // the texts from the language files would then stay out; this is why the tables have
            // to be registered first.
            table = new StringTable(tableName);
            L10n.RegisterTable(table);
        }
        // The pattern "pt" or "ru" belongs together, so a text is added if the locale has none of
        // its own, or if the code is one of those two. With "Download" already present in de and
        // pt, "Laden" is skipped but "Baixar" still goes to Add. The check is made per locale, so
        // a key known in English can still receive its Vietnamese text.
        foreach (var (key, byLocale) in texts)
        foreach (var (code, text) in byLocale)
            if (!table.TryGetOwn(key, code, out _) || code is "pt" or "ru") table.Add(key, code, text);
    }
}
