/*
 * Guards compatibility with stored data in both directions. The store and device-id tests copy
 * saved files into the host's data folder and restart it, so that they are loaded as at a real
 * start. The store tests then write the same values through a new store in a subfolder and compare
 * its JSON with the saved file. The hash and cipher tests need no data folder and call the
 * functions directly on the saved inputs.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvelin.Engine.Hosting;
using Korvelin.Game;
using Korvelin.Services.Backend;

namespace Korvelin.Engine.Tests;

/// <summary>
/// Files that earlier builds wrote (tests/EarlierFiles, kept as those builds left them) read as they were:
/// the stores' values and codes, the device id, the backend's hashes of device ids and tickets, and clue
/// files under random IVs. What the game writes for the same values is the same bytes.
/// </summary>
public sealed class EarlierFilesTests : IDisposable
{
    /// <summary>
    /// Has to be the key under which the saved protected store was written, since its tokens and
    /// its check are compared with ones made under this key.
    /// </summary>
    private const string StoreKey = "4817";
    /// <summary>
    /// Resolves to the test's build output folder, so the saved files have to be copied there by
    /// the build.
    /// </summary>
    private static readonly string Earlier = Path.Combine(AppContext.BaseDirectory, "EarlierFiles");
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private void PutInDataFolder(params string[] names)
    {
        // The host was already running when the test began, so files copied now are only taken up
        // by the restart that follows. Overwriting covers names the host has already written.
        foreach (var name in names) File.Copy(Path.Combine(Earlier, name), Path.Combine(host.DataFolder, name), overwrite: true);
        host.CrashAndRestart();
    }

    private static JsonNode Member(string file, string name) => JsonNode.Parse(File.ReadAllText(file))![name]!;

    /// <summary>A store saved now holds the earlier file's values, byte for byte, under the same check.</summary>
    private static void WritesAsEarlier(string earlierName, string written)
    {
        var earlier = Path.Combine(Earlier, earlierName);
        // Comparing serialised text makes the order of the keys count as well as their values,
        // while the file's layout whitespace does not.
        Assert.Equal(Member(earlier, "values").ToJsonString(), Member(written, "values").ToJsonString());
        Assert.Equal((string?)Member(earlier, "check"), (string?)Member(written, "check"));
    }

    // What the earlier build stored, in the order it stored them.
    private static readonly (string Key, int Value)[] Protected =
        { ("gold", 1234), ("level", 17), ("zeroGoldNumber", 0), ("debt", -250), ("most", int.MaxValue), ("سکه", 42) };

    [Fact]
    public void The_protected_store_reads_its_values_and_writes_the_same_tokens_and_code_for_them()
    {
        PutInDataFolder("secure-prefs.json", "secure-prefs.last-good.json");
        var reported = new List<string>();
        // Subscribed after the restart, so on the engine now running, and before the key is set,
        // so that a mismatch found at either the key or the reads is recorded.
        host.Engine.SecurePrefs.TamperDetected += reported.Add;
        SecurePrefs.SetCryptoKey(StoreKey);

        // The fallback of -1 is none of the stored values, so a lost key shows up. With a fallback
        // of 0, a lost zeroGoldNumber would pass unnoticed.
        Assert.Equal(Protected, Protected.Select(p => (p.Key, SecurePrefs.GetInt(p.Key, -1))));
        Assert.Empty(reported);
        Assert.Empty(host.Engine.DataNotices.All);

        // A subfolder of its own keeps this store from picking up the files just copied, so what
        // it saves comes from the calls below alone.
        var fresh = new ProtectedPrefs(Path.Combine(host.DataFolder, "fresh", "secure-prefs.json"));
        fresh.SetCryptoKey(StoreKey);
        // Set in the stored order, because the comparison of the saved text depends on it.
        foreach (var (key, value) in Protected) fresh.SetInt(key, value);
        fresh.Save();
        WritesAsEarlier("secure-prefs.json", fresh.FilePath);
    }

    [Fact]
    public void The_plain_store_reads_its_values_and_writes_the_same_text_and_checksum_for_them()
    {
        PutInDataFolder("prefs.json", "prefs.last-good.json");

        Assert.Equal("ژ", Prefs.GetString("new17_3"));
        // Quotes, angle brackets, an ampersand, a backslash, control characters and a character
        // outside the basic plane each test how the store escapes text.
        Assert.Equal("line\nbreak\ttab \u00e9 \U0001F600", Prefs.GetString("quote \"and\" <tags> & slash\\"));
        Assert.Equal((1, -7), (Prefs.GetInt("new"), Prefs.GetInt("negative")));
        // Compared without a tolerance: both floats must survive the trip through text exactly.
        Assert.Equal((0.3f, 1e-8f), (Prefs.GetFloat("volume"), Prefs.GetFloat("tiny")));
        Assert.Empty(host.Engine.DataNotices.All);

        var fresh = new PlainPrefs(Path.Combine(host.DataFolder, "fresh", "prefs.json"));
        fresh.SetString("new17_3", "ژ");
        fresh.SetString("quote \"and\" <tags> & slash\\", "line\nbreak\ttab \u00e9 \U0001F600");
        fresh.SetInt("new", 1);
        fresh.SetInt("negative", -7);
        fresh.SetFloat("volume", 0.3f);
        fresh.SetFloat("tiny", 1e-8f);
        fresh.Save();
        WritesAsEarlier("prefs.json", fresh.FilePath);
    }

    [Fact]
    public void The_device_id_is_kept()
    {
        PutInDataFolder("device-id", "device-id.last-good");
        // GetOrCreate would make a new id if it could not use the old one, so equality with the
        // saved text proves the old one was read.
        Assert.Equal(File.ReadAllText(Path.Combine(Earlier, "device-id")), DeviceIdentity.GetOrCreate(host.DataFolder));
        Assert.Empty(host.Engine.DataNotices.All);
    }

    [Fact]
    public void Device_ids_and_tickets_hash_to_the_keys_the_backend_stored()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Earlier, "backend-hashes.json")));
        // Stored keys can only be matched by hashing the same id again, so a change to either
        // function would cut existing devices or tickets off from their records.
        foreach (var d in doc.RootElement.GetProperty("devices").EnumerateArray())
            Assert.Equal(d.GetProperty("key").GetString(), BackendRules.DeviceKey(d.GetProperty("id").GetString()!));
        foreach (var t in doc.RootElement.GetProperty("tickets").EnumerateArray())
            Assert.Equal(t.GetProperty("hash").GetString(), BackendRules.HashTicket(t.GetProperty("ticket").GetString()!));
    }

    [Theory]
    [InlineData("clues_E.txt", "clues.txt")]
    [InlineData("empty_E.txt", null)]
    public void Clue_files_under_random_ivs_decipher_to_their_text(string enciphered, string? plain)
    {
        // The key comes from the game's real content folder, not from the saved files, so
        // replacing that key would break this test. A null plain name stands for a clue file whose
        // text is empty.
        var key = LevelCipher.ReadKey(AssetStore.FindContentRoot()!);
        var expected = plain is null ? "" : File.ReadAllText(Path.Combine(Earlier, plain));
        Assert.Equal(expected, LevelCipher.Decrypt(File.ReadAllText(Path.Combine(Earlier, enciphered)), key));
    }
}
