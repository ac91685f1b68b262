using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Korvelin.Engine;

/// <summary>A text asset: the whole content of a file of the content folder.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, string text, string address)
    {
        Name = name;
        Text = text;
        Address = address;
    }

    public string Text { get; }
    public string Address { get; }
}

/// <summary>Base of configuration assets: JSON files of content/assets, loaded by name into their public fields.</summary>
public abstract class DataAsset : EngineObject
{
}

/// <summary>The answer of an asynchronous load: the asset, or why there is none.</summary>
public sealed record AssetLoadResult(string Address, TextAsset? Asset, string? Error)
{
    public bool Succeeded => Asset is not null;
}

/// <summary>
/// Reads the content folder: configuration assets by name (content/assets/NAME.json) and text
/// assets by address (a relative path under content/). A UTF-8 byte-order mark is dropped.
/// Addresses cannot leave the content folder, and only a regular file of a sane size is read: a
/// pipe, a device or a runaway file in the content is a broken asset, never a hang.
/// </summary>
public sealed class AssetStore
{
    /// <summary>Far larger than any asset the game has; a bigger file is refused unread.</summary>
    public const long MaxAssetBytes = 16 * FileCheck.Megabyte;

    private static IJsonTypeInfoResolver? buildTimeMetadata;
    private static JsonSerializerOptions? jsonOptions;

    // Made at the first load, so handing over the metadata costs nothing by itself. Two threads loading
    // at once may both make them; either copy reads alike.
    private static JsonSerializerOptions JsonOptions => jsonOptions ??= ConfigOptions(buildTimeMetadata);

    private static JsonSerializerOptions ConfigOptions(IJsonTypeInfoResolver? buildTime) => new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = buildTime is null
            ? new DefaultJsonTypeInfoResolver()
            : JsonTypeInfoResolver.Combine(buildTime, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// Reading code made at build time (System.Text.Json's source generator) for configuration asset
    /// types; types it does not cover are still read through reflection. Both read the same fields the
    /// same way, but reflection first has to look every type over and compile its readers, which costs
    /// a start-up tens of milliseconds. The window's host hands it over before anything is loaded; null
    /// goes back to reflection alone.
    /// </summary>
    public static void UseBuildTimeMetadata(IJsonTypeInfoResolver? metadata)
    {
        buildTimeMetadata = metadata;
        jsonOptions = null;
    }

    private readonly MainThreadQueue queue;

    public AssetStore(string contentRoot, MainThreadQueue queue)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        this.queue = queue;
    }

    public string ContentRoot { get; }

    /// <summary>Simulated load time of asynchronous loads, in real seconds.</summary>
    public double AsyncLatency { get; set; }

    /// <summary>The configuration asset of type T named <paramref name="name"/>, or null when there is none
    /// or it cannot be read (the reason is logged).</summary>
    public T? LoadConfig<T>(string name) where T : DataAsset
    {
        var file = Resolve(Path.Combine("assets", name + ".json"));
        if (file is null || !IsThere(file)) return null;
        try
        {
            var asset = JsonSerializer.Deserialize<T>(ReadText(file), JsonOptions);
            if (asset is null) { Log.Error($"Configuration asset {name} is empty."); return null; }
            asset.Name = name;
            return asset;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or InvalidOperationException
                                   or UnauthorizedAccessException or FileRefusedException)
        {
            Log.Error($"Configuration asset {name} ({file}) could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Loads a text asset now, or null when the address has no file.</summary>
    public TextAsset? LoadText(string address)
    {
        var file = Resolve(address);
        if (file is null || !IsThere(file)) return null;
        try { return new TextAsset(Path.GetFileNameWithoutExtension(file), ReadText(file), address); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FileRefusedException)
        {
            Log.Error($"Text asset {address} could not be read: {e.Message}");
            return null;
        }
    }

    public bool Exists(string address)
    {
        var file = Resolve(address);
        return file is not null && File.Exists(file);
    }

    /// <summary>Loads a text asset by address; the answer comes on a later frame, never inside this call.</summary>
    public void LoadTextAsync(string address, Action<AssetLoadResult> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        AssetLoadResult result;
        var file = Resolve(address);
        if (file is null) result = new AssetLoadResult(address, null, $"invalid address \"{address}\"");
        else if (!IsThere(file)) result = new AssetLoadResult(address, null, $"no asset at \"{address}\"");
        else
        {
            try { result = new AssetLoadResult(address, new TextAsset(Path.GetFileNameWithoutExtension(file), ReadText(file), address), null); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FileRefusedException) { result = new AssetLoadResult(address, null, $"\"{address}\" could not be read: {e.Message}"); }
        }
        queue.PostAfter(AsyncLatency, () => onDone(result));
    }

    private string? Resolve(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || Path.IsPathRooted(address)) return null;
        var full = Path.GetFullPath(Path.Combine(ContentRoot, address));
        var root = ContentRoot.EndsWith(Path.DirectorySeparatorChar) ? ContentRoot : ContentRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Something stands at the path (a folder or a pipe there is a broken asset, not a missing one).</summary>
    private static bool IsThere(string file)
    {
        try { return Posix.Target(file).Exists; }
        catch (IOException) { return true; } // reading it says what is wrong
    }

    private static string ReadText(string file) => FileCheck.ReadText(file, MaxAssetBytes, "the asset");

    /// <summary>Finds the game's content folder: the setting, then beside the program, then up the tree.</summary>
    public static string? FindContentRoot(string? setting = null)
    {
        if (!string.IsNullOrEmpty(setting)) return Directory.Exists(setting) ? Path.GetFullPath(setting) : null;
        var env = Environment.GetEnvironmentVariable("KORVELIN_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env)) return Directory.Exists(env) ? Path.GetFullPath(env) : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "assets"))) return candidate;
        }
        return null;
    }
}
