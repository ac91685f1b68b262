namespace Korvelin.Engine.Platform;

/// <summary>The answer of a picture download: the picture, or why there is none.</summary>
public sealed record ImageDownloadResult(string Address, Picture? Picture, string? Error)
{
    public bool Succeeded => Picture is not null;
}

/// <summary>Web downloads of pictures (the house banner's picture).</summary>
public interface IWebImages
{
    /// <summary>Downloads the picture at <paramref name="address"/>; the answer comes on a later frame.</summary>
    void Download(string address, Action<ImageDownloadResult> onDone);
}

/// <summary>Opens a link with the device (its browser, or the app that handles the link).</summary>
public interface ILinkOpener
{
    void OpenURL(string url);
}
