using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvelin.Engine;

/// <summary>
/// An enum in JSON by its name (read without regard to case; several joined by commas are combined),
/// and by its number where integers are allowed (as a number or a numeric string); a value with no
/// name is written as its number, or refused. The library's own string-enum converter does the same,
/// but compiling it loads the regular expression library, most of a megabyte held for as long as the
/// game runs.
/// </summary>
public sealed class NamedEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    private static readonly T[] values = Enum.GetValues<T>();
    private static readonly string[] names = Enum.GetNames<T>();
    private readonly bool allowIntegers;

    public NamedEnumConverter() : this(allowIntegerValues: true) { }

    public NamedEnumConverter(bool allowIntegerValues)
    {
        if (Enum.GetUnderlyingType(typeof(T)) != typeof(int)) throw new NotSupportedException($"{typeof(T).Name} is not an int enum");
        allowIntegers = allowIntegerValues;
    }

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        int number;
        if (reader.TokenType == JsonTokenType.String && TryParse(reader.GetString().AsSpan(), out number)) return (T)(object)number;
        if (reader.TokenType == JsonTokenType.Number && allowIntegers && reader.TryGetInt32(out number)) return (T)(object)number;
        // No message of its own: the serializer then writes one that names the type and where in the file the value stood.
        throw new JsonException();
    }

    // A number where integers are allowed, or one name or several joined by commas (their values
    // combined, empty parts passed over, as the library has it).
    private bool TryParse(ReadOnlySpan<char> text, out int value)
    {
        if (allowIntegers && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        value = 0;
        bool named = false;
        foreach (var range in text.Split(','))
        {
            var part = text[range].Trim();
            if (part.IsEmpty) continue;
            int at = names.Length - 1;
            while (at >= 0 && !part.Equals(names[at], StringComparison.OrdinalIgnoreCase)) at--;
            if (at < 0) return false;
            value |= (int)(object)values[at];
            named = true;
        }
        return named;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        int at = Array.IndexOf(values, value);
        if (at >= 0) writer.WriteStringValue(names[at]);
        else if (allowIntegers) writer.WriteNumberValue((int)(object)value);
        else throw new JsonException($"{value} has no name in {typeof(T).Name}.");
    }
}
