using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// One parameter of a named analytics event, taken from a pool so that sending events with
/// parameters allocates nothing once the pool holds enough free records. After <c>Get</c>
/// exactly one of the three kind flags is true.
/// </summary>
public sealed class AnalyticsKeyValue
{
    private static Stack<AnalyticsKeyValue> s_EventsPool = new();

    public string key = "";
    public object? value;
    public bool isString;
    public bool isDouble;
    public bool isLong;

    private bool free;

    static AnalyticsKeyValue() => GameEngine.ProcessStarted += () => s_EventsPool = new Stack<AnalyticsKeyValue>();

    public static AnalyticsKeyValue Get(string key, string value) => Take(key, value, isString: true, isLong: false, isDouble: false);

    /// <summary>A record flagged as text, whatever <paramref name="value"/> is.</summary>
    public static AnalyticsKeyValue Get(string key, object value) => Take(key, value, isString: true, isLong: false, isDouble: false);

    public static AnalyticsKeyValue Get(string key, long value) => Take(key, value, isString: false, isLong: true, isDouble: false);

    public static AnalyticsKeyValue Get(string key, double value) => Take(key, value, isString: false, isLong: false, isDouble: true);

    /// <summary>Gives <paramref name="e"/> back to the pool; its fields stay as they are until it is taken again.</summary>
    public static void Release(AnalyticsKeyValue? e)
    {
        // A record released twice would later be handed to two callers at once.
        if (e is null || e.free) return;
        e.free = true;
        s_EventsPool.Push(e);
    }

    private static AnalyticsKeyValue Take(string key, object? value, bool isString, bool isLong, bool isDouble)
    {
        var record = s_EventsPool.Count > 0 ? s_EventsPool.Pop() : new AnalyticsKeyValue();
        record.free = false;
        record.key = key;
        record.value = value;
        record.isString = isString;
        record.isLong = isLong;
        record.isDouble = isDouble;
        return record;
    }
}
