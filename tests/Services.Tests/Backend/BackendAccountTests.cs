/*
 * Runs one set of account scenarios (login, sessions, user data, display names, events, time and
 * news) against three kinds of backend. The abstract class holds the tests, and the sealed classes
 * at the end only choose the BackendKind, so xUnit runs the whole set once per kind. Calls go
 * through the fixture's Ok, Fails and Answer, which check that no answer came inside the call, run
 * one frame and hand back the result or error. Each of these moves the virtual clock by 0.35
 * seconds, so server times are checked as ranges.
 */
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;

namespace Korvelin.Services.Tests.Backend;

/// <summary>Runs for every kind of backend: the embedded one and the game server on each store.</summary>
public abstract class BackendAccountTests(BackendKind kind) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case starts on an
    /// empty database and "device-a" is unknown until that case logs in.
    /// </summary>
    private readonly BackendFixture f = new(kind);

    public void Dispose() => f.Dispose();

    [StoreFact]
    public void Login_creates_the_account_once_and_returns_user_and_title_data_when_asked()
    {
        var client = f.Client();
        var request = new LoginWithAndroidDeviceIDRequest
        {
            AndroidDeviceId = "device-a", OS = "Linux", AndroidDevice = "desktop", CreateAccount = true,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true, GetTitleData = true },
        };
        // The same request is sent again below from another client, so CreateAccount = true has to
        // mean "create if missing" and not "create".
        var first = f.Ok<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(request, ok, fail));
        Assert.True(first.NewlyCreated);
        Assert.Matches("^[0-9A-F]{16}$", first.PlayFabId);
        // Data that was asked for but does not exist comes back as an empty dictionary. Data that
        // was not asked for comes back as null, as the bare login below shows.
        Assert.Empty(first.InfoResultPayload!.UserData!);
        // Title data comes from the shipped title.json, so changing these values there breaks this
        // test for all three kinds.
        Assert.Equal("AppVersion-LessThan-1-ForceUpdate", first.InfoResultPayload.TitleData!["ForceOptionalUpdate"]);
        Assert.Equal("False", first.InfoResultPayload.TitleData["PlayVideoInVexa"]);

        f.Ok<UpdateUserDataResult>((ok, fail) => client.UpdateUserData(new() { Data = new() { ["gold"] = "750" } }, ok, fail));
        var again = f.Ok<LoginResult>((ok, fail) => f.Client().LoginWithAndroidDeviceID(request, ok, fail));
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.PlayFabId, again.PlayFabId);
        Assert.Equal("750", again.InfoResultPayload!.UserData!["gold"].Value);

        var bare = f.Ok<LoginResult>((ok, fail) => f.Client().LoginWithAndroidDeviceID(
            new() { AndroidDeviceId = "device-a", CreateAccount = true }, ok, fail));
        // A login without InfoRequestParameters still carries a payload object; only its parts are
        // null.
        Assert.Null(bare.InfoResultPayload!.UserData);
        Assert.Null(bare.InfoResultPayload.TitleData);
    }

    [StoreTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ticket_the_backend_let_expire_is_renewed_by_a_login_and_the_call_sent_once_more(bool accountFound)
    {
        var client = f.Client();
        string player = f.Login(client, "device-a");
        f.Clock.Advance(TimeSpan.FromDays(31).TotalSeconds);   // past every kind's ticket lifetime
        // Moving the device row to the key "gone" keeps the player but makes a lookup of
        // "device-a" miss, so the renewing login finds no account.
        if (!accountFound) f.Alter(tx => { tx.RekeyDevice(BackendRules.DeviceKey("device-a"), "gone"); return 0; });

        // Answer allows exactly one callback within one frame, so the refused call, the login and
        // the repeat must all fit in that frame, and the first refusal must not reach the caller.
        var (_, error) = f.Answer<UpdateUserDataResult>((ok, fail) => client.UpdateUserData(new() { Data = new() { ["level"] = "5" } }, ok, fail));
        if (accountFound)
        {
            // The caller sees only the repeat's answer, in the same player's new session.
            Assert.Null(error);
            Assert.Equal(player, client.LoggedInPlayerId);
            Assert.Equal("5", f.Ok<GetUserDataResult>((ok, fail) => client.GetUserData(new(), ok, fail)).Data["level"].Value);
        }
        else
        {
            // The renewal makes no account: the call fails as not logged in, and the session is over.
            Assert.Equal(BackendErrorCode.NotAuthenticated, error!.Error);
            Assert.False(client.IsClientLoggedIn());
        }
    }

    [StoreFact]
    public void The_store_keeps_only_a_hash_of_each_device_id_and_an_account_stored_by_its_id_is_still_found()
    {
        string player = f.Login(f.Client(), "device-a");
        // The raw id finds nothing because login files the account under BackendRules.DeviceKey of
        // the id.
        Assert.Null(f.Inspect(tx => tx.PlayerByDevice("device-a")));
        Assert.Equal(player, f.Inspect(tx => tx.PlayerByDevice(BackendRules.DeviceKey("device-a"))));

        // An account stored by an older build under the id itself.
        f.Alter(tx => tx.TryCreatePlayer("0123456789ABCDEF", "device-old", f.Clock.UtcNow));
        var old = f.Ok<LoginResult>((ok, fail) => f.Client().LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-old", CreateAccount = true }, ok, fail));
        Assert.Equal(("0123456789ABCDEF", false), (old.PlayFabId, old.NewlyCreated));
        // Logging in also moved the old account to its hashed key: the raw id no longer finds it,
        // while the next lookup by hash does.
        Assert.Null(f.Inspect(tx => tx.PlayerByDevice("device-old")));
        Assert.Equal("0123456789ABCDEF", f.Inspect(tx => tx.PlayerByDevice(BackendRules.DeviceKey("device-old"))));

        // The stored hash sent as a device id names no account.
        var posing = f.Ok<LoginResult>((ok, fail) => f.Client().LoginWithAndroidDeviceID(
            new() { AndroidDeviceId = BackendRules.DeviceKey("device-a"), CreateAccount = true }, ok, fail));
        // The text sent equals a key in the store, so the lookup that still finds accounts filed
        // under a raw id must not match it. A new account shows that it did not.
        Assert.True(posing.NewlyCreated);
        Assert.NotEqual(player, posing.PlayFabId);
    }

    [StoreFact]
    public void The_client_counts_as_logged_in_only_once_the_login_answer_has_arrived()
    {
        var client = f.Client();
        // Both callbacks may be null. The answer still waits in the queue, and no frame runs
        // before the next assertion, so the session cannot have started yet.
        client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, null, null);
        Assert.False(client.IsClientLoggedIn());
        // Login and GetTime are answered in the same frame, yet GetTime fails: what counts is
        // whether the client was logged in when the call was made. That frame also delivers the
        // login, so the client is logged in afterwards.
        var early = f.Fails<GetTimeResult>((ok, fail) => client.GetTime(new(), ok, fail));
        Assert.Equal(BackendErrorCode.NotAuthenticated, early.Error);
        Assert.True(client.IsClientLoggedIn());
    }

    /// <summary>
    /// The first value only labels the row in the test's name, and the test discards it. Each row
    /// spoils one thing in an otherwise acceptable login.
    /// </summary>
    public static TheoryData<string, LoginWithAndroidDeviceIDRequest, BackendErrorCode> RefusedLogins => new()
    {
        { "no device id", new() { CreateAccount = true }, BackendErrorCode.InvalidParams },
        { "blank device id", new() { AndroidDeviceId = "  ", CreateAccount = true }, BackendErrorCode.InvalidParams },
        { "device id with U+0000", new() { AndroidDeviceId = "device\u0000a", CreateAccount = true }, BackendErrorCode.InvalidParams },
        { "unknown device without CreateAccount", new() { AndroidDeviceId = "new-device" }, BackendErrorCode.AccountNotFound },
        { "another title", new() { TitleId = "OTHER", AndroidDeviceId = "device-a", CreateAccount = true }, BackendErrorCode.InvalidTitleId },
    };

    [StoreTheory, MemberData(nameof(RefusedLogins))]
    public void A_refused_login_makes_no_account_and_no_session(string _, LoginWithAndroidDeviceIDRequest request, BackendErrorCode expected)
    {
        var client = f.Client();
        var error = f.Fails<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(request, ok, fail));
        Assert.Equal(expected, error.Error);
        // The status is 400 for every row, the unknown account included; only the error code tells
        // the cases apart.
        Assert.Equal(400, error.HttpCode);
        Assert.False(client.IsClientLoggedIn());
        // Uses the same id as the "unknown device" row: had that refused login left an account
        // behind, NewlyCreated would be false here. For the other rows it shows that the client
        // can still log in after a refusal.
        var later = f.Ok<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "new-device", CreateAccount = true }, ok, fail));
        Assert.True(later.NewlyCreated);
    }

    /// <summary>
    /// These names serve both as keys of the switch in Calls and as the last part of the expected
    /// endpoint. A name added here needs an arm there too, or Calls throws ArgumentException.
    /// </summary>
    public static TheoryData<string> EveryCallButLogin => new()
    {
        "GetUserInventory", "GetUserData", "UpdateUserData", "GetPlayerStatistics", "UpdatePlayerStatistics",
        "GetLeaderboard", "GetLeaderboardAroundPlayer", "UpdateUserTitleDisplayName", "WritePlayerEvent",
        "GetCatalogItems", "PurchaseItem", "ExecuteCloudScript", "UnlockContainerInstance", "GetTitleNews", "GetTime",
    };

    /// <summary>Each call with a well-formed request, reporting its failure if any.</summary>
    internal static Action<Action<object>, Action<BackendError>> Calls(BackendClient c, string api) => api switch
    {
        "GetUserInventory" => (ok, fail) => c.GetUserInventory(new(), ok, fail),
        "GetUserData" => (ok, fail) => c.GetUserData(new(), ok, fail),
        "UpdateUserData" => (ok, fail) => c.UpdateUserData(new() { Data = new() { ["k"] = "v" } }, ok, fail),
        "GetPlayerStatistics" => (ok, fail) => c.GetPlayerStatistics(new(), ok, fail),
        "UpdatePlayerStatistics" => (ok, fail) => c.UpdatePlayerStatistics(new() { Statistics = new() { new() { StatisticName = "gold", Value = 5 } } }, ok, fail),
        "GetLeaderboard" => (ok, fail) => c.GetLeaderboard(new() { StatisticName = "totalSolve" }, ok, fail),
        "GetLeaderboardAroundPlayer" => (ok, fail) => c.GetLeaderboardAroundPlayer(new() { StatisticName = "totalSolve" }, ok, fail),
        "UpdateUserTitleDisplayName" => (ok, fail) => c.UpdateUserTitleDisplayName(new() { DisplayName = "Sara" }, ok, fail),
        "WritePlayerEvent" => (ok, fail) => c.WritePlayerEvent(new() { EventName = "Player_Login_test_1" }, ok, fail),
        "GetCatalogItems" => (ok, fail) => c.GetCatalogItems(new(), ok, fail),
        "PurchaseItem" => (ok, fail) => c.PurchaseItem(new() { ItemId = "KORVELIN100", StoreId = "GiftShop", VirtualCurrency = "GD", Price = 0 }, ok, fail),
        "ExecuteCloudScript" => (ok, fail) => c.ExecuteCloudScript(new() { FunctionName = "RedeemReferral", FunctionParameter = new { referralCode = "" } }, ok, fail),
        "UnlockContainerInstance" => (ok, fail) => c.UnlockContainerInstance(new() { ContainerItemInstanceId = "0000000000000000" }, ok, fail),
        "GetTitleNews" => (ok, fail) => c.GetTitleNews(new(), ok, fail),
        "GetTime" => (ok, fail) => c.GetTime(new(), ok, fail),
        "LoginWithAndroidDeviceID" => (ok, fail) => c.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-z", CreateAccount = true }, ok, fail),
        _ => throw new ArgumentException(api),
    };

    [StoreTheory, MemberData(nameof(EveryCallButLogin))]
    public void Every_call_before_login_fails_as_not_logged_in(string api)
    {
        // T is inferred as object: an Action<object> can stand in for a callback of any result
        // class, which lets one test cover calls with different answers.
        var error = f.Fails(Calls(f.Client(), api));
        Assert.Equal(BackendErrorCode.NotAuthenticated, error.Error);
        Assert.Equal(401, error.HttpCode);
        Assert.Equal("/Client/" + api, error.ApiEndpoint);
    }

    [StoreFact]
    public void User_data_is_read_by_key_or_whole_and_a_null_value_removes_its_key()
    {
        var (me, _) = f.Player("device-a");
        // The two clock readings bracket the first write. The second update leaves "level" alone,
        // so its LastUpdated must still lie between them, which shows that stamps are kept per
        // key.
        var before = f.Clock.UtcNow;
        f.Ok<UpdateUserDataResult>((ok, fail) => me.UpdateUserData(new() { Data = new() { ["level"] = "12", ["gold"] = "300", ["stamp"] = "x" } }, ok, fail));
        var written = f.Clock.UtcNow;
        f.Ok<UpdateUserDataResult>((ok, fail) => me.UpdateUserData(new() { Data = new() { ["stamp"] = null, ["gold"] = "310" } }, ok, fail));

        var all = f.Ok<GetUserDataResult>((ok, fail) => me.GetUserData(new(), ok, fail)).Data;
        // Sorted first, since the order of a dictionary's keys is not promised. "stamp" is gone
        // because the second update set it to null.
        Assert.Equal(new[] { "gold", "level" }, all.Keys.Order());
        Assert.Equal("310", all["gold"].Value);
        Assert.InRange(all["level"].LastUpdated, before, written);

        // A requested key that has no value is left out of the answer and does not fail the call.
        var some = f.Ok<GetUserDataResult>((ok, fail) => me.GetUserData(new() { Keys = new() { "level", "missing" } }, ok, fail)).Data;
        Assert.Equal("12", Assert.Single(some).Value.Value);
    }

    [StoreFact]
    public void Another_players_data_is_private_and_an_unknown_player_is_refused()
    {
        var (a, aId) = f.Player("device-a");
        var (b, _) = f.Player("device-b");
        f.Ok<UpdateUserDataResult>((ok, fail) => a.UpdateUserData(new() { Data = new() { ["gold"] = "999" } }, ok, fail));

        // Reading another player's private data succeeds with nothing in it, while an id that
        // belongs to nobody is an error.
        Assert.Empty(f.Ok<GetUserDataResult>((ok, fail) => b.GetUserData(new() { PlayFabId = aId }, ok, fail)).Data);
        // The second id holds U+0000, which PostgreSQL text cannot store. It has to be answered as
        // an unknown player like the first, not surface as a database error.
        foreach (var id in new[] { "FFFFFFFFFFFFFFFF", "FFFF\u0000FFFF" })
        {
            Assert.Equal(BackendErrorCode.AccountNotFound, f.Fails<GetUserDataResult>((ok, fail) => b.GetUserData(new() { PlayFabId = id }, ok, fail)).Error);
            Assert.Equal(BackendErrorCode.AccountNotFound, f.Fails<GetLeaderboardAroundPlayerResult>((ok, fail) =>
                b.GetLeaderboardAroundPlayer(new() { StatisticName = "totalSolve", PlayFabId = id }, ok, fail)).Error);
        }
        // The owner naming their own id still sees the value, so the empty answer above came from
        // who was asking and not from a lost write.
        Assert.Equal("999", f.Ok<GetUserDataResult>((ok, fail) => a.GetUserData(new() { PlayFabId = aId }, ok, fail)).Data["gold"].Value);
    }

    [StoreFact]
    public void Malformed_requests_fail_with_invalid_params_and_change_nothing()
    {
        var (me, _) = f.Player("device-a");
        // The initializer makes the calls in order for one player before anything is asserted.
        // Field is the name the error details and report must contain. Several Data rows pair a
        // valid "ok" entry with a bad one, so a partial write would show up at the end. "Login\n"
        // is there because a .NET regex ending in $ also matches before a final newline.
        var cases = new (string Field, BackendError Error)[]
        {
            ("request", f.Fails<UpdateUserDataResult>((ok, fail) => me.UpdateUserData(null!, ok, fail))),
            ("Data", f.Fails<UpdateUserDataResult>((ok, fail) => me.UpdateUserData(new(), ok, fail))),
            ("Data", f.Fails<UpdateUserDataResult>((ok, fail) => me.UpdateUserData(new() { Data = new() { ["ok"] = "1", [""] = "2" } }, ok, fail))),
            ("Data", f.Fails<UpdateUserDataResult>((ok, fail) => me.UpdateUserData(new() { Data = new() { ["ok"] = "1", ["gold"] = "9\u00009" } }, ok, fail))),
            ("Data", f.Fails<UpdateUserDataResult>((ok, fail) => me.UpdateUserData(new() { Data = new() { ["ok"] = "1", ["go\u0000ld"] = "9" } }, ok, fail))),
            ("Keys", f.Fails<GetUserDataResult>((ok, fail) => me.GetUserData(new() { Keys = new() { null! } }, ok, fail))),
            ("DisplayName", f.Fails<UpdateUserTitleDisplayNameResult>((ok, fail) => me.UpdateUserTitleDisplayName(new(), ok, fail))),
            ("EventName", f.Fails<WritePlayerEventResult>((ok, fail) => me.WritePlayerEvent(new(), ok, fail))),
            ("EventName", f.Fails<WritePlayerEventResult>((ok, fail) => me.WritePlayerEvent(new() { EventName = "has space" }, ok, fail))),
            ("EventName", f.Fails<WritePlayerEventResult>((ok, fail) => me.WritePlayerEvent(new() { EventName = "Login\n" }, ok, fail))),
            ("EventName", f.Fails<WritePlayerEventResult>((ok, fail) => me.WritePlayerEvent(new() { EventName = new string('a', 65) }, ok, fail))),
            ("Count", f.Fails<GetTitleNewsResult>((ok, fail) => me.GetTitleNews(new() { Count = 0 }, ok, fail))),
        };
        foreach (var (field, error) in cases)
        {
            Assert.Equal(BackendErrorCode.InvalidParams, error.Error);
            Assert.Contains(field, error.ErrorDetails.Keys);
            Assert.Contains(field, error.GenerateErrorReport());
        }
        // Still empty, so the valid "ok" entries were refused together with their bad neighbours.
        Assert.Empty(f.Ok<GetUserDataResult>((ok, fail) => me.GetUserData(new(), ok, fail)).Data);
    }

    /// <summary>
    /// The rows fix the length at 3 to 25 characters after trimming: "  abc  " is stored as "abc",
    /// 25 letters pass, while 2 and 26 fail. A zero-width non-joiner is kept inside a Persian word,
    /// but a name made only of joiners, spaces or combining marks is refused although it is long
    /// enough.
    /// </summary>
    [StoreTheory]
    [InlineData("Sara", "Sara")]
    [InlineData("  abc  ", "abc")]
    [InlineData("سارا ۱۲۳", "سارا ۱۲۳")]
    [InlineData("می\u200Cخواهم", "می\u200Cخواهم")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrstuvwxy")]
    [InlineData("ab", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", null)]
    [InlineData("abc !!", null)]
    [InlineData("abc\u0007def", null)]
    [InlineData("<script>", null)]
    [InlineData("\u200C\u200C\u200C", null)]
    [InlineData("\u064B\u064E\u0650\u064F", null)]
    [InlineData("\u200C \u200C", null)]
    public void Display_names_are_checked_for_length_and_characters(string name, string? stored)
    {
        var (me, _) = f.Player("device-a");
        // Answer is used in place of Ok or Fails because the rows expect either outcome.
        var (result, error) = f.Answer<UpdateUserTitleDisplayNameResult>((ok, fail) => me.UpdateUserTitleDisplayName(new() { DisplayName = name }, ok, fail));
        // Reads the name back as other players would see it. With MaxResultsCount = 1 the only row
        // is the player's own, and it is there although the player has never sent a totalSolve
        // value.
        var row = f.Ok<GetLeaderboardAroundPlayerResult>((ok, fail) => me.GetLeaderboardAroundPlayer(new() { StatisticName = "totalSolve", MaxResultsCount = 1 }, ok, fail)).Leaderboard[0];
        if (stored is null)
        {
            Assert.Equal(BackendErrorCode.InvalidDisplayName, error!.Error);
            // The player never had a name, so null means that the refused one was not stored.
            Assert.Null(row.Profile!.DisplayName);
        }
        else
        {
            Assert.Equal(stored, result!.DisplayName);
            Assert.Equal(stored, row.Profile!.DisplayName);
        }
    }

    [StoreFact]
    public void Player_events_are_recorded_with_the_server_time()
    {
        var (me, id) = f.Player("device-a");
        var at = f.Clock.UtcNow;
        var result = f.Ok<WritePlayerEventResult>((ok, fail) => me.WritePlayerEvent(new() { EventName = "Player_Login_Myket_42" }, ok, fail));
        Assert.NotEmpty(result.EventId);
        // Stamped when the backend handled it: between the call and its answer.
        var (name, stamp) = Assert.Single(f.Events(id));
        Assert.Equal("Player_Login_Myket_42", name);
        Assert.InRange(stamp, at, f.Clock.UtcNow);
    }

    [StoreFact]
    public void Server_time_is_the_clocks_utc_time_and_title_news_carries_the_house_banner()
    {
        var (me, _) = f.Player("device-a");
        var asked = f.Clock.UtcNow;
        var time = f.Ok<GetTimeResult>((ok, fail) => me.GetTime(new(), ok, fail)).Time;
        Assert.InRange(time, asked, f.Clock.UtcNow);
        // DateTime comparison looks only at ticks, so the range above would also accept a local or
        // unspecified time; Kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, time.Kind);

        var news = f.Ok<GetTitleNewsResult>((ok, fail) => me.GetTitleNews(new(), ok, fail)).News;
        var banner = Assert.Single(news, n => n.Title == "HouseBanner");
        // The body packs two https addresses into one string with '|' between them, so neither
        // address may contain that character.
        var pieces = banner.Body.Split('|');
        Assert.Equal(2, pieces.Length);
        Assert.All(pieces, p => Assert.StartsWith("https://", p));
    }
}

/// <summary>
/// The rules run inside the client here, with no server: Client makes a LocalBackend on the
/// fixture's database file.
/// </summary>
public sealed class EmbeddedAccountTests() : BackendAccountTests(BackendKind.Embedded);

/// <summary>
/// The game server runs in this process with the fixture's folder as its data directory, so Inspect
/// and Alter open the same SQLite file the server is using.
/// </summary>
public sealed class ServerSqliteAccountTests() : BackendAccountTests(BackendKind.ServerSqlite);

/// <summary>
/// Needs the server named by KORVELIN_TEST_POSTGRES, on which the fixture creates a schema for each
/// test and drops it on Dispose.
/// </summary>
public sealed class ServerPostgresAccountTests() : BackendAccountTests(BackendKind.ServerPostgres);
