using System.Globalization;

namespace Korvelin.Game.Tests;

/// <summary>What the Persian interface shows for a text written with Latin digits: the same text with
/// the Arabic-Indic digits of the Persian display form.</summary>
internal static class PersianDigits
{
    private const string ArabicIndic = "٠١٢٣٤٥٦٧٨٩";

    public static string Of(string latin) =>
        new(latin.Select(c => c is >= '0' and <= '9' ? ArabicIndic[c - '0'] : c).ToArray());

    public static string Of(long number) => Of(number.ToString(CultureInfo.InvariantCulture));
}
