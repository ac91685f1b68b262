using Korvelin.Engine;

namespace Korvelin.Services;

/// <summary>
/// Tells the player, in the window and in the interface's language, when saved data could not be
/// read as it was: one alert for what was reported since the last one, shown at the end of a frame
/// (so the first scene has chosen its language), saying whether it was restored from its last good
/// copy or had to start afresh.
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
        bool fresh = all.Skip(shown).Any(n => n.Kind == DataNoticeKind.StartedFresh);
        shown = all.Count;
        bool persian = engine.Localization.CurrentLanguage == Localization.Persian;
        var (title, body) = (fresh, persian) switch
        {
            (false, false) => RestoredEnglish,
            (false, true) => RestoredPersian,
            (true, false) => FreshEnglish,
            (true, true) => FreshPersian,
        };
        overlay.ShowModal(ModalName, title, body, (persian ? OkPersian : OkEnglish, true, null));
    }
}
