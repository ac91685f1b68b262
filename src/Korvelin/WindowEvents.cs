using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Korvelin.Engine;
using Raylib_cs;

namespace Korvelin;

/// <summary>A press or release of the left mouse button (where the pointer was, in window pixels), of
/// a key (raylib's key code, which is GLFW's, with the modifiers held), or a character typed
/// (<see cref="Codepoint"/> not 0), as the window system reported it.</summary>
internal readonly record struct WindowEvent(bool IsKey, bool Down, bool Repeat, Vector2 At, int Key, KeyModifiers Modifiers, int Codepoint = 0);

/// <summary>
/// Every press and release of the left mouse button and of the keys, in the order the window system
/// reported them. Raylib keeps only the state at the end of each frame, so a press and release that
/// fall within one frame (a touchpad tap, a quick click, a quick key tap) would leave no trace, and
/// the modifiers of a key would be read after the fact. Raylib-cs exports none of the GLFW library
/// built into raylib, so its callbacks are found through the library's symbol table (see <see cref="Glfw"/>); ours record the
/// event and then hand it on to raylib's own. Where that cannot be done the window reads the button
/// and keys once a frame, as before. Typed characters are recorded among the keys, so that a letter
/// typed after a Backspace within one frame lands after the erasing; without that callback they
/// come from raylib's queue after the frame's keys.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int LeftButton = 0, Release = 0, Press = 1, Repeat = 2;

    private static readonly List<WindowEvent> pending = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibButtons;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> raylibKeys;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> raylibChars;

    public static bool Installed { get; private set; }

    /// <summary>Typed characters come among the recorded events.</summary>
    public static bool CharsInstalled { get; private set; }

    /// <summary>Puts the recorders in front of raylib's button and key handlers; false (with a log
    /// line) when the library does not let it.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            var found = Glfw.Find("glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
            var setButtons = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)
                found[0];
            var setKeys = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)
                found[1];
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (setButtons == null || setKeys == null || window == IntPtr.Zero) return Fallback("the window's input callbacks were not found");
            raylibButtons = setButtons(window, &OnButton);
            raylibKeys = setKeys(window, &OnKey);
            Installed = true;
            var setChars = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, uint, void>, delegate* unmanaged[Cdecl]<IntPtr, uint, void>>)
                found[2];
            if (setChars != null)
            {
                raylibChars = setChars(window, &OnChar);
                CharsInstalled = true;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException or ArgumentOutOfRangeException or FormatException)
        {
            return Fallback(e.Message);
        }
    }

    /// <summary>Events have come since the last <see cref="Take"/>.</summary>
    public static bool HasPending => pending.Count > 0;

    /// <summary>The events since the last call, oldest first.</summary>
    public static List<WindowEvent> Take()
    {
        var taken = new List<WindowEvent>(pending);
        pending.Clear();
        return taken;
    }

    // Both are called by the window system's event pump, on the main thread, before raylib sees the
    // event: raylib's pointer position is the one of the latest move before it.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (button == LeftButton && action is Press or Release)
                pending.Add(new WindowEvent(false, action == Press, false, Raylib.GetMousePosition(), 0, KeyModifiers.None));
        }
        catch (Exception e)
        {
            Log.Exception(e, "recording a mouse button event");
        }
        if (raylibButtons != null) raylibButtons(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // GLFW's modifier bits for Shift, Control and Alt are the engine's.
        if (key >= 0 && action is Press or Release or Repeat)
            pending.Add(new WindowEvent(true, action != Release, action == Repeat, default, key, (KeyModifiers)(mods & 7)));
        if (raylibKeys != null) raylibKeys(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            pending.Add(new WindowEvent(false, false, false, default, 0, KeyModifiers.None, (int)codepoint));
        if (raylibChars != null) raylibChars(window, codepoint);
    }

    private static bool Fallback(string why)
    {
        Log.Warning($"Mouse buttons and keys are read once a frame ({why}); a click or key tap shorter than a frame may be missed.");
        return false;
    }
}
