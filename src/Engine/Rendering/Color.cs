/*
 * Holds an immutable colour that converts to and from hex text and derives faded, tinted, blended
 * and grey variants as new values. Darken and Lighten go through Lerp, whose float results ToByte
 * rounds and bounds. Multiply instead uses integer division, which drops fractions.
 */
using System.Globalization;

namespace Korvelin.Engine;

/// <summary>An sRGB colour with alpha, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"not a colour: {hex}");
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits carry no alpha, so the colour is opaque.
        return new Color(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    public float Alpha => A / 255f;

    /// <summary>
    /// An alpha of 0.5 gives 127.5, stored as 128.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha * 255f) };

    /// <summary>Multiplies the alpha by a factor (0..1).</summary>
    public Color Fade(float factor) => this with { A = ToByte(A * factor) };

    /// <summary>Channel-wise product, as a tint applies to a picture.</summary>
    public Color Multiply(Color other) =>
        new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    /// <summary>
    /// Black takes this colour's alpha so that blending leaves transparency unchanged; 200 darkened
    /// by 0.25 becomes 150.
    /// </summary>
    public Color Darken(float amount) => Lerp(this, Black with { A = A }, amount);
    public Color Lighten(float amount) => Lerp(this, White with { A = A }, amount);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(ToByte(a.R + (b.R - a.R) * t), ToByte(a.G + (b.G - a.G) * t), ToByte(a.B + (b.B - a.B) * t), ToByte(a.A + (b.A - a.A) * t));
    }

    /// <summary>Grey of the same lightness, for disabled looks.</summary>
    public Color Greyed()
    {
        // The weights sum to 1, so white stays 255; pure green gives 150.
        var l = ToByte(0.3f * R + 0.59f * G + 0.11f * B);
        return new Color(l, l, l, A);
    }

    /// <summary>
    /// Clamping before the byte cast stops 300 from wrapping to 44.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>
    /// Alpha is written even when opaque, and Hex reads the result back.
    /// </summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
