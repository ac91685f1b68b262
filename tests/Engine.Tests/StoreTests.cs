/*
 * Checks the plain store (Prefs) and the protected store (SecurePrefs) across restarts: what is
 * kept, how a damaged, tampered or older file is recovered, and which notice the player gets. The
 * recovery tests save, alter the files in the host's data folder, start again, then read the
 * values and DataNotices. Restart writes pending changes on its way out and CrashAndRestart does
 * not, so whatever must survive a crash has to be saved first. The protected store needs
 * SetCryptoKey again after every start before its values can be read.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

public class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own host, and
    /// Dispose ends it.
    /// </summary>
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

        // No save is called before this: the orderly shutdown has to write both stores by itself.
        host.Restart();
        SecurePrefs.SetCryptoKey("4821");

        Assert.Equal("3/10/2026", Prefs.GetString("dailyDate"));
        Assert.Equal(1, Prefs.GetInt("new"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal(517, SecurePrefs.GetInt("gold", 500));
        // A key that was never set gives the caller's default, even though the store was loaded
        // and holds other values.
        Assert.Equal(500, SecurePrefs.GetInt("selectedLevel", 500));
    }

    [Fact]
    public void Both_stores_read_back_texts_with_escapes_exactly_and_in_their_order()
    {
        // Picked to strain the JSON writer and reader: an empty key, right-to-left text with a
        // zero-width non-joiner, quotes, a backslash, control characters, and an emoji that takes
        // two UTF-16 units.
        var entries = new (string Key, string Value)[]
        {
            ("dailyDate", "3/10/2026"), ("", ""), ("نام", "سارا\u200Cی ۱۲۳"), ("quote\"back\\slash", "<b>&'+`\u0001\t\n"), ("emoji", "\U0001F600\u00e9"),
        };
        foreach (var (k, v) in entries) Prefs.SetString(k, v);
        SecurePrefs.SetCryptoKey("4821");
        SecurePrefs.SetInt("gold", 517);
        SecurePrefs.SetInt("سکه", -3);

        host.Restart();
        SecurePrefs.SetCryptoKey("4821");

        // The default "absent" matches none of the stored texts, so a lost entry cannot pass as a
        // stored one.
        Assert.Equal(entries, entries.Select(e => (e.Key, Prefs.GetString(e.Key, "absent"))));
        // Keys must come back in the order they were first set, not sorted.
        Assert.Equal(entries.Select(e => e.Key), host.Engine.Prefs.Keys);
        Assert.Equal((517, -3), (SecurePrefs.GetInt("gold"), SecurePrefs.GetInt("سکه")));
        Assert.Empty(host.Engine.DataNotices.All);
    }

    [Fact]
    public void Nothing_is_written_when_the_process_ends_without_saving()
    {
        Prefs.SetInt("a", 1);
        Prefs.Save();
        Prefs.SetInt("b", 2);
        // At this point b is in memory alone. The crash skips the write that Restart would do, so
        // the next start finds the state of the last Save.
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

    /// <summary>Ways a store file is found damaged at start: cut short, one character changed, gone.</summary>
    public static TheoryData<string> Damage => new() { "cut", "changed", "deleted" };

    /// <summary>
    /// Damages the given file alone; its last-good copy stays whole, so the store can be recovered
    /// from it.
    /// </summary>
    private static void DamageFile(string file, string how)
    {
        var text = File.ReadAllText(file);
        switch (how)
        {
            case "cut": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            // The file stays well-formed JSON, so parsing it cannot reveal the change; the stored
            // check has to. The replacement relies on the exact text the store writes for level 3:
            // if that format changes, nothing is replaced and the test fails for want of a notice.
            case "changed": File.WriteAllText(file, text.Replace("\"v\":\"3\"", "\"v\":\"8\"")); break;
            case "deleted": File.Delete(file); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_plain_store_is_taken_back_from_its_last_good_copy_and_the_player_is_told(string how)
    {
        Prefs.SetString("cell", "ب");
        Prefs.SetInt("level", 3);
        // Writes the store and its last-good copy, both needed before the damage is done.
        host.Engine.SaveStores();
        DamageFile(host.Engine.Prefs.FilePath, how);

        host.CrashAndRestart();

        Assert.Equal(("ب", 3), (Prefs.GetString("cell"), Prefs.GetInt("level")));
        var notice = Assert.Single(host.Engine.DataNotices.All);
        Assert.Equal((DataNoticeKind.Restored, "prefs.json"), (notice.Kind, notice.File));
        // The damaged file is kept, never written over; the store is whole again on disk.
        Assert.Equal(how == "deleted" ? 0 : 1, Directory.GetFiles(host.DataFolder, "prefs.json.broken-*").Length);
        // Nothing is saved between the two starts, so reading level 3 without a new notice shows
        // that the recovery itself wrote a whole store back. The notice belongs to the start that
        // found the damage and is not repeated.
        host.CrashAndRestart();
        Assert.Equal(3, Prefs.GetInt("level"));
        Assert.Empty(host.Engine.DataNotices.All);
    }

    [Fact]
    public void A_store_damaged_along_with_its_copy_starts_afresh_keeps_both_files_and_says_so()
    {
        Prefs.SetInt("level", 3);
        SecurePrefs.SetCryptoKey("4821");
        SecurePrefs.SetInt("gold", 42);
        host.Engine.SaveStores();
        // Both files end in the middle of a value, so neither parses and there is nothing to
        // restore from.
        foreach (var file in new[] { host.Engine.Prefs.FilePath, host.Engine.Prefs.CopyPath })
            File.WriteAllText(file, "{\"version\":1,\"values\":{\"cell\":");

        // Emptied here so that the warning looked for below comes from the coming start and not
        // from an earlier one.
        Log.ClearHistory();
        host.CrashAndRestart();
        SecurePrefs.SetCryptoKey("4821");

        Assert.False(Prefs.HasKey("level"));
        Assert.Equal(42, SecurePrefs.GetInt("gold"));  // the other store is kept
        // Two files are broken but the player gets one notice, as it stands for the store and not
        // for each file.
        Assert.Equal(DataNoticeKind.StartedFresh, Assert.Single(host.Engine.DataNotices.All).Kind);
        Assert.Single(Directory.GetFiles(host.DataFolder, "prefs.json.broken-*"));
        Assert.Single(Directory.GetFiles(host.DataFolder, "prefs.last-good.json.broken-*"));
        Assert.True(Log.Contains("a fresh store was started", LogLevel.Warning));

        // The fresh store must also work as a normal one: take a value and keep it over a restart.
        Prefs.SetInt("after", 1);
        host.Restart();
        Assert.Equal(1, Prefs.GetInt("after"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_mid_write_does_not_harm_the_store()
    {
        Prefs.SetInt("level", 3);
        host.Engine.SaveStores();
        File.WriteAllText(host.Engine.Prefs.FilePath + ".tmp", "{\"vers"); // a write cut short, by an older version
        // The other form of temporary name, with a leading dot and a random part; both forms have
        // to be cleared at start.
        File.WriteAllText(Path.Combine(host.DataFolder, ".prefs.json.0123456789abcdef.tmp"), "{\"vers");
        host.CrashAndRestart();
        Assert.Equal(3, Prefs.GetInt("level"));
        // New EnumerationOptions skip hidden files unless told otherwise, and on Unix a leading
        // dot makes a file hidden. With 0 nothing is skipped, so the dotted leftover cannot go
        // unseen.
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
        Prefs.SetInt("level", 4);
        host.Restart();
        Assert.Equal(4, Prefs.GetInt("level"));
    }

    /// <summary>
    /// Alters the stored gold in one file and leaves the JSON well-formed. A stored value is text
    /// of two parts joined by a dot, the value and its code. Gold must have been saved before, or
    /// the lookup finds nothing to split.
    /// </summary>
    private static void TamperGold(string file, string how)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        var token = (string)json["values"]!["gold"]!;
        var parts = token.Split('.');
        switch (how)
        {
            case "value":   // one character of the stored gold changed
                // Puts A first, or B where an A already stands, so the text differs whatever the
                // token began with. The code is left as it was and no longer fits.
                json["values"]!["gold"] = (parts[0][0] == 'A' ? 'B' : 'A') + parts[0][1..] + "." + parts[1];
                break;
            case "code":
                json["values"]!["gold"] = parts[0] + ".AAAAAAAAAAAAAAAA";
                break;
            case "removed": // taken out, so that the starting balance would be paid again
                json["values"]!.AsObject().Remove("gold");
                break;
        }
        File.WriteAllText(file, json.ToJsonString());
    }

    [Theory]
    [InlineData("value")]
    [InlineData("code")]
    [InlineData("removed")]
    public void A_tampered_protected_store_is_taken_back_from_its_copy_and_reported(string how)
    {
        SecurePrefs.SetCryptoKey("4821");
        SecurePrefs.SetInt("gold", 10);
        SecurePrefs.SetInt("selectedLevel", 5);
        host.Engine.SaveStores();
        TamperGold(host.Engine.SecurePrefs.FilePath, how);

        host.CrashAndRestart();
        var reported = new List<string>();
        // Attached after the restart but before the key: values cannot be verified without it, so
        // the report can come while SetCryptoKey runs, and a handler added later could miss it.
        host.Engine.SecurePrefs.TamperDetected += reported.Add;
        SecurePrefs.SetCryptoKey("4821");

        // The default of 500 would show if gold were treated as never set; 10 shows that it came
        // from the copy.
        Assert.Equal((10, 5), (SecurePrefs.GetInt("gold", 500), SecurePrefs.GetInt("selectedLevel")));
        // With gold removed there is no bad value left to name, so no key is reported. The notice
        // still comes, because the check covers the store as a whole and not just the values in
        // it.
        Assert.Equal(how == "removed" ? Array.Empty<string>() : new[] { "gold" }, reported);
        Assert.Equal(DataNoticeKind.Restored, Assert.Single(host.Engine.DataNotices.All).Kind);
        Assert.Single(Directory.GetFiles(host.DataFolder, "secure-prefs.json.broken-*"));
    }

    [Fact]
    public void A_value_bad_in_the_store_and_in_its_copy_reads_as_absent_while_the_good_ones_stay()
    {
        SecurePrefs.SetCryptoKey("4821");
        SecurePrefs.SetInt("gold", 10);
        SecurePrefs.SetInt("selectedLevel", 5);
        host.Engine.SaveStores();
        TamperGold(host.Engine.SecurePrefs.FilePath, "value");
        // Store and copy are broken in different ways, but neither gold verifies, so no good one
        // is left to take.
        TamperGold(host.Engine.SecurePrefs.CopyPath, "code");

        host.CrashAndRestart();
        SecurePrefs.SetCryptoKey("4821");

        Assert.False(SecurePrefs.HasKey("gold"));
        Assert.Equal(5, SecurePrefs.GetInt("selectedLevel"));
        // StartedFresh does not mean an empty store here: selectedLevel verifies by itself and is
        // kept. Unverified is told in the cases of OlderStates where the values verify but the
        // store as a whole does not.
        Assert.Equal(DataNoticeKind.StartedFresh, Assert.Single(host.Engine.DataNotices.All).Kind);
    }

    [Fact]
    public void Without_its_key_the_protected_store_reads_nothing_and_writes_nothing_over_the_file()
    {
        SecurePrefs.SetCryptoKey("4821");
        SecurePrefs.SetInt("gold", 10);
        host.Engine.SaveStores();
        // Kept as full text, so that even a rewrite with the same values but a new save number
        // would be noticed.
        var before = File.ReadAllText(host.Engine.SecurePrefs.FilePath);

        host.Restart();   // no key is given this time
        Assert.Equal(500, SecurePrefs.GetInt("gold", 500));
        // Without the key this value must not reach the disk: the default just read would
        // otherwise replace the real 10 at the next shutdown.
        SecurePrefs.SetInt("gold", 500);
        host.Restart();
        Assert.Equal(before, File.ReadAllText(host.Engine.SecurePrefs.FilePath));

        // The key may come late: once given, the untouched file reads normally. The result is 10
        // and not 500, so the value set without a key was dropped.
        SecurePrefs.SetCryptoKey("4821");
        Assert.Equal(10, SecurePrefs.GetInt("gold"));
        Assert.Empty(host.Engine.DataNotices.All);
    }

    /// <summary>A store as a build before the checks, copies and save numbers wrote it: its values alone.</summary>
    private static void AsWrittenBeforeChecks(string file)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // Takes out the check and the save number with its own check, and leaves the rest.
        // Removing a member that is not there does nothing, so this serves both stores.
        foreach (var member in new[] { "check", "sequence", "sequenceCheck" }) json.Remove(member);
        File.WriteAllText(file, json.ToJsonString());
    }

    [Fact]
    public void Stores_written_before_the_checks_and_copies_still_load_and_gain_their_copy()
    {
        // The files are made in a folder of their own, then put in a folder that never stored with checks.
        using (var before = new HeadlessHost())
        {
            // While this second host lives, the static Prefs and SecurePrefs act on it and not on
            // the host field.
            SecurePrefs.SetCryptoKey("4821");
            SecurePrefs.SetInt("gold", 77);
            Prefs.SetString("cell", "ب");
            before.Engine.SaveStores();
            foreach (var store in new[] { before.Engine.Prefs.FilePath, before.Engine.SecurePrefs.FilePath })
            {
                AsWrittenBeforeChecks(store);
                // Copies the two stores without their last-good copies, so the copies found at the
                // end must have been made by the start. File.Copy fails if the target exists, so
                // the host must not have saved before this.
                File.Copy(store, Path.Combine(host.DataFolder, Path.GetFileName(store)));
            }
        }

        // A crash writes nothing on the way out, so the start finds the files just put there
        // rather than the host's own empty stores.
        host.CrashAndRestart();
        SecurePrefs.SetCryptoKey("4821");

        Assert.Equal((77, "ب"), (SecurePrefs.GetInt("gold"), Prefs.GetString("cell")));
        Assert.Empty(host.Engine.DataNotices.All);
        Assert.True(File.Exists(host.Engine.Prefs.CopyPath));
        Assert.True(File.Exists(host.Engine.SecurePrefs.CopyPath));
    }

    /// <summary>How a store is put back to an older state (level 3, saved before level 9), in one file or
    /// both; the level then read (-1: none) and what the player is told. With a good copy the latest save
    /// is taken; with none the plain store starts afresh, and the protected one keeps each value that
    /// verifies on its own (an older one too), and says that it could not be verified.</summary>
    public static TheoryData<string, string, int, DataNoticeKind> OlderStates => new()
    {
        { "prefs.json", "check taken out, older value put in", 9, DataNoticeKind.Restored },
        { "secure-prefs.json", "check taken out, older value put in", 9, DataNoticeKind.Restored },
        { "prefs.json", "check taken out of the store and its copy", -1, DataNoticeKind.StartedFresh },
        { "secure-prefs.json", "check taken out of the store and its copy", 9, DataNoticeKind.Unverified },
        { "prefs.json", "older value put into the store and its copy", -1, DataNoticeKind.StartedFresh },
        { "secure-prefs.json", "older value put into the store and its copy", 3, DataNoticeKind.Unverified },
        { "prefs.json", "store put back from a backup", 9, DataNoticeKind.Restored },
        { "secure-prefs.json", "store put back from a backup", 9, DataNoticeKind.Restored },
        { "secure-prefs.json", "store put back from a backup, its save number raised", 9, DataNoticeKind.Restored },
    };

    [Theory]
    [MemberData(nameof(OlderStates))]
    public void A_store_put_back_to_an_older_state_is_not_taken_and_the_player_is_told(string store, string how, int level, DataNoticeKind told)
    {
        // Saved twice, with level 3 and then level 9. The backup has to be read between the two
        // saves; afterwards store and copy both hold 9.
        Prefs.SetInt("level", 3);
        SecurePrefs.SetCryptoKey("4821");
        SecurePrefs.SetInt("level", 3);
        host.Engine.SaveStores();
        var file = Path.Combine(host.DataFolder, store);
        // Gives the path of the copy for either store, since the row decides which of them is
        // altered.
        var copy = PlainPrefs.LastGoodCopy(file);
        var backup = File.ReadAllText(file);
        Prefs.SetInt("level", 9);
        SecurePrefs.SetInt("level", 9);
        host.Engine.SaveStores();

        var older = System.Text.Json.Nodes.JsonNode.Parse(backup)!.AsObject();
        var now = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        switch (how)
        {
            case "check taken out, older value put in":
                // A JsonNode can have one parent, so a node still held by the older document must
                // be cloned before it is put into this one.
                now["values"]!["level"] = older["values"]!["level"]!.DeepClone();
                now.Remove("check");
                File.WriteAllText(file, now.ToJsonString());
                break;
            case "check taken out of the store and its copy":
                // Both files now have the form that is accepted in
                // Stores_written_before_the_checks_and_copies_still_load_and_gain_their_copy. They
                // are not accepted here, because this folder has already stored with checks.
                AsWrittenBeforeChecks(file);
                AsWrittenBeforeChecks(copy);
                break;
            case "older value put into the store and its copy":
                foreach (var path in new[] { file, copy })
                {
                    var spliced = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
                    // The check and save number stay those of the later save, so the check no
                    // longer fits the values. As both files are changed alike, neither can vouch
                    // for the other.
                    spliced["values"]!["level"] = older["values"]!["level"]!.DeepClone();
                    File.WriteAllText(path, spliced.ToJsonString());
                }
                break;
            case "store put back from a backup":
                // The backup is whole and its own check fits. What gives it away is its save
                // number, lower than that of the copy.
                File.WriteAllText(file, backup);
                break;
            case "store put back from a backup, its save number raised":
                // Now the number is above the copy's: if the saves were 1 and 2, the file claims
                // 7. The sequenceCheck beside it still belongs to the old number, so the claim
                // does not hold.
                older["sequence"] = (long)now["sequence"]! + 5;
                File.WriteAllText(file, older.ToJsonString());
                break;
        }
        // Read before the start, which replaces the file, to be compared with the one set aside as
        // broken.
        var damaged = File.ReadAllText(file);

        host.CrashAndRestart();
        SecurePrefs.SetCryptoKey("4821");

        // The default -1 stands for no level at all, which the table expects where the plain store
        // starts afresh.
        Assert.Equal(level, store == "prefs.json" ? Prefs.GetInt("level", -1) : SecurePrefs.GetInt("level", -1));
        var notice = Assert.Single(host.Engine.DataNotices.All);
        Assert.Equal((told, store), (notice.Kind, notice.File));
        // The file found is kept as it was, never written over.
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(host.DataFolder, store + ".broken-*"))));

        // Saved again whole: the next start takes it without a word.
        host.CrashAndRestart();
        SecurePrefs.SetCryptoKey("4821");
        Assert.Empty(host.Engine.DataNotices.All);
    }

    [Fact]
    public void A_copy_of_an_earlier_save_than_its_store_is_brought_up_to_it_without_a_word()
    {
        // A crash between writing the store and its copy leaves the copy a save behind.
        Prefs.SetInt("level", 3);
        host.Engine.SaveStores();
        var behind = File.ReadAllText(host.Engine.Prefs.CopyPath);
        Prefs.SetInt("level", 4);
        host.Engine.SaveStores();
        // Both files are whole but of different saves: level 4 in the store, 3 in the copy. It is
        // the reverse of a store put back from a backup: here the store is the newer one, so it is
        // taken and nothing is lost to report.
        File.WriteAllText(host.Engine.Prefs.CopyPath, behind);

        host.CrashAndRestart();

        Assert.Equal(4, Prefs.GetInt("level"));
        Assert.Empty(host.Engine.DataNotices.All);
        // Equal text shows that the start itself rewrote the copy, since no save was made after it
        // was put back.
        Assert.Equal(File.ReadAllText(host.Engine.Prefs.FilePath), File.ReadAllText(host.Engine.Prefs.CopyPath));
    }

    [Fact]
    public void Protected_int_hides_its_value_but_converts_both_ways()
    {
        ProtectedInt p = 500;
        p = p + 3;
        Assert.Equal(503, (int)p);
        // A default value has not passed through the conversion from int, yet it must equal a
        // converted 0, so that a field never assigned counts as zero.
        Assert.Equal(default(ProtectedInt), (ProtectedInt)0);
    }

    [Fact]
    public void A_store_whose_write_failed_says_it_still_holds_unsaved_changes_until_a_write_reaches_the_disk()
    {
        // The stores are built directly in a folder of their own, without a host, so no engine
        // saves or recovers them meanwhile. The GUID keeps runs side by side apart.
        var dir = Path.Combine(Path.GetTempPath(), "korvelin-unsaved-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var plain = new PlainPrefs(Path.Combine(dir, "prefs.json"));
            var secure = new ProtectedPrefs(Path.Combine(dir, "secure-prefs.json"));
            secure.SetCryptoKey("4821");
            plain.SetInt("new", 1);
            secure.SetInt("gold", 517);
            // A folder where the store's file belongs: the write cannot replace it.
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
            Directory.CreateDirectory(Path.Combine(dir, "secure-prefs.json"));
            // A failed write must not throw out of Save; it shows in HasUnsavedChanges, which
            // stays true so that the values are not taken for stored.
            plain.Save();
            secure.Save();
            Assert.True(plain.HasUnsavedChanges);
            Assert.True(secure.HasUnsavedChanges);

            // Delete without the recursive flag fails on a folder that holds anything, so this
            // also shows that the failed write left nothing inside.
            Directory.Delete(Path.Combine(dir, "prefs.json"));
            Directory.Delete(Path.Combine(dir, "secure-prefs.json"));
            // No value was set since the failure, so this Save writes because the earlier changes
            // still count as unsaved.
            plain.Save();
            secure.Save();
            Assert.False(plain.HasUnsavedChanges);
            Assert.False(secure.HasUnsavedChanges);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
