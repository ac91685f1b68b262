using System.Globalization;
using Korvelin.Engine;
using Korvelin.Engine.Platform;

namespace Korvelin.Services.Native;

/// <summary>
/// The share sheet on the desktop: the text goes to the clipboard, the picture into a PNG file in
/// the data folder's "shared" folder, and a toast says so. The sheet closes as done on a later frame.
/// </summary>
public sealed class ShareSheet : IShareSheet
{
    public const string FolderName = "shared";

    public static readonly DeviceText TextCopied = new("Share: the text is on the clipboard.", "متن برای هم‌رسانی در کلیپ‌بورد است.");
    // The folder, not the file: Persian shows its digits as Persian ones, which a file name must not have.
    public static readonly DeviceText TextCopiedPictureSaved = new(
        "Share: the text is on the clipboard, the picture is in the {0} folder.",
        "متن برای هم‌رسانی در کلیپ‌بورد است و تصویرش در پوشه‌ی {0} ذخیره شد.");

    private readonly GameEngine engine;
    private readonly IClipboard clipboard;
    private readonly NativeOverlay overlay;
    private readonly List<(string Text, string? PicturePath)> shared = new();

    public ShareSheet(GameEngine engine, IClipboard clipboard, NativeOverlay overlay)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.clipboard = clipboard ?? throw new ArgumentNullException(nameof(clipboard));
        this.overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));
    }

    /// <summary>Every share of this run: the text and where its picture was saved.</summary>
    public IReadOnlyList<(string Text, string? PicturePath)> Shared => shared;

    public void Share(string text, Picture? picture, Action<ShareResult>? onClosed)
    {
        text ??= "";
        clipboard.SetText(text);
        string? path = null;
        var result = ShareResult.Done;
        if (picture is not null)
        {
            try { path = SavePicture(picture); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The shared picture could not be saved: {e.Message}");
                result = ShareResult.Unknown;
            }
        }
        shared.Add((text, path));
        overlay.ShowToast(path is null
            ? TextCopied.In(engine)
            : string.Format(CultureInfo.InvariantCulture, TextCopiedPictureSaved.In(engine), FolderName));
        engine.MainThread.Post(() => onClosed?.Invoke(result));
    }

    private string SavePicture(Picture picture)
    {
        var folder = Path.Combine(engine.DataFolder, FolderName);
        var stamp = engine.Time.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var bytes = PngFile.Encode(picture);
        for (int n = 0; ; n++)
        {
            var path = Path.Combine(folder, n == 0 ? $"share-{stamp}.png" : $"share-{stamp}-{n}.png");
            // Written new: an earlier share of the same second is never overwritten.
            if (AtomicFile.WriteNew(path, bytes)) return path;
            if (n >= 1000) throw new IOException($"{folder} holds too many shares of {stamp}");
        }
    }
}
