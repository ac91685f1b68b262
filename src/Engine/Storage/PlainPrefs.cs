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
    private bool dirty;

    public PlainPrefs(string path, DataNotices? notices = null)
    {
        this.path = path;
        this.notices = notices;
        CopyPath = LastGoodCopy(path);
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

    /// <summary>Writes the store, then its last good copy, if anything changed since the last write.</summary>
    public void Save()
    {
        if (!dirty) return;
        var obj = new JsonObject();
        foreach (var (k, e) in values)
            obj[k] = new JsonObject { ["t"] = e.Kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" }, ["v"] = e.Text };
        var root = new JsonObject { ["version"] = 1, ["values"] = obj, ["check"] = Checksum(values) };
        if (WriteWithCopy(path, CopyPath, root.ToJsonString(), "the preferences")) dirty = false;
    }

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
        if (main.Values is { } good)
        {
            foreach (var (k, e) in good) values[k] = e;
            // An older install has no copy yet; a copy left behind by a crash between the two writes is refreshed.
            if (copy.Text != main.Text) WriteCopy(CopyPath, main.Text!, "the preferences");
            return;
        }
        if (!main.Exists && !copy.Exists) return;

        string? kept = main.Exists ? AtomicFile.KeepAside(path) : null;
        if (copy.Values is { } restored)
        {
            foreach (var (k, e) in restored) values[k] = e;
            Log.Warning($"{Path.GetFileName(path)} {main.Problem ?? "was missing"}; it was restored from its last good copy" +
                        (kept is null ? "." : $", and the damaged file kept as {Path.GetFileName(kept)}."));
            notices?.Report(new DataNotice(DataNoticeKind.Restored, Path.GetFileName(path), kept is null ? null : Path.GetFileName(kept)));
        }
        else
        {
            var keptCopy = copy.Exists ? AtomicFile.KeepAside(CopyPath) : null;
            Log.Warning($"{Path.GetFileName(path)} {main.Problem ?? "was missing"} and its last good copy {copy.Problem ?? "was missing"}; " +
                        $"a fresh store was started and the damaged files kept as {string.Join(" and ", new[] { kept, keptCopy }.OfType<string>().Select(Path.GetFileName))}.");
            notices?.Report(new DataNotice(DataNoticeKind.StartedFresh, Path.GetFileName(path), Path.GetFileName(kept ?? keptCopy)));
        }
        dirty = true;
        Save();
    }

    private readonly record struct ReadResult(bool Exists, Dictionary<string, Entry>? Values, string? Problem, string? Text = null);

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
            // Stores written before the checksum have none; they are taken as they are.
            if (root["check"] is { } check && (string?)check != Checksum(read)) throw new FormatException("its checksum does not match its values");
            return new ReadResult(true, read, null, text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return new ReadResult(true, null, $"could not be read ({e.Message})");
        }
    }

    private static string Checksum(Dictionary<string, Entry> entries)
    {
        var sb = new StringBuilder();
        foreach (var (k, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(k.Length).Append(':').Append(k).Append((int)e.Kind).Append(e.Text.Length).Append(':').Append(e.Text);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
