using Loopstage.Engine.Localization;
using L10n = Loopstage.Engine.Localization.Localization;

namespace Loopstage.Content.Localization;

/// <summary>The offered languages and the interface's string tables ("UI_Messages", "UI_Loading").</summary>
public static class UiTexts
{
    public const string MessagesTable = "UI_Messages";
    public const string LoadingTable = "UI_Loading";

    /// <summary>Locale codes with their own names, in the order the language list offers them.</summary>
    public static readonly (string Code, string Name)[] Languages =
    [
        ("en", "English"), ("de", "Deutsch"), ("fr", "Français"), ("es", "Español"), ("it", "Italiano"),
        ("pt", "Português"), ("nl", "Nederlands"), ("pl", "Polski"), ("ru", "Русский"), ("tr", "Türkçe"),
        ("ar", "العربية"), ("hi", "हिन्दी"), ("th", "ไทย"), ("vi", "Tiếng Việt"), ("id", "Bahasa Indonesia"),
        ("ms", "Bahasa Melayu"), ("ja", "日本語"), ("ko", "한국어"), ("zh-Hans", "简体中文"),
    ];

    /// <summary>Registers the locales and tables; safe to call more than once.</summary>
    public static void Install()
    {
        foreach (var (code, name) in Languages) L10n.AddLocale(code, name);
        if (!L10n.HasTable(MessagesTable)) L10n.RegisterTableProvider(MessagesTable, BuildMessages);
        if (!L10n.HasTable(LoadingTable)) L10n.RegisterTableProvider(LoadingTable, BuildLoading);
    }

    private static void Put(StringTable t, string key, params (string Locale, string Text)[] texts)
    {
        foreach (var (l, s) in texts) t.Add(key, l, s);
    }

    public static StringTable BuildMessages()
    {
        var t = new StringTable(MessagesTable);
        // Ad-break messages.
        Put(t, "SkipAdsMessage", ("en", "Did you know? The skip ads button really exists!"), ("vi", "Bạn có biết? Nút bỏ qua quảng cáo thật sự tồn tại!"), ("es", "¿Sabías que el botón de saltar anuncios existe de verdad?"), ("fr", "Le saviez-vous ? Le bouton pour passer la pub existe vraiment !"), ("de", "Wusstest du? Den Werbung-überspringen-Knopf gibt es wirklich!"));
        Put(t, "RelaxAdsHelp", ("en", "Relax, ads help us grow!"), ("vi", "Thư giãn nhé, quảng cáo giúp chúng tôi phát triển!"), ("es", "¡Tranquilo, los anuncios nos ayudan a crecer!"), ("fr", "Détendez-vous, les pubs nous aident à grandir !"), ("de", "Entspann dich, Werbung hilft uns zu wachsen!"));
        Put(t, "AdFewSeconds", ("en", "Don't worry, the ad will only take a few seconds!"), ("vi", "Đừng lo, quảng cáo chỉ mất vài giây thôi!"), ("es", "¡No te preocupes, el anuncio solo dura unos segundos!"), ("fr", "Pas d'inquiétude, la pub ne dure que quelques secondes !"), ("de", "Keine Sorge, die Werbung dauert nur ein paar Sekunden!"));
        Put(t, "DrinkWater", ("en", "Have you had water today? If not, go grab some now!"), ("vi", "Hôm nay bạn đã uống nước chưa? Nếu chưa, đi uống ngay nhé!"), ("es", "¿Has bebido agua hoy? ¡Si no, ve a por un vaso!"), ("fr", "Avez-vous bu de l'eau aujourd'hui ? Sinon, allez-y !"), ("de", "Hast du heute schon Wasser getrunken? Wenn nicht, hol dir welches!"));
        Put(t, "AdSurprise", ("en", "Who knows? This ad might bring you a surprise!"), ("vi", "Biết đâu quảng cáo này mang đến bất ngờ cho bạn!"), ("es", "¿Quién sabe? ¡Este anuncio podría traerte una sorpresa!"), ("fr", "Qui sait ? Cette pub vous réserve peut-être une surprise !"), ("de", "Wer weiß? Vielleicht bringt dir diese Werbung eine Überraschung!"));
        Put(t, "LoadingSmile", ("en", "Loading... Don’t forget to smile!"), ("vi", "Đang tải... Đừng quên mỉm cười nhé!"), ("es", "Cargando... ¡No olvides sonreír!"), ("fr", "Chargement... N'oubliez pas de sourire !"), ("de", "Lädt... Vergiss nicht zu lächeln!"));
        Put(t, "DeepBreath", ("en", "Take a deep breath and get ready for the next round!"), ("vi", "Hít thở sâu và sẵn sàng cho vòng tiếp theo!"), ("es", "¡Respira hondo y prepárate para la siguiente ronda!"), ("fr", "Respirez un grand coup et préparez-vous pour la suite !"), ("de", "Atme tief durch und mach dich bereit für die nächste Runde!"));
        Put(t, "RefreshYourMood", ("en", "Waiting time is the perfect moment to refresh your mood!"), ("vi", "Thời gian chờ là lúc tuyệt vời để làm mới tâm trạng!"), ("es", "¡Esperar es el momento perfecto para renovar tu ánimo!"), ("fr", "L'attente, c'est le moment idéal pour se changer les idées !"), ("de", "Wartezeit ist der perfekte Moment, um die Laune aufzufrischen!"));
        Put(t, "AdEndsWinner", ("en", "Once this ad ends, you’ll be a winner!"), ("vi", "Khi quảng cáo kết thúc, bạn sẽ là người chiến thắng!"), ("es", "¡Cuando acabe este anuncio, serás un ganador!"), ("fr", "À la fin de cette pub, vous serez un gagnant !"), ("de", "Wenn diese Werbung vorbei ist, bist du ein Gewinner!"));
        Put(t, "ThankYouPatience", ("en", "Thank you for your patience! ❤️"), ("vi", "Cảm ơn bạn đã kiên nhẫn! ❤️"), ("es", "¡Gracias por tu paciencia! ❤️"), ("fr", "Merci de votre patience ! ❤️"), ("de", "Danke für deine Geduld! ❤️"));
        // Notices.
        Put(t, "NoAdsAvailable", ("en", "No ads available right now. Please try again later."), ("vi", "Hiện chưa có quảng cáo. Vui lòng thử lại sau."), ("es", "No hay anuncios disponibles ahora. Inténtalo más tarde."), ("fr", "Aucune pub disponible pour le moment. Réessayez plus tard."), ("de", "Gerade ist keine Werbung verfügbar. Bitte versuche es später."));
        Put(t, "ComingSoon", ("en", "Coming soon! Stay tuned."), ("vi", "Sắp ra mắt! Hãy chờ nhé."), ("es", "¡Muy pronto! Permanece atento."), ("fr", "Bientôt disponible ! Restez à l'écoute."), ("de", "Kommt bald! Bleib dran."));
        Put(t, "DownloadLimitReached", ("en", "Download limit reached. Please wait for the current downloads to finish."), ("vi", "Đã đạt giới hạn tải. Vui lòng chờ các lượt tải hiện tại hoàn tất."), ("es", "Límite de descargas alcanzado. Espera a que terminen las actuales."), ("fr", "Limite de téléchargements atteinte. Attendez la fin des téléchargements en cours."), ("de", "Download-Limit erreicht. Bitte warte, bis die laufenden Downloads fertig sind."));
        Put(t, "DownloadInProgress", ("en", "A download is already in progress. Please wait."), ("vi", "Đang có một lượt tải. Vui lòng chờ."), ("es", "Ya hay una descarga en curso. Espera, por favor."), ("fr", "Un téléchargement est déjà en cours. Patientez."), ("de", "Ein Download läuft bereits. Bitte warten."));
        Put(t, "ModDownloadError", ("en", "The mode could not be downloaded. Please check your connection and try again."), ("vi", "Không thể tải chế độ này. Vui lòng kiểm tra kết nối và thử lại."), ("es", "No se pudo descargar el modo. Revisa tu conexión e inténtalo de nuevo."), ("fr", "Le mode n'a pas pu être téléchargé. Vérifiez votre connexion et réessayez."), ("de", "Der Modus konnte nicht geladen werden. Prüfe deine Verbindung und versuche es erneut."));
        Put(t, "DownloadFailed", ("en", "Download failed. Please try again."), ("vi", "Tải xuống thất bại. Vui lòng thử lại."), ("es", "La descarga falló. Inténtalo de nuevo."), ("fr", "Échec du téléchargement. Réessayez."), ("de", "Download fehlgeschlagen. Bitte versuche es erneut."));
        Put(t, "Select40Characters", ("en", "Pick 40 characters to start your mix."), ("vi", "Hãy chọn 40 nhân vật để bắt đầu bản phối."), ("es", "Elige 40 personajes para empezar tu mezcla."), ("fr", "Choisissez 40 personnages pour lancer votre mix."), ("de", "Wähle 40 Figuren, um deinen Mix zu starten."));
        Put(t, "SelectUpTo40Chars", ("en", "You can pick up to 40 characters."), ("vi", "Bạn chỉ có thể chọn tối đa 40 nhân vật."), ("es", "Puedes elegir hasta 40 personajes."), ("fr", "Vous pouvez choisir jusqu'à 40 personnages."), ("de", "Du kannst bis zu 40 Figuren wählen."));
        Put(t, "LoadingAd", ("en", "Loading ad..."), ("vi", "Đang tải quảng cáo..."), ("es", "Cargando anuncio..."), ("fr", "Chargement de la pub..."), ("de", "Werbung wird geladen..."));
        Put(t, "NoticeTitle", ("en", "Notice"), ("vi", "Thông báo"), ("es", "Aviso"), ("fr", "Information"), ("de", "Hinweis"));
        Put(t, "OK", ("en", "OK"), ("vi", "OK"), ("es", "OK"), ("fr", "OK"), ("de", "OK"));
        Put(t, "RetryTitle", ("en", "Connection problem"), ("vi", "Lỗi kết nối"), ("es", "Problema de conexión"), ("fr", "Problème de connexion"), ("de", "Verbindungsproblem"));
        Put(t, "RetryMessage", ("en", "We couldn't load the game settings. Check your internet connection and try again."), ("vi", "Không thể tải cấu hình trò chơi. Hãy kiểm tra kết nối mạng và thử lại."), ("es", "No pudimos cargar la configuración del juego. Revisa tu conexión a internet e inténtalo de nuevo."), ("fr", "Impossible de charger les réglages du jeu. Vérifiez votre connexion et réessayez."), ("de", "Die Spieleinstellungen konnten nicht geladen werden. Prüfe deine Internetverbindung und versuche es erneut."));
        Put(t, "Retry", ("en", "Retry"), ("vi", "Thử lại"), ("es", "Reintentar"), ("fr", "Réessayer"), ("de", "Erneut"));
        Put(t, "Close", ("en", "Close"), ("vi", "Đóng"), ("es", "Cerrar"), ("fr", "Fermer"), ("de", "Schließen"));
        return t;
    }

    public static StringTable BuildLoading()
    {
        var t = new StringTable(LoadingTable);
        Put(t, "LoadingShareGame", ("en", "Love the game? Share it with your friends!"), ("vi", "Yêu thích trò chơi? Hãy chia sẻ với bạn bè!"), ("es", "¿Te encanta el juego? ¡Compártelo con tus amigos!"), ("fr", "Vous aimez le jeu ? Partagez-le avec vos amis !"), ("de", "Du liebst das Spiel? Teile es mit deinen Freunden!"));
        Put(t, "LoadingNewModes", ("en", "New modes are coming soon. Stay tuned!"), ("vi", "Các chế độ mới sắp ra mắt. Hãy đón chờ!"), ("es", "Pronto llegarán nuevos modos. ¡Atento!"), ("fr", "De nouveaux modes arrivent bientôt. Restez à l'écoute !"), ("de", "Neue Modi kommen bald. Bleib dran!"));
        Put(t, "LoadingAdsSupport", ("en", "Ads keep the game free. Thanks for your support!"), ("vi", "Quảng cáo giúp trò chơi miễn phí. Cảm ơn bạn đã ủng hộ!"), ("es", "Los anuncios mantienen el juego gratis. ¡Gracias por tu apoyo!"), ("fr", "Les pubs gardent le jeu gratuit. Merci de votre soutien !"), ("de", "Werbung hält das Spiel kostenlos. Danke für deine Unterstützung!"));
        Put(t, "LoadingLeaveReview", ("en", "Enjoying the game? Leave us a review!"), ("vi", "Bạn thích trò chơi? Hãy để lại đánh giá nhé!"), ("es", "¿Disfrutas del juego? ¡Déjanos una reseña!"), ("fr", "Le jeu vous plaît ? Laissez-nous un avis !"), ("de", "Gefällt dir das Spiel? Hinterlasse uns eine Bewertung!"));
        Put(t, "LoadingChallenge", ("en", "Challenge your friends and see who’s the best!"), ("vi", "Thách đấu bạn bè và xem ai giỏi nhất!"), ("es", "¡Reta a tus amigos y descubre quién es el mejor!"), ("fr", "Défiez vos amis et voyez qui est le meilleur !"), ("de", "Fordere deine Freunde heraus und finde heraus, wer der Beste ist!"));
        Put(t, "LoadingAdsHelp", ("en", "Every ad you watch helps us improve the game!"), ("vi", "Mỗi quảng cáo bạn xem giúp chúng tôi cải thiện trò chơi!"), ("es", "¡Cada anuncio que ves nos ayuda a mejorar el juego!"), ("fr", "Chaque pub regardée nous aide à améliorer le jeu !"), ("de", "Jede Werbung, die du ansiehst, hilft uns, das Spiel zu verbessern!"));
        Put(t, "LoadingStayWithUs", ("en", "Surprises are coming! Stay with us!"), ("vi", "Nhiều bất ngờ đang đến! Hãy ở lại cùng chúng tôi!"), ("es", "¡Se vienen sorpresas! ¡Quédate con nosotros!"), ("fr", "Des surprises arrivent ! Restez avec nous !"), ("de", "Überraschungen sind unterwegs! Bleib bei uns!"));
        Put(t, "LoadingSpreadWord", ("en", "Spread the word if you love this game!"), ("vi", "Hãy lan tỏa nếu bạn yêu thích trò chơi này!"), ("es", "¡Corre la voz si te encanta este juego!"), ("fr", "Faites passer le mot si vous aimez ce jeu !"), ("de", "Erzähl es weiter, wenn du dieses Spiel liebst!"));
        return t;
    }
}
