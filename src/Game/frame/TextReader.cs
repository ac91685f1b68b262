using System.Globalization;
using System.Text;
using Korvelin.Engine;
using Korvelin.Engine.Text;

namespace Korvelin.Game.Pelor;

/// <summary>
/// Reading and splitting level texts, writing files into the data folder, comparing letters the
/// way the crossword compares answers, and the display form of Persian text.
/// </summary>
public static class TextReader
{
    public const string ArabicYeh = "\u064A";
    public const string PersianYeh = "\u06CC";

    public static string ReadTextFile(TextAsset t) => t.Text;

    /// <summary>The asset's text split at every <paramref name="c"/>, empty pieces kept; null for a missing asset.</summary>
    public static string[]? ReadTextFileLines(TextAsset? t, char c)
    {
        if (t is null || t.IsDestroyed) return null;
        return t.Text.Split(c);
    }

    /// <summary>Loads the text asset at <paramref name="path"/> and splits it; null when the path is null.</summary>
    public static string[]? ReadTextFileLines(string? path, char c)
    {
        if (path is null) return null;
        return ReadTextFileLines(GameEngine.Current.Assets.LoadText(path), c);
    }

    /// <summary>Creates <paramref name="fileName"/> in the data folder holding exactly the text. An existing
    /// file is never overwritten. Returns whether the file was written, so that tools can say when it was not.</summary>
    public static bool WriteTextFile(string fileName, string stringToWrite)
    {
        return AtomicFile.WriteNew(DataFilePath(fileName), new UTF8Encoding(false).GetBytes(stringToWrite));
    }

    /// <summary>Appends to a file of the data folder, creating it when missing.</summary>
    public static void AppendToTextFile(string fileName, string s) =>
        AtomicFile.Append(DataFilePath(fileName), new UTF8Encoding(false).GetBytes(s));

    /// <summary>The lines of a file of the data folder joined with no separator; empty when it is missing.</summary>
    public static string ReadTextFile(string fileName)
    {
        var path = DataFilePath(fileName);
        var text = AtomicFile.ReadText(path, 64 * FileCheck.Megabyte) ?? "";
        return string.Concat(text.ReplaceLineEndings("\n").Split('\n'));
    }

    /// <summary>A text asset from a package folder of the content: the package is a folder under the
    /// content's "bundles" folder; the text of the named asset in it, or the failure text.</summary>
    public static string ReadFromAssetBundle(string path, string name)
    {
        var assets = GameEngine.Current.Assets;
        var asset = assets.LoadText($"bundles/{path}/{name}") ?? assets.LoadText($"bundles/{path}/{name}.txt");
        return asset?.Text ?? "Failed to load AssetBundle!";
    }

    /// <summary>True when one letter is the Arabic yeh and the other the Persian yeh, in either order.</summary>
    public static bool CheckYeh(string correctAlphabet, string currentAlphabet) =>
        (correctAlphabet == ArabicYeh && currentAlphabet == PersianYeh) ||
        (correctAlphabet == PersianYeh && currentAlphabet == ArabicYeh);

    /// <summary>Ordinal equality after both texts are brought to normalisation form C.</summary>
    public static bool CompareUnicodeString(string? s, string? r)
    {
        if (s is null || r is null) return s is null && r is null;
        return string.Equals(s.Normalize(NormalizationForm.FormC), r.Normalize(NormalizationForm.FormC), StringComparison.Ordinal);
    }

    public static bool CompareUnicodeChar(char c, char r) => CompareUnicodeString(c.ToString(), r.ToString());

    public static string RemoveWhitespace(string input) => new(input.Where(ch => !char.IsWhiteSpace(ch)).ToArray());

    /// <summary>World-space field: sets the display form unless the text is empty, then turns right-to-left on.</summary>
    public static void ConvertToPersian(TextMesh textfield, string? text)
    {
        if (!string.IsNullOrEmpty(text)) textfield.Text = ConvertToPersian(text);
        textfield.RightToLeft = true;
    }

    /// <summary>UI field: sets the display form (an empty text gives a single line feed), then turns right-to-left on.</summary>
    public static void ConvertToPersian(Label textfield, string? text)
    {
        textfield.Text = ConvertToPersian(text ?? "");
        textfield.RightToLeft = true;
    }

    /// <summary>Appends the display form of the text to the field's text, then turns right-to-left on.</summary>
    public static void ConvertToPersianAppend(Label textfield, string? text)
    {
        var added = DisplayForm(text ?? "");
        // Appended to a display form, the two keep their lines for line breaking.
        textfield.Text = textfield.Text.Length == 0 ? added.Display
            : ShapedText.Of(textfield.Text) is { } before ? before.Then(added).Display
            : textfield.Text + added.Display;
        textfield.RightToLeft = true;
    }

    /// <summary>The display form: trimmed, shaped (diacritics dropped, Latin digits as Persian digits),
    /// then every line reversed and followed by a line feed.</summary>
    public static string ConvertToPersian(string s) => DisplayForm(s).Display;

    private static ShapedText DisplayForm(string s) => PersianShaper.ShapeText(s.Trim(), showDiacritics: false, convertDigits: true);

    /// <summary>The display form's digits: every Latin digit "0" to "9" as its Persian digit (U+06F0 to
    /// U+06F9); the rest as it is.</summary>
    public static string DisplayDigits(string text) => Digits.ToPersian(text);

    /// <summary>A whole number with the display form's digits, for a screen that is Persian in either
    /// interface language; what a screen shows by its language is <see cref="ScreenLanguage"/>'s.</summary>
    public static string DisplayNumber(long value) => Digits.For(Localization.Persian, value);

    /// <summary>Each line reversed code unit by code unit, each followed by a line feed.</summary>
    public static string ReverseText(string source)
    {
        var sb = new StringBuilder(source.Length + 4);
        foreach (var line in source.Split('\n'))
        {
            for (int i = line.Length - 1; i >= 0; i--) sb.Append(line[i]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string DataFilePath(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(new[] { '/', '\\' }) >= 0 || fileName is "." or ".."
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"\"{fileName}\" is not a plain file name of the data folder.", nameof(fileName));
        return Path.Combine(GameEngine.Current.DataFolder, fileName);
    }
}
