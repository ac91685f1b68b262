/*
 * Runs the LevelTools command line inside the test process: Run hands Cli two string writers and
 * returns the exit code with both texts. Each test gets its own content folder with two level
 * sources in it, and Dispose deletes the whole folder. Across these tests exit code 0 means
 * success, 1 a problem with the data or a file that was kept, and 2 a command line, path or level
 * id that was refused. Level files exist only after make or make-all has run, so a test that
 * validates good files has to build them first.
 */
using System.Text;
using Korvelin.Game.Tests.Play;
using Korvelin.LevelTools;

namespace Korvelin.Game.Tests.Tools;

/// <summary>The command line over the level-data code: outputs go where the arguments say, nothing is
/// overwritten without --force, and a broken level or a bad command line is reported plainly.</summary>
public class LevelToolsCliTests : IDisposable
{
    private readonly string content = LevelFixture.NewContentRoot();
    private readonly string sources;

    public LevelToolsCliTests()
    {
        // The sources lie inside the content folder, so deleting that folder removes them too.
        sources = Path.Combine(content, "levels");
        Directory.CreateDirectory(sources);
        // Building this source gives three files under vexa/new, while the "eng1" source below
        // gives the single file vexa/ENG1.txt.
        File.WriteAllText(Path.Combine(sources, "new7.json"), ToolFixtures.ThreeFile().ToJson());
        File.WriteAllText(Path.Combine(sources, "eng1.json"), ToolFixtures.OneFile().ToJson());
    }

    public void Dispose() => Directory.Delete(content, recursive: true);

    private (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = new Cli(output, error).Run(args);
        return (code, output.ToString(), error.ToString());
    }

    private string At(string address) => Path.Combine(content, address);

    [Fact]
    public void Make_regenerates_a_level_and_overwrites_a_changed_file_only_when_forced()
    {
        var (code, output, _) = Run("make-all", "--sources", sources, "--content", content);
        Assert.Equal(0, code);
        Assert.Contains("wrote " + At("vexa/new/new7_Wrong.txt"), output);
        var wrong = File.ReadAllText(At("vexa/new/new7_Wrong.txt"));
        var clues = File.ReadAllText(At("vexa/new/new7_E.txt"));

        // The same sources make the same files, which are left alone.
        (code, output, _) = Run("make", Path.Combine(sources, "new7.json"), "--content", content);
        Assert.Equal(0, code);
        // This holds only while building is repeatable: the scrambled letters and the cipher text
        // must come out the same from the same source, or a second make would find files that
        // differ.
        Assert.Contains("unchanged " + At("vexa/new/new7_E.txt"), output);

        // A file changed by hand is kept until --force is given.
        File.WriteAllText(At("vexa/new/new7_Wrong.txt"), "ا,ب,");
        (code, _, var error) = Run("make", Path.Combine(sources, "new7.json"), "--content", content);
        // Without --force, a file that differs is left as it is and the command reports failure.
        Assert.Equal(1, code);
        Assert.Contains("not written: " + At("vexa/new/new7_Wrong.txt") + " exists and differs; give --force", error);
        Assert.Equal("ا,ب,", File.ReadAllText(At("vexa/new/new7_Wrong.txt")));

        (code, _, _) = Run("make", Path.Combine(sources, "new7.json"), "--content", content, "--force");
        Assert.Equal(0, code);
        // Forcing brings back exactly what the first build wrote, for the changed file and the
        // untouched one alike.
        Assert.Equal(wrong, File.ReadAllText(At("vexa/new/new7_Wrong.txt")));
        Assert.Equal(clues, File.ReadAllText(At("vexa/new/new7_E.txt")));
    }

    /// <summary>
    /// Rows are counted from 0 in the messages but entries from 1: "row 2" is index 2, while "entry
    /// 1" is index 0 and "entry 2" is index 1.
    /// </summary>
    public static TheoryData<string, string> NullFields => new()
    {
        { "\"rows\"", "\"rows\" is null" },
        { "\"across\"", "\"across\" is null" },
        { "\"down\"", "\"down\" is null" },
        { "\"id\"", "\"id\" is null" },
        { "\"format\"", "\"format\" is null" },
        { "row 2", "row 2 of \"rows\" is null" },
        { "entry 1", "entry 1 of \"down\" is null" },
        { "answer", "the answer of entry 1 of \"across\" is null" },
        { "clue", "the clue of entry 2 of \"down\" is null" },
    };

    [Theory]
    [MemberData(nameof(NullFields))]
    public void A_source_with_a_null_field_is_refused_by_name_and_the_other_sources_are_still_made(string field, string message)
    {
        // "new0" sorts before the sound sources, so make-all meets it first.
        var json = System.Text.Json.Nodes.JsonNode.Parse(ToolFixtures.ThreeFile("new0").ToJson())!;
        // The unquoted names reach into a row or an entry; the quoted ones fall to the default
        // case, which strips the quotes and sets that top-level field to null.
        switch (field)
        {
            case "row 2": json["rows"]![2] = null; break;
            case "entry 1": json["down"]![0] = null; break;
            case "answer": json["across"]![0]!["answer"] = null; break;
            case "clue": json["down"]![1]!["clue"] = null; break;
            default: json[field.Trim('"')] = null; break;
        }
        File.WriteAllText(Path.Combine(sources, "new0.json"), json.ToJsonString());

        var (code, _, error) = Run("make-all", "--sources", sources, "--content", content);

        // One bad source makes the exit code 1 even though the others are built.
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(sources, "new0.json") + " is not a level source: " + message, error);
        // The fault has to be told in the tool's own words, not as the text of an exception.
        Assert.DoesNotContain("Exception", error);
        Assert.True(File.Exists(At("vexa/new/new7_E.txt")) && File.Exists(At("vexa/ENG1.txt")));
        Assert.False(File.Exists(At("vexa/new/new0.txt")));
    }

    [Fact]
    public void Validate_rejects_a_broken_level_by_name_and_fault()
    {
        // Validate reads the built level files, so they are made first, and the untouched levels
        // must pass before one is broken.
        Run("make-all", "--sources", sources, "--content", content);
        Assert.Equal(0, Run("validate", "--content", content, "new7", "eng1").code);

        // The replacement is encrypted with the content's own key, so it can be read and the fault
        // lies in its clues alone: it has one text after the "÷" where the level has two vertical
        // clue cells.
        File.WriteAllText(At("vexa/new/new7_E.txt"), LevelCipher.Encrypt("هوای روان÷محموله", LevelCipher.ReadKey(content)));
        var (code, output, error) = Run("validate", "--content", content, "new7");

        Assert.Equal(1, code);
        Assert.Contains("Level \"new7\": clue-count mismatch: 1 vertical clue texts for 2 vertical clue cells", error);
        Assert.Contains("1 fault(s) found.", output);

        // A clue cell of a one-file level whose arrow points at no letters.
        var cells = File.ReadAllText(At("vexa/ENG1.txt"));
        // Rows are separated by "*", so the last row starts just after the last one.
        int lastRow = cells.LastIndexOf('*') + 1;
        // Makes sure the last row begins with the cell about to be replaced; otherwise the cut
        // below would damage some other cell.
        Assert.StartsWith("#/5/o", cells[lastRow..]);
        // Keeps all text before the last row and all text after its first cell, so that one cell
        // is the only change.
        File.WriteAllText(At("vexa/ENG1.txt"), cells[..lastRow] + "Lonely/1/o" + cells[(lastRow + "#/5/o".Length)..]);
        (code, _, error) = Run("validate", "--content", content, "eng1");
        Assert.Equal(1, code);
        Assert.Contains("Level \"eng1\": a clue with no letters: the clue cell at row 3, column 0 links to no letter cells", error);
    }

    [Fact]
    public void Scramble_encrypt_and_decrypt_work_on_single_files()
    {
        var grid = At("grid.txt");
        // Four letters and 221 blocks make the 225 pieces of a full grid.
        File.WriteAllText(grid, string.Join(",", new[] { "ک", "ت", "ا", "ب" }.Concat(Enumerable.Repeat("÷", 221))));
        var plain = At("plain.txt");
        File.WriteAllText(plain, "وزش هوا÷محموله", new UTF8Encoding(false));

        Assert.Equal(0, Run("scramble", grid, "--out", At("a.txt"), "--seed", "4").code);
        Assert.Equal(0, Run("scramble", grid, "--out", At("b.txt"), "--seed", "4").code);
        // The same grid and the same seed must give the same scramble.
        Assert.Equal(File.ReadAllText(At("a.txt")), File.ReadAllText(At("b.txt")));
        File.WriteAllText(At("kept.txt"), "ا,");
        // The existing file differs from the new output and --force is not given, so it has to
        // survive.
        Assert.Equal(1, Run("scramble", grid, "--out", At("kept.txt")).code);
        Assert.Equal("ا,", File.ReadAllText(At("kept.txt")));

        Assert.Equal(0, Run("encrypt", plain, "--out", At("c.txt"), "--content", content).code);
        var (code, output, _) = Run("decrypt", At("c.txt"), "--content", content);
        // TrimEnd drops any line end that the command prints after the text.
        Assert.Equal((0, "وزش هوا÷محموله"), (code, output.TrimEnd()));

        // "!" is not in the Base64 alphabet, so decoding fails before there is anything to
        // decrypt.
        File.WriteAllText(At("d.txt"), "no clue file!");
        (code, _, var error) = Run("decrypt", At("d.txt"), "--content", content);
        Assert.Equal(1, code);
        Assert.Contains("the clue file is not Base64 text", error);
    }

    [Fact]
    public void A_level_id_that_is_not_a_plain_name_is_refused_and_nothing_is_written_outside_the_content()
    {
        var escape = ToolFixtures.ThreeFile();
        // Counted from vexa/new/new, the four ".." steps leave new, new, vexa and the content
        // folder itself, so the files would land next to it.
        escape.id = "new/../../../../ESCAPED";
        var source = At("levels/escape.json");
        File.WriteAllText(source, escape.ToJson());
        // Where the level's three files would land: beside the content folder.
        var escaped = new[] { "_E.txt", ".txt", "_Wrong.txt" }.Select(end => Path.GetFullPath(Path.Combine(content, "vexa/new/new/../../../../ESCAPED" + end))).ToList();
        // Checks the test's own path arithmetic: if these paths pointed elsewhere, finding no
        // files there would prove nothing.
        Assert.All(escaped, p => Assert.StartsWith(Path.GetDirectoryName(content)! + "/ESCAPED", p));

        var (code, _, error) = Run("make", source, "--content", content);

        Assert.Equal(2, code);
        Assert.Contains("the level id \"new/../../../../ESCAPED\"", error);
        Assert.Contains("is not a plain name", error);
        Assert.All(escaped, p => Assert.False(File.Exists(p), p));
        // Not even the target folder exists, so the id is refused before anything is created.
        Assert.False(Directory.Exists(At("vexa")));
    }

    [Fact]
    public void A_folder_of_the_content_that_links_elsewhere_is_never_written_through()
    {
        var source = At("levels/ok.json");
        Directory.CreateDirectory(At("levels"));
        File.WriteAllText(source, ToolFixtures.ThreeFile().ToJson());
        // This folder lies outside the content folder, so Dispose does not cover it and the
        // finally block removes it.
        var outside = Directory.CreateTempSubdirectory("korvelin-outside-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "vexa"));
            // The vexa folder is real and only its "new" folder is a link, so looking at the first
            // folder alone would not notice it.
            File.CreateSymbolicLink(Path.Combine(content, "vexa", "new"), outside);

            var (code, _, error) = Run("make", source, "--content", content);

            Assert.Equal(2, code);
            Assert.Contains($"{content}/vexa/new is a symbolic link", error);
            Assert.Empty(Directory.GetFileSystemEntries(outside));
        }
        finally { Directory.Delete(outside, true); }
    }

    /// <summary>
    /// The names in braces are filled in by the test, in the command and in the expected message
    /// alike, because the paths are known only at run time.
    /// </summary>
    public static TheoryData<string, string> RefusedPaths => new()
    {
        { "scramble {grid} --out /dev/zero", "the output /dev/zero is not a regular file" },
        { "scramble {grid} --out {fifo}", "is not a regular file" },
        { "scramble {grid} --out {folder}", "is a folder, not a file" },
        { "scramble {fifo} --out {new}", "the answer grid {fifo} is not a regular file" },
        { "scramble {big} --out {new}", "more than the 1 MB it may be" },
        { "make {fifo} --content {content}", "the level source {fifo} is not a regular file" },
        { "decrypt /dev/zero --content {content}", "the clue file /dev/zero is not a regular file" },
        { "validate --content {content} ../new7", "the level id \"../new7\"" },
        { "validate --content {content} new7", "the content file {content}/vexa/new/new7.txt is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void Devices_pipes_folders_and_oversized_files_are_refused_at_once_with_exit_2(string command, string message)
    {
        var grid = At("grid.txt");
        File.WriteAllText(grid, string.Join(",", new[] { "ک", "ت", "ا", "ب" }.Concat(Enumerable.Repeat("÷", 221))));
        // Opening a named pipe for reading normally waits until someone writes to it, so a command
        // that opened it would hang rather than fail. The pipes are made with the Unix command
        // mkfifo.
        var fifo = At("pipe");
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo);
        mkfifo.WaitForExit();
        var big = At("big.txt");
        // Two megabytes, twice what an answer grid may have.
        File.WriteAllText(big, new string(',', 2 * 1024 * 1024));
        Directory.CreateDirectory(At("folder"));
        Directory.CreateDirectory(At("vexa/new"));
        // Puts a pipe where validate looks for the level file of new7, as the last case needs.
        using (var levelPipe = System.Diagnostics.Process.Start("mkfifo", At("vexa/new/new7.txt"))) levelPipe.WaitForExit();
        string Fill(string t) => t.Replace("{grid}", grid).Replace("{fifo}", fifo).Replace("{big}", big)
            .Replace("{folder}", At("folder")).Replace("{new}", At("new.txt")).Replace("{content}", content);

        // The command is cut at spaces, so the content path must not contain one.
        var (code, _, error) = Run(Fill(command).Split(' '));

        Assert.Equal(2, code);
        Assert.Contains(Fill(message), error);
        // Wherever new.txt is the output, the input was refused before the output was created.
        Assert.False(File.Exists(At("new.txt")));
    }

    /// <summary>
    /// The test creates none of the files and folders named here, so each fault must be found in
    /// the arguments alone, before anything is opened.
    /// </summary>
    public static TheoryData<string[], string> UsageErrors => new()
    {
        { new string[0], "usage: LevelTools" },
        { new[] { "shuffle" }, "unknown command \"shuffle\"" },
        { new[] { "make", "x.json" }, "--content is required" },
        { new[] { "make", "--content", "c" }, "make needs at least one level source" },
        { new[] { "validate", "--content", "c", "--all" }, "--all needs a value" },
        { new[] { "validate", "--content", "c", "--out", "x" }, "unknown option --out for this command" },
        { new[] { "scramble", "a.txt", "b.txt", "--out", "c" }, "give exactly one file: an answer grid" },
        { new[] { "scramble", "a.txt", "--out", "c", "--seed", "many" }, "--seed takes a whole number" },
        { new[] { "lists", "--plan", "p", "--plan", "q" }, "--plan is given twice" },
    };

    [Theory]
    [MemberData(nameof(UsageErrors))]
    public void A_bad_command_line_is_a_usage_error(string[] args, string message)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }
}
