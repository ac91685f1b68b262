/*
 * Runs NamedEnumConverter and the library's JsonStringEnumConverter on the same input and expects
 * the same result. Each test first asks the library, keeping null if it throws JsonException, then
 * requires the same value or text, or the same exception type, from the converter under test. No
 * expected results are written down, so the library's behaviour is the rule.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvelin.Engine.Tests;

/// <summary>Enums in the game's files read and write as the serializer's own string-enum converter has them.</summary>
public sealed class NamedEnumConverterTests
{
    public enum Tone { Low, Medium, High }

    public static TheoryData<string, bool> Inputs()
    {
        var data = new TheoryData<string, bool>();
        // Covers other letter case, padding, signed and quoted numbers, a number with no name, a
        // fraction, unknown and empty names, other JSON types and comma lists, each with integers
        // allowed and refused.
        foreach (var json in new[] { "\"Medium\"", "\"medium\"", "\"HIGH\"", "\" Low \"", "\"2\"", "\" +1 \"", "\"-1\"", "1", "7", "1.5", "\"Nope\"", "\"\"", "true", "null", "\"Low, High\"", "\"Low, 2\"", "\"High,\"", "\",\"" })
            foreach (bool integers in new[] { true, false })
                data.Add(json, integers);
        return data;
    }

    private static JsonSerializerOptions Library(bool integers) => new() { Converters = { new JsonStringEnumConverter(allowIntegerValues: integers) } };

    private static JsonSerializerOptions Ours(bool integers) => new() { Converters = { new NamedEnumConverter<Tone>(allowIntegerValues: integers) } };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_value_reads_as_the_library_reads_it_or_is_refused_as_it_refuses_it(string json, bool integers)
    {
        Tone? expected = null;
        // Only JsonException counts as a refusal; another exception type from the library would
        // fail the test.
        try { expected = JsonSerializer.Deserialize<Tone>(json, Library(integers)); }
        catch (JsonException) { }

        if (expected is { } value) Assert.Equal(value, JsonSerializer.Deserialize<Tone>(json, Ours(integers)));
        else Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Tone>(json, Ours(integers)));
    }

    [Theory]
    [InlineData(Tone.High, true)]
    [InlineData(Tone.Low, false)]
    [InlineData((Tone)9, true)]
    [InlineData((Tone)9, false)]
    public void A_value_writes_as_the_library_writes_it(Tone tone, bool integers)
    {
        // Stays null when the library refuses. (Tone)9 has no name, so it is written as the number
        // 9 when integers are allowed and refused when they are not.
        string? expected = null;
        try { expected = JsonSerializer.Serialize(new[] { tone }, Library(integers)); }
        catch (JsonException) { }

        if (expected is not null) Assert.Equal(expected, JsonSerializer.Serialize(new[] { tone }, Ours(integers)));
        else Assert.Throws<JsonException>(() => JsonSerializer.Serialize(new[] { tone }, Ours(integers)));
    }
}
