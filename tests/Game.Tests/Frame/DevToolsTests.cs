/*
 * Tests the small helpers used in development and diagnosis: wipe switches, the reminder shell, a
 * long-press probe, a camera visibility check, template markers and crash-report keys. A
 * DeviceFixture supplies the running game, and the constructor loads an empty scene, so a test
 * adds just the components it needs. Most components act during a frame, so tests change a field,
 * run frames and then look at the stores, the log or the scheduled notifications. Restarts show
 * what was really saved.
 */
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game.Tests.Frame;

public sealed class DevToolsTests : IDisposable
{
    private readonly DeviceFixture f = new();

    public DevToolsTests()
    {
        f.Host.LoadScene("Empty");
        // Several tests count log entries, so what start-up and the scene load wrote must be gone
        // first.
        Log.ClearHistory();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Puts one value in the protected store and two in the plain one, so a wipe that clears only
    /// one of them is noticed. The key has to be applied before the protected store is written.
    /// </summary>
    private void StoreProgress()
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("gold", 740);
        f.Engine.Prefs.SetInt("level", 12);
        f.Engine.Prefs.SetString("GeoKey", "fa");
    }

    private void AssertWiped()
    {
        Assert.False(f.Engine.SecurePrefs.HasKey("gold"));
        Assert.False(f.Engine.Prefs.HasKey("level"));
        Assert.False(f.Engine.Prefs.HasKey("GeoKey"));
    }

    [Fact]
    public void Both_wipe_switches_act_only_when_ticked_clear_both_stores_and_turn_off()
    {
        StoreProgress();
        var clear = new SceneObject("ClearHistory").AddComponent<ClearHistory>();
        var delete = new SceneObject("DeletePrefes").AddComponent<DeletePrefes>();
        // Frames with both switches off: the balance must survive the mere presence of the
        // components.
        f.Host.Frame(3);
        Assert.Equal(740, f.Engine.SecurePrefs.GetInt("gold"));

        clear.clearHistory = true;
        f.Host.Frame();
        Assert.False(clear.clearHistory);
        AssertWiped();

        // The first wipe left nothing, so progress is stored again; otherwise the second switch
        // would pass without doing anything.
        StoreProgress();
        delete.delete = true;
        f.Host.Frame();
        Assert.False(delete.delete);
        AssertWiped();

        // The wipe is saved: a restart finds a fresh install.
        f.Host.Restart();
        AssertWiped();
    }

    [Fact]
    public void The_native_kit_shell_claims_the_latest_instance_and_its_init_cancels_all_reminders()
    {
        var first = new SceneObject("a").AddComponent<NativeKitInitilizer>();
        var second = new SceneObject("b").AddComponent<NativeKitInitilizer>();
        Assert.Same(second, NativeKitInitilizer.instance);
        Assert.NotSame(first, NativeKitInitilizer.instance);

        ShareController.LocalSchedule("test", "یادآوری", "متن", TimeSpan.FromHours(3), "logo", false);
        f.Host.Frame();
        // Makes sure a reminder is really waiting, or the empty list after Init would mean
        // nothing.
        Assert.NotEmpty(f.Notifications.Scheduled);
        second.Init();
        Assert.Empty(f.Notifications.Scheduled);
    }

    [Fact]
    public void The_long_press_probe_logs_each_long_press_and_stops_when_disabled()
    {
        CameraCore.Create("Camera", 5, Vector2.Zero);
        var bg = new SceneObject("Background");
        bg.AddComponent<BoxCollider2D>();
        // The gesture is handed over in the initializer, so the probe already has it when it is
        // added to the object.
        var probe = (LongPressDetectOnBackGround)bg.AddComponent(new LongPressDetectOnBackGround { lPress = bg.AddComponent<LongPressGesture>() });
        f.Host.Frame();
        // The pointer works in canvas coordinates, so the world origin, where camera and
        // background both lie, is converted first.
        var at = Camera2D.Main!.WorldToCanvas(Vector2.Zero);

        // One complete press: down, held for 0.7 s, up, and a frame more for the release to be
        // handled.
        void Hold() { f.Host.PointerDown(at); f.Host.Advance(0.7); f.Host.PointerUp(at); f.Host.Frame(); }

        Hold();
        Assert.Single(Log.History, e => e.Message == "Detect longPress");
        probe.Enabled = false;
        Hold();
        // Still the one entry from the first hold: the disabled probe added none.
        Assert.Single(Log.History, e => e.Message == "Detect longPress");
    }

    [Theory]
    [InlineData(5f, 4.5f, true)]     // right edge (size 10 × 0.5), bound included
    [InlineData(-5f, 0f, true)]      // left edge
    [InlineData(5.01f, 0f, false)]
    [InlineData(0f, 9.01f, false)]   // above: size 10 × ratio 1.8 × 0.5 = 9
    [InlineData(0f, -9f, true)]
    public void Visibility_box_is_half_the_size_wide_and_scaled_by_the_ratio_high(float dx, float dy, bool visible)
    {
        var cam = (Camera2D)new SceneObject("Camera").AddComponent(new Camera2D { OrthographicSize = 10 });
        // Camera and cell share an offset of -2.5, so the distance must be taken from the camera.
        // With dx 5.01 the cell stands at 2.51, which a check from the world origin would wrongly
        // call visible.
        cam.Transform.Position = new Vector3(-2.5f, 0, -10);
        var obj = new SceneObject("cell");
        obj.Transform.LocalPosition = new Vector3(-2.5f + dx, dy, 0);

        Assert.Equal(visible, obj.IsVisibleByCamera(cam, 1.8f));
        // The upper bound depends on the size and the ratio alone, 10 × 1.8 × 0.5 = 9, so it is
        // the same for all rows.
        Assert.Contains(Log.History, e => e.Message == "max y is:9");
    }

    [Fact]
    public void Editor_markers_move_marked_templates_once_and_remember_the_chosen_layer()
    {
        var a = new Template("Cell", p => new SceneObject("Cell", p));
        var b = new Template("Arrow", p => new SceneObject("Arrow", p));
        var marker = new AddressTemplateMarker();
        Assert.False(marker.HasmarkedPrefabs);
        marker.markedAssets.Add(b);
        // The list holds a null, a twice, and b, which is already among the assets. Fix must skip
        // the null and the repeats, leaving b and then a, and empty the list.
        marker.markedPrefabs.AddRange(new[] { a, null, b, a });
        Assert.True(marker.HasmarkedPrefabs);
        marker.Fix();
        Assert.Equal(new object[] { b, a }, marker.markedAssets);
        Assert.False(marker.HasmarkedPrefabs);

        var layers = new CanvasSortingLayerTemplateMarker();
        Assert.False(layers.isSavedAlready);
        layers.selectedLayerName = CanvasSortingLayerTemplateMarker.GetSortingLayerNames()[0];
        // Choosing a name saves nothing by itself; this call stores it as the saved layer.
        layers.OnValueChanged();
        Assert.True(layers.isSavedAlready);
        Assert.Equal("Default", layers.savedLayerName);

        Assert.Equal("Iran", CountryUtility.GetCurrentCountry());
        // Both bounds belong to the range, so 1 lies within 1 to 1, while 1.01 is outside 0 to 1.
        Assert.True(SceneObjectExtension.TestRange(1, 1, 1));
        Assert.False(SceneObjectExtension.TestRange(1.01f, 0, 1));
    }

    [Fact]
    public void Crash_report_keys_carry_the_balance_and_store_and_survive_a_restart_or_a_broken_file()
    {
        ProtectedStoreKey.Apply();
        f.Engine.SecurePrefs.SetInt("gold", 321);
        new SceneObject("Coins").AddComponent<GoldUpdate>().SetCrashReportKeys();
        // The interface is cast to the concrete reporter because the test reads its Keys.
        var reporter = (Korvelin.Services.CrashReporter)f.Engine.Platform.Get<Korvelin.Engine.Platform.ICrashReporter>()!;
        Assert.Equal("321", reporter.Keys["PlayersGold"]);
        Assert.Equal("MYKETT", reporter.Keys["Market"]);

        f.Host.Restart();
        // The restart builds a new reporter, so it is fetched again; the old one would show its
        // keys even if nothing had been saved.
        reporter = (Korvelin.Services.CrashReporter)f.Engine.Platform.Get<Korvelin.Engine.Platform.ICrashReporter>()!;
        Assert.Equal("321", reporter.Keys["PlayersGold"]);

        var file = Path.Combine(f.Engine.DataFolder, Korvelin.Services.CrashReporter.FileName);
        File.WriteAllText(file, "{ not json");
        f.Host.Restart();
        reporter = (Korvelin.Services.CrashReporter)f.Engine.Platform.Get<Korvelin.Engine.Platform.ICrashReporter>()!;
        Assert.Empty(reporter.Keys);
        // The unreadable file is set aside under a new name, and the reporter starts with no keys
        // instead of failing.
        Assert.Single(Directory.GetFiles(f.Engine.DataFolder, Korvelin.Services.CrashReporter.FileName + ".broken-*"));
    }
}
