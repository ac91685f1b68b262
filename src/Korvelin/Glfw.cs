using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvelin;

/// <summary>
/// The parts of the GLFW library built into raylib that Raylib-cs does not export, found by name in
/// the library's symbol table: waiting for the window's events with a time limit and waking that wait
/// from another thread (so a still screen sleeps, and a stop signal or a network answer still gets a
/// frame), whether the window is on the screen, the window's damage (its picture to be drawn again),
/// and a trial window made before raylib makes its own. Where the library does not let them be found,
/// each says so and the window does without.
/// </summary>
internal static unsafe class Glfw
{
    private const int Visible = 0x00020004;
    private const int ContextVersionMajor = 0x00022002, ContextVersionMinor = 0x00022003;
    private const int OpenGlForwardCompat = 0x00022006, OpenGlProfile = 0x00022008, OpenGlCoreProfile = 0x00032001;

    private static bool loaded;
    private static delegate* unmanaged[Cdecl]<double, void> waitEventsTimeout;
    private static delegate* unmanaged[Cdecl]<void> postEmptyEvent;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int> getWindowAttrib;
    private static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, void>, delegate* unmanaged[Cdecl]<IntPtr, void>> setRefreshCallback;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> raylibRefresh;
    private static delegate* unmanaged[Cdecl]<int> init;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, sbyte*, void>, delegate* unmanaged[Cdecl]<int, sbyte*, void>> setErrorCallback;
    private static delegate* unmanaged[Cdecl]<void> defaultWindowHints;
    private static delegate* unmanaged[Cdecl]<int, int, void> windowHint;
    private static delegate* unmanaged[Cdecl]<int, int, sbyte*, IntPtr, IntPtr, IntPtr> createWindow;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> destroyWindow;
    private static string? lastError;
    private static volatile bool damaged;

    // Wakes may come from any thread, also while the window closes: they stop before the library ends.
    private static readonly object wakeGate = new();
    private static bool canWake;

    /// <summary>The window's events can be waited for with a time limit, and the wait woken from another thread.</summary>
    public static bool CanWait => Load() && waitEventsTimeout != null && postEmptyEvent != null;

    /// <summary>Finds the functions, once; false when raylib's symbol table could not be read.</summary>
    private static bool Load()
    {
        if (loaded) return waitEventsTimeout != null || init != null;
        loaded = true;
        try
        {
            var f = Find("glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwGetWindowAttrib", "glfwSetWindowRefreshCallback",
                "glfwInit", "glfwSetErrorCallback", "glfwDefaultWindowHints", "glfwWindowHint", "glfwCreateWindow", "glfwDestroyWindow");
            waitEventsTimeout = (delegate* unmanaged[Cdecl]<double, void>)f[0];
            postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)f[1];
            getWindowAttrib = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)f[2];
            setRefreshCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, void>, delegate* unmanaged[Cdecl]<IntPtr, void>>)f[3];
            init = (delegate* unmanaged[Cdecl]<int>)f[4];
            setErrorCallback = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<int, sbyte*, void>, delegate* unmanaged[Cdecl]<int, sbyte*, void>>)f[5];
            defaultWindowHints = (delegate* unmanaged[Cdecl]<void>)f[6];
            windowHint = (delegate* unmanaged[Cdecl]<int, int, void>)f[7];
            createWindow = (delegate* unmanaged[Cdecl]<int, int, sbyte*, IntPtr, IntPtr, IntPtr>)f[8];
            destroyWindow = (delegate* unmanaged[Cdecl]<IntPtr, void>)f[9];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException or ArgumentOutOfRangeException or FormatException)
        {
            Korvelin.Engine.Log.Warning($"The window library's own functions were not found ({e.Message}); a still screen is looked at every frame.");
            return false;
        }
    }

    /// <summary>
    /// Makes a hidden window of the kind raylib will make (OpenGL 3.3, core profile) and closes it
    /// again: null when that worked, else what the library said. Raylib 5.5 goes on after its window
    /// failed and crashes on the missing window, so the failure must be known before it starts (a
    /// display without OpenGL, a server that refuses the connection). The library stays open for raylib.
    /// </summary>
    public static string? TryWindow()
    {
        if (!Load() || init == null || setErrorCallback == null || defaultWindowHints == null || windowHint == null
            || createWindow == null || destroyWindow == null)
            return null;
        lastError = null;
        setErrorCallback(&OnError);
        try
        {
            // A display that refused the connection for a moment (a server resetting) is tried again.
            if (!StartupChecks.TryDisplay(() => init() != 0)) return lastError ?? "the window library could not start";
            defaultWindowHints();
            windowHint(Visible, 0);
            windowHint(ContextVersionMajor, 3);
            windowHint(ContextVersionMinor, 3);
            windowHint(OpenGlProfile, OpenGlCoreProfile);
            windowHint(OpenGlForwardCompat, 0);
            IntPtr trial;
            fixed (byte* title = "Korvelin\0"u8) trial = createWindow(64, 64, (sbyte*)title, IntPtr.Zero, IntPtr.Zero);
            if (trial == IntPtr.Zero) return lastError ?? "the window could not be made";
            destroyWindow(trial);
            defaultWindowHints();
            return null;
        }
        finally
        {
            setErrorCallback(null);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(int code, sbyte* description)
    {
        lastError = Marshal.PtrToStringUTF8((IntPtr)description) ?? $"error {code}";
    }

    /// <summary>Starts telling when the window's picture was lost (uncovered, restored) and lets other
    /// threads wake the wait; call once the window is open.</summary>
    public static void Attach()
    {
        if (!Load()) return;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (setRefreshCallback != null && window != IntPtr.Zero) raylibRefresh = setRefreshCallback(window, &OnRefresh);
        lock (wakeGate) canWake = postEmptyEvent != null;
    }

    /// <summary>Stops the wakes; call before the window closes.</summary>
    public static void Detach()
    {
        lock (wakeGate) canWake = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRefresh(IntPtr window)
    {
        damaged = true;
        if (raylibRefresh != null) raylibRefresh(window);
    }

    /// <summary>True once after the window system said the window's picture must be drawn again.</summary>
    public static bool TakeDamage()
    {
        if (!damaged) return false;
        damaged = false;
        return true;
    }

    /// <summary>Handles the window's events as they come, for at most <paramref name="seconds"/>; returns
    /// at the first one (or a wake).</summary>
    public static void WaitEvents(double seconds) => waitEventsTimeout(Math.Max(0, seconds));

    /// <summary>Ends a wait for events at once; from any thread.</summary>
    public static void Wake()
    {
        lock (wakeGate)
            if (canWake) postEmptyEvent();
    }

    /// <summary>Whether the window is on the screen (mapped, with every window it sits in); null when
    /// this cannot be asked.</summary>
    public static bool? IsVisible()
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (!Load() || getWindowAttrib == null || window == IntPtr.Zero) return null;
        return getWindowAttrib(window, Visible) != 0;
    }

    // ---- finding the functions ----

    private static Dictionary<string, ulong>? symbols;
    private static IntPtr knownAt;
    private const string Known = "InitWindow";

    /// <summary>The addresses of functions inside the loaded raylib library, found by name in its symbol
    /// table; zero for one that is not there.</summary>
    public static IntPtr[] Find(params string[] names)
    {
        if (symbols is null)
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            knownAt = NativeLibrary.GetExport(library, Known);
            var path = MappedFile(knownAt) ?? throw new InvalidDataException("raylib's file was not found among the process's mappings");
            symbols = GlfwSymbols(File.ReadAllBytes(path));
        }
        if (!symbols.TryGetValue(Known, out var knownValue)) return new IntPtr[names.Length];
        return names.Select(n => symbols.TryGetValue(n, out var v) && v != 0 ? (IntPtr)((long)knownAt - (long)knownValue + (long)v) : IntPtr.Zero).ToArray();
    }

    // The file mapped at an address of this process.
    private static string? MappedFile(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2) continue;
            ulong start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (at >= start && at < end) return parts[5].Trim();
        }
        return null;
    }

    // The values of the GLFW functions (and of the known raylib one) in a 64-bit little-endian ELF
    // file's full symbol table.
    private static Dictionary<string, ulong> GlfwSymbols(byte[] elf)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("raylib is not a 64-bit little-endian ELF library");
        var span = elf.AsSpan();
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int s = 0; s < count; s++)
        {
            var header = span.Slice((int)(sectionsAt + s * entrySize), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // the full symbol table
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = span.Slice((int)(sectionsAt + link * entrySize), entrySize);
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (long e = at; e + 24 <= at + size; e += 24)
            {
                var symbol = span.Slice((int)e, 24);
                int nameAt = (int)(stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                int nameEnd = span[nameAt..].IndexOf((byte)0);
                if (nameEnd <= 0) continue;
                var name = span.Slice(nameAt, nameEnd);
                if (!name.StartsWith("glfw"u8) && !name.SequenceEqual("InitWindow"u8)) continue;
                found[System.Text.Encoding.ASCII.GetString(name)] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }
}
