using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Korvelin.Engine;

/// <summary>
/// The JSON text of a value, the very text <see cref="JsonSerializer.Serialize{TValue}(TValue, JsonSerializerOptions?)"/>
/// gives, written through a buffer of its own: the serializer's pooled buffer is a pipe writer, and the
/// pipe library it loads would stay in the game's memory for a few small files.
/// </summary>
public static class JsonText
{
    public static string Serialize<T>(T value, JsonSerializerOptions options)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions(options))) JsonSerializer.Serialize(writer, value, options);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // The writer settings the serializer takes from its options.
    private static JsonWriterOptions WriterOptions(JsonSerializerOptions options) => new()
    {
        Encoder = options.Encoder,
        Indented = options.WriteIndented,
        IndentCharacter = options.IndentCharacter,
        IndentSize = options.IndentSize,
        MaxDepth = options.MaxDepth == 0 ? 64 : options.MaxDepth,
        NewLine = options.NewLine,
        SkipValidation = true,
    };
}
