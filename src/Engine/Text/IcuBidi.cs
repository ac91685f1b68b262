using System.Runtime.InteropServices;

namespace Korvelin.Engine.Text;

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) of ICU's ubidi, from the libicuuc that .NET itself
/// loads on Linux for its globalization (the game runs with globalization on, so the library is there
/// wherever the game starts). ICU resolves the levels of a right-to-left paragraph (explicit
/// embeddings, numbers as their own classes, paired brackets, neutrals) and orders each line after the
/// paragraph was broken into lines. Bound by hand to the few calls the shaper makes: ICU renames its
/// exports by version (ubidi_open_72), which a fixed import cannot name.
/// </summary>
internal static unsafe class IcuBidi
{
    private const byte RightToLeftParagraph = 1;

    private static readonly delegate* unmanaged<int, int, int*, IntPtr> openSized;
    private static readonly delegate* unmanaged<IntPtr, void> close;
    private static readonly delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void> setPara;
    private static readonly delegate* unmanaged<IntPtr, int, int, IntPtr, int*, void> setLine;
    private static readonly delegate* unmanaged<IntPtr, int*, byte*> getLevels;
    private static readonly delegate* unmanaged<IntPtr, int*, int*, void> getVisualMap;
    private static readonly delegate* unmanaged<int, int> charMirror;

    /// <summary>Why ICU could not be bound, or null when it was.</summary>
    public static string? Problem { get; }

    static IcuBidi()
    {
        if (!TryLoad(out var library, out var suffix))
        {
            Problem = "Korvelin: ICU's common library (libicuuc) was not found, and the game needs its bidirectional algorithm " +
                      "to lay out Persian text. Install the libicu package of your system.";
            return;
        }
        IntPtr Export(string name) => NativeLibrary.GetExport(library, name + suffix);
        try
        {
            openSized = (delegate* unmanaged<int, int, int*, IntPtr>)Export("ubidi_openSized");
            close = (delegate* unmanaged<IntPtr, void>)Export("ubidi_close");
            setPara = (delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void>)Export("ubidi_setPara");
            setLine = (delegate* unmanaged<IntPtr, int, int, IntPtr, int*, void>)Export("ubidi_setLine");
            getLevels = (delegate* unmanaged<IntPtr, int*, byte*>)Export("ubidi_getLevels");
            getVisualMap = (delegate* unmanaged<IntPtr, int*, int*, void>)Export("ubidi_getVisualMap");
            charMirror = (delegate* unmanaged<int, int>)Export("u_charMirror");
        }
        catch (EntryPointNotFoundException e)
        {
            Problem = $"Korvelin: the ICU library found lacks the bidirectional algorithm ({e.Message}). Install the libicu package of your system.";
        }
    }

    // The library .NET would take on Linux, the newest versioned libicuuc; elsewhere the system's ICU.
    private static bool TryLoad(out IntPtr library, out string suffix)
    {
        var names = OperatingSystem.IsWindows() ? new[] { "icu.dll", "icuuc.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libicucore.dylib" }
            : Enumerable.Range(50, 50).Reverse().Select(v => $"libicuuc.so.{v}").Append("libicuuc.so");
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library))
            {
                suffix = SuffixOf(library);
                return true;
            }
        library = IntPtr.Zero;
        suffix = "";
        return false;
    }

    // ICU renames its exports with "_" and its major version unless it was built without the renaming.
    private static string SuffixOf(IntPtr library)
    {
        if (NativeLibrary.TryGetExport(library, "ubidi_open", out _)) return "";
        for (int version = 99; version >= 50; version--)
            if (NativeLibrary.TryGetExport(library, "ubidi_open_" + version, out _)) return "_" + version;
        return "";
    }

    /// <summary>Fails with the reason when ICU could not be bound.</summary>
    public static void EnsureLoaded()
    {
        if (Problem is not null) throw new InvalidOperationException(Problem);
    }

    /// <summary>
    /// Orders the lines of one right-to-left paragraph: for each line (a range of <paramref name="text"/>,
    /// breaks chosen in logical order), the index in the text of the character at each visual position
    /// from the left, and the resolved level of each of its characters (rules L1 and L2, per line).
    /// </summary>
    public static (int[] visualToLogical, byte[] levels)[] OrderLines(string text, IReadOnlyList<(int Start, int End)> lines)
    {
        EnsureLoaded();
        var result = new (int[], byte[])[lines.Count];
        int error = 0;
        IntPtr para = openSized(text.Length, 0, &error);
        IntPtr line = openSized(text.Length, 0, &error);
        try
        {
            Check(error, "ubidi_openSized");
            fixed (char* p = text)
            {
                // ICU keeps the text's address while the paragraph object is in use: it stays fixed until both close.
                if (text.Length > 0)
                {
                    setPara(para, p, text.Length, RightToLeftParagraph, null, &error);
                    Check(error, "ubidi_setPara");
                }
                for (int k = 0; k < lines.Count; k++)
                {
                    var (start, end) = lines[k];
                    int length = end - start;
                    if (length <= 0) { result[k] = (Array.Empty<int>(), Array.Empty<byte>()); continue; }
                    setLine(para, start, end, line, &error);
                    Check(error, "ubidi_setLine");
                    var map = new int[length];
                    fixed (int* m = map) getVisualMap(line, m, &error);
                    byte* levels = getLevels(line, &error);
                    Check(error, "ubidi_getLevels");
                    for (int v = 0; v < length; v++) map[v] += start;
                    result[k] = (map, new ReadOnlySpan<byte>(levels, length).ToArray());
                }
            }
        }
        finally
        {
            if (line != IntPtr.Zero) close(line);
            if (para != IntPtr.Zero) close(para);
        }
        return result;
    }

    /// <summary>The character that shows in the place of <paramref name="c"/> in a right-to-left run: its
    /// mirror image when it has one (Bidi_Mirroring_Glyph: brackets, guillemets, ‹ ›, less-than), else itself.</summary>
    public static char Mirror(char c)
    {
        EnsureLoaded();
        int m = charMirror(c);
        return m is >= 0 and <= 0xFFFF ? (char)m : c;
    }

    private static void Check(int error, string call)
    {
        // ICU's warnings are negative and its errors positive.
        if (error > 0) throw new InvalidOperationException($"ICU's {call} failed with error {error}.");
    }
}
