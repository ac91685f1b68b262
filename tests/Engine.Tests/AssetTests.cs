/*
 * Exercises the engine's asset store against a throwaway content folder, which the constructor
 * fills with a good JSON asset, a truncated one and a text that opens with a byte-order mark.
 * xUnit builds a new instance for each case, so a case has its own folder and headless host, and
 * Dispose ends the host before it deletes the folder. Synchronous loads answer through their
 * return value, null on failure. Asynchronous ones answer through a callback that runs in a later
 * host.Frame(), so a test must step a frame before it reads the result.
 */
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
        // The JSON stops after the colon: the file exists and can be read but not parsed, which
        // sets the broken case apart from the missing one.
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
        // Cleared here so that the error looked for below can only come from the load of Broken.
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
        // The address climbs out of the content folder. It must come back as an ordinary failed
        // result in its turn, not as an exception from the call.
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
        // Only the case of one letter differs, so on a file system that ignores case the null has
        // to come from the store itself.
        Assert.Null(host.Engine.Assets.LoadText("vexa/l1.txt"));
    }

    public static TheoryData<string> BrokenKinds => new() { "pipe", "device", "folder", "oversized" };

    /// <summary>Puts something that is not a readable asset at content/NAME.</summary>
    private void PlaceBroken(string kind, string name)
    {
        var path = Path.Combine(content, name);
        switch (kind)
        {
            case "pipe":
                // Waiting for mkfifo to exit makes sure the pipe exists before the test goes on to
                // load it.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            // /dev/zero gives bytes without end, so a load that read to the end of the file would
            // never return.
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "oversized":
                // Setting the length reaches one byte over the limit, the smallest size to be
                // refused, without writing any content.
                using (var f = File.Create(path)) f.SetLength(AssetStore.MaxAssetBytes + 1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BrokenKinds))]
    public async Task A_pipe_a_device_a_folder_or_a_runaway_file_is_a_broken_asset_read_at_once(string kind)
    {
        PlaceBroken(kind, "assets/Odd.json");
        PlaceBroken(kind, "vexa/Odd.txt");
        var assets = host.Engine.Assets;
        Log.ClearHistory();

        // A pipe with no writer would block a read for ever: each load must answer without reading it.
        var (config, text) = await Task.Run(() => (assets.LoadConfig<Sample>("Odd"), assets.LoadText("vexa/Odd.txt")))
            .WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(config);
        Assert.Null(text);
        Assert.True(Log.Contains("Configuration asset Odd", LogLevel.Error));
        Assert.True(Log.Contains("vexa/Odd.txt could not be read", LogLevel.Error));

        AssetLoadResult? result = null;
        // The request itself runs on a pool thread under a time limit, because a load that opened
        // the pipe inside the call would hang the test before any frame could run.
        await Task.Run(() => assets.LoadTextAsync("vexa/Odd.txt", r => result = r)).WaitAsync(TimeSpan.FromSeconds(30));
        host.Frame();
        Assert.NotNull(result);
        Assert.False(result!.Succeeded);
        Assert.Contains("could not be read", result.Error);
    }
}
