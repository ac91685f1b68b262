using System.Globalization;
using System.Text.Json.Nodes;
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Play;

/// <summary>
/// When play reaches the disk: a win at once, with the coins of the move that won it and its solves;
/// other moves soon after play stops, and about once a second while it goes on. A crash keeps what
/// the disk had.
/// </summary>
public sealed class KeptProgressTests : IDisposable
{
    private readonly BoardFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>The small fixture's solution: seven swaps that put its eleven letters right, 511 coins from 500.</summary>
    private static readonly (int a, int b)[] Solution = { (0, 1), (5, 6), (2, 3), (3, 4), (7, 10), (8, 10), (9, 10) };

    /// <summary>The save soon after play put off for good: only a save made at once can write.</summary>
    private void OnlySavesMadeAtOnce() => f.Engine.Saves.QuietSeconds = f.Engine.Saves.LongestWait = 3600;

    /// <summary>The number of the protected store's last save on the disk.</summary>
    private long SavesOnDisk()
    {
        f.Engine.SecurePrefs.FinishWrites();
        var path = f.Engine.SecurePrefs.FilePath;
        return File.Exists(path) ? (long)JsonNode.Parse(File.ReadAllText(path))!["sequence"]! : 0;
    }

    private void Crash()
    {
        f.Host.CrashAndRestart();
        ProtectedStoreKey.Apply();
    }

    private (int daily, int total) Counters => (f.Engine.SecurePrefs.GetInt("daily", -1), f.Engine.SecurePrefs.GetInt("total", -1));

    [Fact]
    public void A_win_is_on_the_disk_at_once_with_the_coins_and_solves_of_the_move_that_won_it()
    {
        var board = f.Open();
        OnlySavesMadeAtOnce();
        foreach (var (a, b) in Solution) f.Swap(a, b);
        Assert.True(board.winCanvas!.ActiveSelf);
        var hub = PlayFabConnection.instance!;
        var solves = ((int)hub.dailySolveStaticPrefes, (int)hub.totalSolveStaticPrefes);
        Assert.Equal((11, 11), solves);

        Crash();
        Assert.Equal(1, f.Engine.SecurePrefs.GetInt(BoardManager.LevelKey, -1));
        Assert.Equal(511, f.Engine.SecurePrefs.GetInt(CoinBalance.Key, -1));
        Assert.Equal(solves, Counters);

        // The game opens on the next level with the coins won.
        board = f.Open();
        Assert.Equal(("new2", 1, 511), (board.crowssWordID, (int)board.crowssWordIndex, (int)board.initGold));
        Assert.Equal(solves, ((int)PlayFabConnection.instance!.dailySolveStaticPrefes, (int)PlayFabConnection.instance.totalSolveStaticPrefes));
    }

    [Fact]
    public void Letters_restored_as_a_win_are_on_the_disk_at_once()
    {
        // The level's letters were all saved right, but the game ended before the win reached the disk.
        var right = LevelFixture.Small().LettersInBuildOrder();
        var board = f.Open();
        for (int i = 0; i < board.answers.Count; i++) f.Engine.Prefs.SetString(board.answers[i].Key, right[i]);
        f.Engine.SaveStores();
        Crash();
        OnlySavesMadeAtOnce();

        board = f.Open();
        Assert.True(board.winCanvas!.ActiveSelf);
        Assert.Equal(1, f.OnDisk().level);
    }

    /// <summary>Taps the two cells as a quick player does: no pan, no wait for a double tap between them.</summary>
    private void QuickSwap(int a, int b)
    {
        foreach (var cell in new[] { a, b })
        {
            f.Host.Tap(Camera2D.Main!.WorldToCanvas(f.Cell(cell).position));
            f.Host.Advance(0.1);
        }
    }

    [Fact]
    public void Moves_are_on_the_disk_soon_after_play_stops_and_about_once_a_second_while_it_goes_on()
    {
        var board = f.Open();
        SetCameraBoundriesWhenCameraResize.instance!.MoveToSpeceficSell(f.Cell(8));
        f.Host.Advance(0.5);
        long before = SavesOnDisk();
        double start = f.Engine.Time.RealTimeNow;

        // Sixteen swaps that put nothing right, each costing 3 coins, in about six seconds.
        for (int i = 0; i < 16; i++) QuickSwap(7, 9);
        f.Host.Advance(GestureSystem.DoubleTapTime);   // the last tap waits to learn it is no double tap
        double played = f.Engine.Time.RealTimeNow - start;
        Assert.Equal(500 - 16 * 3, (int)board.initGold);
        long during = SavesOnDisk() - before;
        Assert.InRange(during, 1, (long)Math.Ceiling(played) + 1);

        // A second of quiet, and a crash: the disk has every swap.
        var shown = f.Shown;
        f.Host.Advance(1);
        Crash();
        Assert.Equal(500 - 16 * 3, f.Engine.SecurePrefs.GetInt(CoinBalance.Key, -1));
        f.Open();
        Assert.Equal(shown, f.Shown);
    }

    [Fact]
    public void The_daily_board_s_swaps_are_on_the_disk_soon_after_play_stops()
    {
        f.Engine.Prefs.SetString(Answer.TodayText(), 1.ToString(CultureInfo.InvariantCulture));
        f.OpenDaily();
        f.Swap(7, 9);
        var shown = f.Shown;
        f.Host.Advance(1);

        Crash();
        f.OpenDaily();
        Assert.Equal(shown, f.Shown);
        Assert.NotEqual(BoardFixture.SmallWrong, f.Shown);
    }
}
