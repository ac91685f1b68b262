using System.Diagnostics;
using Korvelin.Engine;
using Korvelin.Fonts;
using Korvelin.Game;

namespace Korvelin.Bench;

/// <summary>
/// A burst of swaps on the level board in the window, a swap every frame, in interleaved blocks with
/// the stores saved as the game saves them (soon after play changes them, at most about once a second,
/// written off the frame) and not saved at all; side by side, the frame times of both, and what one save
/// of the same stores takes when it is written on the frame instead.
/// </summary>
internal static class SwapBurst
{
    private const int Block = 60;   // a second of frames: each saving block has its save

    public static void Run(string content, FontSet fonts, int frames)
    {
        using var run = new Program.GameRun(content, fonts, "Game", wheelSpun: true);
        for (int i = 0; i < 600 && !(BoardManager.instance != null && BoardManager.instance.userProgressFilled); i++) run.Frame();
        run.Frames(300);   // overlays settled, glyphs rasterised, code compiled at its final tier
        var board = BoardManager.instance!;
        board.initGold = 1_000_000;   // every swap costs coins; the burst must never run out
        var (a, b) = Pair(board);
        var saves = run.Engine.Saves;
        (double quiet, double longest, double gap) asGame = (saves.QuietSeconds, saves.LongestWait, saves.ShortestGap);

        var saving = new List<double>();
        var notSaving = new List<double>();
        long before = Sequence(run.Engine);
        int blocks = Math.Max(40, frames / Block);   // enough saves for the rare frames to count
        for (int block = 0; block < blocks; block++)
        {
            bool save = block % 2 == 0;
            (saves.QuietSeconds, saves.LongestWait, saves.ShortestGap) = save ? asGame : (double.MaxValue, double.MaxValue, double.MaxValue);
            var times = save ? saving : notSaving;
            for (int i = 0; i < Block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                board.SwapLetters(a, b);
                run.Frame();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        run.Engine.Prefs.FinishWrites();
        run.Engine.SecurePrefs.FinishWrites();
        long written = Sequence(run.Engine) - before;

        // The same stores written on the frame, one change each time.
        var onFrame = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            board.SwapLetters(a, b);
            long t0 = Stopwatch.GetTimestamp();
            run.Engine.SaveStores();
            onFrame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        Console.WriteLine($"swaps on the \"Game\" board, one a frame, {saving.Count + notSaving.Count} frames in interleaved blocks of {Block} ({written} saves of both stores in the saving blocks)");
        var (s, n) = (Figures(saving), Figures(notSaving));
        Console.WriteLine($"  saved as the game does   median {s.median:F3} ms   p95 {s.p95:F3} ms   p99 {s.p99:F3} ms   worst {s.worst:F3} ms");
        Console.WriteLine($"  not saved                median {n.median:F3} ms   p95 {n.p95:F3} ms   p99 {n.p99:F3} ms   worst {n.worst:F3} ms");
        Console.WriteLine($"  saved / not saved        median {s.median / n.median:F2}   p95 {s.p95 / n.p95:F2}   p99 {s.p99 / n.p99:F2}");
        Console.WriteLine($"  one save written on the frame instead: median {Program.Median(onFrame):F3} ms   worst {onFrame.Max():F3} ms (both stores, flushed to the disk)");
    }

    private static (double median, double p95, double p99, double worst) Figures(List<double> frames) =>
        (Program.Median(frames), Program.Percentile(frames, 0.95), Program.Percentile(frames, 0.99), frames.Max());

    /// <summary>Two unsolved cells whose letters differ and that a swap leaves wrong, so the board never changes its level.</summary>
    private static (Answer a, Answer b) Pair(BoardManager board)
    {
        bool Equal(string x, string y) => Korvelin.Game.Pelor.TextReader.CompareUnicodeString(x, y) || Korvelin.Game.Pelor.TextReader.CheckYeh(x, y);
        var open = board.answers.Where(c => !c.done).ToList();
        foreach (var a in open)
            foreach (var b in open)
                if (a != b && !Equal(a.currentAlphabet, b.currentAlphabet) && !Equal(a.correctAlphabet, b.currentAlphabet) && !Equal(b.correctAlphabet, a.currentAlphabet))
                    return (a, b);
        throw new InvalidOperationException("the board has no two cells that a swap leaves wrong");
    }

    // The number of the protected store's last save on the disk.
    private static long Sequence(GameEngine engine)
    {
        engine.SecurePrefs.FinishWrites();
        var path = engine.SecurePrefs.FilePath;
        return File.Exists(path) ? (long?)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!["sequence"] ?? 0 : 0;
    }
}
