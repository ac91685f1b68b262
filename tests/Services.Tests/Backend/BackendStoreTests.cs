using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;
using Microsoft.Data.Sqlite;

namespace Korvelin.Services.Tests.Backend;

public sealed class BackendStoreTests : IDisposable
{
    private readonly BackendFixture f = new();

    public void Dispose() => f.Dispose();

    private object? Query(string sql)
    {
        using var conn = new SqliteConnection($"Data Source={f.DatabasePath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void Everything_a_player_has_is_kept_across_a_restart()
    {
        var (first, id) = f.Player("device-a");
        f.Ok<UpdateUserDataResult>((ok, fail) => first.UpdateUserData(new() { Data = new() { ["level"] = "7" } }, ok, fail));
        f.Ok<UpdatePlayerStatisticsResult>((ok, fail) => first.UpdatePlayerStatistics(new() { Statistics = new() { new() { StatisticName = "totalSolve", Value = 31 } } }, ok, fail));
        f.Ok<UpdateUserTitleDisplayNameResult>((ok, fail) => first.UpdateUserTitleDisplayName(new() { DisplayName = "Laleh" }, ok, fail));
        f.Ok<PurchaseItemResult>((ok, fail) => first.PurchaseItem(new() { ItemId = "NOWRUZ500", StoreId = "GiftShop", VirtualCurrency = "GD" }, ok, fail));
        f.Close(first);

        var (second, again) = f.Player("device-a");
        Assert.Equal(id, again);
        Assert.Equal("7", f.Ok<GetUserDataResult>((ok, fail) => second.GetUserData(new(), ok, fail)).Data["level"].Value);
        var row = f.Ok<GetLeaderboardAroundPlayerResult>((ok, fail) => second.GetLeaderboardAroundPlayer(new() { StatisticName = "totalSolve", MaxResultsCount = 1 }, ok, fail)).Leaderboard[0];
        Assert.Equal((31, "Laleh"), (row.StatValue, row.Profile!.DisplayName));
        Assert.Equal("NOWRUZ500", Assert.Single(f.Inventory(second)).ItemId);
        Assert.Equal(500, f.Gold(second));
        Assert.Equal(BackendErrorCode.ItemAlreadyGranted,
            f.Fails<PurchaseItemResult>((ok, fail) => second.PurchaseItem(new() { ItemId = "NOWRUZ500", StoreId = "GiftShop", VirtualCurrency = "GD" }, ok, fail)).Error);
    }

    [Fact]
    public void The_database_is_versioned_and_shared_safely()
    {
        f.Player("device-a");
        Assert.Equal(1L, Query("SELECT version FROM schema_version;"));
        Assert.Equal(1L, Query("SELECT COUNT(*) FROM schema_version;"));
        Assert.Equal("wal", Query("PRAGMA journal_mode;"));
        // Opening it again neither re-creates nor re-versions it.
        f.Player("device-b");
        Assert.Equal(1L, Query("SELECT COUNT(*) FROM schema_version;"));
        Assert.Equal(2L, Query("SELECT COUNT(*) FROM players;"));
    }

    [Fact]
    public void A_database_from_a_newer_build_or_not_a_database_is_refused_with_its_path()
    {
        f.Player("device-a");
        Query("UPDATE schema_version SET version = 99;");
        var newer = Assert.Throws<BackendStoreException>(() => f.Client());
        Assert.Contains(f.DatabasePath, newer.Message);
        Assert.Contains("99", newer.Message);

        string junk = Path.Combine(f.Folder, "junk.db");
        File.WriteAllText(junk, new string('x', 4096));
        var broken = Assert.Throws<BackendStoreException>(() => new LocalBackend(f.Queue, junk, f.Title, f.Clock));
        Assert.Contains(junk, broken.Message);
    }

    [Fact]
    public void The_device_id_is_made_once_per_data_folder_and_readable_by_the_user_alone()
    {
        string folder = Path.Combine(f.Folder, "player1");
        string id = DeviceIdentity.GetOrCreate(folder);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceIdentity.GetOrCreate(folder));
        Assert.NotEqual(id, DeviceIdentity.GetOrCreate(Path.Combine(f.Folder, "player2")));
        string file = Path.Combine(folder, DeviceIdentity.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        File.WriteAllText(file, "\0\0garbage\0");
        File.WriteAllText(Path.Combine(folder, DeviceIdentity.CopyFileName), "\0\0garbage\0");
        string fresh = DeviceIdentity.GetOrCreate(folder);
        Assert.NotEqual(id, fresh);
        Assert.Single(Directory.GetFiles(folder, DeviceIdentity.FileName + ".unreadable-*"));
    }
}
