/*
 * Turns a command line into one run of a level-data command and an exit status. Run answers help,
 * has Arguments.Parse split the remaining words into positional arguments and options, and
 * dispatches on the first word; each command starts by naming the options it accepts. Faults of a
 * single level are mostly printed and counted so that the rest still go ahead, while exceptions
 * end the command and Run turns their type into status 1 or 2. Generated files pass through Write,
 * which settles whether an existing file may be replaced; Author writes its sources itself under
 * its own rules.
 */
using System.Globalization;
using System.Text;
using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.LevelTools;

/// <summary>A command line the tool cannot run; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The level-data tools on the command line: make a level's files from its source, scramble an
/// answer grid, encipher and decipher clue files, validate levels, author level sources from the
/// word lists, and write the level lists. Output paths are always arguments, and no file is
/// overwritten without --force (a file that would come out the same is left alone and reported so).
/// Level ids are plain names, a level's files land inside the content folder, inputs must be
/// regular files of a sane size and outputs may only replace regular files: anything else is
/// refused before it is read or written.
/// </summary>
public sealed class Cli
{
    /// <summary>
    /// Kept by hand beside the code: a command in Run's switch, an option in an Allow call or a
    /// changed exit status must be changed here too.
    /// </summary>
    public const string Usage =
        "usage: LevelTools <command> [arguments]\n" +
        "  make SOURCE.json... --content DIR [--force]        the level's files (answer grid or cell file, scrambled letters, clue file)\n" +
        "  make-all --sources DIR --content DIR [--force]     the same for every source in DIR\n" +
        "  scramble GRID.txt --out FILE [--seed N] [--force]  scrambled letters of an answer grid\n" +
        "  encrypt PLAIN.txt --out FILE --content DIR [--force]  a clue file from a plain clue text, with the content's key\n" +
        "  decrypt CLUEFILE --content DIR                     print a clue file's plain text\n" +
        "  validate --content DIR [ID...]                      check the listed levels (all of them, and the lists, without IDs)\n" +
        "  author --plan PLAN.json --words DIR --sources DIR [--only ID,ID...] [--force]\n" +
        "                                                      generate level sources from the word lists\n" +
        "  lists --plan PLAN.json --content DIR [--force]      the level lists and letter-count lists\n" +
        "  stats --plan PLAN.json --sources DIR [--words DIR]  each level's answers, letters, lengths, repeats of earlier\n" +
        "                                                      levels and, with the word lists, its tiers and trivia\n" +
        "Exit status: 0 done, 1 a level or file fault, 2 a usage error or a refused path or level id.";

    /// <summary>The largest level source, grid, clue text or plan read; word lists may be larger.</summary>
    public const long MaxInputBytes = FileCheck.Megabyte;
    /// <summary>
    /// In this class it bounds the existing output that Write reads back for its comparison.
    /// </summary>
    public const long MaxWordListBytes = 32 * FileCheck.Megabyte;

    /// <summary>
    /// Takes results and progress, while error takes faults and the usage after a mistake. Both
    /// writers belong to the caller and are not disposed here.
    /// </summary>
    private readonly TextWriter output;
    private readonly TextWriter error;

    public Cli(TextWriter output, TextWriter error)
    {
        this.output = output;
        this.error = error;
    }

    /// <summary>
    /// Returns the exit status. Exceptions of types not caught below pass through to the caller.
    /// </summary>
    public int Run(IReadOnlyList<string> args)
    {
        try
        {
            // No arguments at all is a mistake, so the usage goes to error with status 2; help
            // that was asked for goes to output with status 0.
            if (args.Count == 0 || args[0] is "-h" or "--help" or "help")
            {
                (args.Count == 0 ? error : output).WriteLine(Usage);
                return args.Count == 0 ? 2 : 0;
            }
            // Options are parsed before the command word is looked up, so an unknown command with
            // a malformed option is reported for the option.
            var a = Arguments.Parse(args.Skip(1).ToList());
            return args[0] switch
            {
                "make" => Make(a),
                "make-all" => MakeAll(a),
                "scramble" => Scramble(a),
                "encrypt" => Encrypt(a),
                "decrypt" => Decrypt(a),
                "validate" => Validate(a),
                "author" => Author(a),
                "lists" => Lists(a),
                "stats" => Stats(a),
                _ => throw new UsageException($"unknown command \"{args[0]}\""),
            };
        }
        catch (UsageException e)
        {
            // Only a usage error repeats the usage text; the other failures print just their
            // message.
            error.WriteLine("LevelTools: " + e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        catch (FileRefusedException e)
        {
            // Caught ahead of the general case below, so a refused path or id gives 2 whatever the
            // exception derives from.
            error.WriteLine("LevelTools: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is ToolException or LevelSourceException or LevelCipherException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("LevelTools: " + e.Message);
            return 1;
        }
    }

    // ---- commands ----

    private int Make(Arguments a)
    {
        a.Allow("content", "force");
        if (a.Positional.Count == 0) throw new UsageException("make needs at least one level source");
        return MakeSources(a.Positional, a.Required("content"), a.Flag("force"));
    }

    private int MakeAll(Arguments a)
    {
        a.Allow("sources", "content", "force");
        a.NoPositional();
        var folder = a.Required("sources");
        if (!Directory.Exists(folder)) throw new ToolException($"the sources folder {folder} does not exist");
        // Ordinal order makes the levels, and so the messages, come in the same order whatever the
        // locale. Subfolders are not searched.
        var files = Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).ToList();
        // An empty folder is reported as an error, so a mistyped path does not pass for a finished
        // job.
        if (files.Count == 0) throw new ToolException($"{folder} holds no level source");
        return MakeSources(files, a.Required("content"), a.Flag("force"));
    }

    /// <summary>
    /// Makes each source's files and returns 1 if anything failed. A source that cannot be parsed
    /// or made is one fault and the loop goes on; a missing source or a refused id throws and ends
    /// the run, leaving the files of earlier sources written.
    /// </summary>
    private int MakeSources(IEnumerable<string> sources, string content, bool force)
    {
        // The key and the prefix are read once, before the loop, so a failure in either comes
        // before any file is written.
        var key = ReadKey(content);
        var prefix = WrongLevelPrefix(content);
        int faults = 0;
        foreach (var path in sources)
        {
            if (!File.Exists(path)) throw new ToolException($"the level source {path} does not exist");
            IReadOnlyList<LevelFile> files;
            try
            {
                var source = LevelSource.Parse(FileCheck.ReadText(path, MaxInputBytes, "the level source"), path);
                // The id comes from the text of the source, not from its file name, and goes on to
                // name the output files, so it is checked before they are made.
                CheckId(source.id, path);
                // The level's files are complete as text before the first is written; a source
                // that fails here leaves its existing files untouched.
                files = LevelMaker.Make(source, key, prefix);
            }
            catch (LevelSourceException e)
            {
                error.WriteLine(e.Message);
                faults++;
                continue;
            }
            // Each file that Write keeps is a fault of its own: a level with three differing files
            // and no --force adds three.
            foreach (var file in files)
                if (!Write(InContent(content, file.Address), file.Text, force)) faults++;
        }
        return faults == 0 ? 0 : 1;
    }

    private int Scramble(Arguments a)
    {
        a.Allow("out", "seed", "force");
        var grid = a.Single("an answer grid");
        // This local hides the output writer field for the rest of the method.
        var output = a.Required("out");
        // The same seed repeats the same scramble; without one, each run deals the letters
        // differently.
        var random = a.Optional("seed") is { } seed ? new Random(ParseInt("seed", seed)) : new Random();
        if (!File.Exists(grid)) throw new ToolException($"the answer grid {grid} does not exist");
        // Checked ahead of the work, so a refused path is reported before anything is scrambled;
        // Write checks it again.
        FileCheck.Output(output, "the output");
        // The grid's file name without folder or extension goes along as its name, so g/12.txt is
        // passed as "12". Null comes back when no dealing was found, which ends in status 1.
        var text = WrongCreator.Scramble(FileCheck.ReadText(grid, MaxInputBytes, "the answer grid"), Path.GetFileNameWithoutExtension(grid),
            LevelMaker.ScrambleRounds, LevelMaker.ScrambleAttempts, random, out _);
        if (text is null) throw new ToolException($"the letters of {grid} cannot be dealt out so that none stays on its own cell");
        return Write(output, text, a.Flag("force")) ? 0 : 1;
    }

    private int Encrypt(Arguments a)
    {
        a.Allow("out", "content", "force");
        var plain = a.Single("a plain clue text");
        if (!File.Exists(plain)) throw new ToolException($"the clue text {plain} does not exist");
        // The output path is checked before the clue text is read.
        FileCheck.Output(a.Required("out"), "the output");
        var text = FileCheck.ReadText(plain, MaxInputBytes, "the clue text");
        // The block sign parts the horizontal clues from the vertical ones. A text without it is
        // turned down before the key is read or anything is enciphered.
        if (!text.Contains(CrosswordBoard.Block, StringComparison.Ordinal))
            throw new ToolException($"{plain} has no \"÷\" between its horizontal and its vertical clues");
        // The content folder supplies only the key here; the result goes to --out, which may lie
        // anywhere.
        var cipher = LevelCipher.Encrypt(text, ReadKey(a.Required("content")));
        return Write(a.Required("out"), cipher, a.Flag("force")) ? 0 : 1;
    }

    private int Decrypt(Arguments a)
    {
        a.Allow("content");
        var file = a.Single("a clue file");
        if (!File.Exists(file)) throw new ToolException($"the clue file {file} does not exist");
        var key = ReadKey(a.Required("content"));
        string plain;
        // Wrapped again only to put the file's name in the message; the exit status is 1 either
        // way.
        try { plain = LevelCipher.Decrypt(FileCheck.ReadText(file, MaxInputBytes, "the clue file"), key); }
        catch (LevelCipherException e) { throw new ToolException($"{file}: {e.Message}"); }
        output.WriteLine(plain);
        return 0;
    }

    /// <summary>
    /// Checks the named levels, or everything including the lists when none is named, and returns 1
    /// if any fault was found. Faults go to error one per line, and the summary goes to output.
    /// </summary>
    private int Validate(Arguments a)
    {
        a.Allow("content");
        var content = ContentFolder(a.Required("content"));
        // All ids are checked first, so one bad id stops the command before any level is looked
        // at.
        foreach (var id in a.Positional) CheckId(id, "the command line");
        var check = new LevelCheck(content);
        List<string> faults;
        if (a.Positional.Count == 0) faults = check.CheckAll();
        else
        {
            var prefix = WrongLevelPrefix(content);
            // Without a level list no id counts as listed English, which leaves only the fixed
            // English level id to be treated so.
            var english = ReadLists(content)?.levelsNameEng ?? Array.Empty<string>();
            int englishSide = check.EnglishSide(prefix) ?? LevelCheck.ThreeFileSide;
            // The English side applies to an English level that is not kept as three files; all
            // others are held to the three-file side. Faults from all the ids are gathered, so one
            // faulty level does not hide the next.
            faults = a.Positional.SelectMany(id => check.CheckLevel(id,
                (id == BoardManager.EnglishLevelId || english.Contains(id)) && !LevelAddresses.IsThreeFile(id) ? englishSide : LevelCheck.ThreeFileSide,
                prefix)).ToList();
        }
        foreach (var f in faults) error.WriteLine(f);
        output.WriteLine(faults.Count == 0 ? "All levels checked are sound." : $"{faults.Count} fault(s) found.");
        return faults.Count == 0 ? 0 : 1;
    }

    private int Author(Arguments a)
    {
        a.Allow("plan", "words", "sources", "only", "force");
        a.NoPositional();
        var planPath = a.Required("plan");
        var plan = Plan.Load(planPath);
        var sources = a.Required("sources");
        var words = a.Required("words");
        // Null means the option was not given, which is different from a set of ids. Blanks and
        // empty parts are dropped: "a, b,,c" gives a, b and c.
        var only = a.Optional("only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
        // The whole plan is checked even when --only names a few levels, because the loop below
        // builds a path from each id.
        foreach (var level in plan.All) CheckId(level.Level.id, planPath);
        // An id missing from the plan is most likely a typing mistake, so it ends the command
        // before any source is written.
        if (only is not null)
            foreach (var id in only.Where(id => plan.All.All(l => l.Level.id != id)))
                throw new UsageException($"level \"{id}\" is not in {planPath}");
        bool force = a.Flag("force");
        // The skip list is found relative to the plan's folder, not the working folder: a plan at
        // /p/plan.json with skipList "skip.txt" reads /p/skip.txt.
        var skipped = Plan.Skipped(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(planPath))!, plan.skipList));
        var persian = Plan.Words(words, plan.persianWords, skipped);
        var english = Plan.Words(words, plan.englishWords, skipped);
        Directory.CreateDirectory(sources);
        int faults = 0;
        // The flag marks the English list. Each list starts with an empty history, so repeats are
        // not tracked from one language to the other.
        foreach (var list in new[] { (plan.persian, false), (plan.english, true) })
        {
            // Each level leaves out, where it can, the answers of the levels before it in its list, and
            // gives a word met again the clue used least so far.
            var earlier = new HashSet<string>(StringComparer.Ordinal);
            var clueUses = new Dictionary<(string, string), int>();
            foreach (var level in list.Item1)
            {
                var path = Path.Combine(sources, level.id + ".json");
                // The ?? binds more loosely than ||. With --only, just the named levels are
                // wanted, whether or not their files exist; without it, those that have no source
                // yet, or all of them with --force.
                bool wanted = only?.Contains(level.id) ?? !File.Exists(path) || force;
                LevelSource? source = null;
                // Hand-made levels are never authored. Naming one in --only is a fault; otherwise
                // it is passed over quietly and its source is loaded below.
                if (wanted && level.handMade && only is not null)
                {
                    error.WriteLine($"level \"{level.id}\" is hand-made: edit {path} by hand, then make it");
                    faults++;
                }
                if (wanted && !level.handMade)
                {
                    // Reached only with --only, since without it a level whose file exists is
                    // wanted only under --force.
                    if (File.Exists(path) && !force)
                    {
                        error.WriteLine($"{path} exists: give --force to author it again");
                        faults++;
                    }
                    else
                    {
                        try
                        {
                            // The choice depends on the history of the levels before this one, so
                            // the order of the plan affects the result.
                            source = Plan.Author(level, list.Item2, list.Item2 ? english : persian, earlier, clueUses);
                            FileCheck.Output(path, "the level source");
                            AtomicFile.WriteAllText(path, source.ToJson());
                            output.WriteLine($"{level.id}: {Describe(source)}");
                        }
                        catch (Exception e) when (e is ToolException or LevelSourceException)
                        {
                            error.WriteLine(e.Message);
                            faults++;
                        }
                    }
                }
                // A level not authored in this run, or whose authoring failed, still adds its
                // existing source to the history, so later levels avoid its answers too. A source
                // that cannot be parsed ends the command here.
                if (source is null && File.Exists(path)) source = LoadSource(path);
                // An ordinary level without a source is skipped without a new message: either it
                // was not asked for or its failure has already been counted. A hand-made one is a
                // fault, as nothing here can create it.
                if (source is null)
                {
                    if (level.handMade) { error.WriteLine($"the hand-made level \"{level.id}\" has no source {path}"); faults++; }
                    continue;
                }
                foreach (var w in source.across.Concat(source.down))
                {
                    earlier.Add(w.answer);
                    // Counted by answer and clue together: a word used twice with one clue and
                    // once with another has entries of 2 and 1.
                    clueUses[(w.answer, w.clue)] = clueUses.GetValueOrDefault((w.answer, w.clue)) + 1;
                }
            }
        }
        return faults == 0 ? 0 : 1;
    }

    private int Lists(Arguments a)
    {
        a.Allow("plan", "content", "force");
        a.NoPositional();
        var plan = Plan.Load(a.Required("plan"));
        var content = ContentFolder(a.Required("content"));
        bool force = a.Flag("force");
        foreach (var level in plan.All) CheckId(level.Level.id, a.Required("plan"));
        // The plan's order is kept, and both files are built from this one array, so entry i of
        // levelname and entry i of texts belong to the same level.
        var ids = plan.persian.Select(l => l.id).ToArray();
        // The keys are the JSON names that ReadLists later reads into a LevelList. numberOfStages
        // is one less than the number of Persian levels, so 40 levels give 39.
        var levels = new Dictionary<string, object>
        {
            ["levelsName"] = ids,
            ["numberOfStages"] = ids.Length - 1,
            ["wrongLevelPrefix"] = plan.wrongLevelPrefix,
            ["levelsNameEng"] = plan.english.Select(l => l.id).ToArray(),
        };
        var counts = new Dictionary<string, object>
        {
            ["levelname"] = ids,
            ["texts"] = ids.Select(id => LevelAddresses.CountedFile(id, plan.wrongLevelPrefix)).ToArray(),
        };
        bool ok = Write(InContent(content, $"assets/{LevelList.AssetName}.json"), ToJson(levels), force);
        // The &= does not short-circuit, so the second list is written even when the first was
        // kept.
        ok &= Write(InContent(content, $"assets/{LetterCountList.AssetName}.json"), ToJson(counts), force);
        return ok ? 0 : 1;
    }

    private int Stats(Arguments a)
    {
        a.Allow("plan", "sources", "words");
        a.NoPositional();
        var planPath = a.Required("plan");
        var plan = Plan.Load(planPath);
        var sources = a.Required("sources");
        var wordsFolder = a.Optional("words");
        foreach (var (name, list, words) in new[] { ("Persian", plan.persian, plan.persianWords), ("English", plan.english, plan.englishWords) })
        {
            foreach (var level in list) CheckId(level.id, planPath);
            // Null without --words, which leaves the mixes without word data. The empty set means
            // no word is skipped. Grouping comes first because a word may be listed more than
            // once, and a repeated key would make ToDictionary throw.
            var listed = wordsFolder is null ? null
                : Plan.Words(wordsFolder, words, new HashSet<string>()).GroupBy(w => w.Word).ToDictionary(g => g.Key, g => g.ToList());
            // Levels without a source are left out silently; the rest stay in plan order.
            var loaded = list.Select(l => Path.Combine(sources, l.id + ".json")).Where(File.Exists).Select(LoadSource).ToList();
            var answers = loaded.SelectMany(s => s.across.Concat(s.down)).Select(w => w.answer).ToList();
            output.WriteLine($"{name}: {loaded.Count(s => !s.IsOneFile)} three-file and {loaded.Count(s => s.IsOneFile)} one-file levels; " +
                             $"{answers.Count} answers, {answers.Distinct().Count()} distinct words");
            // The lines below pair each mix with the loaded level at the same index, so the two
            // lists must keep the same length and order.
            var mixes = LevelMix.Of(loaded, listed);
            foreach (var (s, mix) in loaded.Zip(mixes)) output.WriteLine($"  {s.id}: {Describe(s)}; {mix}");
            // With no loaded level there is nothing to take a maximum of, so only the first line
            // is printed. On a tie the earliest level is named.
            if (mixes.Count > 0)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  most met before: {mixes.Max(m => m.RepeatShare) * 100:0}% ({loaded[mixes.IndexOf(mixes.MaxBy(m => m.RepeatShare)!)].id}); " +
                    $"repeats that read the same clue again: {mixes.Sum(m => m.SameClueAgain)} of {mixes.Sum(m => m.Repeats)}"));
        }
        return 0;
    }

    // ---- helpers ----

    private static string Describe(LevelSource s)
    {
        // Counts the cells that are not the block sign. With an inner side of 10 and 62 letters
        // the share prints as 62.0%. The lengths further down need at least one answer.
        int letters = s.rows.Sum(r => r.Count(ch => ch.ToString() != CrosswordBoard.Block));
        var answers = s.across.Concat(s.down).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"{s.format}, {answers.Count} answers, {letters} letters of {s.InnerSide * s.InnerSide} ({letters * 100.0 / (s.InnerSide * s.InnerSide):0.0}%), " +
            $"answer length {answers.Min(w => w.answer.Length)}-{answers.Max(w => w.answer.Length)} (mean {answers.Average(w => w.answer.Length):0.0})");
    }

    /// <summary>
    /// Uses the same options as ReadLists, so the level list written here can be read back. The
    /// text ends with a newline.
    /// </summary>
    private static string ToJson(object value) => System.Text.Json.JsonSerializer.Serialize(value, Plan.Json) + "\n";

    /// <summary>
    /// Gives null when the content has no level list, which callers treat as an ordinary case.
    /// Malformed JSON becomes a ToolException naming the file, and so status 1.
    /// </summary>
    private static LevelList? ReadLists(string content)
    {
        var file = Path.Combine(ContentFolder(content), "assets", LevelList.AssetName + ".json");
        if (!File.Exists(file)) return null;
        try { return System.Text.Json.JsonSerializer.Deserialize<LevelList>(FileCheck.ReadText(file, MaxInputBytes, "the level list"), Plan.Json); }
        catch (System.Text.Json.JsonException e) { throw new ToolException($"{file} cannot be read: {e.Message}"); }
    }

    /// <summary>
    /// Falls back to the default that a new LevelList carries when the file is absent or gives no
    /// prefix.
    /// </summary>
    private static string WrongLevelPrefix(string content) => ReadLists(content)?.wrongLevelPrefix ?? new LevelList().wrongLevelPrefix;

    /// <summary>A level id names files: it must be a plain name of letters, digits, "_" and "-".</summary>
    public static bool IsPlainId(string id) => id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// Throws rather than counting a fault, so a bad id ends the command with status 2. The second
    /// argument only tells the reader where the id came from.
    /// </summary>
    private static void CheckId(string id, string where)
    {
        if (!IsPlainId(id))
            throw new FileRefusedException($"the level id \"{id}\" ({where}) is not a plain name: use 1 to 64 letters, digits, \"_\" and \"-\"");
    }

    private static LevelSource LoadSource(string path) => LevelSource.Parse(FileCheck.ReadText(path, MaxInputBytes, "the level source"), path);

    /// <summary>The content folder named on the command line, which must be a folder.</summary>
    private static string ContentFolder(string content)
    {
        // A missing folder is let through, so what happens then is up to the step that uses it; a
        // file or any other kind of entry is refused.
        var kind = Posix.Target(content).Kind;
        if (kind is not (EntryKind.Folder or EntryKind.Missing)) throw new FileRefusedException($"the content folder {content} is not a folder");
        return content;
    }

    /// <summary>The clue key of the content, read only from a regular file.</summary>
    private static string ReadKey(string content)
    {
        var file = Path.Combine(ContentFolder(content), "assets", "LevelCipher.json");
        // Runs before LevelCipher.ReadKey opens the file. A missing key file skips the check and
        // is left to ReadKey.
        if (Posix.Entry(file).Exists) FileCheck.Input(file, MaxInputBytes, "the clue key");
        return LevelCipher.ReadKey(content);
    }

    /// <summary>Where a file of the content goes; an address leading out of the content folder is refused,
    /// and so is one through a folder of the content that is a link (it may lead anywhere).</summary>
    private static string InContent(string content, string address)
    {
        // The single slash at the end makes the prefix test compare whole folder names: with
        // content /c/lv, the path /c/lv2/x does not pass.
        var root = Path.GetFullPath(content).TrimEnd('/') + "/";
        // Resolves ".." before the test, so the address ../x under /c/lv becomes /c/x and is
        // refused.
        var full = Path.GetFullPath(Path.Combine(root, address));
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new FileRefusedException($"the level file {address} would be written outside the content folder {content}");
        var folder = root.TrimEnd('/');
        // Walks the folders between the root and the file: for assets/a/b.txt it looks at assets
        // and then assets/a. The file itself is left to the check in Write, and folders that do
        // not exist yet pass.
        foreach (var part in full[root.Length..].Split('/').SkipLast(1))
        {
            folder += "/" + part;
            if (Posix.Entry(folder).Kind == EntryKind.Link)
                throw new FileRefusedException($"{address} is not written: {folder} is a symbolic link, which may lead out of the content folder {content}");
        }
        return full;
    }

    /// <summary>Writes a file unless one is there: the same text is left alone, another text is kept
    /// unless <paramref name="force"/> is given. False when a file was kept that differs. Only a regular
    /// file is read or replaced, and the write is atomic.</summary>
    private bool Write(string path, string text, bool force)
    {
        // Must come before the existing file is read, so that only an accepted kind of file is
        // opened.
        FileCheck.Output(path, "the output");
        if (File.Exists(path))
        {
            // Compares decoded text character by character. A byte order mark stays in the decoded
            // text, so a file that differs only by one counts as different.
            if (Encoding.UTF8.GetString(FileCheck.ReadBounded(path, MaxWordListBytes, "the output")) == text)
            {
                output.WriteLine($"unchanged {path}");
                return true;
            }
            // The false result reaches the callers as a fault and makes the exit status 1, though
            // other files may have been written.
            if (!force)
            {
                error.WriteLine($"not written: {path} exists and differs; give --force to overwrite it");
                return false;
            }
        }
        AtomicFile.WriteAllText(path, text);
        output.WriteLine($"wrote {path}");
        return true;
    }

    /// <summary>
    /// Accepts a leading sign. A value outside the int range, such as 3000000000, fails like any
    /// other bad number and gives a usage error.
    /// </summary>
    private static int ParseInt(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n
            : throw new UsageException($"--{name} takes a whole number, not \"{value}\"");
}

/// <summary>Positional arguments and "--name value" / "--flag" options.</summary>
internal sealed class Arguments
{
    /// <summary>
    /// Options that take no value. A new flag must be added here, or Parse will take the next
    /// argument as its value.
    /// </summary>
    private static readonly HashSet<string> Flags = new() { "force" };
    /// <summary>
    /// Keyed by the name without its dashes; a flag is stored with a null value.
    /// </summary>
    private readonly Dictionary<string, string?> options = new();

    public List<string> Positional { get; } = new();

    /// <summary>
    /// Splits the words without knowing the command: "a.json --content c --force" gives the
    /// positional a.json, content = c and force = null. Words with a single dash are not options,
    /// so a seed of -5 can be given.
    /// </summary>
    public static Arguments Parse(List<string> args)
    {
        var a = new Arguments();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                a.Positional.Add(arg);
                continue;
            }
            var name = arg[2..];
            // Giving an option twice is an error, so no value silently replaces another.
            if (a.options.ContainsKey(name)) throw new UsageException($"{arg} is given twice");
            if (Flags.Contains(name)) { a.options[name] = null; continue; }
            // A following word that starts with "--" is taken as the next option, so a value
            // cannot begin that way.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{arg} needs a value");
            // Moves past the value, so the loop does not see it again as a positional argument.
            a.options[name] = args[++i];
        }
        return a;
    }

    /// <summary>
    /// Parse accepts any option name, so a misspelt or misplaced one is caught here. It has to run
    /// before the options are used, or the mistake would be ignored.
    /// </summary>
    public void Allow(params string[] names)
    {
        foreach (var name in options.Keys)
            if (!names.Contains(name)) throw new UsageException($"unknown option --{name} for this command");
    }

    public void NoPositional()
    {
        if (Positional.Count > 0) throw new UsageException($"unexpected argument \"{Positional[0]}\"");
    }

    /// <summary>
    /// The text passed in only completes the message; both none and several positional arguments
    /// are errors.
    /// </summary>
    public string Single(string what)
    {
        if (Positional.Count != 1) throw new UsageException($"give exactly one file: {what}");
        return Positional[0];
    }

    /// <summary>
    /// An absent option ends the command with a usage error, so callers never handle null.
    /// </summary>
    public string Required(string name) =>
        options.TryGetValue(name, out var v) && v is not null ? v : throw new UsageException($"--{name} is required");

    public string? Optional(string name) => options.GetValueOrDefault(name);

    /// <summary>
    /// Only the presence of the name counts, as flags hold no value.
    /// </summary>
    public bool Flag(string name) => options.ContainsKey(name);
}
