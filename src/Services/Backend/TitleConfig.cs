using System.Text.Json;
using System.Text.Json.Serialization;
using Korvelin.Engine;

namespace Korvelin.Services.Backend;

/// <summary>A title configuration file that cannot be used; the message names the file and the fault.</summary>
public sealed class TitleConfigException : Exception
{
    public TitleConfigException(string path, string fault, Exception? inner = null)
        : base($"Title configuration '{path}': {fault}", inner)
    {
        Path = path;
        Fault = fault;
    }

    public string Path { get; }
    public string Fault { get; }
}

/// <summary>How an update changes a statistic: it replaces the value, it replaces it only when
/// higher, or it is added to it.</summary>
public enum StatisticApply { Set, Best, Increment }

public enum StatisticReset { None, Day }

/// <summary>
/// A statistic and the rule its updates are held to, so that a client can move it no further than
/// honest play does: where the value must stay, and how far it may rise in one update and in one
/// game day. An update outside the rule is refused whole.
/// </summary>
public sealed class StatisticConfig
{
    /// <summary>Required: how an update applies.</summary>
    public StatisticApply? Apply { get; set; }
    /// <summary><see cref="StatisticReset.Day"/> starts every game day (see <see cref="TitleConfig.GameTimeOffset"/>) from no value.</summary>
    public StatisticReset Reset { get; set; }
    /// <summary>Required: the lowest and highest value the statistic may hold.</summary>
    public long? Min { get; set; }
    public long? Max { get; set; }
    /// <summary>How far one update may raise the value (for an increment, the amount itself); absent for no limit.</summary>
    public long? MaxRise { get; set; }
    /// <summary>How far the updates of one game day may raise the value in all; absent for no limit.</summary>
    public long? MaxDailyRise { get; set; }

    /// <summary>What is wrong with the rule of statistic <paramref name="name"/>, or null.</summary>
    internal string? Fault(string name)
    {
        string where = $"statistics.{name}";
        if (Apply is not { } apply || !Enum.IsDefined(apply)) return $"{where} has no rule for how an update applies (\"apply\": set, best or increment)";
        if (Min is not { } min || Max is not { } max) return $"{where} has no range (\"min\" and \"max\")";
        if (min < int.MinValue || max > int.MaxValue) return $"{where}: the range must lie within {int.MinValue} to {int.MaxValue}, the values an update can carry";
        if (min > max) return $"{where}: min {min} is above max {max}";
        if (MaxRise < 0) return $"{where}: maxRise {MaxRise} is below 0";
        if (MaxDailyRise < 0) return $"{where}: maxDailyRise {MaxDailyRise} is below 0";
        return null;
    }
}

public sealed class CurrencyConfig
{
    public string DisplayName { get; set; } = "";
    public uint InitialDeposit { get; set; }
}

public sealed class GrantConfig
{
    public List<string> Items { get; set; } = new();
    public Dictionary<string, uint> Currencies { get; set; } = new();
}

public sealed class CatalogItemConfig
{
    public string DisplayName { get; set; } = "";
    /// <summary>What a purchase grants besides the item itself.</summary>
    public GrantConfig? Bundle { get; set; }
    /// <summary>What unlocking an instance grants; the instance is used up.</summary>
    public GrantConfig? Container { get; set; }
}

public sealed class CatalogConfig
{
    public string Version { get; set; } = "";
    public Dictionary<string, CatalogItemConfig> Items { get; set; } = new();
}

public sealed class NewsConfig
{
    public string NewsId { get; set; } = "";
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public DateTime Timestamp { get; set; }
}

public sealed class RedeemReferralConfig
{
    public string BadgeItemId { get; set; } = "";
    public string ContainerItemId { get; set; } = "";
    /// <summary>Annotation of the container given to the player who redeemed a code.</summary>
    public string RedeemerAnnotation { get; set; } = "";
    /// <summary>Annotation of the container given to the owner of the code.</summary>
    public string ReferrerAnnotation { get; set; } = "";
}

public sealed class CloudScriptConfig
{
    [JsonPropertyName("RedeemReferral")]
    public RedeemReferralConfig? RedeemReferral { get; set; }
}

/// <summary>The backend title: statistics, leaderboards, title data and news, currencies,
/// catalog, stores and cloud-script functions. Loaded from a JSON file in content/.</summary>
public sealed class TitleConfig
{
    public string TitleId { get; set; } = "";
    /// <summary>The game's time is the server's UTC time plus this offset; its days, and so the daily
    /// statistics, change at midnight of that time.</summary>
    public TimeSpan GameTimeOffset { get; set; }
    public Dictionary<string, StatisticConfig> Statistics { get; set; } = new();
    /// <summary>Names of the statistics that have a leaderboard.</summary>
    public List<string> Leaderboards { get; set; } = new();
    public Dictionary<string, string> TitleData { get; set; } = new();
    public List<NewsConfig> News { get; set; } = new();
    public Dictionary<string, CurrencyConfig> Currencies { get; set; } = new();
    public CatalogConfig Catalog { get; set; } = new();
    /// <summary>Store id to item id to currency code to price.</summary>
    public Dictionary<string, Dictionary<string, Dictionary<string, uint>>> Stores { get; set; } = new();
    public CloudScriptConfig CloudScript { get; set; } = new();

    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter<StatisticApply>(allowIntegerValues: false), new JsonStringEnumConverter<StatisticReset>(allowIntegerValues: false) },
        // Reading code made at build time: reflection's reader would emit and compile code for every
        // property while the game starts.
        TypeInfoResolver = TitleConfigMetadata.Default,
    };

    /// <summary>Far larger than any title file; a bigger one (or a pipe or a device) is refused unread.</summary>
    public const long MaxFileBytes = 4 * FileCheck.Megabyte;

    /// <summary>Reads and checks a title file; any fault throws <see cref="TitleConfigException"/>.</summary>
    public static TitleConfig Load(string path)
    {
        string text;
        try { text = FileCheck.ReadText(path, MaxFileBytes, "the title file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FileRefusedException)
        {
            throw new TitleConfigException(path, "cannot be read: " + e.Message, e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses and checks title JSON; <paramref name="source"/> names it in errors.</summary>
    public static TitleConfig Parse(string json, string source)
    {
        TitleConfig? config;
        try { config = JsonSerializer.Deserialize<TitleConfig>(json, options); }
        catch (JsonException e)
        {
            throw new TitleConfigException(source, "not valid title JSON: " + e.Message, e);
        }
        if (config is null) throw new TitleConfigException(source, "the file holds no title object");
        string? fault = config.FindFault();
        if (fault is not null) throw new TitleConfigException(source, fault);
        return config;
    }

    private string? FindFault()
    {
        if (string.IsNullOrWhiteSpace(TitleId)) return "titleId is missing";
        // A null in the file where a list or a table belongs replaces its empty default.
        var absent = new (string Name, object? Value)[]
        {
            ("statistics", Statistics), ("leaderboards", Leaderboards), ("titleData", TitleData), ("news", News),
            ("currencies", Currencies), ("catalog", Catalog), ("catalog.items", Catalog?.Items), ("stores", Stores), ("cloudScript", CloudScript),
        }.FirstOrDefault(f => f.Value is null).Name;
        if (absent is not null) return $"{absent} is null";
        if (GameTimeOffset <= TimeSpan.FromHours(-24) || GameTimeOffset >= TimeSpan.FromHours(24)) return "gameTimeOffset is not within a day";
        foreach (var (name, stat) in Statistics)
            if (string.IsNullOrWhiteSpace(name)) return "a statistic has an empty name";
            else if (stat is null) return $"statistics.{name} is null";
            else if (stat.Fault(name) is { } rule) return rule;
        foreach (var name in Leaderboards)
            if (name is null || !Statistics.ContainsKey(name)) return $"leaderboard on unknown statistic '{name}'";
        foreach (var (key, value) in TitleData)
            if (value is null) return $"titleData.{key} is null (use an empty text)";
        foreach (var n in News)
            if (n is null || string.IsNullOrEmpty(n.NewsId) || n.Title is null || n.Body is null)
                return "a news item lacks its newsId, title or body";
        if (News.Select(n => n.NewsId).Distinct().Count() != News.Count) return "two news items share a newsId";
        foreach (var (code, cur) in Currencies)
            if (string.IsNullOrWhiteSpace(code) || cur is null) return $"currency '{code}' is malformed";
        if (Catalog is null || string.IsNullOrWhiteSpace(Catalog.Version)) return "catalog.version is missing";
        foreach (var (id, item) in Catalog.Items)
        {
            if (string.IsNullOrWhiteSpace(id) || item is null) return $"catalog item '{id}' is malformed";
            if (GrantFault($"catalog.items.{id}.bundle", item.Bundle) is { } b) return b;
            if (GrantFault($"catalog.items.{id}.container", item.Container) is { } c) return c;
        }
        foreach (var (storeId, items) in Stores)
        {
            if (string.IsNullOrWhiteSpace(storeId) || items is null) return $"store '{storeId}' is malformed";
            foreach (var (itemId, prices) in items)
            {
                if (!Catalog.Items.ContainsKey(itemId)) return $"stores.{storeId} sells unknown item '{itemId}'";
                if (prices is null || prices.Count == 0) return $"stores.{storeId}.{itemId} has no price";
                foreach (var code in prices.Keys)
                    if (!Currencies.ContainsKey(code)) return $"stores.{storeId}.{itemId} is priced in unknown currency '{code}'";
            }
        }
        if (CloudScript?.RedeemReferral is { } r)
        {
            if (!Catalog.Items.ContainsKey(r.BadgeItemId ?? "")) return $"cloudScript.RedeemReferral: unknown badge item '{r.BadgeItemId}'";
            if (!Catalog.Items.TryGetValue(r.ContainerItemId ?? "", out var box) || box.Container is null)
                return $"cloudScript.RedeemReferral: '{r.ContainerItemId}' is not a container of the catalog";
            if (r.RedeemerAnnotation is null || r.ReferrerAnnotation is null) return "cloudScript.RedeemReferral: annotations are missing";
        }
        return null;
    }

    private string? GrantFault(string where, GrantConfig? grant)
    {
        if (grant is null) return null;
        if (grant.Items is null || grant.Currencies is null) return $"{where} is malformed";
        foreach (var item in grant.Items)
            if (item is null || !Catalog.Items.ContainsKey(item)) return $"{where} grants unknown item '{item}'";
        foreach (var code in grant.Currencies.Keys)
            if (!Currencies.ContainsKey(code)) return $"{where} grants unknown currency '{code}'";
        return null;
    }
}

/// <summary>The title file's reading code, made at build time (System.Text.Json's source generator).</summary>
[JsonSerializable(typeof(TitleConfig))]
internal sealed partial class TitleConfigMetadata : JsonSerializerContext
{
}
