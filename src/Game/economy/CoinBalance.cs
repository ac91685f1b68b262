using System.Globalization;
using Korvelin.Engine;
using static Korvelin.Game.Collaborator;

namespace Korvelin.Game;

/// <summary>An open level board's side of the coin balance: its live balance, which is the balance
/// while the board is open.</summary>
public interface ILiveBalance
{
    /// <summary>Whether the board keeps its live balance in the store as it changes (the English board
    /// does not: its swaps are played for nothing).</summary>
    bool KeepsBalance { get; }

    /// <summary>Adds coins earned outside the board's moves to the live balance and shows it; returns the
    /// live balance.</summary>
    ProtectedInt TakePayout(int amount);
}

/// <summary>
/// The player's coins, one owner for the run (the backend hub holds it and the scenes' builders hand it
/// on): the stored balance "gold" in the protected store, and the live balance of a level board while
/// one is open. Every write of the stored balance is made here: payouts (videos, the wheel, fixed
/// rewards, gifts, invite rewards), an open board's live balance as it changes, and a backup put back.
/// A payout while a level board is open goes through the board, since its live balance is the balance;
/// one that never keeps that balance has the payout added to the stored one too, or the coins would be
/// gone once the player leaves. The "gold" statistic the backend is sent is queued here too.
/// </summary>
public sealed class CoinBalance
{
    /// <summary>The protected store's key of the balance.</summary>
    public const string Key = "gold";

    /// <summary>The backend statistic the balance is reported as (the leaderboards and the title's rule
    /// know it by this name); it happens to share the store key's text.</summary>
    public const string Statistic = "gold";

    /// <summary>The balance of a player with nothing stored yet.</summary>
    public const int Default = 500;

    /// <summary>The largest balance a payout makes: the most the backend's "gold" statistic holds, so
    /// that the balance the game reports is always one the backend takes.</summary>
    public const int Most = 100_000_000;

    private readonly IStatisticsQueue? statistics;

    // The open level board, handed in by the board when it is created; a destroyed one counts as closed.
    private ILiveBalance? board;

    /// <param name="statistics">Where the "gold" statistic is queued.</param>
    public CoinBalance(IStatisticsQueue? statistics) => this.statistics = statistics;

    /// <summary>The stored balance, <paramref name="whenAbsent"/> when nothing is stored.</summary>
    public static int Stored(int whenAbsent = Default) => SecurePrefs.GetInt(Key, whenAbsent);

    /// <summary>The balance of a player with nothing stored, as a counter shows it before it is refreshed.</summary>
    public static string DefaultText => Default.ToString(CultureInfo.InvariantCulture);

    /// <summary>A level board has opened: its live balance is the balance until the board is gone.</summary>
    public void Open(ILiveBalance levelBoard) => board = levelBoard;

    /// <summary>A level board is open, whose live balance is the balance.</summary>
    public bool BoardOpen => OpenBoard is not null;

    private ILiveBalance? OpenBoard => Present(board);

    /// <summary>Pays <paramref name="amount"/> coins earned outside a move into the balance and shows it.
    /// Without a level board the stored balance (<paramref name="whenAbsent"/> when nothing is stored)
    /// takes it, shown on the scene's coin view, and the "gold" statistic is queued when
    /// <paramref name="queueStatistic"/>; a board's balance is always reported, as its swaps' gains are.</summary>
    public void Pay(int amount, bool queueStatistic = true, int whenAbsent = Default)
    {
        if (OpenBoard is { } live)
        {
            int shown = live.TakePayout(amount);
            // A board that keeps no balance of its own (the English one) reports the stored balance,
            // which the payout joins too.
            statistics?.UpdateStatistic(Statistic, live.KeepsBalance ? shown : AddToStored(amount, whenAbsent));
            return;
        }
        int balance = AddToStored(amount, whenAbsent);
        Show(balance);
        if (queueStatistic) statistics?.UpdateStatistic(Statistic, balance);
    }

    /// <summary>Stores an open level board's live balance (the disk has it at the store's next save).</summary>
    public void Keep(ProtectedInt boardBalance) => SecurePrefs.SetInt(Key, boardBalance);

    /// <summary>A level board's play raised its live balance: the "gold" statistic follows it.</summary>
    public void Gained(ProtectedInt boardBalance) => statistics?.UpdateStatistic(Statistic, boardBalance);

    /// <summary>A backup's balance takes the stored one's place and shows on the scene's coin view; the
    /// "gold" statistic is queued when <paramref name="queueStatistic"/>.</summary>
    public void Restore(int balance, bool queueStatistic)
    {
        Store(balance);
        Show(balance);
        if (queueStatistic) statistics?.UpdateStatistic(Statistic, balance);
    }

    private static int AddToStored(int amount, int whenAbsent)
    {
        ProtectedInt balance = Plus(Stored(whenAbsent), amount);
        Store(balance);
        return balance;
    }

    // Coins paid with no board open reach the disk soon, as a board's moves and payouts do: a crash on the
    // menu or the daily board must not take a video's or the wheel's coins.
    private static void Store(int balance)
    {
        SecurePrefs.SetInt(Key, balance);
        GameEngine.Current.SaveStoresSoon();
    }

    private static void Show(int balance)
    {
        var view = GoldUpdate.instance;
        if (view != null) view.UpdateGold(balance);
    }

    /// <summary>A balance after a payout (or a cost, as a negative amount). A payout stops at
    /// <see cref="Most"/> (a balance an earlier build let past it stays, and only costs move it), and
    /// a cost at the smallest integer: wrapped around, one payout onto a balance near the top would
    /// leave a debt of about two billion coins, and every swap after it would be refused.</summary>
    public static ProtectedInt Plus(ProtectedInt balance, long amount) =>
        (int)Math.Clamp(balance + amount, int.MinValue, Math.Max(Most, (long)balance));
}
