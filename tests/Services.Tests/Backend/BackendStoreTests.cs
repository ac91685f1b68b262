/*
 * Checks what the embedded backend does with its SQLite file: what survives a restart, how the
 * schema is versioned, what is stored of a session ticket, and how newer, damaged, locked or
 * shared files are handled. Tests act through clients from the fixture and look at the same file
 * from outside, through Query, file reads or a second connection that holds the write lock. The
 * recurring rule is that a file is moved aside only when it is unreadable and nobody else has it
 * open; in the other cases the call fails and the file stays. The last test covers the device id
 * file.
 */
using Korvelin.Engine.Platform;
using Korvelin.Services.Backend;
using Microsoft.Data.Sqlite;

namespace Korvelin.Services.Tests.Backend;

/// <summary>The embedded backend's own database file.</summary>
public sealed class BackendStoreTests : IDisposable
{
    private readonly BackendFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Runs on its own connection, so it sees only what has been committed to the file. Pooling is
    /// off so that disposing really closes the file and leaves no handle behind for the next step.
    /// It returns the first column of the first row, with integers as long, which is why the tests
    /// compare with 1L. It also runs DELETE and UPDATE, where the return value is ignored.
    /// </summary>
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
        // The first client is closed before the second opens, so everything read below must come
        // from the file and not from memory.
        f.Close(first);

        var (second, again) = f.Player("device-a");
        // The same device finds the same player; a new id would mean that the account had been
        // created again.
        Assert.Equal(id, again);
        Assert.Equal("7", f.Ok<GetUserDataResult>((ok, fail) => second.GetUserData(new(), ok, fail)).Data["level"].Value);
        var row = f.Ok<GetLeaderboardAroundPlayerResult>((ok, fail) => second.GetLeaderboardAroundPlayer(new() { StatisticName = "totalSolve", MaxResultsCount = 1 }, ok, fail)).Leaderboard[0];
        Assert.Equal((31, "Laleh"), (row.StatValue, row.Profile!.DisplayName));
        Assert.Equal("NOWRUZ500", Assert.Single(f.Inventory(second)).ItemId);
        Assert.Equal(500, f.Gold(second));
        // The record of the grant has to survive as well. Without it the repeat would make a
        // second instance and bring the gold to 1000.
        var repeat = f.Ok<PurchaseItemResult>((ok, fail) => second.PurchaseItem(new() { ItemId = "NOWRUZ500", StoreId = "GiftShop", VirtualCurrency = "GD" }, ok, fail));
        Assert.Equal(f.Inventory(second)[0].ItemInstanceId, Assert.Single(repeat.Items).ItemInstanceId);
        Assert.Equal(500, f.Gold(second));
    }

    [Fact]
    public void A_grant_made_before_answers_were_kept_answers_with_what_the_player_holds_of_it()
    {
        // Sets up both kinds of grant for one player: a gift that stays in the inventory, and an
        // invite that is gone once it is opened.
        var (owner, ownerId) = f.Player("device-a");
        var (friend, _) = f.Player("device-b");
        var gift = f.Ok<PurchaseItemResult>((ok, fail) => owner.PurchaseItem(new() { ItemId = "NOWRUZ500", StoreId = "GiftShop", VirtualCurrency = "GD" }, ok, fail)).Items[0];
        f.Ok<ExecuteCloudScriptResult>((ok, fail) => friend.ExecuteCloudScript(new() { FunctionName = "RedeemReferral", FunctionParameter = new { referralCode = ownerId } }, ok, fail));
        var invite = f.Inventory(owner).Single(i => i.ItemId == "FriendInvite");
        f.Ok<UnlockContainerInstanceResult>((ok, fail) => owner.UnlockContainerInstance(new() { ContainerItemInstanceId = invite.ItemInstanceId }, ok, fail));
        Query("DELETE FROM grant_answers;");   // as the file of an older build holds them

        // The gift's own instance is what its coins are read from; of an opened container nothing is known.
        var repeat = f.Ok<PurchaseItemResult>((ok, fail) => owner.PurchaseItem(new() { ItemId = "NOWRUZ500", StoreId = "GiftShop", VirtualCurrency = "GD" }, ok, fail));
        Assert.Equal(gift.ItemInstanceId, Assert.Single(repeat.Items).ItemInstanceId);
        Assert.Equal(BackendErrorCode.ContainerAlreadyUnlocked,
            f.Fails<UnlockContainerInstanceResult>((ok, fail) => owner.UnlockContainerInstance(new() { ContainerItemInstanceId = invite.ItemInstanceId }, ok, fail)).Error);
        // 500 from the gift and 200 from the invite. Neither repeat paid out, although the stored
        // answers were gone.
        Assert.Equal(700, f.Gold(owner));
    }

    [Fact]
    public void The_database_is_versioned_and_shared_safely()
    {
        // Called for its side effect: logging in a player is what creates the database that the
        // queries then look at.
        f.Player("device-a");
        // A single version row is part of the rule. With more than one, reading the version would
        // depend on which row came first.
        Assert.Equal((long)SqliteBackendStore.SchemaVersion, Query("SELECT version FROM schema_version;"));
        Assert.Equal(1L, Query("SELECT COUNT(*) FROM schema_version;"));
        // The journal mode is kept in the file itself, so this separate connection can see it.
        // Write-ahead logging lets others read while one connection writes.
        Assert.Equal("wal", Query("PRAGMA journal_mode;"));
        // Opening it again neither re-creates nor re-versions it.
        f.Player("device-b");
        Assert.Equal(1L, Query("SELECT COUNT(*) FROM schema_version;"));
        Assert.Equal(2L, Query("SELECT COUNT(*) FROM players;"));
        // Only the owner may read or write the file. The check is skipped on Windows, where .NET
        // does not support Unix file modes.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f.DatabasePath));
    }

    [Fact]
    public void A_session_ticket_is_stored_only_as_its_hash()
    {
        // Logs in by hand because the test needs the ticket from the login answer.
        var client = f.Client();
        var login = f.Ok<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, ok, fail));
        Assert.True(login.SessionTicket.Length >= 40);
        // The stored value must equal the hash of the ticket just handed out. The query after it
        // confirms that the ticket itself is not what the column holds.
        Assert.Equal(BackendRules.HashTicket(login.SessionTicket), Query("SELECT ticket_hash FROM sessions;"));
        Assert.Equal(0L, Query($"SELECT COUNT(*) FROM sessions WHERE ticket_hash = '{login.SessionTicket}';"));
    }

    /// <summary>
    /// Names of the files moved aside, sorted. The main file comes first because its name is the
    /// beginning of its journal's name. An empty result means that nothing was moved.
    /// </summary>
    private string[] Aside() => Directory.GetFiles(f.Folder, "*.broken-*").Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_database_from_a_newer_build_is_refused_with_its_path_and_left_as_it_is()
    {
        var (first, _) = f.Player("device-a");
        f.Close(first);
        // Stands in for a file written by a later build with a schema this one does not know.
        Query("UPDATE schema_version SET version = 99;");
        // Opened directly, the store throws with the path and the version found, so that the
        // message is enough to locate the file.
        var newer = Assert.Throws<BackendStoreException>(() => SqliteBackendStore.Open(f.DatabasePath));
        Assert.Contains(f.DatabasePath, newer.Message);
        Assert.Contains("99", newer.Message);

        // Through a client the same refusal arrives as an error answer and not as an exception.
        // Although CreateAccount is set, it must not lead to a fresh database.
        var error = f.Fails<LoginResult>((ok, fail) => f.Client().LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, ok, fail));
        Assert.Equal(BackendErrorCode.InternalServerError, error.Error);
        Assert.Empty(Aside());
        Assert.Equal(99L, Query("SELECT version FROM schema_version;"));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_moved_aside_a_fresh_one_starts_and_the_player_is_told()
    {
        // Plain text has no SQLite header, so the file cannot be opened as a database. The journal
        // beside it is there to check that it moves along: left behind, it would lie next to the
        // fresh database under the name of that database's own journal.
        File.WriteAllText(f.DatabasePath, new string('x', 4096));
        File.WriteAllText(f.DatabasePath + "-wal", "stale journal");
        // The cast is needed because the test subscribes to StoreReplaced on the local backend.
        var client = (LocalBackend)f.Client();
        string? told = null;
        client.StoreReplaced += aside => told = aside;

        Assert.True(f.Ok<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, ok, fail)).NewlyCreated);
        // Runs one more frame before told is checked, so that a notice delivered through the frame
        // queue has arrived.
        f.Frame();
        var aside = Aside();
        Assert.Equal(new string('x', 4096), File.ReadAllText(Path.Combine(f.Folder, aside[0])));
        Assert.Equal("stale journal", File.ReadAllText(Path.Combine(f.Folder, aside[0] + "-wal")));
        // Companion files keep the main file's new name as their prefix, so a set moved aside
        // stays recognisable as belonging together.
        Assert.All(aside.Skip(1), side => Assert.StartsWith(aside[0], side));
        Assert.Equal(Path.Combine(f.Folder, aside[0]), told);
        Assert.Equal(1L, Query("SELECT COUNT(*) FROM players;"));
    }

    /// <summary>Holds the database's write lock from another connection, as a second program would.</summary>
    private SqliteConnection HoldWriteLock()
    {
        // BEGIN IMMEDIATE takes the write lock at once, without waiting for a first write. The
        // lock lasts as long as the returned connection is open, so the caller owns it and must
        // dispose it to let others write.
        var other = new SqliteConnection($"Data Source={f.DatabasePath};Pooling=False");
        other.Open();
        using var c = other.CreateCommand();
        c.CommandText = "BEGIN IMMEDIATE;";
        c.ExecuteNonQuery();
        return other;
    }

    [Fact]
    public void A_database_locked_past_the_busy_timeout_fails_the_call_and_keeps_the_account()
    {
        // The account is made beforehand, so that the last check can tell an account that was kept
        // from one created anew.
        var (first, id) = f.Player("device-a");
        f.Close(first);
        var request = new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = "device-a", CreateAccount = true };
        // Built directly to get a timeout of 100 ms, which keeps the test short. The finally block
        // disposes it.
        var client = new LocalBackend(f.Queue, f.DatabasePath, f.Title, f.Clock, busyTimeout: TimeSpan.FromMilliseconds(100));
        try
        {
            using (HoldWriteLock())
            {
                var error = f.Fails<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(request, ok, fail));
                // A lock is reported as a temporary condition, unlike the InternalServerError
                // given for a file from a newer build.
                Assert.Equal((BackendErrorCode.ServiceUnavailable, 503), (error.Error, error.HttpCode));
                Assert.Contains("busy", error.ErrorMessage);
                Assert.False(client.IsClientLoggedIn());
            }
            // A busy database must not be mistaken for a damaged one; moving it aside would lose
            // the player's account.
            Assert.Empty(Aside());
            // The next try, once the lock is gone, finds the same account.
            var again = f.Ok<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceID(request, ok, fail));
            Assert.Equal((id, false), (again.PlayFabId, again.NewlyCreated));
        }
        finally { client.Dispose(); }
    }

    [Fact]
    public void A_call_waiting_for_the_database_never_holds_a_frame()
    {
        var (first, _) = f.Player("device-a");
        f.Close(first);
        // Uses its own frame queue, so the test decides when frames run and can count them while
        // the call is pending.
        var frames = new GameFrames(f.Clock);
        // The timeout of 5 s is far longer than the 30 frames of about 10 ms each, so the call is
        // still waiting when they are done and has not failed yet.
        using var client = new LocalBackend(frames.Queue, f.DatabasePath, f.Title, f.Clock, busyTimeout: TimeSpan.FromSeconds(5));
        LoginResult? login = null;
        using (HoldWriteLock())
        {
            client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, r => login = r, e => Assert.Fail(e.ToString()));
            frames.Run(30, sleepMs: 10);
            Assert.Null(login);   // 30 frames went by while the call waited for the lock
        }
        // Leaving the using block has released the lock, so the waiting call can now finish
        // without being sent again. The 10 s limit only keeps a stuck call from hanging the test.
        frames.RunUntil(() => login is not null, TimeSpan.FromSeconds(10), sleepMs: 10);
        Assert.False(login!.NewlyCreated);
    }

    [Fact]
    public void A_damaged_database_that_another_process_has_open_is_left_with_its_journal_files()
    {
        // The same unreadable file as in the test that moves it aside; the only thing that changes
        // the outcome is the other process.
        File.WriteAllText(f.DatabasePath, new string('x', 4096));
        File.WriteAllText(f.DatabasePath + "-wal", "their journal");
        // The file has to exist for the helper to open it, and it is long enough to contain byte
        // 128, the one byte the helper locks. The lock must come from a real second process
        // because POSIX record locks do not conflict within one process. The test needs python3 to
        // be installed.
        File.WriteAllBytes(f.DatabasePath + "-shm", new byte[32768]);
        // Another process holds the shared lock that every open SQLite connection holds on the -shm file.
        using var holder = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("python3",
            new[] { "-c", "import fcntl,sys,time; f=open(sys.argv[1],'r+b'); fcntl.lockf(f, fcntl.LOCK_SH, 1, 128); print('held', flush=True); time.sleep(30)", f.DatabasePath + "-shm" })
        { RedirectStandardOutput = true })!;
        try
        {
            // Waits until the helper reports that it has the lock; without this the login could
            // run first and find the file free.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            var error = f.Fails<LoginResult>((ok, fail) => f.Client().LoginWithAndroidDeviceID(new() { AndroidDeviceId = "device-a", CreateAccount = true }, ok, fail));
            // The answer is the one for a busy database: the file may be in use elsewhere, so it
            // is neither moved nor replaced.
            Assert.Equal(BackendErrorCode.ServiceUnavailable, error.Error);
            Assert.Empty(Aside());
            Assert.Equal("their journal", File.ReadAllText(f.DatabasePath + "-wal"));
        }
        finally { holder.Kill(); }
    }

    [Fact]
    public void The_device_id_is_made_once_per_data_folder_and_readable_by_the_user_alone()
    {
        // The folder does not exist yet, so GetOrCreate has to create it as well.
        string folder = Path.Combine(f.Folder, "player1");
        string id = DeviceIdentity.GetOrCreate(folder);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The second call must return the stored id. A new one would make the backend see a
        // different device and therefore a different player.
        Assert.Equal(id, DeviceIdentity.GetOrCreate(folder));
        Assert.NotEqual(id, DeviceIdentity.GetOrCreate(Path.Combine(f.Folder, "player2")));
        string file = Path.Combine(folder, DeviceIdentity.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // Both the file and its copy are spoiled, so no usable id is left in either place and a
        // new one has to be made.
        File.WriteAllText(file, "\0\0garbage\0");
        File.WriteAllText(Path.Combine(folder, DeviceIdentity.CopyFileName), "\0\0garbage\0");
        string fresh = DeviceIdentity.GetOrCreate(folder);
        Assert.NotEqual(id, fresh);
        // The unreadable file is kept under a new name and not just overwritten, and exactly one
        // such file is left.
        Assert.Single(Directory.GetFiles(folder, DeviceIdentity.FileName + ".unreadable-*"));
    }
}
