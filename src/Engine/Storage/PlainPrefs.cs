using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvelin.Engine;

/// <summary>
/// The plain key-value preference store: strings, ints and floats under text keys, kept in one
/// JSON file of the data folder. Changes are held in memory and written by <see cref="Save"/>,
/// which the engine also calls when the app goes to the background and when it quits.
/// </summary>
public sealed class PlainPrefs
{
    private enum Kind { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string Text);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly string path;
    private bool dirty;

    public PlainPrefs(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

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

    /// <summary>Writes the store to disk if anything changed since the last write.</summary>
    public void Save()
    {
        if (!dirty) return;
        var obj = new JsonObject();
        foreach (var (k, e) in values)
            obj[k] = new JsonObject { ["t"] = e.Kind switch { Kind.Int => "i", Kind.Float => "f", _ => "s" }, ["v"] = e.Text };
        var root = new JsonObject { ["version"] = 1, ["values"] = obj };
        try
        {
            AtomicFile.WriteAllText(path, root.ToJsonString());
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the preferences to {path}: {e.Message}");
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
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("not a JSON object");
            var obj = root["values"] as JsonObject ?? throw new FormatException("no values");
            foreach (var (k, node) in obj)
            {
                var t = (string?)node?["t"] ?? throw new FormatException($"entry {k} has no type");
                var v = (string?)node?["v"] ?? throw new FormatException($"entry {k} has no value");
                values[k] = new Entry(t switch { "i" => Kind.Int, "f" => Kind.Float, "s" => Kind.String, _ => throw new FormatException($"entry {k} has an unknown type") }, v);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            values.Clear();
            AtomicFile.MoveAside(path, e.Message);
        }
    }
}
