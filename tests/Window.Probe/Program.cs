using Korvelin.Engine;
using Korvelin.Game;

namespace Korvelin.Window.Probe;

/// <summary>
/// The game's window (same command line) with two objects added to every scene it loads: the
/// long-lived connectivity checker, and a probe that shows the no-internet alert each time the
/// checker's flag turns false, as the game's features show it when they find the flag false. With
/// it the alert can be seen in the window, and toggled by the offline switch, before the game's
/// own scenes exist.
///
/// With KORVELIN_PROBE=desktop the window instead gets the desktop probe, which plays input and
/// other programs through the X server. "--clipboard-hold TEXT" and "--clipboard-read" make this
/// program the other program that holds or reads the clipboard.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--clipboard-hold", var text]) return ClipboardPeer.Hold(text);
        if (args is ["--clipboard-read"]) return ClipboardPeer.Read();
        if (Environment.GetEnvironmentVariable("KORVELIN_PROBE") == "desktop")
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

    private static void AddProbe()
    {
        if (GlobalInternetCheck.instance == null) new SceneObject("GlobalInternetCheck").AddComponent<GlobalInternetCheck>();
        new SceneObject("NoInternetProbe").AddComponent<NoInternetProbe>();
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
