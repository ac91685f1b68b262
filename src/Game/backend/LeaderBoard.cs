using System.Collections;
using System.Numerics;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The main menu's leaderboard pop-up: an all-time and a daily board of the backend, each its top
/// 100 players with their display names and, in a row of its own, the player's place. A player
/// without a display name is asked for one before the boards show. The boards fetched are kept for
/// as long as the menu scene lives; an answer without rows is asked for again at the next opening.
/// </summary>
public class LeaderBoard : Behaviour
{
    /// <summary>How many top rows a board shows.</summary>
    public const int TopRows = 100;

    /// <summary>Why a name was not taken: it does not start as a name must, the backend refused what
    /// follows, or the backend could not take it now.</summary>
    public const string NameStartText = "نام باید با دست‌کم ۳ حرف یا رقم انگلیسی شروع شود";
    public const string NameRefusedText = "این نام پذیرفته نشد: نام فقط حرف، رقم و فاصله دارد و ۳ تا ۲۵ نویسه است";
    public const string NameNotSavedText = "نام ثبت نشد؛ کمی بعد دوباره امتحان کنید";

    /// <summary>The component of the loaded menu scene.</summary>
    public static LeaderBoard? instance;

    /// <summary>Template of one board row (carries an <see cref="EachEntires"/>).</summary>
    public Template? prefabPlayer0;

    /// <summary>The player's own row.</summary>
    public EachEntires? playerEntires;

    public PanelBtn? totalBtn;
    public PanelBtn? dailyBtn;

    /// <summary>The pop-up.</summary>
    public UIView? parentLeadeboard;

    /// <summary>The board content: rows and own row.</summary>
    public SceneObject? panel;

    /// <summary>The display-name prompt.</summary>
    public UIView? askName;

    /// <summary>Container of the rows.</summary>
    public SceneObject? parent;

    public List<SceneObject> leaderBoardEntriesList = new();

    /// <summary>Statistic names of the two boards.</summary>
    public string dailyKey = "";
    public string totalKey = "";

    public PlayerLeaderboardEntry? dailyPosition;
    public PlayerLeaderboardEntry? totalPosition;
    public List<PlayerLeaderboardEntry>? dailyLeaderboardEntries;
    public List<PlayerLeaderboardEntry>? totalLeaderboardEntries;

    /// <summary>The display name last accepted.</summary>
    public string playerDisplayname = "";

    public bool nameIsSet;
    public bool dailyLoaded;
    public bool totalLoaded;

    public ScrollRect? mainScrollRect;

    public GetLeaderboardResult? resultTotal;
    public GetLeaderboardAroundPlayerResult? resultAroundTotal;
    public GetLeaderboardResult? resultDaily;
    public GetLeaderboardAroundPlayerResult? resultAroundDaily;

    /// <summary>The prompt's line that says why a name was not taken.</summary>
    public Label? askNameMessage;

    /// <summary>A name is with the backend and not yet answered.</summary>
    public bool nameRequestPending;

    /// <summary>The hub's events and account, the app-wide connectivity check and the loading overlay,
    /// handed in by the menu's builder.</summary>
    public AppRoles services = new();

    static LeaderBoard() => GameEngine.ProcessStarted += () => instance = null;

    private static IBackendClient? Backend => GameEngine.Current.Platform.Get<IBackendClient>();

    private static bool LoggedIn => Backend?.IsClientLoggedIn() ?? false;

    protected override void Awake() => instance = this;

    /// <summary>A name starts with three ASCII letters or digits; what follows is the backend's to judge,
    /// and a refusal there is shown with its reason ("Berlin Tester" is a name, "ab c" is not).</summary>
    public static bool IsDisplayName(string? text) =>
        text is { Length: >= 3 } && char.IsAsciiLetterOrDigit(text[0]) && char.IsAsciiLetterOrDigit(text[1]) && char.IsAsciiLetterOrDigit(text[2]);

    public void ShowLeaderBoard()
    {
        services.Events?.SendFirebaseAnalyticsEvent(GameEvents.LeaderBoardClicked);
        if (services.Loading is { } loading)
        {
            loading.ShowLoading();
            loading.StopLoading();
        }
        if (!services.Online)
        {
            ShareController.NoInternetAlert();
            CloseLeaderBoard();
            return;
        }
        if (!LoggedIn) services.Account?.Login();
        StartRoutine(OpenWhenLoggedIn());
    }

    private IEnumerator OpenWhenLoggedIn()
    {
        yield return Wait.Until(() => LoggedIn);
        if (parentLeadeboard != null) parentLeadeboard.Show();
        StartRoutine(BoardRoutine());
    }

    private IEnumerator BoardRoutine()
    {
        RequestTotal();
        RequestDaily();
        yield return Wait.Until(() => dailyLoaded && totalLoaded && nameIsSet);
        SelectTotal();
    }

    private string PlayerId => services.Account?.PlayerId ?? "";

    public void RequestTotal()
    {
        var backend = Backend;
        if (resultAroundTotal is { Leaderboard.Count: > 0 }) SetLeaderboardAroundPlayer(resultAroundTotal);
        else backend?.GetLeaderboardAroundPlayer(
            new GetLeaderboardAroundPlayerRequest { StatisticName = totalKey, MaxResultsCount = 1, PlayFabId = PlayerId },
            result =>
            {
                resultAroundTotal = result;
                SetLeaderboardAroundPlayer(result);
            }, null);

        if (resultTotal is { Leaderboard.Count: > 0 })
        {
            totalLeaderboardEntries = resultTotal.Leaderboard;
            totalLoaded = true;
        }
        else backend?.GetLeaderboard(TopRequest(totalKey), result =>
        {
            resultTotal = result;
            totalLeaderboardEntries = result.Leaderboard;
            totalLoaded = true;
        }, null);
    }

    public void RequestDaily()
    {
        var backend = Backend;
        if (resultAroundDaily is { Leaderboard.Count: > 0 }) dailyPosition = resultAroundDaily.Leaderboard[0];
        else backend?.GetLeaderboardAroundPlayer(
            new GetLeaderboardAroundPlayerRequest { StatisticName = dailyKey, MaxResultsCount = 1, PlayFabId = PlayerId },
            result =>
            {
                resultAroundDaily = result;
                if (result.Leaderboard.Count > 0) dailyPosition = result.Leaderboard[0];
            }, null);

        if (resultDaily is { Leaderboard.Count: > 0 })
        {
            dailyLeaderboardEntries = resultDaily.Leaderboard;
            dailyLoaded = true;
        }
        else backend?.GetLeaderboard(TopRequest(dailyKey), result =>
        {
            resultDaily = result;
            dailyLeaderboardEntries = result.Leaderboard;
            dailyLoaded = true;
        }, null);
    }

    private static GetLeaderboardRequest TopRequest(string statistic) => new()
    {
        StatisticName = statistic,
        StartPosition = 0,
        MaxResultsCount = TopRows,
        ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true },
    };

    /// <summary>The all-time own row: the boards show when it has a display name, else the name is asked for.
    /// An answer without a row leaves everything as it is (the boards wait, as after a failure).</summary>
    public void SetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerResult result)
    {
        if (result.Leaderboard.Count == 0) return;
        totalPosition = result.Leaderboard[0];
        var profile = totalPosition.Profile;
        if (profile is not null && !string.IsNullOrEmpty(profile.DisplayName)) profile.DisplayName = profile.DisplayName.Trim();
        if (string.IsNullOrEmpty(profile?.DisplayName))
        {
            if (panel != null) panel.SetActive(false);
            OpenAskDisplayName();
            return;
        }
        if (panel != null) panel.SetActive(true);
        nameIsSet = true;
        if (playerEntires != null) playerEntires.SetEntries(totalPosition);
    }

    public void ShowLeaderBoardEntries() => SelectTotal();

    public void SelectTotal() => Select(totalPosition, totalLeaderboardEntries, totalBtn, dailyBtn);

    public void SelectDaily() => Select(dailyPosition, dailyLeaderboardEntries, dailyBtn, totalBtn);

    private void Select(PlayerLeaderboardEntry? own, List<PlayerLeaderboardEntry>? rows, PanelBtn? chosen, PanelBtn? other)
    {
        if (mainScrollRect != null)
            Tweens.ScrollPos(mainScrollRect, new Vector2(mainScrollRect.NormalizedPosition.X, 1), 0.5f);
        if (playerEntires != null) playerEntires.SetEntries(own);
        if (chosen != null) chosen.HighLighBtn();
        if (other != null) other.UnHighLighBtn();
        foreach (var row in leaderBoardEntriesList) Destroy(row);
        leaderBoardEntriesList.Clear();
        if (rows is null || prefabPlayer0 is null || parent == null) return;
        foreach (var entry in rows)
        {
            var copy = prefabPlayer0.Instantiate(parent.Transform);
            copy.GetComponent<EachEntires>()?.SetEntries(entry);
            leaderBoardEntriesList.Add(copy);
        }
    }

    public void CloseLeaderBoard()
    {
        if (panel != null) panel.SetActive(false);
        if (parentLeadeboard != null) parentLeadeboard.Hide();
    }

    public void _CloseLeaderBoard() => CloseLeaderBoard();

    public void OpenAskDisplayName()
    {
        if (askName != null) askName.Show();
    }

    /// <summary>Takes the name typed into the prompt. A name that does not fit is cleared; one that fits
    /// goes to the backend, and only the backend's acceptance sets it: a refused name clears the entry
    /// and says so, and the prompt stays.</summary>
    public void SetPlayerName(InputField? text)
    {
        if (text == null || nameRequestPending) return;
        string name = text.Text;
        if (!IsDisplayName(name))
        {
            text.Text = "";
            SetAskMessage(NameStartText);
            return;
        }
        var backend = Backend;
        if (backend is null)
        {
            NameRefused(text, null);
            return;
        }
        nameRequestPending = true;
        SetAskMessage("");
        backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name },
            result =>
            {
                nameRequestPending = false;
                NameAccepted(string.IsNullOrEmpty(result.DisplayName) ? name : result.DisplayName);
            },
            error =>
            {
                nameRequestPending = false;
                NameRefused(text, error);
            });
    }

    private void NameAccepted(string name)
    {
        playerDisplayname = name;
        nameIsSet = true;
        if (totalPosition != null)
        {
            totalPosition.DisplayName = name;
            // The cached own row carries the name too, so that reopening the pop-up during this visit
            // does not ask for a name the player has just given.
            (totalPosition.Profile ??= new PlayerProfileModel { PlayerId = totalPosition.PlayFabId }).DisplayName = name;
            // And so do the player's rows in the boards fetched before the name was given.
            string me = totalPosition.PlayFabId;
            foreach (var row in (totalLeaderboardEntries ?? new()).Concat(dailyLeaderboardEntries ?? new()).Append(dailyPosition))
                if (row is not null && row.PlayFabId == me && me.Length > 0) row.DisplayName = name;
        }
        if (playerEntires != null) playerEntires.SetEntries(totalPosition);
        if (askName != null) askName.Hide();
        if (panel != null) panel.SetActive(true);
    }

    private void NameRefused(InputField field, BackendError? error)
    {
        field.Text = "";
        SetAskMessage(error?.Error switch
        {
            BackendErrorCode.ConnectionError => ShareController.NoInternetBody,
            BackendErrorCode.InvalidDisplayName or BackendErrorCode.InvalidParams => NameRefusedText,
            _ => NameNotSavedText,
        });
    }

    private void SetAskMessage(string text)
    {
        if (askNameMessage != null) UiKit.SetText(askNameMessage, text);
    }
}

/// <summary>One leaderboard row: place, display name and statistic value.</summary>
public class EachEntires : Behaviour
{
    /// <summary>Shown for a player without a display name.</summary>
    public string defultname = "";

    public Label? position;
    public Label? name;
    public Label? rank;

    /// <summary>Fills the row; a row of no entry (a board not known yet) is left empty.</summary>
    public void SetEntries(PlayerLeaderboardEntry? entry)
    {
        if (entry is null)
        {
            if (position != null) position.Text = "";
            if (name != null) name.Text = "";
            if (rank != null) rank.Text = "";
            return;
        }
        if (position != null) position.Text = ScreenLanguage.Number(position, entry.Position + 1L);
        if (name != null)
        {
            if (string.IsNullOrEmpty(entry.DisplayName)) UiKit.SetText(name, defultname);
            else UiKit.SetPlayerText(name, entry.DisplayName);
        }
        if (rank != null) rank.Text = ScreenLanguage.Number(rank, entry.StatValue);
    }
}

/// <summary>The look of a tab button: its image shows one picture when chosen and another when not.</summary>
public class PanelBtn : Behaviour
{
    public Image? image;
    public Sprite? highlightSprite;
    public Sprite? unHighlightSprite;

    public void HighLighBtn()
    {
        if (image != null) image.Sprite = highlightSprite;
    }

    public void UnHighLighBtn()
    {
        if (image != null) image.Sprite = unHighlightSprite;
    }
}
