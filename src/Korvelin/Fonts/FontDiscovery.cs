using System.Diagnostics;

namespace Korvelin.Fonts;

/// <summary>No installed font can draw the game's Persian text.</summary>
public sealed class FontMissingException(string message) : Exception(message);

/// <summary>
/// Finds the game's fonts through fontconfig: a Persian/Arabic face for Arabic script when one is
/// installed, DejaVu Sans as the floor for everything, and an override from KORVELIN_FONT or
/// --font (a font file, or a family name that fontconfig knows).
/// </summary>
public static class FontDiscovery
{
    public const string Package = "fonts-dejavu-core";

    // Families in order of preference for Persian; each must carry the presentation forms the shaper emits.
    private static readonly string[] PersianFamilies = { "Vazirmatn", "Vazir", "Noto Sans Arabic", "Noto Naskh Arabic" };
    private const string Floor = "DejaVu Sans";

    // Where DejaVu Sans lives when fontconfig itself is missing.
    private static readonly string[] FloorPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
    };

    /// <summary>Letters whose shaped forms a face must have to draw Persian: alef, lam-alef, keheh,
    /// Farsi yeh, peh, gaf, noon, in the forms the shaper produces.</summary>
    public static readonly int[] PersianProbe = { 0x0627, 0xFE8D, 0xFE8E, 0xFEFB, 0xFEFC, 0xFB8E, 0xFB90, 0xFBFC, 0xFBFE, 0xFB56, 0xFB94, 0xFEE7, 0xFEE6 };

    public static bool CoversPersian(FontFile f) => PersianProbe.All(f.Has);

    /// <summary>The faces to use: the override (if any), then the Persian face, then the floor.</summary>
    public static (FontFile? overrideFace, FontFile? persian, FontFile? floor) Find(string? overrideSetting)
    {
        FontFile? over = null;
        if (!string.IsNullOrWhiteSpace(overrideSetting))
        {
            var path = File.Exists(overrideSetting) ? overrideSetting : MatchFamily(overrideSetting);
            over = path is null ? null : TryLoad(path);
            if (over is null)
                Console.Error.WriteLine($"Korvelin: the font \"{overrideSetting}\" (KORVELIN_FONT or --font) was not found or cannot be read; using the system fonts.");
        }

        FontFile? persian = null;
        foreach (var family in PersianFamilies)
        {
            if (MatchFamily(family) is { } p && TryLoad(p) is { } f && CoversPersian(f)) { persian = f; break; }
        }
        persian ??= ListLanguage("fa").Select(TryLoad).FirstOrDefault(f => f is not null && CoversPersian(f));

        FontFile? floor = (MatchFamily(Floor) is { } fp ? TryLoad(fp) : null)
                          ?? FloorPaths.Where(File.Exists).Select(TryLoad).FirstOrDefault(f => f is not null);
        return (over, persian, floor);
    }

    private static FontFile? TryLoad(string path)
    {
        try { return FontFile.Load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The file fontconfig picks for a family, only when it really is that family (fc-match
    /// always answers with something).</summary>
    private static string? MatchFamily(string family)
    {
        var lines = Run("fc-match", "--format=%{file}\n%{family}\n", family);
        if (lines is not { Count: >= 2 }) return null;
        var families = lines[1].Split(',').Select(s => s.Trim());
        return families.Any(f => f.Equals(family.Trim(), StringComparison.OrdinalIgnoreCase)) && File.Exists(lines[0]) ? lines[0] : null;
    }

    /// <summary>Regular-style files that fontconfig lists for a language.</summary>
    private static IEnumerable<string> ListLanguage(string lang)
    {
        var lines = Run("fc-list", "--format=%{file}\t%{style}\n", ":lang=" + lang) ?? new List<string>();
        return lines.Select(l => l.Split('\t'))
                    .Where(p => p.Length == 2 && File.Exists(p[0]))
                    .OrderBy(p => p[1].Contains("Regular", StringComparison.OrdinalIgnoreCase) || p[1].Contains("Book", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
                    .ThenBy(p => p[0], StringComparer.Ordinal)
                    .Select(p => p[0]);
    }

    private static List<string>? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            _ = p.StandardError.ReadToEndAsync(); // drained so fontconfig never blocks on a full pipe
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
