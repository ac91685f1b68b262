using System.Globalization;

namespace Korvelin.Game.Tests;

/// <summary>What a Persian screen shows for a text written with Latin digits: the same text with the
/// Persian digits ۰ to ۹ (U+06F0 to U+06F9).</summary>
internal static class PersianDigits
{
    private const string Persian = "۰۱۲۳۴۵۶۷۸۹";

    public static string Of(string latin) =>
        new(latin.Select(c => c is >= '0' and <= '9' ? Persian[c - '0'] : c).ToArray());

    public static string Of(long number) => Of(number.ToString(CultureInfo.InvariantCulture));
}
