using System.Globalization;

namespace Korvelin.Engine.Text;

/// <summary>
/// The digits numbers are written with on a screen: a Persian screen writes the Persian digits
/// ۰ to ۹ (U+06F0 to U+06F9), any other screen the Latin ones. The Arabic-Indic digits (U+0660 to
/// U+0669) are not Persian: their ٤ ٥ ٦ are Arabic shapes that a Persian reader takes for a
/// foreign script. Only what is shown changes: stored and sent values keep Latin digits.
/// </summary>
public static class Digits
{
    public const char PersianZero = '\u06F0';

    /// <summary>The Persian digit of a Latin one; any other character as it is.</summary>
    public static char ToPersian(char c) => c is >= '0' and <= '9' ? (char)(PersianZero + (c - '0')) : c;

    /// <summary>The text with every Latin digit as its Persian digit.</summary>
    public static string ToPersian(string text)
    {
        if (!text.Any(char.IsAsciiDigit)) return text;
        return string.Create(text.Length, text, (chars, source) =>
        {
            for (int i = 0; i < chars.Length; i++) chars[i] = ToPersian(source[i]);
        });
    }

    /// <summary>A text written with Latin digits as a screen in <paramref name="language"/> shows it.</summary>
    public static string For(string language, string text) =>
        language == Localization.Persian ? ToPersian(text) : text;

    /// <summary>A whole number as a screen in <paramref name="language"/> shows it.</summary>
    public static string For(string language, long value) => For(language, value.ToString(CultureInfo.InvariantCulture));
}
