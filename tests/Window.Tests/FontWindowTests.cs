namespace Korvelin.Window.Tests;

/// <summary>The window's font set draws every symbol it is asked for, at every size it is asked at.</summary>
public sealed class FontWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-font-window-" + Guid.NewGuid().ToString("N"));

    public FontWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_symbol_outside_the_prepared_set_is_drawn_at_a_size_whose_atlas_was_made_before_it()
    {
        // Latin text first makes the small and the large atlases; then the channel icon's plane and the
        // cloud are asked for large (which adds them to their face), then small (an atlas made before).
        var asked = "41:10 41:40 2708:40 2708:10 2601:40 2601:10 2708:80";
        var r = ProbeRun.Run(new[] { "--scene", "Demo", "--frames", "3", "--data-dir", Path.Combine(dir, "data") },
            new Dictionary<string, string?> { ["KORVELIN_PROBE_GLYPHS"] = asked });
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        var lines = r.Output.Split('\n').Where(l => l.StartsWith("glyph ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        Assert.Equal(asked.Split(' ').Select(a => $"glyph U+{a.Split(':')[0].PadLeft(4, '0').ToUpperInvariant()} at {a.Split(':')[1]}: drawn"), lines);
    }
}
