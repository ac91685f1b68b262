using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// The stored coin balance "gold", and the one way coins earned outside a swap (videos, the wheel,
/// fixed rewards, invite rewards) reach it. While a level board is open its live balance is the
/// balance: a payout written straight into the store would be overwritten when the board saves, so
/// it goes through the board, which also keeps it in the store when it never saves its own balance.
/// Every change of a balance, the board's swaps included, is summed by <see cref="Plus"/>.
/// </summary>
public static class CoinBalance
{
    public const string Key = "gold";

    /// <summary>The balance of a player with nothing stored yet.</summary>
    public const int Default = 500;

    /// <summary>Pays <paramref name="amount"/> coins into the live balance and shows it on the scene's
    /// coin view. Without a level board the stored balance (<paramref name="whenAbsent"/> when nothing is
    /// stored) takes it, and the "gold" statistic is queued when <paramref name="queueStatistic"/>.</summary>
    public static void Pay(int amount, bool queueStatistic = true, int whenAbsent = Default)
    {
        var board = BoardManager.instance;
        if (board != null)
        {
            board.Reward(amount);
            return;
        }
        int balance = AddToStored(amount, whenAbsent);
        if (GoldUpdate.instance != null) GoldUpdate.instance.UpdateGold(balance);
        if (queueStatistic && PlayFabConnection.instance != null) PlayFabConnection.instance.UpdateStatistic(Key, balance);
    }

    /// <summary>Stores an open level board's live balance (the disk has it at the store's next save).</summary>
    public static void Keep(ProtectedInt boardBalance) => SecurePrefs.SetInt(Key, boardBalance);

    /// <summary>Adds to the stored balance alone and returns it.</summary>
    public static int AddToStored(int amount, int whenAbsent = Default)
    {
        ProtectedInt balance = Plus(SecurePrefs.GetInt(Key, whenAbsent), amount);
        SecurePrefs.SetInt(Key, balance);
        return balance;
    }

    /// <summary>The largest balance a payout makes: the most the backend's "gold" statistic holds, so
    /// that the balance the game reports is always one the backend takes.</summary>
    public const int Most = 100_000_000;

    /// <summary>A balance after a payout (or a cost, as a negative amount). A payout stops at
    /// <see cref="Most"/> (a balance an earlier build let past it stays, and only costs move it), and
    /// a cost at the smallest integer: wrapped around, one payout onto a balance near the top would
    /// leave a debt of about two billion coins, and every swap after it would be refused.</summary>
    public static ProtectedInt Plus(ProtectedInt balance, long amount) =>
        (int)Math.Clamp(balance + amount, int.MinValue, Math.Max(Most, (long)balance));
}
