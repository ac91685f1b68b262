using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvelin.Engine.Platform;

/// <summary>The JSON reader and writer of backend payloads (function parameters and results,
/// records kept as JSON text).</summary>
public interface IJsonSerializer
{
    string SerializeObject(object? value);

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>. Null or blank text and
    /// the JSON literal null give the default; a JSON object read as a list gives an empty list
    /// (a refusal object in place of a granted-items list reads as "nothing granted"); text that
    /// is not JSON of that shape throws <see cref="JsonException"/>.</summary>
    T? DeserializeObject<T>(string? json);
}

/// <summary><see cref="IJsonSerializer"/> on System.Text.Json: public fields as well as properties,
/// member names as declared, nulls left out when writing.</summary>
public sealed class JsonTextSerializer : IJsonSerializer
{
    public static readonly JsonTextSerializer Instance = new();

    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string SerializeObject(object? value) => JsonSerializer.Serialize(value, Options);

    public T? DeserializeObject<T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind == JsonValueKind.Object && EmptyListOf(typeof(T)) is T empty)
            return empty;
        return doc.RootElement.Deserialize<T>(Options);
    }

    private static object? EmptyListOf(Type t)
    {
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            return Activator.CreateInstance(typeof(List<>).MakeGenericType(t.GetGenericArguments()[0]));
        return null;
    }
}
