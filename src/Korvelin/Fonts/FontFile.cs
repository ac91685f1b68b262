/*
 * Loads a whole font into memory and answers which glyph draws a code point and how wide it is.
 * The constructor walks the table directory once, keeps where hmtx and the chosen character map
 * start, and throws when a table, usable metrics or a Unicode map is missing. Has and Advance both
 * go through GlyphIndex, which searches the map in its own format and caches the result, so even a
 * query changes the object.
 */
using System.Buffers.Binary;

namespace Korvelin.Fonts;

/// <summary>
/// The few tables of a TrueType/OpenType file that layout needs: units per em, the line metrics
/// that the rasteriser scales by, advance widths and the character map. Reading them ourselves
/// keeps measuring exact and independent of which atlas size a frame happens to draw from.
/// </summary>
public sealed class FontFile
{
    private readonly byte[] data;
    private readonly int hmtx;
    private readonly int metricCount;
    private readonly int cmap;
    private readonly int cmapFormat;
    private readonly Dictionary<int, int> glyphCache = new();

    private FontFile(string path, byte[] data)
    {
        Path = path;
        this.data = data;
        int font = 0;
        if (Tag(0) == "ttcf") font = (int)U32(12); // a collection: its first font
        int tables = U16(font + 4);
        var offsets = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            int rec = font + 12 + i * 16;
            // Table offsets count from the start of the file, even inside a collection, so the
            // font's own offset is not added. A repeated tag keeps its last record.
            offsets[Tag(rec)] = (int)U32(rec + 8);
        }
        int Need(string tag) => offsets.TryGetValue(tag, out var o) ? o : throw new InvalidDataException($"{path} has no '{tag}' table");

        int head = Need("head");
        UnitsPerEm = U16(head + 18);
        int hhea = Need("hhea");
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        metricCount = U16(hhea + 34);
        hmtx = Need("hmtx");
        // FontSet divides by the em and by ascent minus descent, and Advance indexes up to
        // metricCount - 1, so none of these may be zero.
        if (UnitsPerEm == 0 || Ascent - Descent <= 0 || metricCount == 0)
            throw new InvalidDataException($"{path} has unusable metrics");
        (cmap, cmapFormat) = PickCharacterMap(Need("cmap"));
        if (cmap < 0) throw new InvalidDataException($"{path} has no Unicode character map");
    }

    public string Path { get; }
    public int UnitsPerEm { get; }

    /// <summary>The whole file, for the rasteriser.</summary>
    internal byte[] Data => data;

    /// <summary>hhea ascender and descender (descender negative), in font units.</summary>
    public int Ascent { get; }
    public int Descent { get; }

    public static FontFile Load(string path) => new(path, File.ReadAllBytes(path));

    public bool Has(int codePoint) => GlyphIndex(codePoint) > 0;

    /// <summary>Advance width of a code point in font units; 0 when the font lacks it.</summary>
    public int Advance(int codePoint)
    {
        int g = GlyphIndex(codePoint);
        if (g <= 0) return 0;
        // Glyphs past the last full metric share its advance: with 3 metrics, glyph 7 reads entry
        // 2, at hmtx + 8.
        int i = Math.Min(g, metricCount - 1);
        return U16(hmtx + i * 4);
    }

    public int GlyphIndex(int codePoint)
    {
        if (glyphCache.TryGetValue(codePoint, out var g)) return g;
        g = cmapFormat == 12 ? LookupFormat12(codePoint) : LookupFormat4(codePoint);
        // Zero is cached too, so a missing code point is searched for only once.
        glyphCache[codePoint] = g;
        return g;
    }

    private (int offset, int format) PickCharacterMap(int table)
    {
        int count = U16(table + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int rec = table + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = table + (int)U32(rec + 4);
            int format = U16(sub);
            // Full-range maps first, then the Basic Multilingual Plane ones.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, 4, 12) or (0, 6, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            // Strictly lower, so the first of equally ranked maps wins; with no match the offset
            // stays -1 and the constructor rejects the font.
            if (rank < bestRank) { bestRank = rank; best = sub; bestFormat = format; }
        }
        return (best, bestFormat);
    }

    private int LookupFormat4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(cmap + 6);
        int ends = cmap + 14;
        // Two padding bytes separate the end codes from the start codes.
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(ends + mid * 2);
            int start = U16(starts + mid * 2);
            if (cp > end) { lo = mid + 1; continue; }
            if (cp < start) { hi = mid - 1; continue; }
            int delta = S16(deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(rangeAt);
            // The sum wraps at 16 bits: code 0x41 with delta -29 gives glyph 36.
            if (range == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts in bytes from its own position: offset 8 and the segment's
            // fourth code lead to rangeAt + 14.
            int at = rangeAt + range + (cp - start) * 2;
            if (at + 1 >= data.Length) return 0;
            int g = U16(at);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int LookupFormat12(int cp)
    {
        // Held as long so that zero groups makes hi -1 and the loop is skipped.
        long groups = U32(cmap + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int rec = cmap + 16 + (int)mid * 12;
            long start = U32(rec), end = U32(rec + 4);
            if (cp > end) { lo = mid + 1; continue; }
            if (cp < start) { hi = mid - 1; continue; }
            // Glyphs run consecutively within a group: if it starts at 0x1F600 with glyph 500,
            // 0x1F602 gives 502.
            return (int)(U32(rec + 8) + (cp - start));
        }
        return 0;
    }

    /// <summary>
    /// These readers throw ArgumentOutOfRangeException outside the data, which
    /// FontDiscovery.TryLoad turns into null while loading.
    /// </summary>
    private string Tag(int at) => System.Text.Encoding.ASCII.GetString(data, at, 4);
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
