using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>
/// Start-up of the device services: asks once for the notification permission (the kit's
/// explanation first) and registers for push notifications. One instance lives from the first
/// scene on; later copies destroy themselves.
/// </summary>
public class FirebaseInit : Behaviour
{
    public static FirebaseInit? instance;

    public const NotificationPermissionOptions PermissionOptions =
        NotificationPermissionOptions.Badge | NotificationPermissionOptions.Sound | NotificationPermissionOptions.Alert
        | NotificationPermissionOptions.AppNotificationSettings | NotificationPermissionOptions.Announcement;

    static FirebaseInit() => GameEngine.ProcessStarted += () => instance = null;

    private static ILocalNotifications? Kit => GameEngine.Current.Platform.Get<ILocalNotifications>();

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance, keepAcrossLoads: true)) return;
        Log.Info(Kit is { IsManagerActive: true } ? "True" : "False");
    }

    protected override void Start()
    {
        // The engine's tween kit runs with its defaults from the engine's start; nothing to set up.
        Kit?.RequestPermission(PermissionOptions, explainFirst: true, _ => Log.Info("Showed Request"));
        RegisterForPushNotification();
    }

    /// <summary>Tries to register for push notifications; nothing handles the outcome.</summary>
    public void RegisterForPushNotification() => Kit?.RegisterForPush();
}
