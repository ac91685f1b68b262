using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

public class AssetTests : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "korvelin-content-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public AssetTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "assets"));
        Directory.CreateDirectory(Path.Combine(content, "vexa"));
        File.WriteAllText(Path.Combine(content, "vexa", "L1.txt"), "\uFEFFا,ب,");
        File.WriteAllText(Path.Combine(content, "assets", "Sample.json"), "{\"title\":\"سلام\",\"count\":3}");
        File.WriteAllText(Path.Combine(content, "assets", "Broken.json"), "{\"title\":");
        host = new HeadlessHost(contentRoot: content);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(content, true);
    }

    public sealed class Sample : DataAsset
    {
        public string title = "";
        public int count;
    }

    [Fact]
    public void Configuration_assets_load_by_name_and_missing_or_broken_give_null()
    {
        var s = host.Engine.Assets.LoadConfig<Sample>("Sample");
        Assert.NotNull(s);
        Assert.Equal("سلام", s!.title);
        Assert.Equal(3, s.count);
        Assert.Equal("Sample", s.Name);

        Assert.Null(host.Engine.Assets.LoadConfig<Sample>("Nothing"));
        Log.ClearHistory();
        Assert.Null(host.Engine.Assets.LoadConfig<Sample>("Broken"));
        Assert.True(Log.Contains("Broken", LogLevel.Error));
    }

    [Fact]
    public void Asynchronous_text_loads_answer_on_a_later_frame_with_the_text_or_a_failure()
    {
        var results = new List<AssetLoadResult>();
        host.Engine.Assets.LoadTextAsync("vexa/L1.txt", results.Add);
        host.Engine.Assets.LoadTextAsync("vexa/missing.txt", results.Add);
        host.Engine.Assets.LoadTextAsync("../outside.txt", results.Add);
        Assert.Empty(results);
        host.Frame();

        Assert.Equal(3, results.Count);
        Assert.True(results[0].Succeeded);
        Assert.Equal("ا,ب,", results[0].Asset!.Text); // the byte-order mark is dropped
        Assert.False(results[1].Succeeded);
        Assert.Contains("vexa/missing.txt", results[1].Error);
        Assert.False(results[2].Succeeded);
    }

    [Fact]
    public void Addresses_are_case_sensitive()
    {
        Assert.NotNull(host.Engine.Assets.LoadText("vexa/L1.txt"));
        Assert.Null(host.Engine.Assets.LoadText("vexa/l1.txt"));
    }
}
