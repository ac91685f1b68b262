using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvelin.Fonts;

/// <summary>What fontconfig answers for the game's two questions, asked through its library or its programs.</summary>
public interface IFontconfig : IDisposable
{
    /// <summary>The file fontconfig picks for a name (it always picks something), with the families of
    /// that face; null when fontconfig cannot answer.</summary>
    (string file, IReadOnlyList<string> families)? Match(string name);

    /// <summary>The files and styles (every style name of a face, comma-separated) of the faces a pattern
    /// such as ":lang=fa" selects; null when fontconfig cannot answer.</summary>
    IReadOnlyList<(string file, string style)>? List(string pattern);
}

/// <summary>
/// Fontconfig asked in this process, through the system's libfontconfig: no programs to start, and no
/// process, pipe or socket machinery loaded for them. The library, its configuration and its font
/// caches are let go again once the fonts are found.
/// </summary>
public sealed unsafe class FontconfigLibrary : IFontconfig
{
    private const int MatchPattern = 0;   // FcMatchPattern
    private const int ResultMatch = 0;    // FcResultMatch

    [StructLayout(LayoutKind.Sequential)]
    private struct FcFontSet
    {
        public int Count;
        public int Capacity;
        public IntPtr* Fonts;
    }

    private readonly IntPtr library;
    private IntPtr config;
    private bool freed;

    private readonly delegate* unmanaged<IntPtr> initLoadConfigAndFonts;
    private readonly delegate* unmanaged<IntPtr, void> configDestroy;
    private readonly delegate* unmanaged<byte*, IntPtr> nameParse;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int> configSubstitute;
    private readonly delegate* unmanaged<IntPtr, void> defaultSubstitute;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr> fontMatch;
    private readonly delegate* unmanaged<IntPtr, byte*, int, byte**, int> patternGetString;
    private readonly delegate* unmanaged<IntPtr, void> patternDestroy;
    private readonly delegate* unmanaged<IntPtr> objectSetCreate;
    private readonly delegate* unmanaged<IntPtr, byte*, int> objectSetAdd;
    private readonly delegate* unmanaged<IntPtr, void> objectSetDestroy;
    private readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr, FcFontSet*> fontList;
    private readonly delegate* unmanaged<FcFontSet*, void> fontSetDestroy;

    private FontconfigLibrary(IntPtr library)
    {
        this.library = library;
        initLoadConfigAndFonts = (delegate* unmanaged<IntPtr>)Export("FcInitLoadConfigAndFonts");
        configDestroy = (delegate* unmanaged<IntPtr, void>)Export("FcConfigDestroy");
        nameParse = (delegate* unmanaged<byte*, IntPtr>)Export("FcNameParse");
        configSubstitute = (delegate* unmanaged<IntPtr, IntPtr, int, int>)Export("FcConfigSubstitute");
        defaultSubstitute = (delegate* unmanaged<IntPtr, void>)Export("FcDefaultSubstitute");
        fontMatch = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)Export("FcFontMatch");
        patternGetString = (delegate* unmanaged<IntPtr, byte*, int, byte**, int>)Export("FcPatternGetString");
        patternDestroy = (delegate* unmanaged<IntPtr, void>)Export("FcPatternDestroy");
        objectSetCreate = (delegate* unmanaged<IntPtr>)Export("FcObjectSetCreate");
        objectSetAdd = (delegate* unmanaged<IntPtr, byte*, int>)Export("FcObjectSetAdd");
        objectSetDestroy = (delegate* unmanaged<IntPtr, void>)Export("FcObjectSetDestroy");
        fontList = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, FcFontSet*>)Export("FcFontList");
        fontSetDestroy = (delegate* unmanaged<FcFontSet*, void>)Export("FcFontSetDestroy");
    }

    private void* Export(string name) => (void*)NativeLibrary.GetExport(library, name);

    /// <summary>Fontconfig with its configuration and fonts loaded, or null where its library is not
    /// installed, lacks a function, or cannot load its configuration.</summary>
    public static FontconfigLibrary? TryOpen()
    {
        if (!NativeLibrary.TryLoad("libfontconfig.so.1", out var library)) return null;
        FontconfigLibrary fc;
        try { fc = new FontconfigLibrary(library); }
        catch (EntryPointNotFoundException)
        {
            NativeLibrary.Free(library);
            return null;
        }
        fc.config = fc.initLoadConfigAndFonts();
        if (fc.config == IntPtr.Zero)
        {
            fc.Dispose();
            return null;
        }
        return fc;
    }

    public (string file, IReadOnlyList<string> families)? Match(string name)
    {
        // As fc-match does: the name parsed as a pattern, the configuration's and the default
        // substitutions applied, then the best face.
        var pattern = Parse(name);
        if (pattern == IntPtr.Zero) return null;
        try
        {
            if (configSubstitute(config, pattern, MatchPattern) == 0) return null;
            defaultSubstitute(pattern);
            int result;
            var match = fontMatch(config, pattern, &result);
            if (match == IntPtr.Zero) return null;
            try
            {
                return Strings(match, "file") is [var file, ..] ? (file, Strings(match, "family")) : null;
            }
            finally { patternDestroy(match); }
        }
        finally { patternDestroy(pattern); }
    }

    public IReadOnlyList<(string file, string style)>? List(string pattern)
    {
        var parsed = Parse(pattern);
        if (parsed == IntPtr.Zero) return null;
        var objects = objectSetCreate();
        try
        {
            if (objects == IntPtr.Zero || !Add(objects, "file") || !Add(objects, "style")) return null;
            var set = fontList(config, parsed, objects);
            if (set == null) return null;
            try
            {
                var faces = new List<(string, string)>(set->Count);
                for (int i = 0; i < set->Count; i++)
                    if (Strings(set->Fonts[i], "file") is [var file, ..]) faces.Add((file, string.Join(",", Strings(set->Fonts[i], "style"))));
                return faces;
            }
            finally { fontSetDestroy(set); }
        }
        finally
        {
            if (objects != IntPtr.Zero) objectSetDestroy(objects);
            patternDestroy(parsed);
        }
    }

    private IntPtr Parse(string text)
    {
        fixed (byte* s = Utf8(text)) return nameParse(s);
    }

    private bool Add(IntPtr objects, string name)
    {
        fixed (byte* s = Utf8(name)) return objectSetAdd(objects, s) != 0;
    }

    /// <summary>Every value of a pattern's string element, in order.</summary>
    private List<string> Strings(IntPtr pattern, string element)
    {
        var values = new List<string>();
        fixed (byte* name = Utf8(element))
        {
            byte* value;
            for (int n = 0; patternGetString(pattern, name, n, &value) == ResultMatch; n++)
                values.Add(Marshal.PtrToStringUTF8((IntPtr)value) ?? "");
        }
        return values;
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (config != IntPtr.Zero) configDestroy(config);
        config = IntPtr.Zero;
        if (!freed) NativeLibrary.Free(library);
        freed = true;
    }
}

/// <summary>Fontconfig asked through its programs fc-match and fc-list, where its library cannot be loaded.</summary>
public sealed class FontconfigTools : IFontconfig
{
    public (string file, IReadOnlyList<string> families)? Match(string name)
    {
        var lines = Run("fc-match", "--format=%{file}\n%{family}\n", name);
        if (lines is not { Count: >= 2 }) return null;
        return (lines[0], lines[1].Split(',').Select(s => s.Trim()).ToList());
    }

    public IReadOnlyList<(string file, string style)>? List(string pattern) =>
        Run("fc-list", "--format=%{file}\t%{style}\n", pattern)?
            .Select(l => l.Split('\t'))
            .Where(p => p.Length == 2)
            .Select(p => (p[0], p[1]))
            .ToList();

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

    public void Dispose() { }
}
