/*
 * Compares the text JsonText.Serialize writes with what JsonSerializer.Serialize writes for the
 * same value and options. A theory takes option sets by name, which Options turns into serializer
 * options, and expects equal strings. The depth test expects the same exception type and message
 * from both.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvelin.Engine.Tests;

/// <summary>The stores' JSON text is the serializer's own, whatever the options ask of the writer.</summary>
public sealed class JsonTextTests
{
    public enum Shade { Light, Dark }

    public sealed record Record(string Name, Shade Shade, List<int> Numbers, Dictionary<string, string?> Notes);

    /// <summary>
    /// The name mixes Persian letters with a zero-width non-joiner, HTML-sensitive characters, both
    /// quotes, a backslash, a control character and an emoji outside the basic plane, since the
    /// encoders escape these differently. The notes add a non-ASCII key, an empty string and a
    /// null.
    /// </summary>
    private static readonly Record Sample = new("سارا\u200Cی <b>&'\"\\\u0001\U0001F600", Shade.Dark, new() { 1, -2, 3 },
        new() { ["نام"] = "۱۲۳", ["empty"] = "", ["none"] = null });

    public static TheoryData<string> OptionSets => new() { "default", "indented-enums", "relaxed-tabs-crlf", "camel-depth" };

    /// <summary>
    /// "camel-depth" lands in the last arm; its depth limit of 3 still leaves room for the sample,
    /// whose list and dictionary sit at depth 2.
    /// </summary>
    private static JsonSerializerOptions Options(string set) => set switch
    {
        "default" => JsonSerializerOptions.Default,
        "indented-enums" => new() { WriteIndented = true, Converters = { new JsonStringEnumConverter() } },
        "relaxed-tabs-crlf" => new()
        {
            WriteIndented = true, IndentCharacter = '\t', IndentSize = 1, NewLine = "\r\n",
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        },
        _ => new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, MaxDepth = 3, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull },
    };

    [Theory]
    [MemberData(nameof(OptionSets))]
    public void The_text_is_the_serializers_own(string set)
    {
        var options = Options(set);
        Assert.Equal(JsonSerializer.Serialize(Sample, options), JsonText.Serialize(Sample, options));
        Assert.Equal(JsonSerializer.Serialize(Sample.Notes, options), JsonText.Serialize(Sample.Notes, options));
    }

    [Fact]
    public void Too_deep_a_value_is_refused_as_the_serializer_refuses_it()
    {
        var options = new JsonSerializerOptions { MaxDepth = 2 };
        // Three arrays inside one another exceed the limit of 2 by one level.
        var nested = new List<List<List<int>>> { new() { new() { 1 } } };
        var expected = Assert.Throws<JsonException>(() => JsonSerializer.Serialize(nested, options));
        Assert.Equal(expected.Message, Assert.Throws<JsonException>(() => JsonText.Serialize(nested, options)).Message);
    }
}
