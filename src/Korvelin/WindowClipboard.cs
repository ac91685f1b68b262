using System.Runtime.InteropServices;
using Korvelin.Engine.Platform;
using Raylib_cs;

namespace Korvelin;

/// <summary>The desktop's clipboard through the window: what the game copies other programs can
/// paste, and what they copied the game can paste, with nothing else to install.</summary>
internal sealed unsafe class WindowClipboard : IClipboard
{
    public string GetText()
    {
        // An empty clipboard is no fault: keep the window system's complaint about it out of the log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return Marshal.PtrToStringUTF8((IntPtr)Raylib.GetClipboardText()) ?? ""; }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
