using System.Numerics;

namespace Engine.Rendering;

/// <summary>A colour with float channels, nominally 0..1 (brighter values are allowed for lights).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channels converted from gamma (sRGB) to linear light; alpha unchanged.</summary>
    public Color ToLinear() => new(ToLinear(R), ToLinear(G), ToLinear(B), A);

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    public static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    /// <summary>A gamma-space colour from linear channels (as glTF stores colour factors).</summary>
    public static Color FromLinear(float r, float g, float b, float a = 1f) => new(ToGamma(r), ToGamma(g), ToGamma(b), a);

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

/// <summary>A colour with byte channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static explicit operator Color32(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Colour of a black-body radiator by temperature, the way lights are tinted by kelvin.</summary>
public static class ColorTemperature
{
    /// <summary>
    /// The normalised RGB tint for a temperature in kelvin (clamped to 1000..40000): 6500 K is close
    /// to white, lower values are warmer (red), higher values cooler (blue). Fitted curves of the
    /// black-body locus; channels are gamma-space values in 0..1.
    /// </summary>
    public static Color ToColor(float kelvin)
    {
        if (!float.IsFinite(kelvin)) kelvin = 6500f;
        float t = Math.Clamp(kelvin, 1000f, 40000f) / 100f;
        float r, g, b;
        if (t <= 66f)
        {
            r = 1f;
            g = Math.Clamp((99.4708025861f * MathF.Log(t) - 161.1195681661f) / 255f, 0f, 1f);
        }
        else
        {
            r = Math.Clamp(329.698727446f * MathF.Pow(t - 60f, -0.1332047592f) / 255f, 0f, 1f);
            g = Math.Clamp(288.1221695283f * MathF.Pow(t - 60f, -0.0755148492f) / 255f, 0f, 1f);
        }
        if (t >= 66f) b = 1f;
        else if (t <= 19f) b = 0f;
        else b = Math.Clamp((138.5177312231f * MathF.Log(t - 10f) - 305.0447927307f) / 255f, 0f, 1f);
        return new Color(r, g, b, 1f);
    }
}
