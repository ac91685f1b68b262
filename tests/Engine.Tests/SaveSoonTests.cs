using System.Text.Json.Nodes;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

/// <summary>The saves play asks for: written off the frame once due, with both stores marked as stored
/// with their checks, the plain store's part of a save on the disk before the protected store's.</summary>
public class SaveSoonTests
{
    [Fact]
    public void Saves_asked_for_reach_the_disk_once_due_and_mark_both_stores_checked()
    {
        for (int run = 0; run < 30; run++)
        {
            using var host = new HeadlessHost();
            SecurePrefs.SetCryptoKey("4821");
            Prefs.SetInt("level", run);
            SecurePrefs.SetInt("gold", run);
            host.Engine.SaveStoresSoon();
            host.Advance(host.Engine.Saves.QuietSeconds / 2);
            Assert.False(File.Exists(host.Engine.Prefs.FilePath));    // not due while play may go on
            host.Advance(host.Engine.Saves.LongestWait);
            host.Engine.Prefs.FinishWrites();
            host.Engine.SecurePrefs.FinishWrites();

            var marked = File.ReadAllLines(Path.Combine(host.DataFolder, "checked-stores"));
            Assert.Equal(new[] { "prefs.json", "secure-prefs.json" }, marked);
            host.CrashAndRestart();
            SecurePrefs.SetCryptoKey("4821");
            Assert.Equal((run, run), (Prefs.GetInt("level"), SecurePrefs.GetInt("gold")));
        }
    }

    [Fact]
    public void The_plain_store_s_part_of_a_save_is_on_the_disk_before_the_protected_store_s()
    {
        using var host = new HeadlessHost();
        SecurePrefs.SetCryptoKey("4821");
        // A plain store far larger than the protected one: written side by side, the protected one would be done first.
        for (int i = 0; i < 20000; i++) Prefs.SetString("letter" + i, new string('x', 40));
        for (int run = 1; run <= 20; run++)
        {
            Prefs.SetInt("level", run);
            SecurePrefs.SetInt("gold", run);
            host.Engine.SaveStoresSoon();
            host.Advance(host.Engine.Saves.LongestWait + host.Engine.Saves.ShortestGap);
            host.Engine.SecurePrefs.FinishWrites();

            // A crash now keeps the protected store's save, and the plain store's with it.
            var plain = File.Exists(host.Engine.Prefs.FilePath) ? JsonNode.Parse(File.ReadAllText(host.Engine.Prefs.FilePath)) : null;
            Assert.Equal(run.ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)plain?["values"]?["level"]?["v"]);
        }
    }
}
