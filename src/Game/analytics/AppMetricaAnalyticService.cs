using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// The AppMetrica back-end of the analytics facade. It never waits: AppMetrica is activated before
/// the first scene. Named events carry their records as one compact JSON object.
/// </summary>
public class AppMetricaAnalyticService : AnalyticBackEnd, IAnalyticService
{
    public const string editorScriptDefine = "Appmetrica";

    private static readonly JsonWriterOptions JsonOptions = new()
    {
        // Persian texts stay readable; quotes, backslashes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public AppMetricaConfig? config;

    /// <summary>The live back-end; the game's own events reach AppMetrica through it.</summary>
    public static AppMetricaAnalyticService? instance;

    public bool isDebug;

    static AppMetricaAnalyticService() => GameEngine.ProcessStarted += () => instance = null;

    private static IReportAnalytics? Sdk => GameEngine.Current.Platform.Get<IReportAnalytics>();

    // A copy made when the first scene is entered again is destroyed with its facade at once;
    // it must not take the place of the live back-end.
    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    public void LoadConfig() => config = PackageConfigSO.LoadOrCreate<AppMetricaConfig>(AppMetricaConfig.AssetName);

    public bool configIsNull => config == null;

    private static void Report(string name, string? json = null) => Sdk?.ReportEvent(name, json);

    public void SendLoginEvent(string loginMethod) => Report("login");

    public void SendShareEvent(string content) => Report("share");

    public void SendAnalyticEvent(string eventName, AnalyticsKeyValue[] values)
    {
        var members = new List<KeyValuePair<string, object?>>();
        foreach (var record in values ?? Array.Empty<AnalyticsKeyValue>())
            if (record is not null) members.Add(new(record.key, record.value));
        SendJson(eventName, members);
    }

    /// <summary>Reports the Firebase SDK's own parameters as one JSON text.</summary>
    public void SendAnalyticEvent(string eventName, AnalyticsParameter[] parameters)
    {
        var members = new List<KeyValuePair<string, object?>>();
        foreach (var p in parameters ?? Array.Empty<AnalyticsParameter>())
            if (p is not null) members.Add(new(p.Name, p.Value));
        SendJson(eventName, members);
    }

    private void SendJson(string eventName, List<KeyValuePair<string, object?>> members)
    {
        var json = ToJson(members);
        if (isDebug) Log.Info("SendAnalyticEvent:" + json);
        Report(eventName, json);
    }

    /// <summary>A compact JSON object of the members in the order their keys first appear; a later
    /// member with the same key replaces the value; members with an empty key are left out.</summary>
    private static string ToJson(IEnumerable<KeyValuePair<string, object?>> members)
    {
        var order = new List<string>();
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in members)
        {
            if (string.IsNullOrEmpty(key)) continue;
            if (!map.ContainsKey(key)) order.Add(key);
            map[key] = value;
        }

        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, JsonOptions))
        {
            writer.WriteStartObject();
            foreach (var key in order)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, map[key]);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case long or int or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: writer.WriteNumberValue(u); break;
            case decimal m: writer.WriteNumberValue(m); break;
            case double or float:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // JSON has no NaN or infinities; keep them readable as text.
                if (double.IsFinite(d)) writer.WriteNumberValue(d);
                else writer.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            default: writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    public void LogScreenView(string screenClass, string screenName)
    {
        if (isDebug) Log.Info("AppMetrica Dosent have Screen View");
    }

    public void LogScreenView(string screenName)
    {
        if (isDebug) Log.Info("AppMetrica Dosent have Screen View");
    }

    public void LogButtonClickEvent(string value) => Report(value);

    public void LogEvent(string value) => Report(value);

    public void LogInstallSource()
    {
    }

    public void SetFirebaseUserProperty(string key, string value)
    {
        if (isDebug) Log.Info("AppMetrica Dosent have User Property");
    }

    public void TrackAdRevenue(double value, string adNetwork, string adUnit, string adSource, IAnalyticService.AdType adType, string currency, string percision) =>
        Sdk?.ReportAdRevenue(new AdRevenueReport(value, currency)
        {
            AdNetwork = adNetwork,
            AdUnitId = adUnit,
            AdPlacementName = adSource,
            Precision = percision,
            AdType = adType switch
            {
                IAnalyticService.AdType.Banner => ReportedAdType.Banner,
                IAnalyticService.AdType.Rewarded or IAnalyticService.AdType.RewardedIntersitisal => ReportedAdType.Rewarded,
                _ => ReportedAdType.Other,
            },
        });
}
