using System.Numerics;

namespace ContentBuilder;

/// <summary>Small numeric helpers shared by the geometry, animation and image code.</summary>
public static class MathX
{
    public const float Deg = MathF.PI / 180f;

    public static float Clamp01(float x) => x < 0 ? 0 : x > 1 ? 1 : x;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Hermite step from 0 at <paramref name="e0"/> to 1 at <paramref name="e1"/> (either order).</summary>
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Clamp01((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }

    public static float Gauss(float d, float sigma) => MathF.Exp(-(d * d) / (2 * sigma * sigma));

    /// <summary>Anisotropic Gaussian bump around <paramref name="c"/> with per-axis widths.</summary>
    public static float Bump(Vector3 p, Vector3 c, Vector3 sigma)
    {
        var d = (p - c) / sigma;
        return MathF.Exp(-0.5f * d.LengthSquared());
    }

    /// <summary>
    /// Rotation from Euler angles in degrees, applied about Z first, then X, then Y
    /// (the convention the scene's content uses for every authored rotation).
    /// </summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg) =>
        Quaternion.CreateFromYawPitchRoll(yDeg * Deg, xDeg * Deg, zDeg * Deg);

    public static Quaternion Euler(Vector3 deg) => Euler(deg.X, deg.Y, deg.Z);

    /// <summary>Rotation whose local axes map onto the given world directions (right-handed frame).</summary>
    public static Quaternion FromAxes(Vector3 x, Vector3 y, Vector3 z)
    {
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 SrgbToLinear(Vector3 c) => new(ToLinear(c.X), ToLinear(c.Y), ToLinear(c.Z));

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float ToSrgb(float c)
    {
        c = Clamp01(c);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
    }

    /// <summary>Colour from a hex sRGB value such as 0xF2C6A5.</summary>
    public static Vector3 Hex(uint rgb) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>Deterministic hash noise in [0, 1) for integer coordinates.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }
}
