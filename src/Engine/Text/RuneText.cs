using System.Text;

namespace Korvelin.Engine.Text;

public static class RuneText
{
    /// <summary>The code points of a line in reverse order, keeping surrogate pairs whole.</summary>
    public static string Reverse(string s)
    {
        var runes = s.EnumerateRunes().ToArray();
        Array.Reverse(runes);
        var sb = new StringBuilder(s.Length);
        foreach (var r in runes) sb.Append(r.ToString());
        return sb.ToString();
    }
}
