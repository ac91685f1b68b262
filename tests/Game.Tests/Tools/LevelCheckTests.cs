/*
 * Tests the level tools on small levels written to a content folder: LevelMaker turns a source
 * into files, and LevelCheck reads those files back and returns its faults as text. ToolFixtures
 * builds the sources and writes the made files, which a test then leaves alone, overwrites or
 * damages before it runs the check. Maker and checker work with the key of the same folder. A
 * sound level gives an empty fault list, a broken one must give a fault with the expected words,
 * and a faulty source must make LevelMaker throw.
 */
using System.Text;
using Korvelin.Game.Tests.Play;

namespace Korvelin.Game.Tests.Tools;

/// <summary>Small sources for the tool tests: a three-file level and a one-file board.</summary>
public static class ToolFixtures
{
    public const string B = CrosswordBoard.Block;

    /// <summary>"باد" along row 0, "بار" down column 0 and "دو" down column 2: six letters, three clues.</summary>
    public static LevelSource ThreeFile(string id = "new7")
    {
        // One blank row stands in all 15 places at first; the assignments below replace entries of
        // the array, so the other twelve stay blank. Each new row must again be 15 wide: 3 + 12, 3
        // + 12 and 1 + 14.
        var rows = Enumerable.Repeat(new string('÷', 15), 15).ToArray();
        rows[0] = "باد" + new string('÷', 12);
        rows[1] = "ا÷و" + new string('÷', 12);
        rows[2] = "ر" + new string('÷', 14);
        return new LevelSource
        {
            id = id,
            scrambleSeed = 3,
            rows = rows,
            across = new[] { new SourceClue { answer = "باد", clue = "هوای روان" } },
            down = new[] { new SourceClue { answer = "بار", clue = "محموله" }, new SourceClue { answer = "دو", clue = "نصف چهار" } },
        };
    }

    /// <summary>A 3 x 3 board read left to right (a board of side 4 with its border): "ON" across, "OX" down.</summary>
    public static LevelSource OneFile(string id = "eng1") => new()
    {
        id = id,
        format = LevelSource.OneFile,
        leftToRight = true,
        scrambleSeed = 5,
        rows = new[] { "ON÷", "X÷÷", "÷÷÷" },
        across = new[] { new SourceClue { answer = "ON", clue = "Not off" } },
        down = new[] { new SourceClue { answer = "OX", clue = "Yoked beast" } },
    };

    /// <summary>Writes the source's files into a content folder; returns them by address.</summary>
    public static Dictionary<string, string> Write(string content, LevelSource source)
    {
        // The key is read from the content folder, so the folder must hold it before anything is
        // written here.
        var files = LevelMaker.Make(source, LevelCipher.ReadKey(content), "_Wrong");
        foreach (var f in files)
        {
            var path = Path.Combine(content, f.Address);
            // Addresses carry folders such as vexa/new, which must exist before the write;
            // creating one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, f.Text, new UTF8Encoding(false));
        }
        // These are the texts as made, not read back from disk, so a test can alter a copy and put
        // it in the file's place.
        return files.ToDictionary(f => f.Address, f => f.Text);
    }
}

public class LevelCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case that damages or
    /// deletes files does so in a folder of its own, which Dispose removes.
    /// </summary>
    private readonly string content = LevelFixture.NewContentRoot();

    public void Dispose() => Directory.Delete(content, recursive: true);

    /// <summary>
    /// The underscore keeps the name Path free for System.IO.Path within this class.
    /// </summary>
    private string Path_(string address) => Path.Combine(content, address);

    [Fact]
    public void Made_levels_are_sound_and_come_out_the_same_on_every_make()
    {
        var key = LevelCipher.ReadKey(content);
        // The comparison takes in the enciphered clue file too, so a cipher vector picked at
        // random on each make would fail here, as would a scramble that did not follow the
        // source's seed.
        foreach (var source in new[] { ToolFixtures.ThreeFile(), ToolFixtures.OneFile() })
            Assert.Equal(LevelMaker.Make(source, key, "_Wrong"), LevelMaker.Make(source, key, "_Wrong"));

        var three = ToolFixtures.Write(content, ToolFixtures.ThreeFile());
        ToolFixtures.Write(content, ToolFixtures.OneFile());
        var check = new LevelCheck(content);
        // The side passed in counts a border row and column besides the source's own: 15 + 1 = 16
        // here, 3 + 1 = 4 for the one-file board.
        Assert.Empty(check.CheckLevel("new7", 16, "_Wrong"));
        Assert.Empty(check.CheckLevel("eng1", 4, "_Wrong"));

        // The order matters: a dictionary that has had nothing removed lists its keys as they were
        // added, so this also fixes the order in which Make returns the files.
        Assert.Equal(new[] { "vexa/new/new7_E.txt", "vexa/new/new7.txt", "vexa/new/new7_Wrong.txt" }, three.Keys);

        // A hyphen inside a clue stays in it: the clue file carries the Unicode hyphen, which the board does not split at.
        var hyphened = ToolFixtures.ThreeFile();
        hyphened.down[1].clue = "نیم-چهار";
        var made = ToolFixtures.Write(content, hyphened);
        // Across clues stand before the "÷" and down clues after it, with a plain hyphen between
        // neighbours. Of the two hyphens expected here, the plain one divides the down clues and
        // U+2010 belongs to the second clue.
        Assert.Equal("هوای روان÷محموله-نیم\u2010چهار", LevelCipher.Decrypt(made["vexa/new/new7_E.txt"], key));
        Assert.Empty(check.CheckLevel("new7", 16, "_Wrong"));
        // Writing the first source again replaces the same three files, so the hyphened clue is
        // gone before the checks below.
        three = ToolFixtures.Write(content, ToolFixtures.ThreeFile());
        Assert.Equal("هوای روان÷محموله-نصف چهار", LevelCipher.Decrypt(three["vexa/new/new7_E.txt"], LevelCipher.ReadKey(content)));
        Assert.StartsWith("ب,ا,د,÷,", three["vexa/new/new7.txt"]);
        // 15 x 15 cells make 225 pieces. A trailing comma would add an empty 226th, so the grid
        // file must not end in one, while the scrambled-letter file does.
        Assert.Equal(225, three["vexa/new/new7.txt"].Split(',').Length);
    }

    [Fact]
    public void Line_breaks_and_tabs_around_the_pieces_of_a_level_s_files_are_no_fault()
    {
        var three = ToolFixtures.Write(content, ToolFixtures.ThreeFile());
        var one = ToolFixtures.Write(content, ToolFixtures.OneFile());
        void Put(string address, string text) => File.WriteAllText(Path_(address), text, new UTF8Encoding(false));
        Put("vexa/new/new7.txt", three["vexa/new/new7.txt"].Replace(",", ",\r\n\t") + "\r\n");
        // This file ends in a comma, so its last piece is now a bare line break, which must not
        // count as a seventh letter.
        Put("vexa/new/new7_Wrong.txt", three["vexa/new/new7_Wrong.txt"].Replace(",", " ,\r\n"));
        // Rows of the cell file are divided by "*", so the breaks fall between rows; the address
        // has the level's id in capitals.
        Put("vexa/ENG1.txt", one["vexa/ENG1.txt"].Replace("*", "\r\n*") + "\r\n");
        Put("vexa/ENG1_WRONG.txt", one["vexa/ENG1_WRONG.txt"] + "\n");

        var check = new LevelCheck(content);
        Assert.Empty(check.CheckLevel("new7", 16, "_Wrong"));
        Assert.Empty(check.CheckLevel("eng1", 4, "_Wrong"));
    }

    /// <summary>Each case breaks one file of a sound level and names the fault the check must report.</summary>
    public static TheoryData<string, string, string> Breaks => new()
    {
        { "new7", "grid: a piece short", "wrong piece count: the answer grid has 224 pieces, not 225" },
        { "new7", "grid: a lone letter", "a letter in no clue: \"ک\" at row 9, column 9" },
        { "new7", "clues: one too few", "clue-count mismatch: 1 vertical clue texts for 2 vertical clue cells" },
        { "new7", "clues: another key", "the clue file cannot be deciphered with the shared key" },
        { "new7", "clues: no divider", "no \"÷\" between its horizontal and its vertical clues" },
        { "new7", "clues: a giveaway", "a giveaway: the clue of \"دو\" («ضد مؤنث باد») names \"باد\", another answer of the level" },
        { "new7", "clues: another answer with an ending", "a giveaway: the clue of \"دو\" («نصف چهار بادی») names \"باد\", another answer of the level" },
        { "new7", "clues: its own answer", "a giveaway: the clue of \"بار\" («محموله\u200Cبار») holds «بار», part of its own answer" },
        { "new7", "grid: two letters in a piece", "holds \"با\", which is neither one letter nor \"÷\"" },
        { "new7", "scrambled: a piece short", "its scrambled-letter file has 5 letters for 6 letter cells" },
        { "new7", "scrambled: no trailing comma", "its scrambled-letter file has 5 letters for 6 letter cells (the piece after its last \",\" is not read)" },
        { "new7", "scrambled: own letters", "not a derangement: letter cell 0 (row 1, column 1) starts with its own letter \"ب\"" },
        { "new7", "scrambled: a foreign letter", "\"ک\" is on 0 letter cell(s) but dealt 1 time(s)" },
        { "new7", "scrambled: not a letter", "its scrambled letter 1 (\"#\") is not one letter" },
        { "new7", "files: scrambled letters missing", "the file vexa/new/new7_Wrong.txt is missing" },
        { "eng1", "cells: a row short", "wrong piece count: the cell file has 24 pieces, not 2 x 4 x 4 = 32" },
        { "eng1", "cells: a top piece without its parts", "does not have three parts" },
        { "eng1", "cells: a run without its arrow", "a letter in no clue: the downward letters from row 1, column 1 have no arrow" },
        { "eng1", "cells: a clue cell without its text", "has no clue cell before it" },
        { "eng1", "cells: a clue with no letters", "a clue with no letters: the clue cell at row 3, column 0 links to no letter cells" },
        { "eng1", "cells: a giveaway", "a giveaway: the clue of \"ON\" («Not off, not an ox») names \"OX\", another answer of the level" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_level_is_rejected_naming_the_level_and_the_fault(string id, string change, string fault)
    {
        var files = id == "new7" ? ToolFixtures.Write(content, ToolFixtures.ThreeFile()) : ToolFixtures.Write(content, ToolFixtures.OneFile());
        var key = LevelCipher.ReadKey(content);
        void Put(string address, string text) => File.WriteAllText(Path_(address), text, new UTF8Encoding(false));
        const string grid = "vexa/new/new7.txt", clues = "vexa/new/new7_E.txt", wrong = "vexa/new/new7_Wrong.txt", cells = "vexa/ENG1.txt";
        switch (change)
        {
            // Cuts the first letter and its comma, so 225 pieces become 224.
            case "grid: a piece short": Put(grid, files[grid][2..]); break;
            case "grid: a lone letter":
                var pieces = files[grid].Split(',');
                // Index 128 is row 8, column 8 counted from zero, with blanks on every side. The
                // check counts the border as row 0 and column 0, so it reports row 9, column 9.
                pieces[8 * 15 + 8] = "ک";
                Put(grid, string.Join(",", pieces));
                break;
            case "clues: one too few": Put(clues, LevelCipher.Encrypt("هوای روان÷محموله", key)); break;
            case "clues: another key": Put(clues, LevelCipher.Encrypt("هوای روان÷محموله-نصف چهار", "0123456789abcdef", new byte[16])); break;
            case "clues: no divider": Put(clues, LevelCipher.Encrypt("هوای روان-محموله-نصف چهار", key)); break;
            case "clues: a giveaway": Put(clues, LevelCipher.Encrypt("هوای روان÷محموله-ضد مؤنث باد", key)); break;
            case "clues: another answer with an ending": Put(clues, LevelCipher.Encrypt("هوای روان÷محموله-نصف چهار بادی", key)); break;
            // The half-space makes the clue's last three letters a word of their own, and that
            // word is the answer.
            case "clues: its own answer": Put(clues, LevelCipher.Encrypt("هوای روان÷محموله\u200Cبار-نصف چهار", key)); break;
            // Six letters and a trailing comma split into seven pieces, the last one empty;
            // without the first, five letters and the trailing comma remain.
            case "scrambled: a piece short": Put(wrong, string.Join(",", files[wrong].Split(',').Skip(1))); break;
            // All six letters are still in the file, but one is read only when a comma follows it,
            // so five count.
            case "scrambled: no trailing comma": Put(wrong, files[wrong].TrimEnd(',')); break;
            // These are the grid's own letters row by row, so each falls on its own cell: the
            // counts are right and only the order is wrong.
            case "scrambled: own letters": Put(wrong, "ب,ا,د,ا,و,ر,"); break;
            case "scrambled: a foreign letter": Put(wrong, "ک" + files[wrong][1..]); break;
            case "scrambled: not a letter": Put(wrong, "#" + files[wrong][1..]); break;
            case "grid: two letters in a piece": Put(grid, "با" + files[grid][1..]); break;
            case "files: scrambled letters missing": File.Delete(Path_(wrong)); break;
            // Each row has two pieces for each of its 4 cells, so losing one row takes 8 of the 32
            // and leaves 24.
            case "cells: a row short": Put(cells, string.Join("*", files[cells].Split('*').Skip(1))); break;
            case "cells: a top piece without its parts": Put(cells, ReplaceFirst(files[cells], "#/5/o", "#")); break;
            // The O in the corner begins both ON and OX; with this change the check finds no arrow
            // for the downward run.
            case "cells: a run without its arrow": Put(cells, ReplaceFirst(files[cells], "O/0/3", "O/0/2")); break;
            case "cells: a clue cell without its text": Put(cells, ReplaceFirst(files[cells], "Not off/1/o", "#/5/o")); break;
            // The answer is in capitals and the clue has it in small letters, so the match must
            // ignore case.
            case "cells: a giveaway": Put(cells, ReplaceFirst(files[cells], "Not off/1/o", "Not off, not an ox/1/o")); break;
            case "cells: a clue with no letters":
                // The leading "*" ties the match to the start of a row. Row 1 starts with a clue
                // and row 2 holds the X, so the match is row 3, where the new clue cell has only
                // blanks beside it.
                Put(cells, ReplaceFirst(files[cells], "*#/5/o|#/5/o|#/5/o|#/5/o|/|/|/|/", "*Lonely/1/o|#/5/o|#/5/o|#/5/o|/|/|/|/"));
                break;
            // A case added to the table without a branch here fails by its name instead of
            // checking an unbroken level.
            default: throw new ArgumentException(change);
        }

        var faults = new LevelCheck(content).CheckLevel(id, id == "new7" ? 16 : 4, "_Wrong");

        // One break may bring further faults with it, so the expected one is looked for among all
        // that are returned.
        Assert.Contains(faults, f => f.StartsWith($"Level \"{id}\": ", StringComparison.Ordinal) && f.Contains(fault, StringComparison.Ordinal));
    }

    private static string ReplaceFirst(string text, string what, string with)
    {
        int at = text.IndexOf(what, StringComparison.Ordinal);
        // Without this, a break whose text is no longer in the file would fail with an index error
        // that does not say what was sought.
        Assert.True(at >= 0, $"\"{what}\" is not in the file");
        return text[..at] + with + text[(at + what.Length)..];
    }

    [Fact]
    public void The_whole_check_covers_the_level_lists_and_the_letter_counts()
    {
        ToolFixtures.Write(content, ToolFixtures.ThreeFile());
        ToolFixtures.Write(content, ToolFixtures.OneFile());
        // The stage count sits exactly on the limit that must be refused, new7 is listed twice,
        // and new9 has no files.
        File.WriteAllText(Path_("assets/LevelList.json"),
            "{ \"levelsName\": [\"new7\", \"new9\", \"new7\"], \"numberOfStages\": 800, \"wrongLevelPrefix\": \"_Wrong\", \"levelsNameEng\": [\"eng1\"] }");
        // Names and files pair by position: new9 has the missing new8.txt, and the second new7, at
        // index 2, lies past the end of the two texts, which fits the expected "from no file".
        File.WriteAllText(Path_("assets/LetterCountList.json"),
            "{ \"levelname\": [\"new7\", \"new9\", \"new7\"], \"texts\": [\"vexa/ENG1_WRONG.txt\", \"vexa/new/new8.txt\"] }");

        var faults = new LevelCheck(content).CheckAll();

        Assert.Contains("The level list's numberOfStages is 800, not below 800.", faults);
        Assert.Contains("Level \"new7\" is listed 2 times; its saved letters would be shared.", faults);
        Assert.Contains("Level \"new9\": the file vexa/new/new9_E.txt is missing", faults);
        Assert.Contains("The letter counts read vexa/new/new8.txt, which is missing.", faults);
        Assert.Contains("Level \"new7\": its letter count reads 0 (from no file), but it has 6 letter cells.", faults);
        Assert.DoesNotContain(faults, f => f.StartsWith("Level \"eng1\"", StringComparison.Ordinal));   // read at the side of its own cell file
    }

    [Fact]
    public void A_clue_an_earlier_level_showed_for_the_same_answer_is_a_fault_of_the_whole_check()
    {
        ToolFixtures.Write(content, ToolFixtures.ThreeFile());
        ToolFixtures.Write(content, ToolFixtures.OneFile());
        // The later level keeps new7's grid and across clue; both down clues are changed, so just
        // one repeat is left to report.
        var later = ToolFixtures.ThreeFile("new8");
        later.down[0].clue = "محموله کامیون";
        later.down[1].clue = "یک جفت";
        ToolFixtures.Write(content, later);
        File.WriteAllText(Path_("assets/LevelList.json"),
            "{ \"levelsName\": [\"new7\", \"new8\"], \"numberOfStages\": 1, \"wrongLevelPrefix\": \"_Wrong\", \"levelsNameEng\": [\"eng1\"] }");
        File.WriteAllText(Path_("assets/LetterCountList.json"),
            "{ \"levelname\": [\"new7\", \"new8\"], \"texts\": [\"vexa/new/new7.txt\", \"vexa/new/new8.txt\"] }");

        var faults = new LevelCheck(content).CheckAll();

        // Comparing the whole list also shows that nothing else in this content is faulted, and
        // that the later level is blamed, not the first.
        Assert.Equal(new[] { "Level \"new8\": the clue of \"باد\" («هوای روان») was shown already in level \"new7\"" }, faults);
    }

    public static TheoryData<string, string> SourceFaults => new()
    {
        { "an answer the grid does not read", "across answer 1 is \"بار\" but the grid reads \"باد\" at row 0, column 0" },
        { "a clue fewer than answers", "the down answer \"دو\" at row 0, column 2 has no clue (1 down clues for 2 answers)" },
        { "a separator in a clue", "holds '_', which splits level files" },
        { "a clue that names another answer", "the clue of \"باد\" («بار\u200Cها وزید») names \"بار\", another answer of the level" },
        { "a clue that names another answer with an ending", "the clue of \"دو\" («بارها») names \"بار\", another answer of the level" },
        { "a clue that holds its own answer", "the clue of \"باد\" («بادهای گرم») holds «باد», part of its own answer" },
        { "a one-file id with new in it", "a one-file level's id must not contain \"new\"" },
        { "a letter outside the alphabets", "the cell at row 0, column 0 (\"b\") is neither a letter nor \"÷\"" },
    };

    [Theory]
    [MemberData(nameof(SourceFaults))]
    public void A_faulty_source_makes_no_files_and_names_the_level_and_the_fault(string change, string fault)
    {
        var source = ToolFixtures.ThreeFile();
        // A name without a branch leaves the source sound, and the Throws below then fails because
        // Make returns normally.
        switch (change)
        {
            case "an answer the grid does not read": source.across[0].answer = "بار"; break;
            // The grid still reads two down answers, so the second is left without a clue.
            case "a clue fewer than answers": source.down = source.down[..1]; break;
            case "a separator in a clue": source.across[0].clue = "هوای_روان"; break;
            // The half-space sets the other answer apart as a word; in the next case the ending is
            // joined to it, and it must be found all the same.
            case "a clue that names another answer": source.across[0].clue = "بار\u200Cها وزید"; break;
            case "a clue that names another answer with an ending": source.down[1].clue = "بارها"; break;
            case "a clue that holds its own answer": source.across[0].clue = "بادهای گرم"; break;
            // The id stays "new7", which is allowed for a three-file level but not for this
            // format.
            case "a one-file id with new in it": source.format = LevelSource.OneFile; break;
            // Only the first cell changes and the row stays 15 wide, so the letter itself is the
            // fault.
            case "a letter outside the alphabets": source.rows[0] = "b" + source.rows[0][1..]; break;
        }

        var e = Assert.Throws<LevelSourceException>(() => LevelMaker.Make(source, LevelCipher.ReadKey(content), "_Wrong"));

        // The exception carries the id as a property of its own, apart from the message.
        Assert.Equal("new7", e.LevelId);
        Assert.Contains(fault, e.Message);
    }
}
