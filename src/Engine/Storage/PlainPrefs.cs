using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvelin.Engine;

/// <summary>
/// The plain key-value preference store: strings, ints and floats under text keys, kept in one
/// JSON file of the data folder with a checksum of its values. Changes are held in memory and
/// written by <see cref="Save"/>, which the engine also calls when the app goes to the background
/// and when it quits; each save also writes the last good copy beside the file. A file that cannot
/// be read, or whose checksum fails, is moved aside and the copy taken instead; only without a good
/// copy does a fresh store start. Either way the player is told through the engine's notices.
/// Each save is numbered in both files, so a store older than its copy (put back from a backup while
/// the copy stayed) is seen: the newer copy is taken and the older store kept aside, as a damaged one is.
/// </summary>
public sealed class PlainPrefs
{
    /// <summary>Larger than any store the game makes; a bigger file is not read.</summary>
    public const long MaxFileBytes = 256 * FileCheck.Megabyte;

    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string Text);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly DataNotices? notices;
    private readonly StoreWrites writes;
    private bool dirty;

    /// <summary>Changes that have not reached the disk yet (a failed write keeps them).</summary>
    public bool HasUnsavedChanges => dirty || writes.Behind;
    private long sequence;       // the number of the save the values were read from or last handed to a write

    public PlainPrefs(string path, DataNotices? notices = null) : this(path, notices, new StoreWriteLine())
    {
    }

    /// <summary>A store whose writes off the frame take <paramref name="line"/> with the game's other store.</summary>
    internal PlainPrefs(string path, DataNotices? notices, StoreWriteLine line)
    {
        this.path = path;
        this.notices = notices;
        CopyPath = LastGoodCopy(path);
        writes = new StoreWrites(path, CopyPath, "the preferences", line);
        Load();
    }

    public string FilePath => path;

    /// <summary>The last good copy, written beside the store at each save.</summary>
    public string CopyPath { get; }

    /// <summary>"prefs.json" keeps its last good copy in "prefs.last-good.json".</summary>
    public static string LastGoodCopy(string storePath) =>
        Path.Combine(Path.GetDirectoryName(storePath) ?? "", Path.GetFileNameWithoutExtension(storePath) + ".last-good" + Path.GetExtension(storePath));

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float && float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));
    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count > 0) dirty = true;
        values.Clear();
    }

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Writes the store, then its last good copy, if anything changed since the last write;
    /// returns when both are on the disk (or the write failed, which is logged).</summary>
    public void Save()
    {
        if (!HasUnsavedChanges) return;
        if (writes.Write(Text())) dirty = false;
    }

    /// <summary>As <see cref="Save"/>, but the files are written off the calling thread; the values are
    /// taken as they are now. A write that fails leaves the store unsaved for the next save.</summary>
    public void SaveInBackground()
    {
        if (!HasUnsavedChanges) return;
        writes.WriteLater(Text());
        dirty = false;
    }

    /// <summary>Waits for the writes under way off the calling thread.</summary>
    public void FinishWrites() => writes.Drain();

    // The store's text as the next save writes it, numbered as that save.
    private string Text()
    {
        var obj = new JsonObject();
        foreach (var (k, e) in values)
            obj[k] = new JsonObject { ["t"] = e.Kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" }, ["v"] = e.Text };
        sequence++;
        return new JsonObject { ["version"] = 1, ["values"] = obj, ["check"] = Checksum(values), [SequenceMember] = sequence }.ToJsonString();
    }

    /// <summary>The member that numbers a store's saves. Builds before it ignore it, and their stores,
    /// without it, count as save 0.</summary>
    internal const string SequenceMember = "sequence";

    /// <summary>Why a store that read well is not taken over its last good copy: it lacks the check
    /// every store of the folder now has, or the copy is of a later save. Null when it is taken.</summary>
    internal static string? NotTaken(bool hasCheck, long sequence, bool checks, bool copyGood, long copySequence) =>
        !hasCheck && checks ? "has no check, though this folder's stores are saved with one"
        : copyGood && copySequence > sequence ? $"is of an earlier save than its last good copy (save {sequence}, the copy's {copySequence}): it was put back from an older state"
        : null;

    /// <summary>Writes a store's text, then the same text as its last good copy. A failure is logged
    /// (naming <paramref name="what"/>) and returns false.</summary>
    internal static bool WriteWithCopy(string path, string copyPath, string text, string what)
    {
        try
        {
            AtomicFile.WriteAllText(path, text);
            AtomicFile.WriteAllText(copyPath, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write {what} to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes a store's last good copy alone; a failure is logged, naming <paramref name="what"/>.</summary>
    internal static void WriteCopy(string copyPath, string text, string what)
    {
        try { AtomicFile.WriteAllText(copyPath, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the last good copy of {what} to {copyPath}: {e.Message}");
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == entry) return;
        values[key] = entry;
        dirty = true;
    }

    private void Load()
    {
        var main = Read(path);
        var copy = Read(CopyPath);
        bool checks = main.HasCheck || copy.HasCheck || StoreChecks.Has(path);
        if (checks && !StoreChecks.Has(path)) StoreChecks.Mark(path);
        bool copyGood = copy.Values is not null && (copy.HasCheck || !checks);
        string? problem = main.Values is null ? main.Problem : NotTaken(main.HasCheck, main.Sequence, checks, copyGood, copy.Sequence);
        if (main.Values is { } good && problem is null)
        {
            foreach (var (k, e) in good) values[k] = e;
            sequence = main.Sequence;
            // An older install has no copy yet; a copy left behind by a crash between the two writes is refreshed.
            if (copy.Text != main.Text) WriteCopy(CopyPath, main.Text!, "the preferences");
            return;
        }
        if (!main.Exists && !copy.Exists) return;

        string? kept = main.Exists ? AtomicFile.KeepAside(path) : null;
        if (copyGood)
        {
            foreach (var (k, e) in copy.Values!) values[k] = e;
            sequence = copy.Sequence;
            Log.Warning($"{Path.GetFileName(path)} {problem ?? "was missing"}; it was restored from its last good copy" +
                        (kept is null ? "." : $", and the damaged file kept as {Path.GetFileName(kept)}."));
            notices?.Report(new DataNotice(DataNoticeKind.Restored, Path.GetFileName(path), kept is null ? null : Path.GetFileName(kept)));
        }
        else
        {
            string copyProblem = copy.Values is null ? copy.Problem ?? "was missing" : "has no check, though this folder's stores are saved with one";
            sequence = Math.Max(main.Sequence, copy.Sequence);
            var keptCopy = copy.Exists ? AtomicFile.KeepAside(CopyPath) : null;
            Log.Warning($"{Path.GetFileName(path)} {problem ?? "was missing"} and its last good copy {copyProblem}; " +
                        $"a fresh store was started and the damaged files kept as {string.Join(" and ", new[] { kept, keptCopy }.OfType<string>().Select(Path.GetFileName))}.");
            notices?.Report(new DataNotice(DataNoticeKind.StartedFresh, Path.GetFileName(path), Path.GetFileName(kept ?? keptCopy)));
        }
        dirty = true;
        Save();
    }

    /// <summary>What a file of the store held: its entries (null when it could not be read), whether it
    /// had a check (stores of builds before the checks have none), the number of its save.</summary>
    private readonly record struct ReadResult(bool Exists, Dictionary<string, Entry>? Values, string? Problem, string? Text = null, bool HasCheck = false, long Sequence = 0);

    private static ReadResult Read(string file)
    {
        string? text;
        try { text = AtomicFile.ReadText(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new ReadResult(true, null, $"could not be read ({e.Message})"); }
        if (text is null) return new ReadResult(false, null, null);
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
            var obj = root["values"] as JsonObject ?? throw new FormatException("no values");
            var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var (k, node) in obj)
            {
                var t = (string?)node?["t"] ?? throw new FormatException($"entry {k} has no type");
                var v = (string?)node?["v"] ?? throw new FormatException($"entry {k} has no value");
                read[k] = new Entry(t switch { "i" => Kind.Int, "f" => Kind.Float, "s" => Kind.String, _ => throw new FormatException($"entry {k} has an unknown type") }, v);
            }
            var check = root["check"];
            if (check is not null && (string?)check != Checksum(read)) throw new FormatException("its checksum does not match its values");
            return new ReadResult(true, read, null, text, check is not null, ReadSequence(root));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return new ReadResult(true, null, $"could not be read ({e.Message})");
        }
    }

    /// <summary>The number of a store's save: 0 for stores written before the numbers; never negative.</summary>
    internal static long ReadSequence(JsonObject root) =>
        root[SequenceMember] is { } n ? (long)n is >= 0 and var v ? v : throw new FormatException("its save number is negative") : 0;

    private static string Checksum(Dictionary<string, Entry> entries)
    {
        var sb = new StringBuilder();
        foreach (var (k, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(k.Length).Append(':').Append(k).Append((int)e.Kind).Append(e.Text.Length).Append(':').Append(e.Text);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
