using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvelin.Drawing;
using Korvelin.Fonts;
using Korvelin.Game;
using Raylib_cs;
using EColor = Korvelin.Engine.Color;

namespace Korvelin.Bench;

/// <summary>
/// The board's memory against a bare Raylib-cs loop that draws the same picture. The bench records one
/// frame of the board (its shapes, glyphs and clips, and the glyph atlas pages they use) to a folder;
/// <c>--bare-board DIR</c> is a process of Raylib-cs alone that loads it and draws it every frame with
/// Raylib's own calls, as the bench's Raylib baseline does. The game's executable on the board and that
/// loop run side by side, and each one's resident memory and its private (anonymous) part are read from
/// /proc over the same seconds: what the game holds beyond a window drawing its picture.
/// </summary>
internal static class BareBoard
{
    private const string ItemsFile = "frame.bin";
    private const int Seconds = 20, FirstReading = 2;

    /// <summary>Records the board as a returning player sees it, in the bench's window, into <paramref name="dir"/>.</summary>
    public static void Record(string content, FontSet fonts, string dir)
    {
        using var run = new Program.GameRun(content, fonts, "Game", wheelSpun: true);
        for (int i = 0; i < 600 && !(BoardManager.instance != null && BoardManager.instance.userProgressFilled); i++) run.Frame();
        run.Frames(120);
        var record = new FrameRecord();
        run.Drawer.Recorder = record;
        run.Frame();
        run.Drawer.Recorder = null;

        var pages = new List<uint>();
        using var w = new BinaryWriter(File.Create(Path.Combine(dir, ItemsFile)));
        w.Write(record.Items.Count);
        foreach (var it in record.Items)
        {
            w.Write((byte)it.What);
            w.Write((byte)it.Kind);
            foreach (var f in new[] { it.Centre.X, it.Centre.Y, it.Half.X, it.Half.Y, it.Radius, it.Band, it.Direction }) w.Write(f);
            foreach (var c in new[] { it.Top, it.Bottom, it.Line }) w.Write(BitConverter.ToUInt32(new[] { c.R, c.G, c.B, c.A }));
            int page = -1;
            if (it.What == FrameRecord.ItemKind.Glyph)
            {
                page = pages.IndexOf(it.Texture.Id);
                if (page < 0) { page = pages.Count; pages.Add(it.Texture.Id); Export(it.Texture, PagePath(dir, page)); }
            }
            w.Write(page);
            foreach (var r in new[] { it.Source, it.Destination }) { w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height); }
            w.Write(it.Clip is not null);
            var clip = it.Clip.GetValueOrDefault();
            foreach (var n in new[] { clip.X, clip.Y, clip.W, clip.H }) w.Write(n);
        }
    }

    private static string PagePath(string dir, int page) => Path.Combine(dir, $"page{page}.png");

    private static void Export(Texture2D texture, string file)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
    }

    /// <summary>The bare loop: a window of the bench's size drawing the recorded frame at 60 frames a second
    /// until it is stopped.</summary>
    public static int Run(string dir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Program.Width, Program.Height, "bare board");
        if (!Raylib.IsWindowReady()) return 2;
        Raylib.SetTargetFPS(60);
        var pages = new List<Texture2D>();
        var record = new FrameRecord();
        using (var r = new BinaryReader(File.OpenRead(Path.Combine(dir, ItemsFile))))
        {
            int count = r.ReadInt32();
            for (int i = 0; i < count; i++)
            {
                var what = (FrameRecord.ItemKind)r.ReadByte();
                var kind = (QuadKind)r.ReadByte();
                float cx = r.ReadSingle(), cy = r.ReadSingle(), hx = r.ReadSingle(), hy = r.ReadSingle(), radius = r.ReadSingle(), band = r.ReadSingle(), direction = r.ReadSingle();
                EColor top = Colour(r.ReadUInt32()), bottom = Colour(r.ReadUInt32()), line = Colour(r.ReadUInt32());
                int page = r.ReadInt32();
                var source = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var destination = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                bool clipped = r.ReadBoolean();
                var clip = new Painter.ClipRect(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                while (page >= pages.Count) pages.Add(Raylib.LoadTexture(PagePath(dir, pages.Count)));
                switch (what)
                {
                    case FrameRecord.ItemKind.Shape: record.Shape(kind, new Vector2(cx, cy), new Vector2(hx, hy), radius, band, top, bottom, line, direction); break;
                    case FrameRecord.ItemKind.Glyph: record.Glyph(pages[page], source, destination, top); break;
                    default: record.Scissor(clipped ? clip : null); break;
                }
            }
        }
        RaylibPrimitives.Draw(record, SceneDrawer.BarColor);
        // BENCH_SHOTS=DIR keeps its picture, as it does each screen's.
        if (Environment.GetEnvironmentVariable("BENCH_SHOTS") is { Length: > 0 } shots)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, Path.Combine(shots, "bare-board.png"));
            Raylib.UnloadImage(image);
        }
        while (!Raylib.WindowShouldClose()) RaylibPrimitives.Draw(record, SceneDrawer.BarColor);
        foreach (var page in pages) Raylib.UnloadTexture(page);
        Raylib.CloseWindow();
        return 0;
    }

    private static EColor Colour(uint rgba)
    {
        var b = BitConverter.GetBytes(rgba);
        return new EColor(b[0], b[1], b[2], b[3]);
    }

    /// <summary>A process's memory over the seconds it was read, in KiB.</summary>
    public sealed record Memory(double Resident, double HighestResident, double Private, double HighestPrivate, long Peak, bool Ended);

    /// <summary>Starts the game on the board and the bare loop together, and reads both from 2 to 20 s after
    /// their start (a returning player is on the board well before). Each is stopped after its window, so
    /// no reading falls in a teardown, which frees the drawing stack's memory first and would read lower.</summary>
    public static (Memory game, Memory bare) Compare(string gameDll, string data, string bench, string dir)
    {
        var readings = Read(Start(gameDll, "--scene", "Game", "--frames", "10000000", "--data-dir", data), Start(bench, "--bare-board", dir));
        return (readings[0], readings[1]);
    }

    /// <summary>One process of <c>dotnet</c> with <paramref name="args"/>, read as in <see cref="Compare"/>.</summary>
    public static Memory Measure(params string[] args) => Read(Start(args))[0];

    private static Memory[] Read(params Process[] processes)
    {
        var readings = processes.Select(p => new Readings(p)).ToArray();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(Seconds) && readings.Any(r => !r.Process.HasExited))
        {
            foreach (var r in readings) r.Read(clock.Elapsed >= TimeSpan.FromSeconds(FirstReading));
            Thread.Sleep(20);
        }
        return readings.Select(r => r.Stop()).ToArray();
    }

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    private sealed class Readings(Process process)
    {
        public Process Process { get; } = process;
        private readonly List<double> resident = new(), anonymous = new();
        private long peak;

        public void Read(bool keep)
        {
            long rss = 0, anon = -1;
            try
            {
                foreach (var line in File.ReadLines($"/proc/{Process.Id}/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line);
                    else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kib(line);
                    else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line);
                }
            }
            catch (IOException) { return; }
            if (!keep || rss <= 0 || anon < 0) return;
            resident.Add(rss);
            anonymous.Add(anon);
        }

        private static long Kib(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

        public Memory Stop()
        {
            bool ended = Process.HasExited;
            if (!ended) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
            return resident.Count == 0
                ? new Memory(0, 0, 0, 0, peak, true)
                : new Memory(Program.Median(resident), resident.Max(), Program.Median(anonymous), anonymous.Max(), peak, ended);
        }
    }

    /// <summary>The report's lines: each figure of the game beside the bare loop's.</summary>
    public static IEnumerable<string> Report(Memory game, Memory bare)
    {
        if (game.Ended || bare.Ended)
        {
            yield return $"memory: the {(game.Ended ? "game" : "bare Raylib-cs loop")} ended before it had drawn the board for {Seconds} s";
            yield break;
        }
        static string M(double kib) => (kib / 1024).ToString("F1", CultureInfo.InvariantCulture);
        yield return $"memory on the \"Game\" board, {FirstReading}-{Seconds} s after start (median, highest), the game beside a bare Raylib-cs loop drawing the same frame:";
        yield return $"  resident            game {M(game.Resident)} MiB ({M(game.HighestResident)})   bare loop {M(bare.Resident)} MiB ({M(bare.HighestResident)})   game - bare {M(game.Resident - bare.Resident)} MiB   (peaks {M(game.Peak)} and {M(bare.Peak)} MiB)";
        yield return $"  private (anonymous) game {M(game.Private)} MiB ({M(game.HighestPrivate)})   bare loop {M(bare.Private)} MiB ({M(bare.HighestPrivate)})   game - bare {M(game.Private - bare.Private)} MiB (goal: at most 25)";
    }
}
