/*
 * Starts the game as a separate run for each case through GameRun.Run and judges it from outside,
 * by exit status, printed text and the pixels of screenshots it saves. Screenshot cases first
 * require a clean exit, then load the picture and measure areas given in canvas units, which
 * OnWindow turns into window pixels for the size the run used. Scripts, pictures and the game's
 * data folder go into one temporary directory, made by the constructor and removed by Dispose.
 * xUnit builds a new instance per case, so no case sees another's data.
 */
using System.Numerics;
using Korvelin.Drawing;
using Korvelin.Engine;

namespace Korvelin.Window.Tests;

/// <summary>The real game in a real window (under a virtual screen): it runs, ends cleanly and draws.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "korvelin-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Clean-up is best effort: an IOException, such as a file still held open, leaves the folder
    /// behind instead of failing a case that passed. Other exception types still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string In(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Puts the game's error output into the failure message, since the exit status alone would not
    /// tell why a run ended badly.
    /// </summary>
    private static void AssertClean(RunResult r) =>
        Assert.True(r.ExitCode == 0, $"exit status {r.ExitCode}\n{r.Errors}");

    /// <summary>A canvas rectangle as window pixels under the letterbox of a window size.</summary>
    private static (int x, int y, int w, int h) OnWindow(Rect canvas, int width, int height) => Letterbox.Fit(width, height).ToWindow(canvas);

    /// <summary>
    /// Scene names are case-sensitive: "Daily" is refused although "daily" is in the list. The
    /// status here is 1, while a malformed command line gives 2.
    /// </summary>
    [Fact]
    public void An_unknown_scene_name_is_refused_with_the_names_there_are()
    {
        var r = GameRun.Run(new[] { "--scene", "Daily", "--frames", "5", "--data-dir", In("data") });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("there is no scene named \"Daily\"; the scenes are Demo, Game, GameEn1, MainMenu, daily.", r.Errors);
    }

    [Fact]
    public void The_demonstration_screen_runs_its_frames_and_shows_Persian_and_English_text()
    {
        var shot = In("demo.png");
        var r = GameRun.Run(new[] { "--scene", "Demo", "--frames", "30", "--screenshot", shot, "--data-dir", In("data") });
        AssertClean(r);

        var pic = Picture.Load(shot);
        // No size is passed, so this also pins the default window. At 540x960 the canvas, 1080
        // units wide, is drawn at half scale without bars: the footer area (60, 1830, 960, 50)
        // becomes pixels (30, 915, 480, 25).
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 300, $"only {pic.DistinctColours()} colours: the frame looks blank");

        // The Persian title: cream strokes on the navy background, neither missing nor a solid block.
        var (tx, ty, tw, th) = OnWindow(DemoScene.TitleArea, 540, 960);
        float title = pic.LightShare(tx, ty, tw, th);
        Assert.InRange(title, 0.03f, 0.5f);
        // The English footer, smaller and muted.
        var (fx, fy, fw, fh) = OnWindow(new Rect(60, 1830, 960, 50), 540, 960);
        Assert.InRange(pic.LightShare(fx, fy, fw, fh, threshold: 110), 0.01f, 0.5f);
        // Between them the background stays dark: the light pixels above are drawing, not a wash.
        var (bx, by, bw, bh) = OnWindow(new Rect(0, 1890, 1080, 30), 540, 960);
        // Exactly zero, at the same lowered threshold as the footer: a single light pixel in this
        // strip fails the case.
        Assert.Equal(0f, pic.LightShare(bx, by, bw, bh, threshold: 110));
    }

    [Fact]
    public void A_scripted_click_shows_the_reward_panel_and_its_button_hides_it_again()
    {
        Vector2 reward = DemoScene.RewardButton, collect = DemoScene.CollectButton;
        var open = In("open.png");
        var closed = In("closed.png");
        var script = In("panel.txt");
        // Click points are in canvas units, not window pixels. Each screenshot comes at least 0.7
        // seconds after its click, so the panel has time to change, and the quit step ends the run
        // because no frame count is given.
        File.WriteAllLines(script, new[]
        {
            "# open the daily reward, then collect it",
            $"0.3 click {reward.X} {reward.Y}",
            $"1.0 screenshot {open}",
            $"1.2 click {collect.X} {collect.Y}",
            $"2.0 screenshot {closed}",
            "2.1 quit",
        });
        // A window wider than 9:16, so the canvas is letterboxed.
        var r = GameRun.Run(new[] { "--scene", "Demo", "--script", script, "--width", "640", "--height", "960", "--data-dir", In("data") });
        AssertClean(r);

        var shown = Picture.Load(open);
        var hidden = Picture.Load(closed);
        var bar = SceneDrawer.BarColor;
        foreach (var pic in new[] { shown, hidden })
        {
            Assert.Equal((640, 960), (pic.Width, pic.Height));
            // At 640x960 the canvas takes 540 pixels of width, leaving 50 on each side, so columns
            // 10 and 630 both lie inside the bars.
            Assert.Equal((bar.R, bar.G, bar.B), (pic[10, 480].R, pic[10, 480].G, pic[10, 480].B));
            Assert.Equal((bar.R, bar.G, bar.B), (pic[630, 480].R, pic[630, 480].G, pic[630, 480].B));
        }

        // The inset keeps the card's edges out of the measurement, so only its inner face counts.
        var (cx, cy, cw, ch) = OnWindow(DemoScene.PanelCard.Inset(40), 640, 960);
        var (tx, ty, tw, th) = OnWindow(DemoScene.TitleArea, 640, 960);
        // Shown: the cream card covers the board and the rest of the screen is dimmed behind it.
        Assert.True(shown.LightShare(cx, cy, cw, ch) > 0.6f, $"card light share {shown.LightShare(cx, cy, cw, ch)}");
        Assert.True(shown.LightShare(tx, ty, tw, th) < 0.005f, $"title light share behind the panel {shown.LightShare(tx, ty, tw, th)}");
        // Hidden again: the title is bright and the card is gone.
        Assert.True(hidden.LightShare(tx, ty, tw, th) > 0.03f, $"title light share {hidden.LightShare(tx, ty, tw, th)}");
        // The limit is loose because the screen under the card has light drawing of its own; the
        // card counts as gone once it no longer fills most of the area.
        Assert.True(hidden.LightShare(cx, cy, cw, ch) < 0.5f, $"card area light share after hiding {hidden.LightShare(cx, cy, cw, ch)}");
    }

    [Fact]
    public void A_start_without_a_sound_device_says_so_in_one_line_and_prints_none_of_the_sound_library_s_own_reports()
    {
        // No sound server and an ALSA without a card, whatever this machine has: the start of a machine with no sound card.
        var emptyAlsa = In("alsa.conf");
        File.WriteAllText(emptyAlsa, "");
        // The socket paths point into this case's new folder, where nothing creates them, so
        // connecting to a sound server fails even on a machine that runs one.
        var r = GameRun.Run(new[] { "--scene", "Game", "--frames", "30", "--data-dir", In("data") }, environment: new Dictionary<string, string?>
        {
            ["ALSA_CONFIG_PATH"] = emptyAlsa, ["PULSE_SERVER"] = "unix:" + In("no-pulse"), ["PIPEWIRE_REMOTE"] = In("no-pipewire"), ["JACK_NO_START_SERVER"] = "1",
        });
        AssertClean(r);

        // Both streams are searched together, so the case holds whichever one a line was printed
        // to.
        var printed = (r.Output + r.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var sound = Assert.Single(printed, l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.StartsWith("[Warning] " + RaylibAudioOutput.SoundOff, sound);
        Assert.EndsWith("; the game plays silently.", sound);
        // The prefix checks are case-sensitive and start at the first character, so the game's own
        // "[Warning] " line passes while a library line beginning "WARNING:" fails.
        Assert.DoesNotContain(printed, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("miniaudio", StringComparison.OrdinalIgnoreCase)
                                            || l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--frames many", "--frames takes a whole number")]
    [InlineData("--fullscreen", "unknown option \"--fullscreen\"")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--backend ftp://127.0.0.1:7350", "--backend takes a game server's address such as http://127.0.0.1:7350")]
    [InlineData("--backend 127.0.0.1", "--backend takes a game server's address")]
    [InlineData("--script {script}", "line 2: unknown step \"tap\"")]
    public void A_bad_command_line_stops_before_the_window_with_a_clear_message(string args, string message)
    {
        var script = In("bad.txt");
        File.WriteAllLines(script, new[] { "# a step the format does not know", "0.5 tap 10 20" });
        // The script path goes in before the split on spaces, so it must contain none itself. No
        // display is requested, as the run has to end before a window opens.
        var r = GameRun.Run(args.Replace("{script}", script).Split(' '), needsDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Errors);
        Assert.Contains("usage:", r.Errors);
    }
}
