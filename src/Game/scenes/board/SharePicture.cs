using Korvelin.Engine.Platform;

namespace Korvelin.Game;

/// <summary>The picture shared with every clue: a small board of cream cells with one gold cell, on the night backdrop.</summary>
public static class SharePicture
{
    public static Picture Build()
    {
        const int size = 256, cells = 5, cell = 40, gap = 6;
        var px = new byte[size * size * 4];
        int origin = (size - cells * cell - (cells - 1) * gap) / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = Palette.Night;
                int gx = x - origin, gy = y - origin;
                if (gx >= 0 && gy >= 0 && gx % (cell + gap) < cell && gy % (cell + gap) < cell && gx / (cell + gap) < cells && gy / (cell + gap) < cells)
                    c = (gx / (cell + gap), gy / (cell + gap)) == (2, 2) ? Palette.Accent : Palette.Cream;
                int i = (y * size + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, 255);
            }
        return new Picture(size, size, px);
    }
}
