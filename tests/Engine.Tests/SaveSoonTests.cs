using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

/// <summary>The saves play asks for: written off the frame once due, with both stores marked as stored
/// with their checks (each store is written by a worker of its own, at the same moment).</summary>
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
}
