using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// Builds the settings panel's cloud backup as the main menu holds it: the player id (a long press on
/// it restores at once), the backup and restore buttons, and the four outcome panels. The panel starts
/// hidden; showing <see cref="Setting.setting"/> opens it.
/// </summary>
public static class SettingsPanel
{
    public const string Title = "تنظیمات";
    public const string BackupCaption = "پشتیبان ابری";
    public const string BackupHint = "مرحله و سکه‌های خود را در سرور نگه دارید تا روی هر دستگاهی بازیابی شوند";
    public const string PlayerIdCaption = "شناسه‌ی بازیکن";
    public const string SaveText = "ذخیره در سرور";
    public const string LoadText = "بازیابی از سرور";
    public const string SuccessSaveText = "مرحله و سکه‌های شما در سرور ذخیره شد";
    public const string FailSaveText = "ذخیره در سرور انجام نشد، دوباره امتحان کنید";
    public const string SuccessLoadText = "مرحله و سکه‌های شما از سرور بازیابی شد";
    public const string FailLoadText = "بازیابی انجام نشد: پشتیبانی در سرور پیدا نشد";

    /// <summary>The backup's user-data keys: the ones the long-press restore reads, so both restores
    /// find the same backup.</summary>
    public const string LevelKey = PlayFabConnection.RestoreLevelKey;
    public const string GoldKey = PlayFabConnection.RestoreGoldKey;

    public static Setting Build(Transform parent, MenuHandler? menu, AppRoles services)
    {
        var (view, card, close) = SocialUi.Popup(parent, "Settings", Title, new Vector2(940, 1180));
        var c = card.Transform;
        UiKit.Label(c, "BackupCaption", BackupCaption, Palette.HeadingSize, Palette.Snow, UiKit.TopCenter, new Vector2(0, 190), new Vector2(820, 90));
        var hint = UiKit.Label(c, "BackupHint", BackupHint, Palette.SmallSize, Palette.SnowMuted, UiKit.TopCenter, new Vector2(0, 290), new Vector2(820, 130));
        hint.Wrap = true;
        UiKit.Label(c, "PlayerIdCaption", PlayerIdCaption, Palette.SmallSize, Palette.SnowMuted, UiKit.TopCenter, new Vector2(0, 450), new Vector2(820, 60));
        var idBox = UiKit.Panel(c, "PlayerIdBox", UiKit.TopCenter, new Vector2(0, 520), new Vector2(820, 130), Palette.Card, 30);
        idBox.OutlineColor = Palette.Accent;
        idBox.OutlineWidth = 5;
        var id = UiKit.FillLabel(idBox.Transform, PlayFabUpdate.PlayerIdObject, "", Palette.BodySize, Palette.Ink, 12);
        id.Wrap = false;
        // The long press lands on the text itself.
        id.RaycastTarget = true;
        id.SceneObject.AddComponent<LongPressGesture>();
        id.SceneObject.Add(new PlayFabUpdate { services = services });

        var save = UiKit.Button(c, "Save", SaveText, UiKit.TopCenter, new Vector2(0, 730), new Vector2(700, 140));
        var load = UiKit.Button(c, "Load", LoadText, UiKit.TopCenter, new Vector2(0, 900), new Vector2(700, 140), ButtonStyle.Light);

        // Beside the panel, not in it: a success hides the panel and its notice must stay.
        var setting = new SceneObject("Setting", parent).Add(new Setting
        {
            saveLevelKey = LevelKey,
            saveGoldKey = GoldKey,
            menuHandler = menu,
            playfabIdText = id,
            setting = view,
            successSave = SocialUi.NoticeView(parent, "SuccessSave", SuccessSaveText),
            failSave = SocialUi.NoticeView(parent, "FailSave", FailSaveText),
            successLoad = SocialUi.NoticeView(parent, "SuccessLoad", SuccessLoadText),
            failLoad = SocialUi.NoticeView(parent, "FailLoad", FailLoadText),
            services = services,
        });
        save.OnClick.AddListener(setting.SaveCurrentLevelInPlayFab);
        load.OnClick.AddListener(setting.LoadLastLevelInPlayFab);
        close.OnClick.AddListener(() => view.Hide());
        view.OnShown.AddListener(setting.UpdatePlayfabId);
        return setting;
    }
}
