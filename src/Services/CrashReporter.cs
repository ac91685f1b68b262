using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services;

/// <summary>
/// Crash-report custom keys, kept in crash-keys.json in the data folder as a crash reporter would
/// keep them for its next report. A file that cannot be read is moved aside and a fresh set starts.
/// </summary>
public sealed class CrashReporter : ICrashReporter
{
    public const string FileName = "crash-keys.json";

    private readonly string path;
    private readonly Dictionary<string, string> keys;

    public CrashReporter(string dataFolder)
    {
        path = Path.Combine(dataFolder, FileName);
        keys = Load();
    }

    public IReadOnlyDictionary<string, string> Keys => keys;

    public void SetCustomKey(string key, string value)
    {
        keys[key] = value;
        try { AtomicFile.WriteAllText(path, JsonSerializer.Serialize(keys)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Crash-report keys could not be saved: {e.Message}");
        }
    }

    private Dictionary<string, string> Load()
    {
        try
        {
            var text = AtomicFile.ReadText(path, FileCheck.Megabyte);
            return text is null ? new() : JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            try { AtomicFile.MoveAside(path, e.Message); } catch (IOException) { }
            return new();
        }
    }
}
