/*
 * Turns time spans into text, checks strings against patterns, and makes random draws and strings.
 * The methods are static and keep no state of their own. Overloads taking seconds build a TimeSpan
 * and pass it on, while the clock-style texts first go through TimeOfDayTicks. Formatting uses the
 * invariant culture, so the device's language does not change the result.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Korvelin.Game;

/// <summary>Countdown texts and small numeric helpers.</summary>
public static class Calculator
{
    /// <summary>The short countdown text of a number of seconds.</summary>
    public static string ConvertToBestFormat(int seccond) => ConvertToBestFormat(TimeSpan.FromSeconds(seccond));

    /// <summary>Days, hours, minutes and seconds of the span as plain numbers: "d:h:m'" from a day up,
    /// "h:m':s''" from an hour up, else "m':s''".</summary>
    public static string ConvertToBestFormat(TimeSpan timeToDie)
    {
        var inv = CultureInfo.InvariantCulture;
        // Parts are not zero-padded, and seconds are dropped from a day up: 90061 seconds gives
        // "1:1:1'", 65 seconds gives "1':5''".
        if (timeToDie.Days >= 1) return string.Format(inv, "{0}:{1}:{2}'", timeToDie.Days, timeToDie.Hours, timeToDie.Minutes);
        if (timeToDie.Hours >= 1) return string.Format(inv, "{0}:{1}':{2}''", timeToDie.Hours, timeToDie.Minutes, timeToDie.Seconds);
        return string.Format(inv, "{0}':{1}''", timeToDie.Minutes, timeToDie.Seconds);
    }

    public static float LinearSequnce(int levelNumber, float baseNumber, float plusNumber)
    {
        // A level of zero or less returns baseNumber; level 3 with base 10 and step 2.5 gives
        // 17.5.
        float v = baseNumber;
        for (int i = 0; i < levelNumber; i++) v += plusNumber;
        return v;
    }

    public static bool probability(float n)
    {
        int r = Random.Shared.Next(1, 101);
        // The cast drops the fraction, so 30.9 succeeds for draws 1 to 30; below 1 it never
        // succeeds, from 100 up always.
        return (int)Math.Min(n, 100f) >= r;
    }

    /// <summary>
    /// Whole hours are dropped: 3725 seconds gives "02:05".
    /// </summary>
    public static string ToMinuteSeccond(TimeSpan t) => new DateTime(TimeOfDayTicks(t)).ToString("mm:ss", CultureInfo.InvariantCulture);
    public static string ToMinuteSeccond(int seconds) => ToMinuteSeccond(TimeSpan.FromSeconds(seconds));
    public static string ToHoursMinute(TimeSpan t) => new DateTime(TimeOfDayTicks(t)).ToString("HH:mm", CultureInfo.InvariantCulture);
    public static string ToHoursMinuteSecconds(TimeSpan t) => new DateTime(TimeOfDayTicks(t)).ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    private static long TimeOfDayTicks(TimeSpan t)
    {
        long day = TimeSpan.TicksPerDay;
        // DateTime rejects negative ticks, so the second remainder wraps them: minus one minute
        // becomes 23:59, and 25 hours becomes 01:00.
        return ((t.Ticks % day) + day) % day;
    }

    public static string ToReadableString(TimeSpan span)
    {
        var a = span.Duration();
        var sb = new StringBuilder();
        void Part(string format, int value)
        {
            if (value > 0) sb.Append(string.Format(CultureInfo.InvariantCulture, format, value, value == 1 ? "" : "s"));
        }
        Part("{0:0} day{1}, ", a.Days);
        Part("{0:0} hour{1}, ", a.Hours);
        Part("{0:0} minute{1}, ", a.Minutes);
        Part("{0:0} second{1}", a.Seconds);
        var s = sb.ToString();
        // A zero seconds part leaves the separator at the end; exactly one hour must read "1
        // hour".
        if (s.EndsWith(", ", StringComparison.Ordinal)) s = s[..^2];
        return s.Length == 0 ? "0 seconds" : s;
    }

    public static bool CheckUserNameCount(string t, int minNumber, int maxNumber) =>
        Regex.IsMatch(t, "^[a-zA-Z]{" + minNumber.ToString(CultureInfo.InvariantCulture) + "," + maxNumber.ToString(CultureInfo.InvariantCulture) + "}$");

    /// <summary>
    /// Eleven characters in all; \d also accepts non-ASCII digits, but the leading 09 must be
    /// ASCII.
    /// </summary>
    public static bool CheckMobileNumber(string t) => Regex.IsMatch(t, @"^(09)\d{9}$");

    public static string RandomString(int Size)
    {
        const string chars = "abcdefghijklmnopqrstuvwxyz0123456789";
        var sb = new StringBuilder(Size);
        for (int i = 0; i < Size; i++) sb.Append(chars[Random.Shared.Next(chars.Length)]);
        return sb.ToString();
    }

    public static string TextToNumberStringXOR(string text, int plus)
    {
        var sb = new StringBuilder();
        // XOR with the same number undoes itself: 'a' (97) with 1 gives 96, and 96 with 1 gives 97
        // again.
        foreach (char ch in text) sb.Append(char.ConvertFromUtf32(ch ^ plus));
        return sb.ToString();
    }
}
