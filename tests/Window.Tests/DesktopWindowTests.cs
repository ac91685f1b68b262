namespace Korvelin.Window.Tests;

/// <summary>
/// The window on a real X server with a window manager, played through it as a player's hands and
/// other programs would (the window probe's desktop mode, using the server's test extension): every press and release
/// reaches the game however quick, the clipboard is the desktop's in both directions, and another
/// window taking the focus is not going to the background.
/// </summary>
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    // the desktop's time zone and locale, the country the game stores on its first start
    [InlineData("Asia/Tehran", "en_US.UTF-8", "Iran")]
    [InlineData("Etc/UTC", "fa_IR.UTF-8", "Iran")]
    [InlineData("Europe/Berlin", "de_DE.UTF-8", "Germany")]
    [InlineData("Etc/UTC", "C.UTF-8", "Iran")]
    public void The_country_comes_from_the_desktop_s_time_zone_and_locale(string zone, string locale, string country)
    {
        var data = Path.Combine(dir, "data");
        var r = GameRun.Run(new[] { "--frames", "20", "--data-dir", data },
            environment: new Dictionary<string, string?> { ["TZ"] = zone, ["LANG"] = locale });
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(country, (string?)prefs["values"]?["GeoKey"]?["v"]);
    }

    [Fact]
    public void Quick_clicks_and_key_taps_count_the_clipboard_is_shared_and_losing_focus_is_not_leaving()
    {
        var r = ProbeRun.Run(new[] { "--scene", "Demo", "--data-dir", Path.Combine(dir, "data") },
            new Dictionary<string, string?> { ["KORVELIN_PROBE"] = "desktop" }, desktop: true);
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        var found = r.Output.Split('\n').Where(l => l.StartsWith("probe ", StringComparison.Ordinal))
            .Select(l => l["probe ".Length..].TrimEnd('\r').Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);

        Assert.Equal("1", found.GetValueOrDefault("quick-click"));      // pressed and released within one frame
        Assert.Equal("1", found.GetValueOrDefault("quick-key"));
        Assert.Equal("True", found.GetValueOrDefault("field-focused"));
        Assert.Equal("a friend's code 7Q2", found.GetValueOrDefault("pasted"));             // Ctrl+V of another program's text
        Assert.Equal("av", found.GetValueOrDefault("typed-together"));                    // a, c, Backspace, v in one go
        Assert.Equal("copied from Korvelin", found.GetValueOrDefault("read-by-another-program")); // Ctrl+A, Ctrl+C
        Assert.Equal("False False", found.GetValueOrDefault("focus-away"));                // no focus, still in the foreground
        Assert.Equal("True False", found.GetValueOrDefault("focus-back"));
    }
}
