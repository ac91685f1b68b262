using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Services.Native;

namespace Korvelin.Window.Tests;

/// <summary>
/// The no-internet alert in the real window, run through the window probe (the game's host with the
/// long-lived connectivity checker and a probe that shows the alert when the checker's flag turns
/// false): F9 takes the network down and brings the alert, "Ok" closes it, F9 again brings the
/// network back, and a second F9 brings the alert again.
/// </summary>
public sealed class AlertWindowTests : IDisposable
{
    // Where the alert's card and its "Ok" button are on the canvas (one line of title, two of body).
    private static readonly Rect CardStrip = new(140, 860, 800, 60);
    private static readonly Rect DimmedTitle = new(140, 180, 800, 140);
    private const float OkX = 540, OkY = 1105;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-alert-" + Guid.NewGuid().ToString("N"));

    public AlertWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    private static bool AlertShown(Picture pic)
    {
        var (cx, cy, cw, ch) = Letterbox.Fit(pic.Width, pic.Height).ToWindow(CardStrip);
        var (tx, ty, tw, th) = Letterbox.Fit(pic.Width, pic.Height).ToWindow(DimmedTitle);
        float card = pic.LightShare(cx, cy, cw, ch), title = pic.LightShare(tx, ty, tw, th);
        if (card > 0.9f && title < 0.005f) return true;
        Assert.True(title > 0.03f, $"neither the alert (card {card}) nor the undimmed screen (title {title})");
        return false;
    }

    [Fact]
    public void The_offline_switch_brings_the_alert_and_Ok_closes_it()
    {
        string[] shots = { "online", "offline", "closed", "back-online", "offline-again" };
        var script = In("alert.txt");
        File.WriteAllLines(script, new[]
        {
            $"0.6 screenshot {In("online.png")}",
            "1.0 key F9",
            $"2.6 screenshot {In("offline.png")}",
            $"3.0 click {OkX} {OkY}",
            "3.5 key F9",
            $"3.6 screenshot {In("closed.png")}",
            $"5.0 screenshot {In("back-online.png")}",
            "5.5 key F9",
            $"7.0 screenshot {In("offline-again.png")}",
            "7.1 quit",
        });
        var r = Run("--scene", "Demo", "--script", script, "--data-dir", In("data"));
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");

        var shown = shots.Select(s => AlertShown(Picture.Load(In(s + ".png")))).ToArray();
        Assert.Equal(new[] { false, true, false, false, true }, shown);
    }

    [Fact]
    public void Started_offline_the_alert_comes_with_the_first_check()
    {
        var shot = In("start.png");
        var r = Run("--scene", "Demo", "--offline", "--frames", "20", "--screenshot", shot, "--data-dir", In("data"));
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        Assert.True(AlertShown(Picture.Load(shot)));
        Assert.False(File.Exists(Path.Combine(In("data"), LocalNotifications.ScheduleFileName)));
    }

    private static RunResult Run(params string[] args) => GameRun.Run(args, program: GameRun.Probe);
}
