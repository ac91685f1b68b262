using Korvelin.Drawing;
using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.Window.Tests;

/// <summary>The game starts in its main menu in a real window, draws it, and leaves on the back key's exit flow.</summary>
public sealed class MenuWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-menu-window-" + Guid.NewGuid().ToString("N"));

    public MenuWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    /// <summary>A returning player's data: the notification permission answered, the help seen, today's wheel spun.</summary>
    private string ReturningPlayer()
    {
        var data = In("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Korvelin.Services.Native.LocalNotifications.PermissionFileName), "{\"granted\": true, \"options\": \"\"}");
        var wheelStamp = MyClock.StampText(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        File.WriteAllText(Path.Combine(data, "prefs.json"), new System.Text.Json.Nodes.JsonObject
        {
            ["version"] = 1,
            ["values"] = new System.Text.Json.Nodes.JsonObject
            {
                [MenuHandler.NewKey] = new System.Text.Json.Nodes.JsonObject { ["t"] = "i", ["v"] = "1" },
                [BackendHubScene.DailyRewardStampKey] = new System.Text.Json.Nodes.JsonObject { ["t"] = "s", ["v"] = wheelStamp },
            },
        }.ToJsonString());
        return data;
    }

    [Fact]
    public void The_game_opens_on_the_menu_with_its_gold_play_button_and_the_back_key_twice_quits()
    {
        var shot = In("menu.png");
        var late = In("late.png");
        var script = In("exit.txt");
        File.WriteAllLines(script, new[]
        {
            "1.0 screenshot " + shot,
            // Offline with no house banner: the first back key opens the exit window, the second quits.
            "1.5 key back",
            "2.0 key back",
            "3.0 screenshot " + late,
            "3.5 quit",
        });
        var r = GameRun.Run(new[] { "--offline", "--script", script, "--data-dir", ReturningPlayer() });
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");
        Assert.False(File.Exists(late), "the game did not quit on the second back key");

        var pic = Picture.Load(shot);
        Assert.True(pic.DistinctColours() > 300, $"only {pic.DistinctColours()} colours: the frame looks blank");
        // The play button: gold across the middle of its face.
        var (x, y, w, h) = Letterbox.Fit(pic.Width, pic.Height).ToWindow(new Rect(300, Palette.TopBar + 522, 600, 16));
        var gold = pic.Region(x, y, w, h).Count(c => c.R > 200 && c.G > 130 && c.B < 110);
        Assert.True(gold > w * h / 2, "no gold play button under the title");
    }

    [Fact]
    public void The_house_banner_shows_its_downloaded_picture()
    {
        var shot = In("banner.png");
        var script = In("banner.txt");
        // Online: after the login the banner's picture is downloaded, and the first back key shows it.
        File.WriteAllLines(script, new[] { "5.0 key back", "5.5 screenshot " + shot, "6.0 quit" });
        var r = GameRun.Run(new[] { "--script", script, "--data-dir", ReturningPlayer() });
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");

        // The stand-in picture's solved tile: green in the middle of the gold strip, which a box in the
        // picture's mean colours would not have.
        var pic = Picture.Load(shot);
        var (x, y, w, h) = Letterbox.Fit(pic.Width, pic.Height).ToWindow(new Rect(500, 920, 80, 80));
        var green = pic.Region(x, y, w, h).Count(c => c.G > 140 && c.R < 110 && c.B < 150);
        Assert.True(green > w * h / 3, $"no picture on the banner: {green} green pixels of {w * h}");
    }
}
