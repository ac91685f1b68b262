using Korvelin.Engine.Platform;
using Raylib_cs;

namespace Korvelin.Drawing;

/// <summary>
/// The textures of the pictures the game was handed (the house banner's download), made on the first
/// frame that draws a picture and let go once it has gone undrawn for a while, so a picture shown again
/// soon is not sent to the graphics card anew and one left behind does not stay there.
/// </summary>
public sealed class PictureTextures : IDisposable
{
    /// <summary>Frames a texture is kept without being drawn.</summary>
    public const int KeepFrames = 600;

    private readonly Dictionary<Picture, (Texture2D texture, long drawn)> made = new(ReferenceEqualityComparer.Instance);
    private long frame;

    /// <summary>The texture of <paramref name="picture"/>, made when it has none.</summary>
    public unsafe Texture2D Of(Picture picture)
    {
        if (made.TryGetValue(picture, out var known))
        {
            made[picture] = (known.texture, frame);
            return known.texture;
        }
        Texture2D texture;
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Image
            {
                Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);   // copies the pixels to the card
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        made[picture] = (texture, frame);
        return texture;
    }

    /// <summary>Ends a frame: textures undrawn for <see cref="KeepFrames"/> frames are let go.</summary>
    public void EndFrame()
    {
        frame++;
        if (made.Count == 0) return;
        foreach (var (picture, (texture, drawn)) in made.ToList())
        {
            if (frame - drawn <= KeepFrames) continue;
            Raylib.UnloadTexture(texture);
            made.Remove(picture);
        }
    }

    public void Dispose()
    {
        foreach (var (texture, _) in made.Values) Raylib.UnloadTexture(texture);
        made.Clear();
    }
}
