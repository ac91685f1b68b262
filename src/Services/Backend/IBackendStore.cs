using Korvelin.Engine.Platform;

namespace Korvelin.Services.Backend;

/// <summary>
/// Where the backend keeps its players. The rules run every call as one <see cref="Read{T}"/> or
/// <see cref="Write{T}"/> unit; an exception inside the unit rolls it back. Safe to use from many
/// threads and, on a shared database, from many processes: each check-and-change operation below is
/// one atomic statement, so the rules hold without locks held across statements.
/// </summary>
public interface IBackendStore : IDisposable
{
    /// <summary>What the store is, for logs (a file path, or a host and database; never a password).</summary>
    string Description { get; }

    /// <summary>Runs <paramref name="work"/> on one consistent snapshot.</summary>
    T Read<T>(Func<IBackendTransaction, T> work);

    /// <summary>Runs <paramref name="work"/> in one transaction; nothing it wrote is kept when it throws.</summary>
    T Write<T>(Func<IBackendTransaction, T> work);

    /// <summary>The player of a session that has not expired, else null. Every call checks its ticket
    /// first, in one statement that needs no transaction of its own.</summary>
    string? SessionPlayer(string ticketHash, DateTime now);
}

public readonly record struct StoredStatistic(string Name, long Value, string Period);

/// <summary>A statistic as stored, with how far its updates have raised it on its rise day (a game day).</summary>
public readonly record struct StatisticRow(long Value, string Period, string RiseDay, long DayRise);

public readonly record struct BoardRow(string PlayerId, string? DisplayName, long Value, int Position);

/// <summary>Where a value sits on a board: higher values first, equal values by their update number.</summary>
public readonly record struct BoardKey(long Value, long Seq);

/// <summary>A player's row on a board: no key when the player has no value there, and then a place
/// after everyone who has one.</summary>
public readonly record struct BoardStanding(string? DisplayName, BoardKey? Key, int Position);

public readonly record struct ItemRow(string InstanceId, string PlayerId, string ItemId, string? Annotation, bool Unlocked);

/// <summary>The operations of one unit of work.</summary>
public interface IBackendTransaction
{
    // players
    string? PlayerByDevice(string deviceId);
    /// <summary>False when the device already has an account (made meanwhile by another call).</summary>
    bool TryCreatePlayer(string playerId, string deviceId, DateTime now);
    /// <summary>The account stored under <paramref name="deviceId"/> is stored under <paramref name="key"/> instead.</summary>
    void RekeyDevice(string deviceId, string key);
    void TouchLogin(string playerId, DateTime now);
    bool PlayerExists(string playerId);
    string? DisplayName(string playerId);
    void SetDisplayName(string playerId, string name);

    // sessions
    void AddSession(string ticketHash, string playerId, DateTime expires, DateTime now);
    void RemoveExpiredSessions(DateTime now);

    // user data
    Dictionary<string, UserDataRecord> UserData(string playerId);
    /// <summary>A null value removes the key.</summary>
    void SetUserData(string playerId, string key, string? value, DateTime now);

    // statistics and boards
    List<StoredStatistic> Statistics(string playerId);
    /// <summary>Sets (or, with <paramref name="add"/>, adds to) a statistic of a period; a value of an
    /// older period counts as none. An unchanged value keeps its place among equal values.</summary>
    void ApplyStatistic(string playerId, string name, long value, bool add, string period);
    /// <summary>A player's stored statistic, or null when it has none.</summary>
    StatisticRow? Statistic(string playerId, string name);
    /// <summary>Stores <paramref name="next"/> where the statistic is still <paramref name="seen"/>
    /// (null: none yet); false when another call changed it meanwhile, and nothing is written. A
    /// value and period left as they were keep their place among equal values.</summary>
    bool TryReplaceStatistic(string playerId, string name, StatisticRow? seen, StatisticRow next);
    /// <summary>Rows of one board, best first; ties keep the earlier update first.</summary>
    List<BoardRow> Board(string name, string period, int offset, int limit);
    /// <summary>A player's name, value and 0-based place on a board; null when there is no such player.</summary>
    BoardStanding? Standing(string playerId, string name, string period);
    /// <summary>Up to <paramref name="limit"/> rows next to a place, nearest first: the rows ranked
    /// before it, or those after it. With no key the place is the end of the board.</summary>
    List<BoardRow> Neighbours(string name, string period, BoardKey? key, int position, bool before, int limit);

    // items and currencies
    void AddItem(string instanceId, string playerId, string itemId, string? annotation, DateTime now);
    /// <summary>The items a player holds, oldest first; opened containers are gone.</summary>
    List<ItemRow> Inventory(string playerId);
    ItemRow? Item(string instanceId);
    /// <summary>Marks a container opened; false when it already was.</summary>
    bool MarkUnlocked(string instanceId, string playerId, DateTime now);
    Dictionary<string, long> Currencies(string playerId);
    void AddCurrency(string playerId, string code, long delta);
    /// <summary>Takes an amount when the player holds at least that much; false otherwise.</summary>
    bool TrySpend(string playerId, string code, long amount);
    /// <summary>Records that a once-only item went to a player; false when it already had.</summary>
    bool TryRecordOnceGrant(string playerId, string itemId, DateTime now);
    /// <summary>Keeps the answer a once-only grant gave, under a key naming the grant.</summary>
    void KeepGrantAnswer(string playerId, string grantKey, string answer, DateTime now);
    /// <summary>The answer kept for a grant, or null (none was made, or it was made before answers were kept).</summary>
    string? GrantAnswer(string playerId, string grantKey);

    // referrals and events
    bool HasRedeemedReferral(string playerId);
    /// <summary>Records a redeemed referral; false when the player has redeemed one already.</summary>
    bool TryRecordReferral(string redeemerId, string referrerId, DateTime now);
    void AddEvent(string eventId, string playerId, string name, DateTime now);
    List<(string Name, DateTime Timestamp)> Events(string playerId);
}
