using System.Globalization;
using Korvelin.Engine;
using Korvelin.Game.Tests.Economy;
using Korvelin.Game.Tests.Play;
using Korvelin.Services.Backend;

namespace Korvelin.Game.Tests.Backend;

/// <summary>The shipped title's statistic rules hold the game's own play: everything a player's
/// game sends while it plays levels through, the daily puzzle, videos, the wheel, several starts and
/// a reinstall is taken, so the backend ends holding what the game last sent. The solve figures'
/// daily rise is cut down to what this content gives a day of play (see <see cref="HonestPlay"/>).</summary>
public sealed class StatisticRulesTests : IDisposable
{
    private static readonly int LevelLetters = LevelFixture.Small().LettersInBuildOrder().Count;
    private static readonly long DayRise = HonestPlay.DailyRise(new[] { LevelLetters, LevelLetters }, Array.Empty<int>());

    private readonly BoardFixture f = new(content: root => HonestPlay.LimitTitle(root, DayRise));

    public void Dispose() => f.Dispose();

    private PlayFabConnection Hub => PlayFabConnection.instance!;

    private (Dictionary<string, long> Held, int Logins) Backend()
    {
        using var store = SqliteBackendStore.Open(Path.Combine(f.Host.DataFolder, LocalBackend.DefaultFileName));
        string me = Hub.playfabID;
        return store.Read(tx => (tx.Statistics(me).ToDictionary(s => s.Name, s => s.Value),
            tx.Events(me).Count(e => e.Name.StartsWith("Player_Login_", StringComparison.Ordinal))));
    }

    /// <summary>After a pause has sent the queue: each statistic the game queued is held as queued,
    /// and each counted event as often as it happened.</summary>
    private void AssertAllTaken(int videos, int prizes)
    {
        f.Host.GoToBackground();
        f.Host.ReturnFromBackground();
        f.Host.Advance(1);
        if (f.AdNetwork.Showing is not null) f.AdNetwork.CloseShowingAd();   // the app-open ad of the return
        f.Host.Advance(1);
        var (held, logins) = Backend();
        Assert.All(Hub.StatisticUpdates!, q => Assert.Equal((q.StatisticName, (long)q.Value), (q.StatisticName, held.GetValueOrDefault(q.StatisticName!, long.MinValue))));
        Assert.Equal((logins, videos, prizes), (held["login"], held.GetValueOrDefault("ViewVideo"), held.GetValueOrDefault("DailyReward")));
    }

    private void WaitForLogin() =>
        Assert.True(f.Host.RunUntil(() => Hub.playfabID.Length > 0 && Hub.internetAvailiblity, 20), "no login");

    /// <summary>Today's puzzle solved through.</summary>
    private void SolveTodaysPuzzle()
    {
        f.Engine.Prefs.SetString(Answer.TodayText(), 1.ToString(CultureInfo.InvariantCulture));
        // Its letters set right but the first two, as a player leaves it before the last swap (the
        // banner covers the cells further down).
        var daily = f.OpenDaily()!;
        var right = LevelFixture.Small().LettersInBuildOrder();
        for (int i = 2; i < daily.answers.Count; i++) f.Engine.Prefs.SetString(daily.answers[i].Key, right[i]);
        daily = f.OpenDaily()!;
        KorvelinAdController.instance!.isAllowPlayInterstisial = false;
        for (int shown = 0; f.AdNetwork.Showing is not null && shown < 3; shown++)
        {
            f.AdNetwork.CloseShowingAd();   // the ad the scene's start showed
            f.Host.Advance(1);
        }
        f.Swap(0, 1);
        Assert.True(daily.winCanvas!.ActiveSelf);
    }

    /// <summary>The won level's button opens the next, which is played through.</summary>
    private void PlayTheNextLevel(BoardManager board)
    {
        board.winCanvas!.GetComponentInChildren<Button>()!.Click();
        Assert.True(f.Host.RunUntil(() => board.userProgressFilled && board.answers.Count > 0 && !board.winCanvas.ActiveSelf, 5));
        PayoutTests.Win(f, board);
    }

    /// <summary>The game is closed, its stores are changed as <paramref name="change"/> says, and it
    /// is started again on its board.</summary>
    private void Reopen(Action change)
    {
        f.Host.GoToBackground();
        f.Host.Advance(1);
        change();
        f.Engine.Prefs.Save();
        f.Engine.SecurePrefs.Save();
        f.Host.CrashAndRestart();   // nothing more is saved on the way out
        f.Open();
        WaitForLogin();
        f.Host.Advance(3);
    }

    [Fact]
    public void A_day_of_levels_the_daily_puzzle_and_a_reinstall_that_gets_its_level_back_is_taken_by_the_rules()
    {
        ProtectedStoreKey.Apply();
        var board = f.Open();
        WaitForLogin();
        PayoutTests.Win(f, board);
        PlayTheNextLevel(board);
        SolveTodaysPuzzle();
        AssertAllTaken(videos: 0, prizes: 0);
        int level = f.Engine.SecurePrefs.GetInt(BoardManager.LevelKey);   // what a backup made now holds
        long played = Backend().Held["totalSolve"];
        Assert.Equal(2 * LevelLetters, played);

        // Reinstalled: the device keeps its id, and so its account; the game's stores start empty.
        Reopen(() =>
        {
            f.Engine.Prefs.DeleteAll();
            f.Engine.SecurePrefs.DeleteAll();
        });
        AssertAllTaken(videos: 0, prizes: 0);
        // The backup's level is put back, and the next login lifts the all-time figure to the
        // letters of the levels before it, at once.
        Reopen(() => f.Engine.SecurePrefs.SetInt(BoardManager.LevelKey, level));
        AssertAllTaken(videos: 0, prizes: 0);

        int lifted = Hub.GetComponent<CountAnswers>()!.CountTillLevel(level - 1);
        Assert.Equal(lifted, Backend().Held["totalSolve"]);
        using var store = SqliteBackendStore.Open(Path.Combine(f.Host.DataFolder, LocalBackend.DefaultFileName));
        long risen = store.Read(tx => tx.Statistic(Hub.playfabID, "totalSolve"))!.Value.DayRise;
        Assert.True(risen > lifted && risen <= DayRise, $"the day's rise {risen}: {played} played, then lifted to {lifted}, within {DayRise}");
    }

    [Fact]
    public void Levels_the_daily_puzzle_videos_the_wheel_and_restarts_played_through_are_all_taken_by_the_rules()
    {
        ProtectedStoreKey.Apply();
        f.FillAds();
        var board = f.Open();
        WaitForLogin();

        // Two levels solved through on the board, with the wheel, a video and the end-of-level video.
        PayoutTests.Earn(f, board, "wheel");
        PayoutTests.Earn(f, board, "video");
        PayoutTests.Earn(f, board, "end-of-level video");
        PlayTheNextLevel(board);
        Assert.True(Hub.totalSolveStaticPrefes > 0);
        AssertAllTaken(videos: 2, prizes: 1);

        SolveTodaysPuzzle();
        AssertAllTaken(videos: 2, prizes: 1);

        // More starts of the game, each logging in (some twice), each sending the queue when it leaves.
        for (int run = 0; run < 3; run++)
        {
            f.Restart();
            WaitForLogin();
            f.Host.Advance(3);
            AssertAllTaken(videos: 2, prizes: 1);
        }
        Assert.True(Backend().Logins >= 4);
    }
}
