using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Network;

namespace Korvelin.Services.Ads;

/// <summary>
/// Picture downloads, simulated: any web address (http or https) answers, after a short delay, with a
/// small generated banner picture of letter tiles on the game's gold; other addresses, an offline
/// network or the failure switch answer with an error.
/// </summary>
public sealed class SimulatedWebImages : IWebImages
{
    public const int Width = 384;
    public const int Height = 128;

    private const int Tiles = 5, TileSide = 56, TileGap = 10;
    private static readonly Color Top = Color.Hex("#F4B942");
    private static readonly Color Bottom = Color.Hex("#C9891C");
    private static readonly Color Cream = Color.Hex("#FFF3DC");
    private static readonly Color Solved = Color.Hex("#3BA776");
    private static readonly Color Ink = Color.Hex("#2A2A33");
    private static readonly Color TileShadow = Color.Hex("#A8700F");

    private readonly GameEngine engine;
    private readonly SimulatedNetwork? network;
    private readonly List<string> downloads = new();

    public SimulatedWebImages(GameEngine engine, SimulatedNetwork? network = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.network = network;
    }

    /// <summary>Real seconds from a request to its answer.</summary>
    public double Latency { get; set; } = 0.2;

    /// <summary>Every download answers with an error.</summary>
    public bool Fail { get; set; }

    /// <summary>Every address asked for, in order.</summary>
    public IReadOnlyList<string> Downloads => downloads;

    public void Download(string address, Action<ImageDownloadResult> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        address ??= "";
        downloads.Add(address);
        ImageDownloadResult result;
        if (!IsWebAddress(address))
            result = new ImageDownloadResult(address, null, $"not a web address: \"{address}\"");
        else if (network?.Offline == true) result = new ImageDownloadResult(address, null, "Cannot connect to destination host");
        else if (Fail) result = new ImageDownloadResult(address, null, "HTTP/1.1 404 Not Found");
        else result = new ImageDownloadResult(address, Banner(), null);
        engine.MainThread.PostAfter(Latency, () => onDone(result));
    }

    /// <summary>An absolute http or https address.</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The house banner's stand-in picture: a row of the game's letter tiles, one of them solved
    /// in green, on a gold strip lighter at the top, so that a banner shown is plainly a picture.</summary>
    public static Picture Banner()
    {
        var px = new byte[Width * Height * 4];
        void Put(int x, int y, Color c)
        {
            int i = (y * Width + x) * 4;
            px[i] = c.R;
            px[i + 1] = c.G;
            px[i + 2] = c.B;
            px[i + 3] = 255;
        }
        for (int y = 0; y < Height; y++)
        {
            var c = Color.Lerp(Top, Bottom, y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) Put(x, y, c);
        }
        int left = (Width - (Tiles * TileSide + (Tiles - 1) * TileGap)) / 2, top = (Height - TileSide) / 2;
        for (int t = 0; t < Tiles; t++)
        {
            bool solved = t == Tiles / 2;
            int x0 = left + t * (TileSide + TileGap);
            Tile(x0, top + 4, TileShadow);
            Tile(x0, top, solved ? Solved : Cream);
            // The tile's letter, as a round mark.
            var ink = solved ? Cream : Ink;
            float cx = x0 + TileSide / 2f, cy = top + TileSide / 2f, r = TileSide * 0.18f;
            for (int y = top; y < top + TileSide; y++)
                for (int x = x0; x < x0 + TileSide; x++)
                    if ((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= r * r) Put(x, y, ink);
        }
        return new Picture(Width, Height, px);

        // A square with rounded corners.
        void Tile(int x0, int y0, Color c)
        {
            const int Round = 10;
            for (int y = 0; y < TileSide; y++)
                for (int x = 0; x < TileSide; x++)
                {
                    int dx = Math.Max(0, Math.Max(Round - x, x - (TileSide - 1 - Round)));
                    int dy = Math.Max(0, Math.Max(Round - y, y - (TileSide - 1 - Round)));
                    if (dx * dx + dy * dy <= Round * Round) Put(x0 + x, y0 + y, c);
                }
        }
    }
}
