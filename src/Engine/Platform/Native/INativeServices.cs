namespace Korvelin.Engine.Platform;

/// <summary>The device's native one-button alert.</summary>
public interface INativeAlerts
{
    /// <summary>Shows an alert with a title, a message and one button; <paramref name="onButton"/> runs
    /// when the button is pressed, after the alert closed.</summary>
    void ShowAlert(string title, string message, string buttonText, Action? onButton);
}

/// <summary>A short message that shows for a moment and goes by itself.</summary>
public interface IToast
{
    void ShowToast(string text);

    /// <summary>A toast that lasts <paramref name="seconds"/> of real time, to match what it announces.</summary>
    void ShowToast(string text, double seconds);
}

/// <summary>How the share sheet closed.</summary>
public enum ShareResult { Unknown, Cancelled, Done }

/// <summary>The device's share sheet.</summary>
public interface IShareSheet
{
    /// <summary>Opens the sheet with a text and an optional picture; <paramref name="onClosed"/> gets its
    /// result on a later frame.</summary>
    void Share(string text, Picture? picture, Action<ShareResult>? onClosed);
}

/// <summary>The device's clipboard, shared with the other programs of the desktop.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; empty when it holds none.</summary>
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of the game's own, for runs without a desktop (tests, scripted runs): what is
/// set here is what is read back, and a test can put text on it as another program would.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

public enum NotificationPriority { Low, Medium, High, Max }

/// <summary>What a notification permission request asks for.</summary>
[Flags]
public enum NotificationPermissionOptions
{
    None = 0,
    Badge = 1,
    Sound = 2,
    Alert = 4,
    AppNotificationSettings = 8,
    Announcement = 16,
}

/// <summary>A local notification to schedule.</summary>
public sealed record LocalNotification(string Id, string Title, string Body, NotificationPriority Priority);

/// <summary>Local notifications, their permission and push registration.</summary>
public interface ILocalNotifications
{
    /// <summary>Whether the kit's notification manager runs.</summary>
    bool IsManagerActive { get; }

    /// <summary>Schedules <paramref name="notification"/> to show <paramref name="interval"/> from now and,
    /// with <paramref name="repeats"/>, again after every <paramref name="repeatInterval"/> (by default the
    /// same interval). <paramref name="onDone"/> gets null on success or the error's text, on a later frame.</summary>
    void Schedule(LocalNotification notification, TimeSpan interval, bool repeats, Action<string?>? onDone, TimeSpan? repeatInterval = null);

    /// <summary>Cancels every scheduled notification of the app.</summary>
    void CancelAll();

    /// <summary>Asks for the permission to notify; with <paramref name="explainFirst"/> the kit's
    /// explanatory dialog comes before the request. <paramref name="onDone"/> gets whether it was granted,
    /// on a later frame.</summary>
    void RequestPermission(NotificationPermissionOptions options, bool explainFirst, Action<bool>? onDone);

    /// <summary>Tries to register for push notifications; the outcome is only logged.</summary>
    void RegisterForPush();
}
