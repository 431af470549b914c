/*
 * Holds loading-screen tips in seven languages and puts them into the shared loading table. The
 * tips are built once, during static initialisation, by pairing each row of texts with the
 * language codes by position. Nothing reaches the localization system until Install runs; it hands
 * the tips to Merge, which finds or creates the table and decides, text by text, whether the one
 * here is added. Install should follow UiTexts.Install, which registers the provider that fills
 * the same table from the text files.
 */
using Loopstage.Engine.Localization;
using L10n = Loopstage.Engine.Localization.Localization;

namespace Loopstage.Content.Localization;

/// <summary>
/// The loading tips as first written for seven languages (English, German, French, Spanish, Portuguese,
/// Vietnamese, Russian), merged into the shared table; the menu's and popups' messages live in the text files.
/// </summary>
public static class MenuTexts
{
    // Declared first: the tables below are built from it during static initialisation.
    private static readonly string[] Codes = ["en", "de", "fr", "es", "pt", "vi", "ru"];

    /// <summary>
    /// Outer key is the tip's key, inner key the locale code. The texts of a row must stand in the
    /// order of Codes: swapping two still compiles but files each under the other's language. A key
    /// repeated here would silently replace the earlier row, since the indexer form overwrites.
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
    /// Pairs texts with Codes by index, so the fourth argument, texts[3], is stored under "es".
    /// </summary>
    private static IReadOnlyDictionary<string, string> T(params string[] texts)
    {
        var d = new Dictionary<string, string>();
        // Stops at the shorter of the two arrays: a row of five texts gets no "vi" or "ru" entry,
        // and an eighth text would be ignored.
        for (var i = 0; i < Codes.Length && i < texts.Length; i++) d[Codes[i]] = texts[i];
        return d;
    }

    /// <summary>Adds the tips to "UI_Loading" (the table must be registered first); the menu's messages are in every language's text file.</summary>
    public static void Install()
    {
        Merge(UiTexts.LoadingTable, LoadingTips);
    }

    private static void Merge(string tableName, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> texts)
    {
        var table = L10n.GetTable(tableName);
        // Reached with no table when nothing was registered under this name. The new table then
        // holds only the texts merged here, without those from the language files.
        if (table == null)
        {
            table = new StringTable(tableName);
            L10n.RegisterTable(table);
        }
        // For five of the languages a text the table already has wins, and the one here only fills
        // a gap. "pt" and "ru" are added regardless: if the table has both "de" and "pt" for
        // LoadingChallenge, the "de" text stays and the "pt" text from here is still passed to
        // Add. The pattern reads as code being either of the two, so the key's presence matters
        // only for the others.
        foreach (var (key, byLocale) in texts)
            foreach (var (code, text) in byLocale)
                if (!table.TryGetOwn(key, code, out _) || code is "pt" or "ru") table.Add(key, code, text);
    }
}
