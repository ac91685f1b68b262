namespace Korvelin.Game;

// The backend hub's roles, each behind what its callers use of it, so that a caller takes only the
// role it needs (handed in when its scene is built) instead of reaching the whole hub through its
// static. PlayFabConnection implements all of them.

/// <summary>The statistics queue: statistics kept by name and sent whole at the next pause.</summary>
public interface IStatisticsQueue
{
    /// <summary>Queues a statistic, or overwrites the queued value of that name.</summary>
    void UpdateStatistic(string name, int value);

    /// <summary>One more letter put right: the daily and the all-time solve counters grow, and are
    /// queued while logged in and <paramref name="boardOnline"/>.</summary>
    void CountSolvedLetter(bool boardOnline);
}

/// <summary>The rewarded video's payout and the marks that decide its amount.</summary>
public interface IVideoPayout
{
    /// <summary>Pays one rewarded video half a second from now.</summary>
    void VideoReward();

    /// <summary>The next video pays the end-of-level amount.</summary>
    bool EndOfLevelNext { get; set; }

    /// <summary>A double-coin day has begun and its first video is still to be watched.</summary>
    bool DoubledVideoWaiting { get; }
}

/// <summary>The game's analytics events.</summary>
public interface IGameEvents
{
    /// <summary>Firebase is ready: events reach it too.</summary>
    bool FirebaseReady { get; }

    /// <summary>A game event without parameters.</summary>
    void SendFirebaseAnalyticsEvent(string eventLog);
}

/// <summary>What the hub knows of the player in this run.</summary>
public interface IPlayerMarks
{
    /// <summary>This is the player's first run of the game.</summary>
    bool NewPlayer { get; }

    /// <summary>The player has been asked to rate the game.</summary>
    bool AskedToRate { get; }
}
