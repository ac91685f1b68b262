/*
 * Works on real files under a temporary root that each test case creates and removes. Some tests
 * start hosts on a folder to see how it is locked, checked and given its permissions; others call
 * AtomicFile directly to replace, create and append; tables of cases cover FileCheck and the
 * leftover names. Where two hosts use one folder, the order of disposal matters, because a host
 * holds the folder until it is disposed. Unix modes, symbolic links and /dev/zero tie the tests to
 * Unix-like systems.
 */
using Korvelin.Engine.Hosting;

namespace Korvelin.Engine.Tests;

/// <summary>The data folder belongs to one running game, is the player's alone, and is written only
/// through whole-file replacements that never follow what stands in their way.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "korvelin-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // An IOException during cleanup must not fail a test that has passed. Other kinds, such as
        // UnauthorizedAccessException, still surface.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    private string In(string name) => Path.Combine(root, name);

    private static UnixFileMode Mode(string path) => File.GetUnixFileMode(path);

    [Fact]
    public void A_second_game_on_the_same_folder_stops_before_writing_and_the_first_keeps_its_progress()
    {
        var folder = In("player");
        // The end of this block releases the folder; the last host of the test can only start
        // after it.
        using (var first = new HeadlessHost(dataFolder: folder))
        {
            Prefs.SetInt("level", 9);
            SecurePrefs.SetCryptoKey("4821");
            SecurePrefs.SetInt("gold", 590);
            // Saved before the second start, so that there are files on disk which a wrongly
            // admitted second game could change.
            first.Engine.SaveStores();
            // Maps each path to its text. The lock file is left out, so the comparison covers
            // stored progress only.
            Dictionary<string, string> Files() => Directory.GetFiles(folder).Where(f => !f.EndsWith(DataFolder.LockFileName, StringComparison.Ordinal))
                .ToDictionary(f => f, File.ReadAllText);
            var files = Files();

            var refused = Assert.Throws<DataFolderException>(() => new HeadlessHost(dataFolder: folder));
            Assert.Contains(folder, refused.Message);
            Assert.Contains("in use by another running copy of the game", refused.Message);
            // The dictionaries compare by content: a file added, removed or altered by the refused
            // start would fail here.
            Assert.Equal(files, Files());
        }

        // Once the first has ended, the folder is free again.
        using var next = new HeadlessHost(dataFolder: folder);
        // The new host is given the same key as the first before the protected gold is read back.
        SecurePrefs.SetCryptoKey("4821");
        Assert.Equal((9, 590), (Prefs.GetInt("level"), SecurePrefs.GetInt("gold")));
    }

    [Fact]
    public void Where_a_store_file_belongs_a_folder_stops_the_game_with_the_path_named()
    {
        var folder = In("player");
        // Creates the player folder as well, with a directory standing exactly where the protected
        // store's file belongs.
        Directory.CreateDirectory(Path.Combine(folder, "secure-prefs.json"));
        var refused = Assert.Throws<DataFolderException>(() => new HeadlessHost(dataFolder: folder));
        Assert.Contains(Path.Combine(folder, "secure-prefs.json") + " should be a file", refused.Message);
        // Refused before the lock is kept: another start once the folder is mended works.
        Directory.Delete(Path.Combine(folder, "secure-prefs.json"));
        // Starting without an exception is the check itself: a lock kept by the refused start
        // would make this one throw.
        using var host = new HeadlessHost(dataFolder: folder);
    }

    [Fact]
    public void The_folder_and_every_file_in_it_become_the_players_alone_older_installs_too()
    {
        var folder = In("player");
        var shared = Path.Combine(folder, "shared");
        Directory.CreateDirectory(shared);
        // The bits spell mode 755: everything for the owner, read and enter for everyone else.
        // Modes are set explicitly so that the starting point does not depend on the process's
        // umask.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(shared, (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(folder, "backend.db"), "old");
        File.WriteAllText(Path.Combine(shared, "share-1.png"), "old");
        // Mode 644, readable by everyone, as the state that must be tightened.
        foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, (UnixFileMode)0b110_100_100);

        using var host = new HeadlessHost(dataFolder: folder);
        // Saving and appending add new files beside the old ones, so the final loop checks both
        // those that were tightened and those created by the game.
        Prefs.SetInt("level", 1);
        host.Engine.SaveStores();
        AtomicFile.AppendLine(Path.Combine(folder, "events.jsonl"), "{}\n"u8);

        Assert.Equal(AtomicFile.OwnerOnlyFolder, Mode(folder));
        Assert.Equal(AtomicFile.OwnerOnlyFolder, Mode(shared));
        // The search takes in subfolders and whatever else the running host has put there. The
        // message names the file and its mode, which a bare comparison would not.
        foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            Assert.True(Mode(f) == AtomicFile.OwnerOnly, $"{f} is {Mode(f)}");
    }

    [Fact]
    public void A_whole_file_write_replaces_a_link_in_its_way_and_never_writes_through_it()
    {
        var outside = In("outside.txt");
        File.WriteAllText(outside, "not the game's");
        var target = In("store.json");
        // A plain write to this path would follow the link and change outside.txt; a replacement
        // puts a new file where the link was.
        File.CreateSymbolicLink(target, outside);
        // Where older versions put their temporary file, a link planted to catch the write.
        File.CreateSymbolicLink(target + ".tmp", outside);

        AtomicFile.WriteAllText(target, "new");

        Assert.Equal("not the game's", File.ReadAllText(outside));
        // LinkTarget is null only when the path is no longer a link, so the link itself was
        // replaced.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        // Exactly three entries: the planted .tmp link was left alone, and the write left no
        // temporary file of its own behind.
        Assert.Equal(new[] { outside, target, target + ".tmp" }, Directory.GetFiles(root).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_new_file_never_replaces_one_that_is_there()
    {
        var path = In("share.png");
        Assert.True(AtomicFile.WriteNew(path, "first"u8));
        Assert.False(AtomicFile.WriteNew(path, "second"u8));
        Assert.Equal("first", File.ReadAllText(path));
        // One file in the folder shows that the refused second write also cleaned up after itself.
        Assert.Single(Directory.GetFiles(root));
    }

    [Fact]
    public void An_appended_line_after_one_cut_short_by_a_crash_starts_on_a_line_of_its_own()
    {
        var path = In("events.jsonl");
        // The second record has no closing newline. Appending straight after it would give
        // {"b":{"c":3} on one line and lose the new record along with the torn one.
        File.WriteAllText(path, "{\"a\":1}\n{\"b\":");
        AtomicFile.AppendLine(path, "{\"c\":3}\n"u8);
        Assert.Equal(new[] { "{\"a\":1}", "{\"b\":", "{\"c\":3}" }, File.ReadAllLines(path));
    }

    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("{root}", "is a folder")]
    [InlineData("{big}", "more than the 1 KB it may be")]
    [InlineData("{missing}", "does not exist")]
    public void An_input_that_is_not_a_regular_file_of_a_sane_size_is_refused_before_it_is_read(string path, string message)
    {
        var big = In("big.txt");
        File.WriteAllText(big, new string('x', 2048));
        // Attribute arguments must be constants, so the braces stand for paths known only at run
        // time. The big file holds 2048 bytes, twice the limit passed below; /dev/zero has no
        // placeholder and passes unchanged.
        path = path.Replace("{root}", root).Replace("{big}", big).Replace("{missing}", In("none.txt"));
        var refused = Assert.Throws<FileRefusedException>(() => FileCheck.ReadText(path, FileCheck.Kilobyte, "the input"));
        Assert.Contains(message, refused.Message);
    }

    /// <summary>
    /// Three shapes count as leftovers: a dot, a name, a dot, sixteen lower-case hex digits and
    /// .tmp; a name ending in .json.tmp without a leading dot; and device-id with eight hex digits.
    /// The rest are near misses that must be left alone, along with live files such as prefs.json
    /// and backend.db.
    /// </summary>
    [Theory]
    [InlineData(".prefs.json.0123456789abcdef.tmp", true)]
    [InlineData(".a.ffffffffffffffff.tmp", true)]
    [InlineData("..0123456789abcdef.tmp", false)]          // no name before the stamp
    [InlineData(".prefs.json.0123456789ABCDEF.tmp", false)] // the stamp is lower-case hex
    [InlineData(".prefs.json.0123456789abcde.tmp", false)]  // 15 digits
    [InlineData(".prefs\n.0123456789abcdef.tmp", false)]
    [InlineData("prefs.json.tmp", true)]                    // an older version's leftover
    [InlineData("x.json.tmp", true)]
    [InlineData(".json.tmp", false)]
    [InlineData(".prefs.json.tmp", false)]
    [InlineData("device-id.89abcdef.tmp", true)]
    [InlineData("device-id.89abcdeg.tmp", false)]
    [InlineData("device-id.89abcdef0.tmp", false)]
    [InlineData("prefs.json", false)]
    [InlineData("backend.db", false)]
    [InlineData("notes.tmp", false)]
    public void Only_the_names_of_interrupted_writes_count_as_leftovers(string name, bool leftover)
    {
        Assert.Equal(leftover, DataFolder.IsLeftover(name.Replace("\\n", "\n")));
    }
}
