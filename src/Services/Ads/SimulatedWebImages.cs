using Korvelin.Engine;
using Korvelin.Engine.Platform;
using Korvelin.Services.Network;

namespace Korvelin.Services.Ads;

/// <summary>
/// Picture downloads, simulated: any web address (http or https) answers, after a short delay, with a
/// small generated banner picture in the game's gold; other addresses, an offline network or the
/// failure switch answer with an error.
/// </summary>
public sealed class SimulatedWebImages : IWebImages
{
    public const int Width = 96;
    public const int Height = 32;

    private static readonly Color Top = Color.Hex("#F4B942");
    private static readonly Color Bottom = Color.Hex("#C9891C");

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

    /// <summary>A gold strip, lighter at the top, as the house banner's stand-in picture.</summary>
    public static Picture Banner()
    {
        var px = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            var c = Color.Lerp(Top, Bottom, y / (float)(Height - 1));
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = 255;
            }
        }
        return new Picture(Width, Height, px);
    }
}
