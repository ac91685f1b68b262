using System.Text.Json;
using System.Text.Json.Serialization;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Native;

/// <summary>A notification waiting in the schedule.</summary>
public sealed record ScheduledNotification(string Id, string Title, string Body, NotificationPriority Priority,
    DateTime DueUtc, double IntervalSeconds, bool Repeats);

/// <summary>
/// Local notifications on the desktop. The schedule is a JSON file of the data folder, rewritten
/// whole (atomically) at every change, so it outlives the game; while the game runs, a due
/// notification shows as a banner at the top of the window and a repeating one is moved on by its
/// interval. The permission is asked once, in a dialog of the window, and the answer is kept.
/// </summary>
public sealed partial class LocalNotifications : ILocalNotifications
{
    public const string ScheduleFileName = "notifications.json";
    public const string PermissionFileName = "notification-permission.json";

    /// <summary>Far larger than any schedule the game keeps.</summary>
    public const long MaxStoreBytes = 16 * FileCheck.Megabyte;

    public static readonly DeviceText PermissionTitle = new("Allow notifications?", "اعلان‌ها را اجازه می‌دهید؟");
    public static readonly DeviceText PermissionExplanation = new(
        "Korvelin can remind you of unsolved puzzles, the new daily puzzle and the daily wheel.",
        "Korvelin می‌تواند جدول‌های حل‌نشده، جدول روزانه‌ی تازه و گردونه‌ی روزانه را به شما یادآوری کند.");
    public static readonly DeviceText AllowButton = new("Allow", "اجازه می‌دهم");
    public static readonly DeviceText DenyButton = new("Don't allow", "اجازه نمی‌دهم");

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter<NotificationPriority>() },
        // Reading code made at build time, not reflection's, which emits and compiles code as the game starts.
        TypeInfoResolver = NotificationFiles.Default,
    };

    private readonly GameEngine engine;
    private readonly NativeOverlay overlay;
    private readonly string schedulePath;
    private readonly string permissionPath;
    private readonly List<ScheduledNotification> schedule;
    private readonly List<ScheduledNotification> delivered = new();
    private readonly List<Action<bool>?> permissionWaiters = new();
    private SceneObject? permissionDialog;

    public LocalNotifications(GameEngine engine, NativeOverlay overlay)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));
        schedulePath = Path.Combine(engine.DataFolder, ScheduleFileName);
        permissionPath = Path.Combine(engine.DataFolder, PermissionFileName);
        schedule = LoadSchedule();
        PermissionGranted = LoadPermission();
        engine.AddSystem(FramePhase.Late, DeliverDue);
    }

    public bool IsManagerActive => true;

    /// <summary>The schedule, soonest first.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => schedule.OrderBy(n => n.DueUtc).ToList();

    /// <summary>Notifications that fell due in this run, in order.</summary>
    public IReadOnlyList<ScheduledNotification> Delivered => delivered;

    /// <summary>The stored answer to the permission request; null until the player answered.</summary>
    public bool? PermissionGranted { get; private set; }

    public bool PermissionDialogOpen => permissionDialog != null;

    public bool PushRegistrationRequested { get; private set; }

    public void Schedule(LocalNotification notification, TimeSpan interval, bool repeats, Action<string?>? onDone, TimeSpan? repeatInterval = null)
    {
        string? error = null;
        var every = repeatInterval ?? interval;
        if (notification is null || string.IsNullOrEmpty(notification.Id))
            error = "a notification needs an id";
        else if (repeats && every <= TimeSpan.Zero)
            error = $"a repeating notification needs an interval above zero, not {every.TotalSeconds} s";
        else
        {
            var due = engine.Time.UtcNow + (interval < TimeSpan.Zero ? TimeSpan.Zero : interval);
            schedule.RemoveAll(n => n.Id == notification.Id);
            schedule.Add(new ScheduledNotification(notification.Id, notification.Title ?? "", notification.Body ?? "",
                notification.Priority, due, repeats ? every.TotalSeconds : interval.TotalSeconds, repeats));
            error = SaveSchedule();
        }
        engine.MainThread.Post(() => onDone?.Invoke(error));
    }

    public void CancelAll()
    {
        if (schedule.Count == 0 && !File.Exists(schedulePath)) return;
        schedule.Clear();
        SaveSchedule();
    }

    public void RequestPermission(NotificationPermissionOptions options, bool explainFirst, Action<bool>? onDone)
    {
        if (PermissionGranted is bool answer)
        {
            engine.MainThread.Post(() => onDone?.Invoke(answer));
            return;
        }
        permissionWaiters.Add(onDone);
        if (permissionDialog != null) return;
        var body = explainFirst ? PermissionExplanation.In(engine) : "";
        permissionDialog = overlay.ShowModal("Permission", PermissionTitle.In(engine), body,
            (DenyButton.In(engine), false, () => AnswerPermission(false, options)),
            (AllowButton.In(engine), true, () => AnswerPermission(true, options)));
    }

    /// <summary>Answers the open permission dialog as the player would; false when none is open.</summary>
    public bool AnswerPermissionDialog(bool allow)
    {
        if (permissionDialog == null) return false;
        var buttons = permissionDialog.GetComponentsInChildren<Button>().ToList();
        buttons[allow ? 1 : 0].Click();
        return true;
    }

    public void RegisterForPush()
    {
        PushRegistrationRequested = true;
        Log.Info("Push notifications: the desktop has no push service; nothing was registered.");
    }

    private void AnswerPermission(bool granted, NotificationPermissionOptions options)
    {
        permissionDialog = null;
        PermissionGranted = granted;
        try
        {
            AtomicFile.WriteAllText(permissionPath, JsonSerializer.Serialize(new PermissionRecord(granted, options.ToString()), JsonOptions));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The notification permission could not be stored in {permissionPath}: {e.Message}");
        }
        var waiters = permissionWaiters.ToArray();
        permissionWaiters.Clear();
        foreach (var w in waiters) w?.Invoke(granted);
    }

    private void DeliverDue()
    {
        if (schedule.Count == 0) return;
        var now = engine.Time.UtcNow;
        var due = schedule.Where(n => n.DueUtc <= now).OrderBy(n => n.DueUtc).ToList();
        if (due.Count == 0) return;
        foreach (var n in due)
        {
            schedule.Remove(n);
            delivered.Add(n);
            if (PermissionGranted == false)
                Log.Info($"Notification \"{n.Title}\" fell due; not shown, notifications are not allowed.");
            else
                overlay.ShowBanner(n.Title, n.Body);
            if (n.Repeats)
            {
                // One showing for every interval missed, as a phone that was off shows it once.
                var step = TimeSpan.FromSeconds(n.IntervalSeconds);
                long missed = (long)Math.Floor((now - n.DueUtc).Ticks / (double)step.Ticks) + 1;
                schedule.Add(n with { DueUtc = n.DueUtc + TimeSpan.FromTicks(step.Ticks * missed) });
            }
        }
        SaveSchedule();
    }

    private string? SaveSchedule()
    {
        try
        {
            var file = new ScheduleFile { notifications = schedule.OrderBy(n => n.DueUtc).ToList() };
            AtomicFile.WriteAllText(schedulePath, JsonSerializer.Serialize(file, JsonOptions));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The notification schedule could not be written to {schedulePath}: {e.Message}");
            return e.Message;
        }
    }

    private List<ScheduledNotification> LoadSchedule()
    {
        if (!File.Exists(schedulePath)) return new();
        try
        {
            var file = JsonSerializer.Deserialize<ScheduleFile>(ReadStore(schedulePath), JsonOptions);
            var list = file?.notifications ?? throw new JsonException("no notification list");
            if (list.Any(n => n is null || string.IsNullOrEmpty(n.Id) || n.Title is null || n.Body is null
                              || (n.Repeats && !IsRepeatInterval(n.IntervalSeconds))))
                throw new JsonException("a notification entry is incomplete");
            return list.Select(n => n with { DueUtc = DateTime.SpecifyKind(n.DueUtc.ToUniversalTime(), DateTimeKind.Utc) }).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            TryMoveAside(schedulePath, e.Message);
            return new();
        }
    }

    private bool? LoadPermission()
    {
        if (!File.Exists(permissionPath)) return null;
        try
        {
            var record = JsonSerializer.Deserialize<PermissionRecord>(ReadStore(permissionPath), JsonOptions);
            return record?.granted ?? throw new JsonException("no answer");
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            TryMoveAside(permissionPath, e.Message);
            return null;
        }
    }

    /// <summary>A stored repeat the clock can step by: at least a tick (shorter would fall due every frame)
    /// and at most a century (longer would step past the calendar's end).</summary>
    private static bool IsRepeatInterval(double seconds) =>
        seconds * TimeSpan.TicksPerSecond >= 1 && seconds <= MaxRepeatSeconds;

    private const double MaxRepeatSeconds = 100 * 366 * 86400.0;

    /// <summary>A store's text; a file too large to be one of ours is unreadable, not read into memory.</summary>
    private static string ReadStore(string path) => AtomicFile.ReadText(path, MaxStoreBytes) ?? throw new IOException($"{Path.GetFileName(path)} is gone");

    private static void TryMoveAside(string path, string reason)
    {
        try { AtomicFile.MoveAside(path, reason); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} could not be read ({reason}) nor moved aside: {e.Message}");
        }
    }

    private sealed class ScheduleFile
    {
        public List<ScheduledNotification>? notifications { get; set; }
    }

    private sealed record PermissionRecord(bool granted, string options);

    [JsonSerializable(typeof(ScheduleFile))]
    [JsonSerializable(typeof(PermissionRecord))]
    private sealed partial class NotificationFiles : JsonSerializerContext
    {
    }
}
