using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Native;

/// <summary>The native one-button alert as an in-window modal: title, message and the button.</summary>
public sealed class NativeAlerts : INativeAlerts
{
    private readonly NativeOverlay overlay;
    private readonly List<(SceneObject Modal, string Title, string Message)> open = new();

    public NativeAlerts(NativeOverlay overlay) => this.overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));

    /// <summary>Alerts shown now, oldest first.</summary>
    public IReadOnlyList<(string Title, string Message)> Open
    {
        get
        {
            open.RemoveAll(a => a.Modal == null);
            return open.Select(a => (a.Title, a.Message)).ToList();
        }
    }

    public void ShowAlert(string title, string message, string buttonText, Action? onButton)
    {
        title ??= "";
        message ??= "";
        var button = string.IsNullOrEmpty(buttonText) ? "Ok" : buttonText;
        var modal = overlay.ShowModal("Alert", title, message, (button, true, onButton));
        open.Add((modal, title, message));
    }

    /// <summary>Presses the button of the newest alert, as the player would; false when none is open.</summary>
    public bool PressButton()
    {
        open.RemoveAll(a => a.Modal == null);
        if (open.Count == 0) return false;
        var button = open[^1].Modal.GetComponentInChildren<Button>();
        if (button is null) return false;
        button.Click();
        return true;
    }
}
