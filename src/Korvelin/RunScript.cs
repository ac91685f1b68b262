using System.Globalization;
using System.Numerics;
using Korvelin.Engine;

namespace Korvelin;

/// <summary>
/// Timed input for repeatable runs. One step a line: the time in seconds since start, a verb, its
/// arguments; coordinates are canvas pixels (1080 x 1920, origin top-left; beside the canvas of a window
/// wider than 9:16, x runs below 0 and past 1080); '#' starts a comment.
/// <code>
/// 0.5 click 540 960           press and release
/// 1.0 dblclick 540 960        two quick clicks
/// 1.2 hold 540 960 0.8        press, hold 0.8 s, release
/// 2.0 drag 300 900 700 900 0.3
/// 2.2 down 540 960 / move 560 960 / up 560 960
/// 2.4 wheel 540 960 -1        wheel notches (positive zooms in)
/// 2.5 key Escape              Escape (the back key), Enter, Backspace, Left, Insert, F1 ... F12, A, C, V, X;
///     key Ctrl+V / Shift+Left   with Ctrl, Shift or Alt held
/// 3.0 type سلام               the rest of the line is typed
/// 3.5 screenshot shot.png     after the frame at that time is drawn
/// 4.0 quit
/// </code>
/// Steps run in the first frame whose time reaches theirs (frames are 1/60 s apart).
/// </summary>
public sealed class RunScript
{
    public const double Frame = 1.0 / 60.0;
    private const double ClickHold = 2 * Frame;

    private readonly List<Step> steps;
    private int next;

    private RunScript(List<Step> steps)
    {
        this.steps = steps;
        EndTime = steps.Count == 0 ? 0 : steps.Max(s => s.Time);
    }

    public enum StepKind { Pointer, Wheel, Key, Text, Screenshot, Quit }

    public readonly record struct Step(double Time, int Order, StepKind Kind, PointerAction Action = default, Vector2 At = default,
        float Amount = 0, Key Key = default, string? Text = null, KeyModifiers Modifiers = KeyModifiers.None);

    /// <summary>The time of the last step.</summary>
    public double EndTime { get; }

    public bool HasQuit => steps.Any(s => s.Kind == StepKind.Quit);

    public bool Done => next >= steps.Count;

    public IReadOnlyList<Step> Steps => steps;

    /// <summary>Reads a script file; anything but a regular file of at most 1 MB is refused.</summary>
    public static RunScript Load(string path)
    {
        string text;
        try { text = Korvelin.Engine.FileCheck.ReadText(path, MaxBytes, "the script"); }
        catch (Korvelin.Engine.FileRefusedException e) { throw new UsageException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read the script {path}: {e.Message}");
        }
        return Parse(text.ReplaceLineEndings("\n").Split('\n'), path);
    }

    public const long MaxBytes = Korvelin.Engine.FileCheck.Megabyte;

    public static RunScript Parse(IEnumerable<string> lines, string name = "script")
    {
        var steps = new List<Step>();
        int lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try { AddSteps(line, steps); }
            catch (FormatException e) { throw new UsageException($"{name} line {lineNo}: {e.Message} (\"{line}\")"); }
        }
        return new RunScript(steps.OrderBy(s => s.Time).ThenBy(s => s.Order).ToList());
    }

    private static readonly System.Text.RegularExpressions.Regex StepForm = new(@"^(\S+)\s+(\S+)\s*(.*)$");

    private static void AddSteps(string line, List<Step> steps)
    {
        var m = StepForm.Match(line);
        if (!m.Success) throw new FormatException("a step is a time and a verb");
        double t = Seconds(m.Groups[1].Value, "time");
        string verb = m.Groups[2].Value.ToLowerInvariant();
        string rest = m.Groups[3].Value;
        // Typed text may hold '#'; everywhere else it starts a comment.
        if (verb != "type" && rest.IndexOf('#') is var hash and >= 0) rest = rest[..hash];
        var args = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        int order = steps.Count;
        void Add(Step s) => steps.Add(s with { Order = order++ });
        void Pointer(double at, PointerAction a, Vector2 p) => Add(new Step(at, 0, StepKind.Pointer, a, p));
        void Press(double at, double hold, Vector2 p)
        {
            Pointer(at, PointerAction.Down, p);
            Pointer(at + hold, PointerAction.Up, p);
        }
        void Need(int n, string form)
        {
            if (args.Length != n) throw new FormatException($"{verb} takes {form}");
        }

        switch (verb)
        {
            case "click":
            {
                Need(2, "x y");
                Press(t, ClickHold, Point(args, 0));
                break;
            }
            case "dblclick":
            {
                Need(2, "x y");
                var p = Point(args, 0);
                Press(t, ClickHold, p);
                Press(t + 0.1, ClickHold, p);
                break;
            }
            case "hold":
            {
                Need(3, "x y seconds");
                var p = Point(args, 0);
                Press(t, Seconds(args[2], "hold time"), p);
                break;
            }
            case "drag":
            {
                Need(5, "x1 y1 x2 y2 seconds");
                var from = Point(args, 0);
                var to = Point(args, 2);
                double d = Seconds(args[4], "drag time");
                int n = Math.Max(1, (int)Math.Round(d / Frame));
                Pointer(t, PointerAction.Down, from);
                for (int i = 1; i <= n; i++) Pointer(t + d * i / n, PointerAction.Move, Vector2.Lerp(from, to, i / (float)n));
                Pointer(t + d + Frame, PointerAction.Up, to);
                break;
            }
            case "down" or "move" or "up":
                Need(2, "x y");
                Pointer(t, verb == "down" ? PointerAction.Down : verb == "move" ? PointerAction.Move : PointerAction.Up, Point(args, 0));
                break;
            case "wheel":
                Need(3, "x y notches");
                Add(new Step(t, 0, StepKind.Wheel, At: Point(args, 0), Amount: (float)Number(args[2], "notches")));
                break;
            case "key":
                Need(1, "a key name (Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space, Insert, F1 to F12, A, C, V, X), after Ctrl+, Shift+ or Alt+ as held");
                var (key, mods) = KeyWithModifiers(args[0]);
                Add(new Step(t, 0, StepKind.Key, Key: key, Modifiers: mods));
                break;
            case "type":
                // Everything after the verb, spaces inside included.
                if (rest.Length == 0) throw new FormatException("type takes the text to type");
                Add(new Step(t, 0, StepKind.Text, Text: rest));
                break;
            case "screenshot":
                if (args.Length == 0) throw new FormatException("screenshot takes a file name");
                var file = rest.Trim();
                if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new FormatException("screenshot saves a PNG: the file name ends in .png");
                Add(new Step(t, 0, StepKind.Screenshot, Text: file));
                break;
            case "quit":
                Need(0, "nothing");
                Add(new Step(t, 0, StepKind.Quit));
                break;
            default:
                throw new FormatException($"unknown step \"{m.Groups[2].Value}\"");
        }
    }

    /// <summary>"Ctrl+Shift+Left": the key and the modifiers held with it.</summary>
    public static (Key key, KeyModifiers modifiers) KeyWithModifiers(string name)
    {
        var parts = name.Split('+');
        var mods = KeyModifiers.None;
        foreach (var m in parts[..^1])
        {
            mods |= m.ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyModifiers.Control,
                "shift" => KeyModifiers.Shift,
                "alt" => KeyModifiers.Alt,
                _ => throw new FormatException($"no modifier key named \"{m}\""),
            };
        }
        return (KeyNamed(parts[^1]), mods);
    }

    public static Key KeyNamed(string name)
    {
        if (name.Equals("Escape", StringComparison.OrdinalIgnoreCase) || name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) return Key.Back;
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) return Key.Enter;
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && !int.TryParse(name, out _)) return k;
        throw new FormatException($"no key named \"{name}\"");
    }

    private static Vector2 Point(string[] args, int i) => new((float)Number(args[i], "x"), (float)Number(args[i + 1], "y"));

    private static double Number(string s, string what)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new FormatException($"{what} must be a number, not \"{s}\"");
        return v;
    }

    private static double Seconds(string s, string what)
    {
        var v = Number(s, what);
        if (v < 0) throw new FormatException($"{what} cannot be negative");
        return v;
    }

    /// <summary>The steps due by <paramref name="now"/> that have not run yet, in order.</summary>
    public IEnumerable<Step> Due(double now)
    {
        while (next < steps.Count && steps[next].Time <= now + 1e-9)
            yield return steps[next++];
    }
}
