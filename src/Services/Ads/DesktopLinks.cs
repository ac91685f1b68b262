using System.Diagnostics;
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Native;

namespace Korvelin.Services.Ads;

/// <summary>
/// Opens links as the device would: web links only (http and https), handed to the desktop's link
/// opener as one argument, never through a shell. Tests and scripted runs leave the desktop alone and
/// only record the links; a toast says which link was opened.
/// </summary>
public sealed class DesktopLinks : ILinkOpener
{
    public static readonly DeviceText Opening = new("Opening {0}", "در حال باز کردن {0}");

    private readonly NativeOverlay? overlay;
    private readonly List<string> opened = new();

    public DesktopLinks(NativeOverlay? overlay = null) => this.overlay = overlay;

    /// <summary>Hand links to xdg-open (the window); off, links are only recorded.</summary>
    public bool UseDesktopOpener { get; init; }

    /// <summary>Every link asked for, in order, refused ones included.</summary>
    public IReadOnlyList<string> Opened => opened;

    public void OpenURL(string url)
    {
        url ??= "";
        opened.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Links: \"{url}\" is not a web link; nothing was opened.");
            return;
        }
        if (overlay is not null)
            overlay.ShowToast(string.Format(System.Globalization.CultureInfo.InvariantCulture, overlay.Say(Opening), uri.Host));
        if (!UseDesktopOpener) return;
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Links: the desktop's link opener could not be started: {e.Message}");
        }
    }
}
