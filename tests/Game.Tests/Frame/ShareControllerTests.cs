/*
 * Checks ShareController's alerts, local notifications, permission question and sharing against
 * the simulated device services of DeviceFixture. A test calls the static controller, lets the
 * host run frames or advance its clock, and then reads the result from the service behind it or
 * from the log. Restarting the host shows what was stored, since the notification schedule lives
 * in the data folder and has to be read again by the new process. After a restart a scene is
 * loaded again before the test goes on.
 */
using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Native;

namespace Korvelin.Game.Tests.Frame;

public sealed class ShareControllerTests : IDisposable
{
    private readonly DeviceFixture f = new();

    /// <summary>
    /// The log is cleared after the scene has loaded, so a message found by a test was written by
    /// that test's own calls.
    /// </summary>
    public ShareControllerTests()
    {
        f.Host.LoadScene("Empty");
        Log.ClearHistory();
    }

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_alert_shows_its_texts_with_Ok_and_pressing_Ok_logs_then_calls_back_with_0(bool withCallback)
    {
        // The list records the codes passed to the callback. NoInternetAlert takes no callback
        // here, so in that case the list must stay empty after the press.
        var calls = new List<int>();
        if (withCallback) ShareController.MessagePopUp("عنوان", "متن", calls.Add);
        else ShareController.NoInternetAlert();

        var (title, body) = f.Alerts.Open.Single();
        Assert.Equal(withCallback ? "عنوان" : "!قطع اینترنت", title);
        Assert.Equal(withCallback ? "متن" : "ارتباطات اینترنت خود را بررسی کنید", body);
        // Single checks that one press target belongs to one open window; the button is then found
        // through the window's own tree.
        var button = Assert.Single(f.Overlay.Modals).GetComponentInChildren<Button>()!;
        Assert.Equal("Ok", button.Transform.Find("Label")!.SceneObject.GetComponent<Label>()!.Text);

        button.Click();
        f.Host.Frame();
        Assert.Empty(f.Alerts.Open);
        Assert.True(Log.Contains("Yes button clicked"));
        Assert.Equal(withCallback ? new[] { 0 } : Array.Empty<int>(), calls);
    }

    [Fact]
    public void A_notification_is_kept_across_a_restart_shown_when_due_and_a_purpose_scheduled_again_replaces_itself()
    {
        ShareController.LocalSchedule("dailyPuzzle", "زمان حل Vexaه", "یادآوری", TimeSpan.FromSeconds(90), "logo", false);
        // The outcome of the request is looked for in the log after one more frame.
        f.Host.Frame();
        Assert.True(Log.Contains("Request to schedule notification finished successfully."));
        var id = Assert.Single(f.Notifications.Scheduled).Id;
        Assert.Equal("dailyPuzzle", id);

        // The controller keeps nothing for this check: title, body, purpose and priority must all
        // come back from the stored schedule. The purpose doubles as the notification's Id, which
        // is what later makes replacement possible.
        f.Host.Restart();
        f.Host.LoadScene("Empty");
        var kept = Assert.Single(f.Notifications.Scheduled);
        Assert.Equal(("زمان حل Vexaه", "یادآوری", id, NotificationPriority.Medium), (kept.Title, kept.Body, kept.Id, kept.Priority));

        // The delay is 90 seconds: after 80 nothing may have been delivered, and 80 + 11 = 91 is
        // just past the due time. A reminder that doesn't repeat leaves the schedule once
        // delivered.
        f.Host.Advance(80);
        Assert.Empty(f.Notifications.Delivered);
        f.Host.Advance(11);
        Assert.Equal(id, Assert.Single(f.Notifications.Delivered).Id);
        Assert.Equal(("زمان حل Vexaه", "یادآوری"), f.Overlay.Banner);
        Assert.Empty(f.Notifications.Scheduled);

        // The same purpose again replaces it, in this run and after a restart; another purpose is another reminder.
        ShareController.LocalSchedule("wheel", "a", "b", TimeSpan.FromHours(1), "logo", true);
        ShareController.LocalSchedule("wheel", "a", "b", TimeSpan.FromHours(2), "logo", true);
        f.Host.Restart();
        f.Host.LoadScene("Empty");
        ShareController.LocalSchedule("wheel", "a", "b", TimeSpan.FromHours(3), "logo", true);
        ShareController.LocalSchedule("video", "a", "b", TimeSpan.FromHours(1), "logo", true);
        // The wheel reminder was set for 1, 2 and then 3 hours, and the last one stands. Hours
        // left are rounded to three places so that tiny clock differences don't matter, and the
        // sequence is compared in order, video first.
        Assert.Equal(new[] { ("video", 1.0), ("wheel", 3.0) },
            f.Notifications.Scheduled.Select(n => (n.Id, Math.Round((n.DueUtc - f.Host.Clock.UtcNow).TotalHours, 3))));
    }

    [Fact]
    public void CancelAll_empties_the_schedule_for_good()
    {
        ShareController.LocalSchedule("first", "a", "b", TimeSpan.FromSeconds(30), "logo", false);
        ShareController.LocalSchedule("second", "c", "d", TimeSpan.FromSeconds(60), "logo", true);
        f.Host.Restart();
        f.Host.LoadScene("Empty");
        Assert.Equal(2, f.Notifications.Scheduled.Count);

        ShareController.CancelAll();
        // The restart reads the stored schedule again, so a cancel that emptied only the memory
        // would show up here. The 120 seconds that follow pass both due times, 30 and 60.
        f.Host.Restart();
        f.Host.LoadScene("Empty");
        f.Host.Advance(120);
        Assert.Empty(f.Notifications.Scheduled);
        Assert.Empty(f.Notifications.Delivered);
    }

    [Fact]
    public void A_failed_schedule_is_only_logged_and_only_while_isDebug_is_on()
    {
        // A folder where the schedule goes: the schedule cannot be written.
        Directory.CreateDirectory(Path.Combine(f.Engine.DataFolder, LocalNotifications.ScheduleFileName));
        ShareController.LocalSchedule("a", "a", "b", TimeSpan.FromMinutes(1), "logo", true);
        f.Host.Frame();
        Assert.True(Log.Contains("Request to schedule notification failed with error. Error: ", LogLevel.Error));
        Log.ClearHistory();
        // The second request fails in the same way, because the folder is still there; with
        // isDebug off neither a success nor an error line may appear.
        ShareController.isDebug = false;
        ShareController.LocalSchedule("a", "a", "b", TimeSpan.FromMinutes(1), "logo", false);
        f.Host.Frame();
        Assert.False(Log.Contains("Request to schedule notification"));
    }

    /// <summary>
    /// The first delivery follows the 10 second delay, but the next entry carries RepeatInterval as
    /// its interval. Another 600 seconds would hold sixty repeats if the delay itself were
    /// repeated, and the count stays at one.
    /// </summary>
    [Fact]
    public void A_repeating_reminder_set_just_before_its_time_comes_back_a_day_later()
    {
        ShareController.LocalSchedule(MyClock.WheelReminderPurpose, "جایزه ات رو بگیر!!", "چرخ شانس امروز آماده است", TimeSpan.FromSeconds(10), "logo", true);
        f.Host.Advance(11);
        Assert.Single(f.Notifications.Delivered);
        f.Host.Advance(600);
        Assert.Single(f.Notifications.Delivered); // not every ten seconds
        var next = Assert.Single(f.Notifications.Scheduled);
        Assert.Equal(ShareController.RepeatInterval.TotalSeconds, next.IntervalSeconds);
    }

    [Fact]
    public void The_permission_is_asked_once_through_the_dialog_and_push_registration_is_tried_at_start()
    {
        f.Engine.Scenes.Register(new LambdaScene("Start", () => new SceneObject("FirebaseInit").AddComponent<FirebaseInit>()));
        f.Host.LoadScene("Start");
        // Compares the whole message, since a search for part of a line could find "True" inside
        // another one.
        Assert.Contains(Log.History, e => e.Message == "True");
        Assert.True(f.Notifications.PushRegistrationRequested);
        Assert.True(f.Notifications.PermissionDialogOpen);
        Assert.False(Log.Contains("Showed Request"));

        // The "Showed Request" line comes with the answer, not with the opening of the dialog. A
        // refusal counts as an answer too, so the next run logs the line without asking again.
        Assert.True(f.Notifications.AnswerPermissionDialog(allow: false));
        Assert.True(Log.Contains("Showed Request"));

        f.Host.Restart();
        // The scene was registered on the engine of the earlier run, so the engine after the
        // restart needs it again, unlike the scenes the fixture registers itself.
        f.Engine.Scenes.Register(new LambdaScene("Start", () => new SceneObject("FirebaseInit").AddComponent<FirebaseInit>()));
        Log.ClearHistory();
        f.Host.LoadScene("Start");
        f.Host.Frame();
        Assert.False(f.Notifications.PermissionDialogOpen);
        Assert.False(f.Notifications.PermissionGranted);
        Assert.True(Log.Contains("Showed Request"));
    }

    [Fact]
    public void Sharing_puts_the_text_on_the_clipboard_saves_the_picture_and_logs_the_result()
    {
        ShareController.ShareImage("یک سوال", Picture.Solid(4, 3, Palette.Accent));
        // The result arrives a frame after the call, so nothing may be logged yet.
        Assert.False(Log.Contains("shareSheet: "));
        f.Host.Frame();
        Assert.True(Log.Contains("shareSheet: Done"));
        Assert.Equal("یک سوال", f.Engine.Platform.Get<IClipboard>()!.GetText());
        var path = ((ShareSheet)f.Engine.Platform.Get<IShareSheet>()!).Shared.Single().PicturePath!;
        Assert.StartsWith(Path.Combine(f.Host.DataFolder, ShareSheet.FolderName), path);
        // The first four bytes of the PNG signature show that the picture was really encoded and
        // not just given a name.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(path)[..4]);
    }
}
