namespace Korvelin.Engine.Platform;

/// <summary>A picture handed to the device's services (the share sheet): 8-bit RGBA pixels, rows from the top.</summary>
public sealed class Picture
{
    private readonly byte[] rgba;

    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if ((long)width * height * 4 != rgba.Length)
            throw new ArgumentException($"a {width}x{height} picture needs {(long)width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha.</summary>
    public ReadOnlySpan<byte> Rgba => rgba;

    /// <summary>A picture of one colour.</summary>
    public static Picture Solid(int width, int height, Color color)
    {
        var px = new byte[checked(width * height * 4)];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R;
            px[i + 1] = color.G;
            px[i + 2] = color.B;
            px[i + 3] = color.A;
        }
        return new Picture(width, height, px);
    }
}
