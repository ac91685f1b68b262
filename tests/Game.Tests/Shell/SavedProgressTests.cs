using System.Text.Json.Nodes;
using Korvelin.Engine;
using Korvelin.Services;
using Korvelin.Services.Native;

namespace Korvelin.Game.Tests.Shell;

/// <summary>The player's coins and level when the stored values are found damaged at start: the game
/// goes on from the last save and says so in the window, and never pays the starting coins again.</summary>
public sealed class SavedProgressTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    private NativeOverlay Overlay => f.Engine.Platform.Get<NativeOverlay>()!;

    private void PlayedBefore(int level, int gold)
    {
        f.Start();
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt(BoardManager.LevelKey, level);
        f.Engine.SecurePrefs.SetInt(CoinBalance.Key, gold);
        f.Restart();
        Assert.DoesNotContain(Overlay.Modals, m => m.Name == "Modal" + DataNoticeAlert.ModalName);
    }

    private void ChangeStoredGold(string file)
    {
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        var token = (string)json["values"]![CoinBalance.Key]!;
        json["values"]![CoinBalance.Key] = (token[0] == 'A' ? 'B' : 'A') + token[1..];
        File.WriteAllText(file, json.ToJsonString());
    }

    [Fact]
    public void One_changed_character_in_the_stored_coins_brings_back_the_last_save_and_a_message()
    {
        PlayedBefore(level: 9, gold: 40);
        ChangeStoredGold(f.Engine.SecurePrefs.FilePath);

        f.Host.CrashAndRestart();
        f.Start();

        Assert.Equal(9, f.Menu.stage);
        Assert.Equal(40, f.Engine.SecurePrefs.GetInt(CoinBalance.Key, 500));
        var modal = Assert.Single(Overlay.Modals, m => m.Name == "Modal" + DataNoticeAlert.ModalName);
        var title = modal.Transform.FindDeep("Title")!.SceneObject.GetComponent<Label>()!;
        Assert.True(title.RightToLeft);   // the interface is Persian

        // Played on and closed: the restored values are what is saved, and the message does not come back.
        f.Restart();
        Assert.Equal((9, 40), (f.Menu.stage, f.Engine.SecurePrefs.GetInt(CoinBalance.Key, 500)));
        Assert.DoesNotContain(Overlay.Modals, m => m.Name == "Modal" + DataNoticeAlert.ModalName);
    }

    [Fact]
    public void Coins_damaged_in_the_store_and_its_copy_are_not_replaced_by_the_starting_coins_on_disk()
    {
        PlayedBefore(level: 9, gold: 40);
        var store = f.Engine.SecurePrefs.FilePath;
        ChangeStoredGold(store);
        ChangeStoredGold(f.Engine.SecurePrefs.CopyPath);
        var damaged = File.ReadAllText(store);

        f.Host.CrashAndRestart();
        f.Start();

        Assert.Equal(9, f.Menu.stage);   // the level was good in both
        Assert.Single(Overlay.Modals, m => m.Name == "Modal" + DataNoticeAlert.ModalName);
        // The damaged store is kept as it was, for the player or support to look at.
        var kept = Assert.Single(Directory.GetFiles(f.Engine.DataFolder, "secure-prefs.json.broken-*"));
        Assert.Equal(damaged, File.ReadAllText(kept));
    }

    [Fact]
    public void A_level_of_an_earlier_save_put_into_the_store_and_its_copy_is_kept_and_the_player_is_told_it_was_not_verified()
    {
        PlayedBefore(level: 1, gold: 40);
        var store = f.Engine.SecurePrefs.FilePath;
        var earlier = JsonNode.Parse(File.ReadAllText(store))!["values"]![BoardManager.LevelKey]!.ToJsonString();
        f.Engine.SecurePrefs.SetInt(BoardManager.LevelKey, 2);
        f.Restart();
        foreach (var file in new[] { store, f.Engine.SecurePrefs.CopyPath })
        {
            var json = JsonNode.Parse(File.ReadAllText(file))!;
            json["values"]![BoardManager.LevelKey] = JsonNode.Parse(earlier);
            File.WriteAllText(file, json.ToJsonString());
        }

        f.Host.CrashAndRestart();
        f.Start();

        // The older level verifies on its own, so it is what the game goes on from; the player is not
        // told that nothing was lost, but that the saved data could not be verified, in Persian.
        Assert.Equal(1, f.Menu.stage);
        var modal = Assert.Single(Overlay.Modals, m => m.Name == "Modal" + DataNoticeAlert.ModalName);
        var title = modal.Transform.FindDeep("Title")!.SceneObject.GetComponent<Label>()!;
        var body = modal.Transform.FindDeep("Body")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal((Shown(DataNoticeAlert.UnverifiedPersian.Title), Shown(DataNoticeAlert.UnverifiedPersian.Body)), (title.Text, body.Text));
        Assert.True(title.RightToLeft);
    }

    private static string Shown(string text)
    {
        var label = new SceneObject("probe").AddComponent<Label>();
        NativeOverlay.SetText(label, text);
        return label.Text;
    }

    /// <summary>Ways a player puts back the coins of an earlier save: its coin token pasted into the store
    /// with the store's check taken out, or the whole store put back from a backup.</summary>
    [Theory]
    [InlineData("old coins pasted, check taken out")]
    [InlineData("store put back from a backup")]
    public void Coins_of_an_earlier_save_put_back_are_refused_and_the_player_is_told(string how)
    {
        PlayedBefore(level: 9, gold: 500);
        var store = f.Engine.SecurePrefs.FilePath;
        var earlier = File.ReadAllText(store);
        f.Engine.SecurePrefs.SetInt(CoinBalance.Key, 40);   // spent
        f.Restart();
        Assert.Equal(40, GoldUpdate.instance!.gold);

        if (how == "store put back from a backup") File.WriteAllText(store, earlier);
        else
        {
            var json = JsonNode.Parse(File.ReadAllText(store))!.AsObject();
            json["values"]![CoinBalance.Key] = JsonNode.Parse(earlier)!["values"]![CoinBalance.Key]!.DeepClone();
            json.Remove("check");
            File.WriteAllText(store, json.ToJsonString());
        }
        f.Host.CrashAndRestart();
        f.Start();

        Assert.Equal(40, GoldUpdate.instance!.gold);
        Assert.Equal(9, f.Menu.stage);
        Assert.Single(Overlay.Modals, m => m.Name == "Modal" + DataNoticeAlert.ModalName);
        Assert.Single(Directory.GetFiles(f.Engine.DataFolder, "secure-prefs.json.broken-*"));
    }

    /// <summary>A returning player's data folder as an earlier build left it (tests/EarlierFiles/player).</summary>
    [Fact]
    public void A_folder_an_earlier_build_played_in_opens_with_its_coins_reminders_and_no_message()
    {
        var earlier = Path.Combine(AppContext.BaseDirectory, "EarlierFiles", "player");
        foreach (var file in Directory.GetFiles(earlier)) File.Copy(file, Path.Combine(f.Host.DataFolder, Path.GetFileName(file)), overwrite: true);
        f.Host.CrashAndRestart();

        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(earlier, LocalNotifications.ScheduleFileName)))!["notifications"]!.AsArray();
        Assert.Equal(stored.Select(n => (string?)n!["Id"]), f.Notifications.Scheduled.Select(n => n.Id));
        Assert.Equal(stored.Select(n => (string?)n!["Priority"]), f.Notifications.Scheduled.Select(n => n.Priority.ToString()));
        Assert.True(f.Notifications.PermissionGranted);

        f.Start();
        Assert.Equal(530, GoldUpdate.instance!.gold);
        Assert.Equal("1", Prefs.GetString("PelorLifeCycleServiceKey"));
        Assert.Empty(f.Engine.DataNotices.All);
        Assert.DoesNotContain(Overlay.Modals, m => m.Name == "Modal" + DataNoticeAlert.ModalName);
    }
}
