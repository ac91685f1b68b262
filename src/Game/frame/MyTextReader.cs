/*
 * Forwards each call with its arguments unchanged to the Pelor.TextReader method of the same name
 * and keeps no state, so results, exceptions and side effects come from there, and a change in
 * that class reaches the callers of both.
 */
using Korvelin.Engine;

namespace Korvelin.Game.MyTextReader;

/// <summary>The second reader of level texts; the same behaviour as <see cref="Pelor.TextReader"/>, without the yeh test.</summary>
public static class TextReader
{
    /// <summary>
    /// The Pelor qualifier is required: a bare TextReader here means this class, and the method
    /// would call itself without end.
    /// </summary>
    public static string ReadTextFile(TextAsset t) => Pelor.TextReader.ReadTextFile(t);
    public static string[]? ReadTextFileLines(TextAsset? t, char c) => Pelor.TextReader.ReadTextFileLines(t, c);
    /// <summary>
    /// A literal null as first argument fits both this overload and the TextAsset one, so it needs
    /// a cast; a null result is passed on for the caller to handle.
    /// </summary>
    public static string[]? ReadTextFileLines(string? path, char c) => Pelor.TextReader.ReadTextFileLines(path, c);
    public static bool WriteTextFile(string fileName, string stringToWrite) => Pelor.TextReader.WriteTextFile(fileName, stringToWrite);
    public static void AppendToTextFile(string fileName, string s) => Pelor.TextReader.AppendToTextFile(fileName, s);
    public static string ReadTextFile(string fileName) => Pelor.TextReader.ReadTextFile(fileName);
    public static string ReadFromAssetBundle(string path, string name) => Pelor.TextReader.ReadFromAssetBundle(path, name);
    public static bool CompareUnicodeString(string? s, string? r) => Pelor.TextReader.CompareUnicodeString(s, r);
    public static bool CompareUnicodeChar(char c, char r) => Pelor.TextReader.CompareUnicodeChar(c, r);
    public static string RemoveWhitespace(string input) => Pelor.TextReader.RemoveWhitespace(input);
    public static void ConvertToPersian(TextMesh textfield, string? text) => Pelor.TextReader.ConvertToPersian(textfield, text);
    public static void ConvertToPersian(Label textfield, string? text) => Pelor.TextReader.ConvertToPersian(textfield, text);
    public static void ConvertToPersianAppend(Label textfield, string? text) => Pelor.TextReader.ConvertToPersianAppend(textfield, text);
    /// <summary>
    /// Returns the converted text, unlike the overloads above, which take the text component and
    /// return nothing.
    /// </summary>
    public static string ConvertToPersian(string s) => Pelor.TextReader.ConvertToPersian(s);
    public static string ReverseText(string source) => Pelor.TextReader.ReverseText(source);
}
