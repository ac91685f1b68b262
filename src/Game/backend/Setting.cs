using System.Collections;
using System.Globalization;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The cloud backup of the settings panel: its two buttons copy the player's level and coins to the
/// backend's user data and read them back, each telling its outcome in a small panel of its own, and
/// the panel shows the player id.
/// </summary>
public class Setting : Behaviour
{
    /// <summary>User-data keys of the level and the coin backup.</summary>
    public string saveLevelKey = "";
    public string saveGoldKey = "";

    /// <summary>The main menu; its <see cref="MenuHandler.stage"/> is the player's current level index.</summary>
    public MenuHandler? menuHandler;

    /// <summary>Shows the player id.</summary>
    public Label? playfabIdText;

    /// <summary>The settings panel itself.</summary>
    public UIView? setting;

    public UIView? successSave;
    public UIView? failSave;
    public UIView? successLoad;
    public UIView? failLoad;

    /// <summary>The hub's account, the app-wide connectivity check and the loading overlay, handed in by
    /// the menu's builder.</summary>
    public AppRoles services = new();

    private static IBackendClient? Backend => GameEngine.Current.Platform.Get<IBackendClient>();

    private static bool LoggedIn => Backend?.IsClientLoggedIn() ?? false;

    /// <summary>A stored number as the backup holds it: decimal text, read back only as a whole number.</summary>
    public static bool TryReadWhole(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Backs up the level and the coins.</summary>
    public void SaveCurrentLevelInPlayFab()
    {
        if (!Begin()) return;
        StartRoutine(Save());
    }

    /// <summary>Restores the level and the coins from the backup.</summary>
    public void LoadLastLevelInPlayFab()
    {
        if (!Begin()) return;
        StartRoutine(Load());
    }

    public void UpdatePlayfabId()
    {
        if (playfabIdText != null && services.Account is { } account) playfabIdText.Text = account.PlayerId;
    }

    /// <summary>The overlay, the connection test and the login; false when there is no connection.</summary>
    private bool Begin()
    {
        services.Loading?.ShowLoading();
        if (!services.Online)
        {
            StopLoading();
            ShareController.NoInternetAlert();
            return false;
        }
        if (!LoggedIn) services.Account?.Login();
        return true;
    }

    private void StopLoading() => services.Loading?.StopLoading();

    private IEnumerator Save()
    {
        // No time limit: a failed login hides the overlay, and a later login carries the backup out.
        yield return Wait.Until(() => LoggedIn);
        StopLoading();
        UpdatePlayfabId();
        int level = menuHandler != null ? menuHandler.stage : SecurePrefs.GetInt(BoardManager.LevelKey, 0);
        int gold = CoinBalance.Stored();
        var request = new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?>
            {
                [saveLevelKey] = level.ToString(CultureInfo.InvariantCulture),
                [saveGoldKey] = gold.ToString(CultureInfo.InvariantCulture),
            },
        };
        var backend = Backend;
        if (backend is null)
        {
            Show(failSave);
            yield break;
        }
        backend.UpdateUserData(request, _ =>
        {
            Hide(setting);
            Show(successSave);
        }, _ => Show(failSave));
    }

    private IEnumerator Load()
    {
        yield return Wait.Until(() => LoggedIn);
        StopLoading();
        UpdatePlayfabId();
        var backend = Backend;
        if (backend is null)
        {
            Show(failLoad);
            yield break;
        }
        backend.GetUserData(new GetUserDataRequest { Keys = new List<string> { saveLevelKey, saveGoldKey } }, result => Restore(result.Data),
            _ => Show(failLoad));
    }

    /// <summary>Takes the backup in. A backup without a usable level is a failed restore: only the failure
    /// panel shows and nothing local changes (telling of a restore that did not happen would be false).</summary>
    private void Restore(Dictionary<string, UserDataRecord>? data)
    {
        if (data is null || !data.TryGetValue(saveLevelKey, out var levelRecord)
            || !TryReadWhole(levelRecord.Value, out int level) || level < 0)
        {
            Show(failLoad);
            return;
        }
        Hide(setting);
        Show(successLoad);
        SecurePrefs.SetInt(BoardManager.LevelKey, level);
        if (menuHandler != null) menuHandler.stage = level;
        if (data.TryGetValue(saveGoldKey, out var goldRecord) && TryReadWhole(goldRecord.Value, out int gold))
        {
            services.Coins?.Restore(gold, queueStatistic: false);
        }
    }

    private static void Show(UIView? view)
    {
        if (view != null) view.Show();
    }

    private static void Hide(UIView? view)
    {
        if (view != null) view.Hide();
    }
}

/// <summary>
/// The long-press restore on the player-id text: a long press on this object restores coins and
/// level from the user data at once, without asking, and shows the player id.
/// </summary>
public class PlayFabUpdate : Behaviour
{
    /// <summary>Name of the scene object whose text shows the player id.</summary>
    public const string PlayerIdObject = "playfabID";

    /// <summary>The hub's account and events and the loading overlay, handed in by the menu's builder.</summary>
    public AppRoles services = new();

    private LongPressGesture? gesture;

    protected override void OnEnable()
    {
        gesture = GetComponent<LongPressGesture>();
        if (gesture != null) gesture.LongPressed += OnLongPressed;
    }

    protected override void OnDisable()
    {
        if (gesture != null) gesture.LongPressed -= OnLongPressed;
        gesture = null;
    }

    private void OnLongPressed(object? sender, EventArgs e) => Gesture_LongPressed();

    public void Gesture_LongPressed()
    {
        services.Loading?.ShowLoading();
        var text = SceneObject.Find(PlayerIdObject)?.GetComponent<Label>();
        if (services.Account is not { } account)
        {
            services.Loading?.StopLoading();
            return;
        }
        // On the long-lived connection object, so the restore outlives the scene.
        account.UpdateGoldFromServer(text);
        services.Events?.SendFirebaseAnalyticsEvent(GameEvents.GetPlayFabCode);
    }
}
