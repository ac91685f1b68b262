using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

public class StoreTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Both_stores_read_back_after_a_restart()
    {
        Prefs.SetString("dailyDate", "3/10/2026");
        Prefs.SetInt("new", 1);
        Prefs.SetFloat("volume", 0.25f);
        SecurePrefs.SetCryptoKey("4821");
        SecurePrefs.SetInt("gold", 517);

        host.Restart();
        SecurePrefs.SetCryptoKey("4821");

        Assert.Equal("3/10/2026", Prefs.GetString("dailyDate"));
        Assert.Equal(1, Prefs.GetInt("new"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal(517, SecurePrefs.GetInt("gold", 500));
        Assert.Equal(500, SecurePrefs.GetInt("selectedLevel", 500));
    }

    [Fact]
    public void Nothing_is_written_when_the_process_ends_without_saving()
    {
        Prefs.SetInt("a", 1);
        Prefs.Save();
        Prefs.SetInt("b", 2);
        host.CrashAndRestart();
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.False(Prefs.HasKey("b"));
    }

    [Fact]
    public void Types_deletion_and_defaults()
    {
        Prefs.SetString("k", "text");
        Assert.Equal(7, Prefs.GetInt("k", 7)); // a string is not an int
        Prefs.DeleteKey("k");
        Assert.False(Prefs.HasKey("k"));
        Prefs.SetInt("x", 1);
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("x"));
    }

    [Fact]
    public void A_corrupt_store_file_is_moved_aside_and_the_other_store_is_kept()
    {
        Prefs.SetString("cell", "ب");
        SecurePrefs.SetInt("gold", 42);
        host.Engine.SaveStores();
        var plainPath = host.Engine.Prefs.FilePath;
        File.WriteAllText(plainPath, "{\"version\":1,\"values\":{\"cell\":");

        Log.ClearHistory();
        host.CrashAndRestart();

        Assert.False(Prefs.HasKey("cell"));
        Assert.Equal(42, SecurePrefs.GetInt("gold"));
        var aside = Directory.GetFiles(host.DataFolder, "prefs.json.broken-*");
        Assert.Single(aside);
        Assert.Contains("\"cell\"", File.ReadAllText(aside[0]));
        Assert.True(Log.Contains("could not be read", LogLevel.Warning));

        // The fresh store works and is saved in place of the broken one.
        Prefs.SetInt("after", 1);
        host.Restart();
        Assert.Equal(1, Prefs.GetInt("after"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_mid_write_does_not_harm_the_store()
    {
        Prefs.SetInt("level", 3);
        host.Engine.SaveStores();
        File.WriteAllText(host.Engine.Prefs.FilePath + ".tmp", "{\"vers"); // a write cut short
        host.CrashAndRestart();
        Assert.Equal(3, Prefs.GetInt("level"));
        Prefs.SetInt("level", 4);
        host.Restart();
        Assert.Equal(4, Prefs.GetInt("level"));
    }

    [Theory]
    [InlineData("value")]
    [InlineData("code")]
    [InlineData("key")]
    public void A_tampered_protected_value_reads_as_absent_and_is_reported(string how)
    {
        SecurePrefs.SetCryptoKey("4821");
        SecurePrefs.SetInt("gold", 10);
        SecurePrefs.SetInt("selectedLevel", 5);
        host.Engine.SaveStores();
        var path = host.Engine.SecurePrefs.FilePath;
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var token = (string)json["values"]!["gold"]!;
        var parts = token.Split('.');
        if (how == "value")
        {
            var raw = Convert.FromBase64String(parts[0]);
            raw[0] ^= 0x7F;
            json["values"]!["gold"] = Convert.ToBase64String(raw) + "." + parts[1];
        }
        else if (how == "code") json["values"]!["gold"] = parts[0] + ".AAAAAAAAAAAAAAAA";
        File.WriteAllText(path, json.ToJsonString());

        host.CrashAndRestart();
        var reported = new List<string>();
        host.Engine.SecurePrefs.TamperDetected += reported.Add;
        SecurePrefs.SetCryptoKey(how == "key" ? "9999" : "4821");

        Assert.False(SecurePrefs.HasKey("gold"));
        Assert.Equal(500, SecurePrefs.GetInt("gold", 500));
        Assert.Contains("gold", reported);
        Assert.Equal(how == "key" ? 0 : 5, SecurePrefs.GetInt("selectedLevel"));
    }

    [Fact]
    public void Protected_int_hides_its_value_but_converts_both_ways()
    {
        ProtectedInt p = 500;
        p = p + 3;
        Assert.Equal(503, (int)p);
        Assert.Equal(default(ProtectedInt), (ProtectedInt)0);
    }
}
