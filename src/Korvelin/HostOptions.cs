/*
 * Turns the command-line arguments into one settings object that only this class can change, or
 * throws a UsageException, which Main prints with the usage text before returning 2. Parse walks
 * the arguments once, its local functions taking an option's value and moving the shared index
 * past it. Checks that need the finished result, the server fallback from the environment and the
 * screenshot's ending, follow the loop. No file is opened here; Main passes the result to
 * StartupChecks and WindowHost.
 */
using System.Globalization;

namespace Korvelin;

/// <summary>A command line the game cannot run with; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The desktop game's command line.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Written by hand beside the switch in Parse, so a changed option or default has to be changed
    /// in both places.
    /// </summary>
    public const string Usage =
        "usage: Korvelin [--data-dir DIR] [--offline] [--scene NAME] [--width W --height H] [--font FILE|FAMILY]\n" +
        "                [--frames N] [--screenshot FILE.png] [--script FILE] [--backend URL]\n" +
        "  --data-dir DIR     where the game keeps its stores (default $KORVELIN_DATA_DIR, $XDG_DATA_HOME/korvelin)\n" +
        "  --offline          start with the simulated network offline\n" +
        "  --backend URL      play on the game server at URL (default $KORVELIN_BACKEND; without it the backend\n" +
        "                     runs inside the game on backend.db in the data folder)\n" +
        "  --scene NAME       start in the named scene\n" +
        "  --width, --height  window size in pixels (default 540 x 960)\n" +
        "  --font             a font file or family for all text (default $KORVELIN_FONT, else the system fonts)\n" +
        "  --frames N         run N frames on virtual time and exit\n" +
        "  --screenshot FILE  save a PNG of the last frame\n" +
        "  --script FILE      play timed steps on virtual time, one a line: seconds, verb, arguments in canvas\n" +
        "                     pixels (1080 x 1920): click X Y | dblclick X Y | hold X Y SECS | drag X1 Y1 X2 Y2 SECS |\n" +
        "                     down/move/up X Y | wheel X Y NOTCHES | key [Ctrl+|Shift+|Alt+]NAME | type TEXT |\n" +
        "                     screenshot FILE.png | quit; '#' starts a comment";

    /// <summary>
    /// Null means the option was not given; Parse applies no default folder.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Offline { get; private set; }
    public string? Scene { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>
    /// Null when not given; Main then looks at KORVELIN_FONT for its file check.
    /// </summary>
    public string? Font { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? ScriptPath { get; private set; }
    public bool Help { get; private set; }

    /// <summary>The game server to play on; null plays on the backend embedded in the data folder.</summary>
    public Uri? Backend { get; private set; }

    /// <summary>Scripted runs and frame counts run on virtual time, so they repeat exactly.</summary>
    public bool Virtual => Frames is not null || ScriptPath is not null;

    /// <summary>
    /// A repeated option overwrites the earlier one, so the last wins. The first bad argument ends
    /// parsing with an exception.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advancing i keeps the loop from reading the value as an option: for "--width 800
            // --offline", i goes from 0 to 1 here and the loop resumes at 2. "--width --offline"
            // is refused as lacking a value, while "-5" passes and is left to the range check.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            string PathValue()
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v)) throw new UsageException($"{a} needs a path, not an empty text");
                return v;
            }
            // Both bounds are allowed. Text that is no integer, or overflows an int, gets the same
            // message as one out of range.
            int Number(int min, int max)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new UsageException($"{a} takes a whole number from {min} to {max}, not \"{v}\"");
                return n;
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = PathValue(); break;
                case "--offline": o.Offline = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--width": o.Width = Number(90, 16384); break;
                case "--height": o.Height = Number(160, 16384); break;
                case "--font": o.Font = PathValue(); break;
                case "--frames": o.Frames = Number(1, 10_000_000); break;
                case "--screenshot": o.Screenshot = PathValue(); break;
                case "--script": o.ScriptPath = PathValue(); break;
                case "--backend": o.Backend = ServerAddress(a, Value()); break;
                // Parsing goes on, so a bad argument after --help is still a usage error.
                case "-h" or "--help": o.Help = true; break;
                default: throw new UsageException($"unknown option \"{a}\"");
            }
        }
        // Read only when --backend was absent, so the option wins even over a malformed variable.
        // An empty variable counts as unset.
        if (o.Backend is null && Environment.GetEnvironmentVariable("KORVELIN_BACKEND") is { Length: > 0 } fromEnv)
            o.Backend = ServerAddress("KORVELIN_BACKEND", fromEnv);
        if (o.Screenshot is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new UsageException($"--screenshot saves a PNG: give a file name ending in .png, not \"{shot}\"");
        return o;
    }

    /// <summary>
    /// The scheme test also catches a forgotten prefix: "localhost:7350" parses as an absolute URI
    /// whose scheme is "localhost", and is refused.
    /// </summary>
    private static Uri ServerAddress(string source, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host)
            ? uri
            : throw new UsageException($"{source} takes a game server's address such as http://127.0.0.1:7350, not \"{text}\"");
}
