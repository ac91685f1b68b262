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

    /// <summary>The faces to use: the override (if any), then the Persian face, then the floor.
    /// Fontconfig is asked in this process where its library loads, else through its programs.</summary>
    public static (FontFile? overrideFace, FontFile? persian, FontFile? floor) Find(string? overrideSetting)
    {
        using var fontconfig = (IFontconfig?)FontconfigLibrary.TryOpen() ?? new FontconfigTools();
        return Find(overrideSetting, fontconfig);
    }

    public static (FontFile? overrideFace, FontFile? persian, FontFile? floor) Find(string? overrideSetting, IFontconfig fontconfig)
    {
        FontFile? over = null;
        if (!string.IsNullOrWhiteSpace(overrideSetting))
        {
            var path = File.Exists(overrideSetting) ? overrideSetting : MatchFamily(fontconfig, overrideSetting);
            over = path is null ? null : TryLoad(path);
            if (over is null)
                Console.Error.WriteLine($"Korvelin: the font \"{overrideSetting}\" (KORVELIN_FONT or --font) was not found or cannot be read; using the system fonts.");
        }

        FontFile? persian = null;
        foreach (var family in PersianFamilies)
        {
            if (MatchFamily(fontconfig, family) is { } p && TryLoad(p) is { } f && CoversPersian(f)) { persian = f; break; }
        }
        persian ??= ListLanguage(fontconfig, "fa").Select(TryLoad).FirstOrDefault(f => f is not null && CoversPersian(f));

        FontFile? floor = (MatchFamily(fontconfig, Floor) is { } fp ? TryLoad(fp) : null)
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

    /// <summary>The file fontconfig picks for a family, only when it really is that family (fontconfig
    /// always answers with something).</summary>
    public static string? MatchFamily(IFontconfig fontconfig, string family)
    {
        if (fontconfig.Match(family) is not var (file, families)) return null;
        return families.Any(f => f.Trim().Equals(family.Trim(), StringComparison.OrdinalIgnoreCase)) && File.Exists(file) ? file : null;
    }

    /// <summary>The files fontconfig lists for a language: Regular or Book faces first, then by path.</summary>
    public static IEnumerable<string> ListLanguage(IFontconfig fontconfig, string lang) =>
        (fontconfig.List(":lang=" + lang) ?? Array.Empty<(string, string)>())
            .Where(p => File.Exists(p.file))
            .OrderBy(p => p.style.Contains("Regular", StringComparison.OrdinalIgnoreCase) || p.style.Contains("Book", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(p => p.file, StringComparer.Ordinal)
            .Select(p => p.file);
}
