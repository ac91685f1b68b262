using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.Window.Probe;

/// <summary>
/// The game's window (same command line) with two objects added to every scene it loads: the
/// long-lived connectivity checker, and a probe that shows the no-internet alert each time the
/// checker's flag turns false, as the game's features show it when they find the flag false. With
/// it the alert can be seen in the window, and toggled by the offline switch, before the game's
/// own scenes exist.
/// With KORVELIN_PROBE_GLYPHS set to "code:em code:em ..." (hexadecimal code points, on-screen em sizes
/// in pixels), the first scene also asks the window's font set for those glyphs in that order and
/// prints one line per glyph: "glyph U+2708 at 40: drawn" (or "missing").
///
/// With KORVELIN_PROBE=desktop the window instead gets the desktop probe, which plays input and
/// other programs through the X server; with KORVELIN_PROBE=session, the session probe, which only
/// tells what the game does while a test plays the desktop from outside. "--clipboard-hold TEXT" and
/// "--clipboard-read" make this program the other program that holds or reads the clipboard, and
/// "--grab FILE.png" saves the whole screen as the player sees it.
/// </summary>
public static class Program
{
    public const string GlyphsVariable = "KORVELIN_PROBE_GLYPHS";

    public static int Main(string[] args)
    {
        if (args is ["--clipboard-hold", var text]) return ClipboardPeer.Hold(text);
        if (args is ["--clipboard-read"]) return ClipboardPeer.Read();
        if (args is ["--grab", var picture])
        {
            using var x = new XServer();
            x.Grab(picture);
            return 0;
        }
        if (Environment.GetEnvironmentVariable("KORVELIN_PROBE") == "session")
            GameEngine.ProcessStarted += () => SessionProbe.Attach(GameEngine.Current);
        else if (Environment.GetEnvironmentVariable("KORVELIN_PROBE") == "desktop")
        {
            var self = typeof(Program).Assembly.Location;
            GameEngine.ProcessStarted += () => GameEngine.Current.Scenes.SceneLoaded += _ =>
            {
                if (!SceneObject.FindAll<DesktopProbe>().Any()) new SceneObject("DesktopProbe").AddComponent(new DesktopProbe(self));
            };
        }
        else GameEngine.ProcessStarted += () => GameEngine.Current.Scenes.SceneLoaded += _ => AddProbe();
        return Korvelin.Program.Main(args);
    }

    private static bool glyphsAsked;

    private static void AddProbe()
    {
        if (GlobalInternetCheck.instance == null) new SceneObject("GlobalInternetCheck").AddComponent<GlobalInternetCheck>();
        new SceneObject("NoInternetProbe").AddComponent<NoInternetProbe>();
        if (!glyphsAsked && Environment.GetEnvironmentVariable(GlyphsVariable) is { Length: > 0 })
        {
            glyphsAsked = true;
            new SceneObject("GlyphProbe").AddComponent<GlyphProbe>();
        }
    }

    private sealed class GlyphProbe : Behaviour
    {
        protected override void Start()
        {
            if (GameEngine.Current.FontMetrics is not Korvelin.Fonts.FontSet fonts) return;
            foreach (var item in Environment.GetEnvironmentVariable(GlyphsVariable)!.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = item.Split(':');
                int cp = int.Parse(parts[0], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                float em = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                Console.WriteLine($"glyph U+{cp:X4} at {parts[1]}: {(fonts.TryGlyph(cp, em, out _) ? "drawn" : "missing")}");
            }
        }
    }

    private sealed class NoInternetProbe : Behaviour
    {
        private bool had = true;

        protected override void Update()
        {
            bool has = GlobalInternetCheck.instance == null || GlobalInternetCheck.instance.hasInternet;
            if (had && !has) ShareController.NoInternetAlert();
            had = has;
        }
    }
}
