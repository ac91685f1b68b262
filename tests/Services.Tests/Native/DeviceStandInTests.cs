using System.Buffers.Binary;
using System.IO.Compression;
using Korvelin.Engine;
using Korvelin.Engine.Hosting;
using Korvelin.Engine.Platform;
using Korvelin.Services.Native;
using Korvelin.Services.Network;

namespace Korvelin.Services.Tests.Native;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// Log is shared by whatever runs in the process.
/// </summary>
[Collection(Ads.EngineCollection.Name)]
public sealed class DeviceStandInTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own host,
    /// ended by Dispose.
    /// </summary>
    private readonly HeadlessHost host = new(engine => StandIns.Install(engine));

    public void Dispose() => host.Dispose();

    /// <summary>
    /// These properties look the service up on each use, so code after a restart gets what the
    /// platform holds then and not a reference from before it. The casts reach members that the
    /// interfaces are not used for here, such as Offline and Delivered.
    /// </summary>
    private SimulatedNetwork Network => (SimulatedNetwork)host.Engine.Platform.Get<INetwork>()!;
    private LocalNotifications Notifications => (LocalNotifications)host.Engine.Platform.Get<ILocalNotifications>()!;
    private NativeOverlay Overlay => host.Engine.Platform.Get<NativeOverlay>()!;

    [Theory]
    [InlineData("online", true)]
    [InlineData("offline", false)]
    [InlineData("silent", false)]
    [InlineData("offline-meanwhile", false)]
    [InlineData("not-an-address", false)]
    public void A_ping_is_answered_on_a_later_frame_only_while_the_network_is_up(string situation, bool answered)
    {
        Network.Offline = situation == "offline";
        Network.SilentPingTarget = situation == "silent";
        var ping = Network.Ping(situation == "not-an-address" ? "example.org" : "8.8.8.8");
        // Even an answered ping must not be done at once: the caller has to poll it over later
        // frames.
        Assert.False(ping.IsDone);
        if (situation == "offline-meanwhile") Network.Offline = true;
        host.Frame();
        // The extra 0.1 takes the clock past the moment when an answer would come, so a ping still
        // open afterwards was not answered at all, rather than looked at too early.
        host.Advance(Network.PingLatency + 0.1);

        Assert.Equal(answered, ping.IsDone);
        Assert.Equal(answered ? 50 : -1, ping.Time);
        // The prefix covers both offline and offline-meanwhile. A silent target or an unreadable
        // address leaves the network reachable, so a ping without an answer does not by itself
        // mean being offline.
        Assert.Equal(situation.StartsWith("offline", StringComparison.Ordinal) ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork,
            Network.Reachability);
    }

    // The usual dotted address is read without the address parser; every other text still goes through it,
    // so what is answered stays what the parser takes for IPv4 (shortened, octal and hex forms too).
    [Theory]
    [InlineData("8.8.8.8", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("1.2.3", true)]
    [InlineData("010.0.0.1", true)]
    [InlineData("0x7f.0.0.1", true)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("1..3.4", false)]
    [InlineData("1.2.3.", false)]
    [InlineData("::ffff:1.2.3.4", false)]
    [InlineData("::1", false)]
    [InlineData("\u0668.\u0668.\u0668.\u0668", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void A_ping_is_answered_only_for_what_the_address_parser_reads_as_IPv4(string address, bool answered)
    {
        bool parsed = System.Net.IPAddress.TryParse(address, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork;
        Assert.Equal(answered, parsed);
        // The log is checked both ways below: a refused address must be reported and an answered
        // one must not. An entry left from before would spoil the second.
        Log.ClearHistory();
        var ping = Network.Ping(address);
        host.Frame();
        host.Advance(Network.PingLatency + 0.1);
        Assert.Equal(answered, ping.IsDone);
        Assert.Equal(!answered, Log.Contains("is not an IPv4 address"));
    }

    [Theory]
    [InlineData(Localization.English, "Network offline (F9 to go online)", "Network online (F9 to go offline)")]
    [InlineData(Localization.Persian, "شبکه قطع شد (F9 برای وصل کردن)", "شبکه وصل شد (F9 برای قطع کردن)")]
    public void F9_toggles_the_offline_switch_and_says_so_in_the_interface_s_language(string language, string offline, string online)
    {
        host.Engine.Localization.SetLanguage(language);
        var changes = new List<bool>();
        // The list takes the new value of each change, so the final comparison shows the order and
        // that each press raised the event just once.
        Network.OfflineChanged += changes.Add;
        host.PressKey(Key.F9);
        Assert.True(Network.Offline);
        Assert.Equal(offline, Overlay.ToastText);
        // The key keeps its name as written, Persian digits or not around it.
        var shown = Overlay.Canvas.SceneObject.GetComponentsInChildren<Label>().Single(l => l.SceneObject.Parent?.Name == "Toast").Text;
        Assert.Contains('9', shown);
        Assert.DoesNotContain('\u0669', shown);
        host.PressKey(Key.F9);
        Assert.False(Network.Offline);
        Assert.Equal(online, Overlay.ToastText);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void The_offline_option_starts_the_network_offline()
    {
        using var offline = new HeadlessHost(engine => StandIns.Install(engine, new StandInOptions { Offline = true }));
        Assert.Equal(NetworkReachability.NotReachable, offline.Engine.Platform.Get<INetwork>()!.Reachability);
    }

    [Fact]
    public void A_repeating_notification_moves_on_by_its_interval_and_missed_ones_show_once()
    {
        Notifications.Schedule(new LocalNotification("r1", "T", "B", NotificationPriority.Medium), TimeSpan.FromMinutes(1), true, null);
        host.Advance(60.5);
        Assert.Single(Notifications.Delivered);
        Assert.Equal(("T", "B"), Overlay.Banner);
        var next = Assert.Single(Notifications.Scheduled).DueUtc;
        // The first showing was due at 60 s and the next is at 120 s. The clock stands at 60.5 s,
        // so 59.5 s remain; counting a full minute from now would miss by half a second.
        Assert.Equal(host.Clock.UtcNow.AddSeconds(59.5), next, TimeSpan.FromMilliseconds(50));

        host.Restart();
        // Only the clock moves here. It goes from 60.5 s to 360.5 s, past the due times 120, 180,
        // 240, 300 and 360, and the frame that follows meets all five at once.
        host.Clock.Advance(60 * 5); // the game was closed for five minutes
        host.Frame();
        Assert.Single(Notifications.Delivered);
        Assert.True(Assert.Single(Notifications.Scheduled).DueUtc > host.Clock.UtcNow);
    }

    [Fact]
    public void Banners_wait_for_each_other_and_go_after_their_time()
    {
        Overlay.ShowBanner("one", "1");
        Overlay.ShowBanner("two", "2");
        Assert.Equal(("one", "1"), Overlay.Banner);
        // The second banner's time starts when it is shown, not when it is asked for. If both had
        // run from the start, the second would be gone by now too.
        host.Advance(NativeOverlay.BannerSeconds + 0.1);
        Assert.Equal(("two", "2"), Overlay.Banner);
        host.Advance(NativeOverlay.BannerSeconds + 0.1);
        Assert.Null(Overlay.Banner);
    }

    [Fact]
    public void An_unreadable_schedule_is_moved_aside_and_a_fresh_one_starts()
    {
        var path = Path.Combine(host.DataFolder, LocalNotifications.ScheduleFileName);
        File.WriteAllText(path, "{ not json");
        // The host crashes instead of closing in order, so that the text just written is what the
        // next start finds.
        host.CrashAndRestart();

        Assert.Empty(Notifications.Scheduled);
        Assert.Single(Directory.GetFiles(host.DataFolder, LocalNotifications.ScheduleFileName + ".broken-*"));
        // The new entry has to outlive another crash, which shows that it was already on disk and
        // not merely held in memory.
        Notifications.Schedule(new LocalNotification("a", "T", "B", NotificationPriority.Low), TimeSpan.FromHours(1), false, null);
        host.CrashAndRestart();
        Assert.Equal("a", Assert.Single(Notifications.Scheduled).Id);
    }

    [Theory]
    [InlineData("Medium,,Low")]
    [InlineData(",Medium")]
    [InlineData("Loud")]
    public void A_stored_priority_that_names_no_one_priority_is_a_damaged_schedule_named_in_the_log(string priority)
    {
        var path = Path.Combine(host.DataFolder, LocalNotifications.ScheduleFileName);
        // Just the priority is wrong in this text, so the warning has to point at that member:
        // $.notifications[0].Priority.
        var text = "{\"notifications\":[{\"Id\":\"r\",\"Title\":\"T\",\"Body\":\"B\",\"Priority\":\"" + priority +
            "\",\"DueUtc\":\"2031-01-01T00:00:00Z\",\"IntervalSeconds\":0,\"Repeats\":false}]}";
        File.WriteAllText(path, text);
        // The file is read during the restart, so the log has to be cleared before it; clearing
        // afterwards would lose the warning looked for below.
        Log.ClearHistory();
        host.CrashAndRestart();

        Assert.Empty(Notifications.Scheduled);
        Assert.True(Log.Contains("$.notifications[0].Priority", LogLevel.Warning));
        Assert.Equal(DataNoticeKind.StartedFresh, Assert.Single(host.Engine.DataNotices.All).Kind);
        // The file is kept as it was, for the player or support to look at.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(host.DataFolder, LocalNotifications.ScheduleFileName + ".broken-*"))));
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 1e-9 seconds is a hundredth of one. 3e11 seconds still fits a
    /// TimeSpan, but it is about 9,500 years, and counted from 2001 that runs past the year 9999,
    /// where DateTime ends.
    /// </summary>
    [Theory]
    [InlineData(1e-9)]     // less than a tick: it fell due again every frame, a banner and a write each time
    [InlineData(1e300)]    // more than a clock can step: the frame threw
    [InlineData(3e11)]     // ten thousand years: the next due date lies past the calendar's end
    public void A_stored_repeat_the_clock_cannot_step_by_is_a_damaged_schedule(double seconds)
    {
        var path = Path.Combine(host.DataFolder, LocalNotifications.ScheduleFileName);
        // The due date in 2001 is long past, so a loaded entry would have to be stepped on the
        // first frame. The invariant culture keeps the number valid JSON whatever the system's
        // decimal sign is.
        File.WriteAllText(path, "{\"notifications\":[{\"Id\":\"r\",\"Title\":\"T\",\"Body\":\"B\",\"Priority\":\"Medium\"," +
            "\"DueUtc\":\"2001-01-01T00:00:00Z\",\"IntervalSeconds\":" + seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture) +
            ",\"Repeats\":true}]}");
        host.CrashAndRestart();
        // Cleared after the restart, so the check for errors below covers only the frames run from
        // here.
        Log.ClearHistory();
        host.Advance(1);

        Assert.Empty(Notifications.Scheduled);
        Assert.Empty(Notifications.Delivered);
        Assert.False(Log.Contains("", LogLevel.Error));
        Assert.Equal(DataNoticeKind.StartedFresh, Assert.Single(host.Engine.DataNotices.All).Kind);
        Assert.Single(Directory.GetFiles(host.DataFolder, LocalNotifications.ScheduleFileName + ".broken-*"));
    }

    [Fact]
    public void The_back_key_leaves_the_top_dialog_by_its_way_out_and_reaches_nothing_under_it()
    {
        var alerts = host.Engine.Platform.Get<INativeAlerts>()!;
        // Null stands for not answered yet. Assert.False fails on null too, so the check at the
        // end shows that the callback really ran with false.
        bool? answer = null;
        bool alertClosed = false;
        Notifications.RequestPermission(NotificationPermissionOptions.Alert, true, a => answer = a);
        alerts.ShowAlert("!قطع اینترنت", "ارتباطات اینترنت خود را بررسی کنید", "Ok", () => alertClosed = true);
        host.Frame();
        Assert.Equal(2, Overlay.Modals.Count);

        host.PressBack();   // the alert, shown last, goes first, by its one button
        Assert.True(alertClosed);
        Assert.Null(answer);
        // The dialog uses the press up: if the game's input saw it too, one press would also act
        // on the screen underneath.
        Assert.False(host.Engine.Input.BackKeyDown);
        host.PressBack();   // the question is left as "don't allow"
        host.Frame();
        Assert.False(answer);
        Assert.Empty(Overlay.Modals);
    }

    [Fact]
    public void Without_permission_a_due_notification_shows_no_banner()
    {
        bool? answer = null;
        Notifications.RequestPermission(NotificationPermissionOptions.Alert, true, a => answer = a);
        Assert.True(Notifications.AnswerPermissionDialog(allow: false));
        Assert.False(answer);
        Notifications.Schedule(new LocalNotification("a", "T", "B", NotificationPriority.Low), TimeSpan.FromSeconds(1), false, null);
        host.Advance(2);
        // Refusing permission holds back the banner, not the delivery: the notification due after
        // 1 s is still counted once at 2 s.
        Assert.Single(Notifications.Delivered);
        Assert.Null(Overlay.Banner);
    }

    [Fact]
    public void The_shared_picture_is_a_valid_png_of_its_pixels()
    {
        // Three pixels by two at 4 bytes each make 24 bytes. They get the values 0, 10, 20 up to
        // 230, all different, so swapped rows or channels would show.
        var pixels = new byte[3 * 2 * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 10);
        var picture = new Picture(3, 2, pixels);
        var sheet = (ShareSheet)host.Engine.Platform.Get<IShareSheet>()!;
        ShareResult? result = null;
        sheet.Share("text", picture, r => result = r);
        sheet.Share("text", picture, null); // same second: a second file, the first kept
        host.Frame();
        Assert.Equal(ShareResult.Done, result);
        Assert.Equal(2, sheet.Shared.Select(s => s.PicturePath).Distinct().Count());

        var png = File.ReadAllBytes(sheet.Shared[0].PicturePath!);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string Type, byte[] Data)>();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so each step
        // is 12 plus the data's length. The numbers are big-endian.
        for (int at = 8; at < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            // The checksum covers the type and the data but not the length, so it starts 4 bytes
            // in and runs over 4 + len bytes.
            Assert.Equal(Crc32(png.AsSpan(at + 4, 4 + len)), crc);
            chunks.Add((type, data));
            at += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.Type));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(chunks[0].Data.AsSpan(4)));
        // PNG data is a zlib stream with its own header, which DeflateStream would not accept. The
        // chunk list above has a single IDAT, so there is nothing to join first.
        using var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row begins with a filter byte, 0 for unfiltered, followed by its 12 bytes of
        // pixels: 2 rows of 13 make 26 bytes, in the order the pixels were given.
        Assert.Equal(new byte[] { 0 }.Concat(pixels[..12]).Concat(new byte[] { 0 }).Concat(pixels[12..]), rows);
    }

    /// <summary>
    /// CRC-32 as PNG uses it, worked out bit by bit here so that the encoder is not checked by its
    /// own sum. It starts from all ones and is inverted at the end, so empty input gives 0.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            // The lowest bit drops out with each shift; where it was 1, the polynomial is mixed
            // into the shifted value. Eight rounds use up one byte.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
