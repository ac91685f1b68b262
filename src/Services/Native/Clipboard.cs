using System.Diagnostics;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Native;

/// <summary>
/// The clipboard: kept in memory, and also handed to the desktop's clipboard tool (wl-copy on
/// Wayland, xclip on X) when one is installed. The tool gets the text on its standard input and
/// fixed arguments, never through a shell.
/// </summary>
public sealed class Clipboard : IClipboard
{
    private string text = "";

    /// <summary>Whether to pass the text on to the desktop's clipboard tool; off in tests.</summary>
    public bool UseDesktopClipboard { get; set; }

    public string GetText() => text;

    public void SetText(string value)
    {
        text = value ?? "";
        if (UseDesktopClipboard) PassToDesktop(text);
    }

    private static void PassToDesktop(string value)
    {
        var (tool, args) = FindTool();
        if (tool is null) return;
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = false,
                RedirectStandardError = false,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return;
            p.StandardInput.Write(value);
            p.StandardInput.Close();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"The desktop clipboard could not be set through {Path.GetFileName(tool)}: {e.Message}");
        }
    }

    private static (string? Tool, string[] Args) FindTool()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && OnPath("wl-copy") is { } wl)
            return (wl, Array.Empty<string>());
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OnPath("xclip") is { } xclip)
            return (xclip, new[] { "-selection", "clipboard" });
        return (null, Array.Empty<string>());
    }

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
