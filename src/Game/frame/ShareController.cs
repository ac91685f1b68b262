using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>The game's door to the device's services: the one-button alert, the share sheet and local notifications.</summary>
public static class ShareController
{
    /// <summary>The no-internet alert's title and message, shown wherever a feature needs a connection.</summary>
    public const string NoInternetTitle = "!قطع اینترنت";
    public const string NoInternetBody = "ارتباطات اینترنت خود را بررسی کنید";

    /// <summary>How often a repeating reminder comes back after its first showing.</summary>
    public static readonly TimeSpan RepeatInterval = TimeSpan.FromDays(1);

    /// <summary>Logs the outcome of scheduling a notification.</summary>
    public static bool isDebug = true;

    static ShareController() => GameEngine.ProcessStarted += () => isDebug = true;

    private static T? Service<T>(string what) where T : class
    {
        var s = GameEngine.Current.Platform.Get<T>();
        if (s is null) Log.Warning($"The device offers no {what}.");
        return s;
    }

    /// <summary>A native alert with the one button "Ok".</summary>
    public static void MessagePopUp(string messageErrorTitile, string messageErrorBody) =>
        MessagePopUp(messageErrorTitile, messageErrorBody, null);

    /// <summary>A native alert with the one button "Ok"; pressing it calls <paramref name="OnMessageClose"/> with 0.</summary>
    public static void MessagePopUp(string messageErrorTitile, string messageErrorBody, Action<int>? OnMessageClose)
    {
        Service<INativeAlerts>("alert")?.ShowAlert(messageErrorTitile ?? "", messageErrorBody ?? "", "Ok", () =>
        {
            Log.Info("Yes button clicked");
            OnMessageClose?.Invoke(0);
        });
    }

    /// <summary>The no-internet alert, without a callback.</summary>
    public static void NoInternetAlert() => MessagePopUp(NoInternetTitle, NoInternetBody);

    /// <summary>Opens the share sheet with a text and a picture; the sheet's result is only logged.</summary>
    public static void ShareImage(string shareMesage, Picture? shareTexture)
    {
        Service<IShareSheet>("share sheet")?.Share(shareMesage ?? "", shareTexture, result => Log.Info("shareSheet: " + result));
    }

    /// <summary>Schedules a local notification <paramref name="time"/> from now, repeating daily when
    /// <paramref name="isRepeat"/>. <paramref name="purpose"/> is the reminder's identity: scheduling the
    /// same purpose again replaces the one scheduled before, in this run or an earlier one (a fresh id for
    /// every pause piled up identical repeating reminders without end).</summary>
    public static void LocalSchedule(string purpose, string title, string message, TimeSpan time, string iconName, bool isRepeat)
    {
        if (string.IsNullOrEmpty(purpose)) throw new ArgumentException("a reminder needs a purpose", nameof(purpose));
        var notifications = Service<ILocalNotifications>("local notifications");
        if (notifications is null) return;
        var notification = new LocalNotification(purpose, title ?? "", message ?? "", NotificationPriority.Medium);
        // The game's repeating reminders are set for a time of day (midnight, 18:00, 20:00, 10:00); repeating at
        // their first delay would drift, or fire every few seconds when set just before that time. They repeat daily.
        notifications.Schedule(notification, time, isRepeat, error =>
        {
            if (!isDebug) return;
            if (error is null) Log.Info("Request to schedule notification finished successfully.");
            else Log.Error("Request to schedule notification failed with error. Error: " + error);
        }, isRepeat ? RepeatInterval : null);
    }

    /// <summary>Cancels every scheduled local notification of the app.</summary>
    public static void CancelAll() => Service<ILocalNotifications>("local notifications")?.CancelAll();

    /// <summary>Shows a short message that goes by itself: the menu's hint that a second back press quits.
    /// (Presenting nothing left the player no warning before the game closed.)</summary>
    public static void Toast(string text) => GameEngine.Current.Platform.Get<IToast>()?.ShowToast(text);

    /// <summary>A short message for <paramref name="seconds"/>: a hint lasts exactly as long as what it announces.</summary>
    public static void Toast(string text, double seconds) => GameEngine.Current.Platform.Get<IToast>()?.ShowToast(text, seconds);

    /// <summary>Close of a share message: nothing follows it.</summary>
    public static void OnMessageClose(int n) { }
}
