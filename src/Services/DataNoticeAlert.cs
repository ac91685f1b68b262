using Korvelin.Engine;

namespace Korvelin.Services;

/// <summary>
/// Tells the player, in the window and in the interface's language, when saved data could not be
/// read as it was: one alert for what was reported since the last one, shown at the end of a frame
/// (so the first scene has chosen its language), saying whether it was restored from its last good
/// copy, kept only as far as its values verified one by one, or had to start afresh.
/// </summary>
public sealed class DataNoticeAlert
{
    public const string ModalName = "SavedData";

    public static readonly (string Title, string Body) RestoredEnglish =
        ("Progress restored", "Some saved data could not be read, so the game took it back from its last good copy. Nothing was lost.");
    public static readonly (string Title, string Body) RestoredPersian =
        ("پیشرفت بازی بازیابی شد", "بخشی از داده‌های ذخیره‌شده خوانا نبود و بازی آن را از آخرین نسخه‌ی سالمش برگرداند. چیزی از دست نرفت.");
    public static readonly (string Title, string Body) FreshEnglish =
        ("Saved data could not be read", "Some saved data was damaged and had no good copy, so that part starts afresh. The damaged file was kept in the game's data folder.");
    public static readonly (string Title, string Body) FreshPersian =
        ("داده‌های ذخیره‌شده خوانده نشد", "بخشی از داده‌های ذخیره‌شده آسیب دیده بود و نسخه‌ی سالمی از آن نبود، پس آن بخش از نو شروع می‌شود. فایل آسیب‌دیده در پوشه‌ی داده‌های بازی نگه داشته شد.");
    public static readonly (string Title, string Body) UnverifiedEnglish =
        ("Saved data could not be verified", "Some saved data and its copy were both damaged, so the game kept only the values it could verify one by one. Some of them may be from an earlier save. The damaged file was kept in the game's data folder.");
    public static readonly (string Title, string Body) UnverifiedPersian =
        ("داده‌های ذخیره‌شده تأیید نشد", "بخشی از داده‌های ذخیره‌شده و نسخه‌ی پشتیبانش هر دو آسیب دیده بودند، پس بازی فقط مقدارهایی را نگه داشت که درستی هر کدام جداگانه تأیید شد. ممکن است برخی از آن‌ها از ذخیره‌ای قدیمی‌تر باشند. فایل آسیب‌دیده در پوشه‌ی داده‌های بازی نگه داشته شد.");
    public const string OkEnglish = "Ok";
    public const string OkPersian = "باشه";

    private readonly GameEngine engine;
    private readonly Native.NativeOverlay overlay;
    private int shown;

    public DataNoticeAlert(GameEngine engine, Native.NativeOverlay overlay)
    {
        this.engine = engine;
        this.overlay = overlay;
        engine.AddSystem(FramePhase.Late, Step);
    }

    private void Step()
    {
        var all = engine.DataNotices.All;
        if (all.Count == shown) return;
        // The gravest of what was reported says it: "nothing was lost" only when nothing worse came.
        var kinds = all.Skip(shown).Select(n => n.Kind).ToList();
        var kind = kinds.Contains(DataNoticeKind.StartedFresh) ? DataNoticeKind.StartedFresh
            : kinds.Contains(DataNoticeKind.Unverified) ? DataNoticeKind.Unverified : DataNoticeKind.Restored;
        shown = all.Count;
        bool persian = engine.Localization.CurrentLanguage == Localization.Persian;
        var (title, body) = (kind, persian) switch
        {
            (DataNoticeKind.Restored, false) => RestoredEnglish,
            (DataNoticeKind.Restored, true) => RestoredPersian,
            (DataNoticeKind.Unverified, false) => UnverifiedEnglish,
            (DataNoticeKind.Unverified, true) => UnverifiedPersian,
            (_, false) => FreshEnglish,
            (_, true) => FreshPersian,
        };
        overlay.ShowModal(ModalName, title, body, (persian ? OkPersian : OkEnglish, true, null));
    }
}
