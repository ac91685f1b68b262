using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services.Analytics;
using Korvelin.Services.Backend;
using Korvelin.Services.Native;

namespace Korvelin.Services.Tests;

/// <summary>Saved data of the stand-ins that is found damaged: nothing is lost that a copy holds,
/// and the player is told in the window in the interface's language.</summary>
[Collection(Ads.EngineCollection.Name)]
public sealed class SavedDataTests : IDisposable
{
    private readonly HeadlessHost host = new(engine => StandIns.Install(engine));

    public void Dispose() => host.Dispose();

    private NativeOverlay Overlay => host.Engine.Platform.Get<NativeOverlay>()!;
    /// <summary>
    /// Read from the platform on each use, so after a restart it gives the id of the new run. A
    /// test that compares the two has to keep the earlier one in a local first.
    /// </summary>
    private string DeviceId => host.Engine.Platform.Get<IDeviceInfo>()!.DeviceUniqueIdentifier;
    private string IdFile => Path.Combine(host.DataFolder, DeviceIdentity.FileName);

    [Theory]
    [InlineData("cut")]
    [InlineData("changed")]
    [InlineData("deleted")]
    public void A_damaged_device_id_is_taken_back_from_its_copy_so_the_player_keeps_the_account(string how)
    {
        var id = DeviceId;
        switch (how)
        {
            case "cut": File.WriteAllText(IdFile, id[..20]); break;
            // The other two cases leave much too little text or none; this one keeps the first 31
            // characters and ends in a Z, so it is the content that has to be found wrong.
            case "changed": File.WriteAllText(IdFile, id[..31] + "Z"); break;
            case "deleted": File.Delete(IdFile); break;
        }

        host.CrashAndRestart();

        Assert.Equal(id, DeviceId);
        // The main file has to be whole again, not just the id in memory. The deleted case shows
        // that a missing file with a copy beside it does not count as a first start.
        Assert.Equal(id, File.ReadAllText(IdFile));
        Assert.Equal(DataNoticeKind.Restored, Assert.Single(host.Engine.DataNotices.All).Kind);
    }

    [Fact]
    public void A_device_id_damaged_with_its_copy_gives_a_new_id_keeps_the_old_file_and_says_so()
    {
        var id = DeviceId;
        File.WriteAllText(IdFile, id[..20]);
        // An empty copy must count as no copy at all, which leaves nothing to restore from and
        // forces a new id.
        File.WriteAllText(Path.Combine(host.DataFolder, DeviceIdentity.CopyFileName), "");

        host.CrashAndRestart();

        Assert.NotEqual(id, DeviceId);
        Assert.Equal(DataNoticeKind.StartedFresh, Assert.Single(host.Engine.DataNotices.All).Kind);
        // The damaged text is set aside unchanged, its 20 characters included. The end of the name
        // varies, so the file is found by pattern.
        Assert.Equal(id[..20], File.ReadAllText(Assert.Single(Directory.GetFiles(host.DataFolder, DeviceIdentity.FileName + ".unreadable-*"))));
    }

    /// <summary>
    /// The first value says whether the copy is deleted too: false leads to the text about restored
    /// data, true to the one about a fresh start. The texts come from DataNoticeAlert, so rewording
    /// them there needs no change here.
    /// </summary>
    public static TheoryData<bool, string, (string, string), string> Alerts => new()
    {
        { false, Localization.Persian, DataNoticeAlert.RestoredPersian, DataNoticeAlert.OkPersian },
        { false, Localization.English, DataNoticeAlert.RestoredEnglish, DataNoticeAlert.OkEnglish },
        { true, Localization.Persian, DataNoticeAlert.FreshPersian, DataNoticeAlert.OkPersian },
        { true, Localization.English, DataNoticeAlert.FreshEnglish, DataNoticeAlert.OkEnglish },
    };

    [Theory]
    [MemberData(nameof(Alerts))]
    public void The_player_is_told_in_the_window_in_the_interface_language(bool noCopy, string language, (string Title, string Body) text, string ok)
    {
        Prefs.SetInt("level", 3);
        // Puts the level on disk before the damage, in the copy as well: the restored cases read
        // the 3 back from there.
        host.Engine.SaveStores();
        File.WriteAllText(host.Engine.Prefs.FilePath, "{\"version\":1,\"val");
        if (noCopy) File.Delete(host.Engine.Prefs.CopyPath);

        host.CrashAndRestart();
        // The language is set after the restart but before the first frame, so the dialog has to
        // pick its text when it shows and not when the damage is found.
        host.Engine.Localization.SetLanguage(language);
        host.Frame();

        var modal = Assert.Single(Overlay.Modals);
        Assert.Equal("Modal" + DataNoticeAlert.ModalName, modal.Name);
        Assert.Equal(Shown(text.Title), modal.Transform.FindDeep("Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(Shown(text.Body), modal.Transform.FindDeep("Body")!.SceneObject.GetComponent<Label>()!.Text);
        var button = modal.GetComponentInChildren<Button>()!;
        Assert.Equal(Shown(ok), button.SceneObject.GetComponentInChildren<Label>()!.Text);

        button.Click();
        host.Frame(2);
        Assert.Empty(Overlay.Modals);
        // With the copy gone nothing is stored for the key, and GetInt gives 0; with the copy the
        // saved 3 is back.
        Assert.Equal(noCopy ? 0 : 3, Prefs.GetInt("level"));
    }

    [Theory]
    [InlineData(Localization.Persian)]
    [InlineData(Localization.English)]
    public void An_earlier_value_put_into_the_protected_store_and_its_copy_is_told_as_not_verified(string language)
    {
        SecurePrefs.SetCryptoKey("4821");
        SecurePrefs.SetInt("level", 1);
        host.Engine.SaveStores();
        // Keeps the stored form of level 1 exactly as written, so that it can be laid over the
        // later value without being made up by the test.
        var earlier = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(host.Engine.SecurePrefs.FilePath))!["values"]!["level"]!.ToJsonString();
        SecurePrefs.SetInt("level", 2);
        host.Engine.SaveStores();
        // Both files get the earlier value; with one left alone, the store could still find the 2
        // there.
        foreach (var file in new[] { host.Engine.SecurePrefs.FilePath, host.Engine.SecurePrefs.CopyPath })
        {
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
            // Parsed afresh for each file because a JsonNode can have only one parent: a node
            // already placed in one document cannot be added to another.
            json["values"]!["level"] = System.Text.Json.Nodes.JsonNode.Parse(earlier);
            File.WriteAllText(file, json.ToJsonString());
        }

        host.CrashAndRestart();
        // The key is given again after the restart, before the level is read.
        SecurePrefs.SetCryptoKey("4821");
        host.Engine.Localization.SetLanguage(language);
        host.Frame();

        // The earlier value is used, 1 and not 2, and the dialog tells the player that it could
        // not be verified.
        Assert.Equal(1, SecurePrefs.GetInt("level"));
        var text = language == Localization.Persian ? DataNoticeAlert.UnverifiedPersian : DataNoticeAlert.UnverifiedEnglish;
        var modal = Assert.Single(Overlay.Modals);
        Assert.Equal(Shown(text.Title), modal.Transform.FindDeep("Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal(Shown(text.Body), modal.Transform.FindDeep("Body")!.SceneObject.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(Localization.Persian, "باشه")]
    [InlineData(Localization.English, "Ok")]
    public void A_damaged_account_database_is_told_in_the_interface_language_to_its_button(string language, string ok)
    {
        File.WriteAllText(Path.Combine(host.DataFolder, LocalBackend.DefaultFileName), "not a database, and long enough to be read as one");
        host.Engine.Localization.SetLanguage(language);
        // The host is not restarted, so it is this login that runs into the damaged file. Both
        // callbacks are null: the player has to be told even when the caller listens to neither.
        host.Engine.Platform.Get<IBackendClient>()!.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = DeviceId, CreateAccount = true }, null, null);
        Assert.True(host.RunUntil(() => Overlay.Modals.Any(m => m.Name == "ModalAlert"), 10));

        var modal = Overlay.Modals.Single(m => m.Name == "ModalAlert");
        var button = modal.GetComponentInChildren<Button>()!;
        Assert.Equal(Shown(ok), button.SceneObject.GetComponentInChildren<Label>()!.Text);
    }

    [Theory]
    [InlineData(Localization.Persian)]
    [InlineData(Localization.English)]
    public void A_broken_title_file_is_told_in_the_window_and_the_game_plays_on_offline(string language)
    {
        var content = Path.Combine(host.DataFolder, "..", "content-" + Guid.NewGuid().ToString("N"));
        var shipped = AssetStore.FindContentRoot()!;
        Directory.CreateDirectory(Path.Combine(content, "backend"));
        File.WriteAllText(Path.Combine(content, "backend", "title.json"), "{\"titleId\": ");
        try
        {
            // The title is read while this host is built, before a language can be chosen, yet the
            // dialog must speak the one set on the next line. The host is disposed at the end of
            // the try block, before its content folder is deleted.
            using var broken = new HeadlessHost(engine => StandIns.Install(engine), contentRoot: content);
            broken.Engine.Localization.SetLanguage(language);
            broken.Frame();

            var overlay = broken.Engine.Platform.Get<NativeOverlay>()!;
            var modal = Assert.Single(overlay.Modals, m => m.Name == "ModalAlert");
            var expected = language == Localization.Persian ? StandIns.TitleBrokenPersian.Title : StandIns.TitleBrokenEnglish.Title;
            Assert.Equal(Shown(expected), modal.Transform.FindDeep("Title")!.SceneObject.GetComponent<Label>()!.Text);
            broken.Frame(3);
            Assert.Single(overlay.Modals, m => m.Name == "ModalAlert");   // told once

            var backend = broken.Engine.Platform.Get<IBackendClient>()!;
            BackendError? error = null;
            backend.LoginWithAndroidDeviceID(new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = DeviceId, CreateAccount = true }, null, e => error = e);
            // The login must come back with an error instead of staying silent, since a caller
            // left without an answer could not go on offline.
            Assert.True(broken.RunUntil(() => error is not null, 10));
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    /// <summary>
    /// Puts the text through the same SetText that the overlay offers for its labels, because
    /// Persian is shown in a display form that differs from the text as written.
    /// </summary>
    private static string Shown(string text)
    {
        var label = new SceneObject("probe").AddComponent<Label>();
        NativeOverlay.SetText(label, text);
        return label.Text;
    }

    [Fact]
    public void An_analytics_line_cut_short_by_a_crash_does_not_swallow_the_next_event()
    {
        var sink = (ReportAnalyticsSink)host.Engine.Platform.Get<IReportAnalytics>()!;
        sink.ReportEvent("first");
        // The fragment has no line end, so an event simply appended after it would join it on one
        // unreadable line.
        File.AppendAllText(sink.FilePath, "{\"time\":\"2026-03-10T09:00:00.000Z\",\"ty");   // the crash

        host.CrashAndRestart();
        // The sink is fetched again because the earlier reference belongs to the engine that
        // crashed.
        sink = (ReportAnalyticsSink)host.Engine.Platform.Get<IReportAnalytics>()!;
        sink.ReportEvent("second");

        var lines = File.ReadAllLines(sink.FilePath);
        // The three lines are the first event, the fragment and the second event. The fragment
        // stays in the file, so a reader has to expect a line that does not parse.
        Assert.Equal(3, lines.Length);
        Assert.Equal("second", JsonDocument.Parse(lines[2]).RootElement.GetProperty("name").GetString());
    }

    /// <summary>
    /// Each row is a file name, a text valid for that file and its size limit. The limit for the
    /// consent file is written out as 1,048,576 bytes and not taken from a constant, so it has to
    /// be kept in step by hand.
    /// </summary>
    public static TheoryData<string, string, long> RunawayStores => new()
    {
        { LocalNotifications.ScheduleFileName, "{\"notifications\":[]}", LocalNotifications.MaxStoreBytes },
        { LocalNotifications.PermissionFileName, "{\"granted\":true,\"options\":\"\"}", LocalNotifications.MaxStoreBytes },
        { Korvelin.Services.Ads.SimulatedConsent.FileName, "{\"consented\":true,\"answeredUtc\":\"\"}", 1024 * 1024 },
    };

    [Theory]
    [MemberData(nameof(RunawayStores))]
    public void A_store_larger_than_the_game_ever_writes_is_kept_aside_unread_and_the_player_told(string name, string json, long limit)
    {
        // Valid JSON, padded past any size the game writes: a runaway file (a sparse one of gigabytes
        // ran the game out of memory) is kept aside, never read whole into memory.
        var path = Path.Combine(host.DataFolder, name);
        using (var f = File.Create(path))
        {
            f.Write(System.Text.Encoding.UTF8.GetBytes(json));
            // The padding alone is as long as the limit, so the file is over it by the length of
            // the JSON: 20 bytes for the schedule.
            f.Write(System.Text.Encoding.ASCII.GetBytes(new string(' ', (int)limit)));
        }

        host.CrashAndRestart();

        var notice = Assert.Single(host.Engine.DataNotices.All);
        // Spaces after valid JSON do no harm to a parser, so a fresh start here shows that the
        // size alone decided.
        Assert.Equal(DataNoticeKind.StartedFresh, notice.Kind);
        Assert.Equal(name, notice.File);
        // The file set aside has its full length, so it was not cut on the way. The texts are
        // plain ASCII, which makes the string's length equal to its bytes.
        Assert.Equal(limit + json.Length, new FileInfo(Path.Combine(host.DataFolder, notice.KeptAs!)).Length);
    }
}
