using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

// The backend hub's roles, each behind what its callers use of it, so that a caller takes only the
// role it needs (handed in when its scene is built) instead of reaching the whole hub through its
// static. PlayFabConnection implements all of them.

/// <summary>The statistics queue: statistics kept by name and sent whole at the next pause.</summary>
public interface IStatisticsQueue
{
    /// <summary>Queues a statistic, or overwrites the queued value of that name.</summary>
    void UpdateStatistic(string name, int value);

    /// <summary>Sends a value of 1 at once while logged in; otherwise the update is dropped.</summary>
    void IncreamentStatistic(string name);

    /// <summary>One more letter put right: the daily and the all-time solve counters grow, and are
    /// queued while logged in and <paramref name="boardOnline"/>.</summary>
    void CountSolvedLetter(bool boardOnline);
}

/// <summary>The coin payouts: the rewarded video's, with the marks that decide its amount, and fixed rewards.</summary>
public interface IVideoPayout
{
    /// <summary>Pays one rewarded video half a second from now.</summary>
    void VideoReward();

    /// <summary>Pays a fixed amount at once into the live balance, with a floating amount.</summary>
    void _Reward(ProtectedInt gold);

    /// <summary>The next video pays the end-of-level amount.</summary>
    bool EndOfLevelNext { get; set; }

    /// <summary>A double-coin day has begun and its first video is still to be watched.</summary>
    bool DoubledVideoWaiting { get; }
}

/// <summary>The game's analytics events and user properties.</summary>
public interface IGameEvents
{
    /// <summary>Firebase is ready: events reach it too.</summary>
    bool FirebaseReady { get; }

    /// <summary>A game event without parameters.</summary>
    void SendFirebaseAnalyticsEvent(string eventLog);

    /// <summary>Advances a counted user property, while Firebase is ready.</summary>
    void IncrementFirebaseUserProperty(PropertyKey proprty, int number);

    /// <summary>A returning player's login day, as a user property.</summary>
    void LastLoginFirebaseUserProperty();
}

/// <summary>What the hub knows of the player in this run.</summary>
public interface IPlayerMarks
{
    /// <summary>This is the player's first run of the game (the main menu marks it).</summary>
    bool NewPlayer { get; set; }

    /// <summary>The player has been asked to rate the game.</summary>
    bool AskedToRate { get; }

    /// <summary>The feedback form has been shown.</summary>
    bool FeedbackFormShown { get; }
}

/// <summary>The player's backend account as the hub keeps it: the login and what it brought.</summary>
public interface IPlayerAccount
{
    /// <summary>Sends a login request with the device id, unless one is in flight.</summary>
    void Login();

    /// <summary>The backend player id of the last login, which is also the invite code; empty before one.</summary>
    string PlayerId { get; }

    /// <summary>The player's items: the last inventory answer, with what was granted since.</summary>
    List<ItemInstance>? Inventory { get; set; }

    /// <summary>The inventory asked for at the last login has come.</summary>
    bool InventoryArrived { get; }

    /// <summary>Item id of the invite-reward containers.</summary>
    string InviteContainerItem { get; }

    /// <summary>The backend client's JSON reader and writer.</summary>
    IJsonSerializer? Json { get; }

    /// <summary>The long-press restore: coins and level read back from the backup at once, the player id shown on <paramref name="text"/>.</summary>
    void UpdateGoldFromServer(Label? text);
}
