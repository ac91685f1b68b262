namespace Korvelin.Engine.Platform;

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }

    // Sent without a value, an update would silently set the statistic to 0.
    [System.Text.Json.Serialization.JsonRequired]
    public int Value { get; set; }
}

public sealed class StatisticValue
{
    public string StatisticName { get; set; } = "";
    public int Value { get; set; }
}

public sealed class GetPlayerStatisticsRequest
{
    /// <summary>Which statistics; null means every statistic the player has.</summary>
    public List<string>? StatisticNames { get; set; }
}

public sealed class GetPlayerStatisticsResult
{
    /// <summary>The asked statistics that the player has a value for; others are absent.</summary>
    public List<StatisticValue> Statistics { get; set; } = new();
}

public sealed class UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate>? Statistics { get; set; }
}

public sealed class UpdatePlayerStatisticsResult { }

public sealed class PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; set; }
}

public sealed class PlayerProfileModel
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public string PlayFabId { get; set; } = "";
    public string? DisplayName { get; set; }
    /// <summary>0-based place on the board.</summary>
    public int Position { get; set; }
    public int StatValue { get; set; }
    public PlayerProfileModel? Profile { get; set; }
}

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int StartPosition { get; set; }
    /// <summary>At most 100; null means 10.</summary>
    public int? MaxResultsCount { get; set; }
    /// <summary>Null shows the display name in each row's profile.</summary>
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = new();
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; set; }
    /// <summary>At most 100; null means 10.</summary>
    public int? MaxResultsCount { get; set; }
    /// <summary>The player in the middle; null means the caller.</summary>
    public string? PlayFabId { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetLeaderboardAroundPlayerResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = new();
}
