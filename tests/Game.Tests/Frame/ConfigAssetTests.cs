/*
 * Tests how configuration assets are read from JSON files in the content folder, and what happens
 * when one is missing or holds a bad value. Tests that need odd input write it into a temporary
 * folder and start a HeadlessHost or an AssetStore on it; the others start a host without a
 * content root and read the shipped assets. A refused or missing asset comes back as null, with
 * the reason in the log, which is why some tests clear the log first. The last test reads the
 * assets by reflection and again through build-time metadata, and expects the same result.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Build = Korvelin.Game.BuildInfoUtility.BuildInfoUtility;

namespace Korvelin.Game.Tests.Frame;

public class ConfigAssetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives each
    /// its own folder and no case finds another's files.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "korvelin-content-" + Guid.NewGuid().ToString("N"));

    public ConfigAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "assets"));
        // The same placement is written once by name and once as the number 0, so that both
        // spellings are read.
        File.WriteAllText(Path.Combine(content, "assets", "Placements.json"),
            "{\"packageName\":\"ads\",\"rows\":[{\"placement\":\"defaultAd\",\"unitCode\":\"u-1\"},{\"placement\":0,\"unitCode\":\"u-2\"}]}");
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a failed
        // clean-up leaves the folder behind.
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    /// <summary>
    /// An asset type of the test's own, which lets the reading of rows be checked against known
    /// values instead of shipped ones.
    /// </summary>
    public sealed class Placements : PackageConfigSO
    {
        public List<KeyValuePlacement> rows = new();
    }

    /// <summary>
    /// A level counts as complete when its plain, _E and _Wrong files are all there. The order goes
    /// by number, 2, 7, 10, where sorting by text would put new007 first and new2 last; the name
    /// keeps its leading zeros. Passed over are a Persian digit, a number too large for an int, and
    /// a name without a number.
    /// </summary>
    [Fact]
    public void Without_a_level_list_the_complete_numbered_levels_are_played_in_order_and_other_files_are_passed_over()
    {
        var folder = Path.Combine(content, "vexa", "new");
        Directory.CreateDirectory(folder);
        foreach (var n in new[] { "10", "2", "007", "\u06F1", "99999999999", "x" })
            foreach (var suffix in new[] { "", "_E", "_Wrong" })
                File.WriteAllText(Path.Combine(folder, "new" + n + suffix + ".txt"), "");
        File.WriteAllText(Path.Combine(folder, "new3.txt"), "");   // its other two files are missing
        File.WriteAllText(Path.Combine(folder, "new.txt"), "");

        Assert.Equal(new[] { "new2", "new007", "new10" }, LevelList.FoundLevels(content));
    }

    [Fact]
    public void LoadOrCreate_reads_placement_rows_and_gives_null_for_a_missing_name_without_making_a_file()
    {
        using var host = new HeadlessHost(contentRoot: content);
        var asset = PackageConfigSO.LoadOrCreate<Placements>("Placements");
        Assert.NotNull(asset);
        Assert.Equal("ads", asset!.packageName);
        // u-1 had its placement by name and u-2 by number; both must arrive as defaultAd, in the
        // order of the file.
        Assert.Equal(new[] { ("u-1", adPlacementEnum.defaultAd), ("u-2", adPlacementEnum.defaultAd) },
            asset.rows.Select(r => (r.unitCode, r.placement)));

        // The list of files is taken before the failed load and compared after it, which would
        // reveal a file created for the missing name.
        var before = Directory.GetFiles(content, "*", SearchOption.AllDirectories);
        Assert.Null(PackageConfigSO.LoadOrCreate<Placements>("AdUnitConfigMissing"));
        Assert.Equal(before, Directory.GetFiles(content, "*", SearchOption.AllDirectories));
    }

    // Names joined with an empty one between or before them name no value: the asset is refused, and the
    // log names the field, as it does for any value the reader refuses.
    [Theory]
    [InlineData("\"bannerAdPosition\": \"Top,,Bottom\"", "$.bannerAdPosition")]
    [InlineData("\"bannerAdPosition\": \",Bottom\"", "$.bannerAdPosition")]
    [InlineData("\"rewardedAdUnitIdsAndroid\": [ { \"placement\": \"defaultAd,,defaultAd\" } ]", "$.rewardedAdUnitIdsAndroid[0].placement")]
    [InlineData("\"rewardedAdUnitIdsAndroid\": [ { \"placement\": \",defaultAd\" } ]", "$.rewardedAdUnitIdsAndroid[0].placement")]
    public void An_asset_with_a_value_that_names_no_one_member_is_refused_naming_the_field(string member, string field)
    {
        // The row supplies a single member, so the asset holds nothing else that could be refused.
        File.WriteAllText(Path.Combine(content, "assets", "Ads.json"), "{ " + member + " }");
        using var host = new HeadlessHost(contentRoot: content);
        // Cleared so that the error found below can only come from this load.
        Log.ClearHistory();

        Assert.Null(PackageConfigSO.LoadOrCreate<AdUnitConfig>("Ads"));
        // A null alone could also mean that the file was not found; the field's path in the error
        // shows that it was read and refused for this value.
        Assert.True(Log.Contains(field, LogLevel.Error));
    }

    [Fact]
    public void The_shipped_package_assets_load_by_name_with_their_rows()
    {
        // No content root is given, so the host finds the shipped content by itself.
        using var host = new HeadlessHost();
        var ads = PackageConfigSO.LoadOrCreate<AdUnitConfig>(AdUnitConfig.AssetName);
        Assert.NotNull(ads);
        Assert.Equal(Korvelin.Engine.Platform.AdScreenPosition.Bottom, ads!.bannerAdPosition);
        // All three lists need a default row with a unit code that is not empty; a row with an
        // empty code does not satisfy this.
        foreach (var rows in new[] { ads.rewardedAdUnitIdsAndroid, ads.interstitialAdUnitIdsAndroid, ads.rewardedinterstitialAdUnitIdsAndroid })
            Assert.Contains(rows, r => r.placement == adPlacementEnum.defaultAd && r.unitCode.Length > 0);
        Assert.NotNull(PackageConfigSO.LoadOrCreate<AppMetricaConfig>("AppMetricaConfig"));
    }

    [Fact]
    public void Build_information_loads_once_from_the_shipped_asset()
    {
        using var host = new HeadlessHost();
        var info = Build.Instance;
        Assert.NotNull(info);
        Assert.False(string.IsNullOrEmpty(info!.BuildId));
        // The build id is stored as text but has to read as a whole number.
        Assert.True(int.TryParse(info.BuildId, out _));
        // The second access returns the same object, so a found asset is kept and not read again.
        Assert.Same(info, Build.Instance);
    }

    /// <summary>
    /// Unlike a found asset, a failure is not remembered: two accesses give two errors, and once
    /// the file exists the next access loads it without a restart.
    /// </summary>
    [Fact]
    public void A_missing_build_information_asset_is_looked_for_and_reported_at_every_access()
    {
        using var host = new HeadlessHost(contentRoot: content);
        Log.ClearHistory();
        Assert.Null(Build.Instance);
        Assert.Null(Build.Instance);
        const string error = "You need create asset file before build from context menu \"Assets/Create/Build runtime info settings\"";
        // Level and text are both compared, so other errors in the log do not disturb the count.
        Assert.Equal(2, Log.History.Count(l => l.Level == LogLevel.Error && l.Message == error));

        File.WriteAllText(Path.Combine(content, "assets", "BuildRuntimeInfoSettings.json"), "{\"Version\":\"2.0\",\"BuildId\":\"7\"}");
        Assert.Equal("7", Build.Instance!.BuildId);
    }

    [Fact]
    public void The_start_up_locale_asset_ships()
    {
        using var host = new HeadlessHost();
        var locale = host.Engine.Assets.LoadConfig<StartupLocaleSO>(StartupLocaleSO.AssetName);
        Assert.NotNull(locale);
        Assert.False(string.IsNullOrEmpty(locale!.startupLocale));
    }

    [Fact]
    public void The_debug_switch_follows_the_last_GlobalValue_and_resets_with_a_new_process()
    {
        using var host = new HeadlessHost();
        new SceneObject("a").AddComponent(new GlobalValue { isDebug = true });
        Assert.True(GlobalValue.debug);
        new SceneObject("b").AddComponent(new GlobalValue { isDebug = false });
        Assert.False(GlobalValue.debug);
        // Set to true once more before the restart. Otherwise the switch would already be false
        // and the last check would prove nothing.
        new SceneObject("c").AddComponent(new GlobalValue { isDebug = true });

        host.Restart();
        Assert.False(GlobalValue.debug);
    }

    [Fact]
    public void Every_configuration_asset_reads_the_same_through_the_build_time_metadata_as_through_reflection()
    {
        // The shipped assets, and a written one with a comment, trailing commas and a placement by number.
        File.WriteAllText(Path.Combine(content, "assets", "Written.json"),
            "{ // the designer's note\n \"packageName\": \"w\", \"bannerAdPosition\": \"TopLeft\",\n" +
            " \"rewardedAdUnitIdsAndroid\": [ { \"placement\": 0, \"unitCode\": \"r\", }, ], }");
        // A key written as text instead of a number is refused, which gives the comparison a
        // failing case as well.
        File.WriteAllText(Path.Combine(content, "assets", "KeyAsText.json"), "{\"cryptoKey\": \"4821\"}");
        // These stores work without a host, so their queues get clocks that stand at 0.
        var shipped = new AssetStore(AssetStore.FindContentRoot()!, new MainThreadQueue(() => 0, () => 0));
        var written = new AssetStore(content, new MainThreadQueue(() => 0, () => 0));
        // The type stands beside its loader because serializing and the metadata look-up need it
        // at run time. The last two loaders ignore the store they are given and read the written
        // folder. They must stay last, in this order, because the final checks address them from
        // the end.
        var rows = new (string name, Type type, Func<AssetStore, object?> load)[]
        {
            ("ProtectedStoreKey", typeof(ProtectedStoreKey), a => a.LoadConfig<ProtectedStoreKey>(ProtectedStoreKey.AssetName)),
            ("LevelCipher", typeof(LevelCipherSettings), a => a.LoadConfig<LevelCipherSettings>(LevelCipherSettings.AssetName)),
            ("LevelList", typeof(LevelList), a => a.LoadConfig<LevelList>(LevelList.AssetName)),
            ("LetterCountList", typeof(LetterCountList), a => a.LoadConfig<LetterCountList>(LetterCountList.AssetName)),
            ("StartupLocaleSO", typeof(StartupLocaleSO), a => a.LoadConfig<StartupLocaleSO>(StartupLocaleSO.AssetName)),
            ("AppMetricaConfig", typeof(AppMetricaConfig), a => a.LoadConfig<AppMetricaConfig>(AppMetricaConfig.AssetName)),
            ("AdUnitConfig", typeof(AdUnitConfig), a => a.LoadConfig<AdUnitConfig>(AdUnitConfig.AssetName)),
            ("BuildRuntimeInfoSettings", typeof(Build), a => a.LoadConfig<Build>(Build.AssetName)),
            ("Written", typeof(AdUnitConfig), _ => written.LoadConfig<AdUnitConfig>("Written")),
            ("KeyAsText", typeof(ProtectedStoreKey), _ => written.LoadConfig<ProtectedStoreKey>("KeyAsText")),
        };
        // Turning the asset into text compares all its public values at once. IncludeFields is
        // needed because values held in public fields would otherwise be left out, and differences
        // in them would go unseen.
        string Read((string name, Type type, Func<AssetStore, object?> load) row) =>
            row.load(shipped) is { } asset ? System.Text.Json.JsonSerializer.Serialize(asset, row.type, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }) : "(none)";

        // ToList makes the reads happen here. A lazy query would run only after the switch below,
        // and both sides would then use the metadata.
        var byReflection = rows.Select(Read).ToList();
        // The switch is static and would reach other tests, so the finally block sets it back even
        // when a check fails.
        AssetStore.UseBuildTimeMetadata(ConfigMetadata.Default);
        try
        {
            // Checks that the metadata knows each of these types before the results are compared.
            Assert.All(rows, r => Assert.NotNull(ConfigMetadata.Default.GetTypeInfo(r.type)));
            Assert.Equal(byReflection, rows.Select(Read).ToList());
        }
        finally { AssetStore.UseBuildTimeMetadata(null); }
        // Two failed reads would also be equal, so this shows that the written asset was really
        // read, comment and trailing commas included.
        Assert.Contains("\"TopLeft\"", byReflection[^2]);
        // The key written as text was refused by reflection and, by the equality above, by the
        // metadata too.
        Assert.Equal("(none)", byReflection[^1]);
    }
}
