/*
 * Runs the WrongCreator and Encryptor components under a HeadlessHost and checks the files they
 * leave in the host's data folder together with the messages in the static Log. WrongCreator does
 * its work during host.Frame(), so its tests set the component up, run one frame and then look;
 * the Encryptor tests call its methods directly. xUnit builds a new instance for each test, which
 * gives each its own host and an emptied log history. Checks that a message is absent depend on
 * that clearing.
 */
using Korvelin.Engine;
using Korvelin.Engine.Hosting;

namespace Korvelin.Game.Tests.Tools;

/// <summary>The authors' components: scrambled letters and clue files written into the data folder.</summary>
public class LevelDataToolTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LevelDataToolTests() => Log.ClearHistory();

    public void Dispose() => host.Dispose();

    private string DataFile(string name) => Path.Combine(host.DataFolder, name);

    /// <summary>A 225-piece answer grid whose first pieces are the given letters, the rest blocks.</summary>
    private static string Grid(params string[] letters) =>
        string.Join(",", letters.Concat(Enumerable.Repeat(CrosswordBoard.Block, 225 - letters.Length)));

    private WrongCreator Creator(int rounds, int attempts, params (string name, string text)[] grids)
    {
        var obj = new SceneObject("WrongCreator");
        // The object stays inactive until the settings and the file list are filled, so nothing
        // that activation sets off can meet a half-filled component.
        obj.SetActive(false);
        var creator = obj.Add(new WrongCreator
        {
            postfixNameforSave = "_Wrong.txt",
            maxIterationForCreate = rounds,
            maxIterateForNoLock = attempts,
            random = new Random(7),
        });
        foreach (var (name, text) in grids) creator.fileForCreateWrong.Add(new TextAsset(name, text, "vexa/new/" + name + ".txt"));
        creator.fileForCreateWrong.Add(null);   // an unset entry is skipped
        obj.SetActive(true);
        return creator;
    }

    [Fact]
    public void Scrambled_letters_are_written_on_the_first_frame_with_no_letter_on_its_own_cell()
    {
        // "ا" stands on three of the ten cells and "ب" on two, so no letter fills more than half
        // of them and a deal without clashes exists.
        string[] letters = { "ک", "ت", "ا", "ب", "ا", "ب", "ر", "ی", "ا", "ن" };
        Creator(20, 50, ("new3", Grid(letters)));
        host.Frame();

        var written = File.ReadAllText(DataFile("new3_Wrong.txt")).Split(',');
        // A comma follows each letter and blocks are not written, so ten letters split into eleven
        // pieces, the last one empty.
        Assert.Equal(letters.Length + 1, written.Length);
        Assert.Equal("", written[^1]);
        // Sorting both sides compares them as bags: the deal must use each letter exactly as often
        // as the grid does.
        Assert.Equal(letters.Order(StringComparer.Ordinal), written[..^1].Order(StringComparer.Ordinal));
        // Letters are compared by value, so the "ا" of cell 2 landing on cell 4, where another "ا"
        // belongs, counts as a clash too.
        Assert.All(letters.Select((l, i) => (l, i)), x => Assert.NotEqual(x.l, written[x.i]));
        Assert.True(Log.Contains("Syccessfully generate Wrong Characters"));
        Assert.True(Log.Contains(string.Concat(letters.Select(l => l + ","))));   // the level's own letters, for comparison
    }

    [Fact]
    public void An_existing_file_is_kept_and_the_skip_is_reported_not_a_success()
    {
        File.WriteAllText(DataFile("new3_Wrong.txt"), "kept");
        Creator(20, 50, ("new3", Grid("ک", "ت", "ا", "ب")));
        host.Frame();

        Assert.Equal("kept", File.ReadAllText(DataFile("new3_Wrong.txt")));
        Assert.False(Log.Contains("Syccessfully generate Wrong Characters"));
        Assert.True(Log.Contains("new3_Wrong.txt already exists", LogLevel.Warning));
    }

    /// <summary>
    /// In the first row only cell 0 can take a "ب" without a clash, and there are two of them, so
    /// one clash is left whatever the deal.
    /// </summary>
    public static TheoryData<string[], int, int> Impossible => new()
    {
        { new[] { "ا", "ب", "ب" }, 20, 50 },        // one letter on more than half of the cells: never possible
        { new[] { "ک", "ت", "ا", "ب" }, 0, 50 },    // no inner round: no attempt can succeed
        { new[] { "ک", "ت", "ا", "ب" }, 20, 0 },    // no attempt at all
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_level_that_cannot_be_scrambled_is_named_and_gets_no_file(string[] letters, int rounds, int attempts)
    {
        Creator(rounds, attempts, ("new5", Grid(letters)));
        host.Frame();

        Assert.True(Log.Contains("file with name: new5 cant be made", LogLevel.Error));
        Assert.False(File.Exists(DataFile("new5_Wrong.txt")));
        Assert.False(Log.Contains("Syccessfully generate Wrong Characters"));
    }

    [Fact]
    public void A_single_clash_starts_a_fresh_attempt()
    {
        // "ب" fills two of three cells: every deal leaves one or three clashes, so single clashes do happen.
        Creator(20, 50, ("new5", Grid("ا", "ب", "ب")));
        // The three possible deals are "ا,ب,ب" with three clashes, "ب,ا,ب" with one on the last
        // cell and "ب,ب,ا" with one on the middle cell.
        host.Frame();
        Assert.True(Log.Contains("randomize similar index reached 1  do global iterate again"));
    }

    [Fact]
    public void A_short_grid_is_reported_and_still_scrambled_and_a_trailing_comma_is_no_letter()
    {
        Creator(20, 50, ("new8", "ک,ت,÷,ا,ب,"));
        host.Frame();

        Assert.Contains(Log.History, e => e.Message == "6");   // the piece count, the empty last piece included
        Assert.True(Log.Contains("some thing went wrong we dont have 225 character,file name is:new8", LogLevel.Error));
        var written = File.ReadAllText(DataFile("new8_Wrong.txt")).Split(',');
        // Of the six pieces only four are letters; neither the block nor the empty last piece is
        // dealt out.
        Assert.Equal(5, written.Length);
        Assert.Equal(new[] { "ا", "ب", "ت", "ک" }, written[..^1].Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_list_helpers_compare_letters_position_by_position()
    {
        var right = new List<WrongCreator.SellIndex> { new() { item = "ا", index = 0 }, new() { item = "ب", index = 2 } };
        var dealt = new List<WrongCreator.SellIndex> { new() { item = "ب", index = 0 }, new() { item = "ب", index = 2 } };

        // The return value and the out value answer different questions: the call returns true
        // here, while clean is false because both lists hold "ب" at their second position.
        Assert.True(WrongCreator.CompareTwoList(dealt, right, out var clean));
        Assert.False(clean);
        // The match is the very object from the first list, not one from the second list or a
        // copy.
        Assert.Same(dealt[1], Assert.Single(WrongCreator.FindAllSimilarSellIndex(dealt, right)));
        var copy = new WrongCreator.SellIndex(dealt[1]);
        Assert.Equal(("ب", 2), (copy.item, copy.index));
    }

    // ---- Encryptor ----

    private Encryptor Encryptor(params TextAsset[] assets)
    {
        // This value ends the file name: asset "12" is saved as "new12_E.txt".
        var tool = new SceneObject("Encryptor").Add(new Encryptor { prefixForSave = "E.txt" });
        tool.plainTextFile.AddRange(assets);
        tool.encryptedTextFile.AddRange(assets);
        return tool;
    }

    [Fact]
    public void Clue_texts_are_enciphered_with_the_shared_key_under_the_level_file_name()
    {
        const string plain = "وزش هوا-مایه حیات÷محموله";
        Encryptor(new TextAsset("12", plain, "plain/12.txt")).EncryptFiles();

        var written = File.ReadAllText(DataFile("new12_E.txt"));
        // Checking through Decrypt pins the key and the round trip, not the exact cipher text.
        Assert.Equal(plain, LevelCipher.Decrypt(written, LevelCipher.LoadKey()));
        Assert.True(Log.Contains("Done Encrypting"));
    }

    [Fact]
    public void An_existing_clue_file_is_kept_and_encrypting_does_not_report_done()
    {
        File.WriteAllText(DataFile("new12_E.txt"), "kept");
        Encryptor(new TextAsset("12", "a÷b", "plain/12.txt"), new TextAsset("13", "c÷d", "plain/13.txt")).EncryptFiles();

        Assert.Equal("kept", File.ReadAllText(DataFile("new12_E.txt")));
        // A skipped file does not stop the ones after it, but a single skip is enough to withhold
        // the done message.
        Assert.True(File.Exists(DataFile("new13_E.txt")));
        Assert.False(Log.Contains("Done Encrypting"));
        Assert.True(Log.Contains("new12_E.txt already exists", LogLevel.Warning));
    }

    [Fact]
    public void Deciphering_logs_each_text_and_names_a_file_that_does_not_decipher()
    {
        var key = LevelCipher.LoadKey();
        var good = new TextAsset("new4_E", LevelCipher.Encrypt("باد÷بار", key), "vexa/new/new4_E.txt");
        var foreign = new TextAsset("new5_E", LevelCipher.Encrypt("باد÷بار", "0123456789abcdef", new byte[16]), "vexa/new/new5_E.txt");
        var tool = new SceneObject("Encryptor").Add(new Encryptor());
        // The unreadable file goes first, so finding the good text in the log proves that the loop
        // carries on after an error.
        tool.encryptedTextFile.AddRange(new[] { foreign, good });

        tool.DecryptFiles();

        Assert.True(Log.Contains("The clue file new5_E cannot be read", LogLevel.Error));
        Assert.True(Log.Contains("باد÷بار", LogLevel.Info));
        // Here the done message closes the log even though one file failed, unlike EncryptFiles
        // after a skip.
        Assert.Equal("Done Decypting", Log.History[^1].Message);
    }
}
