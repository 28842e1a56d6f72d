using System.Numerics;

namespace ContentBuilder;

/// <summary>
/// The eyelids' shape as curves over the eyeball: a lid point is given by its azimuth <c>l</c> around the eye
/// (radians, positive towards the outer corner), its elevation <c>phi</c> (radians) and its distance from the eye
/// centre in eyeball radii. The lid mesh is laid out on these curves and the blink, wide and squint shapes move
/// the lid edges along them, so both agree on where an edge is.
/// </summary>
public static class EyelidCurves
{
    /// <summary>Elevation of the top of the upper lid's shell; the lower lid's shell ends at its negative.</summary>
    public const float LidTop = 1.45f;

    /// <summary>Distance of the upper lid's shell from the eye centre, in eyeball radii.</summary>
    public const float UpperLidRadius = 1.10f;

    /// <summary>Distance of the lower lid's shell from the eye centre, in eyeball radii.</summary>
    public const float LowerLidRadius = 1.065f;

    /// <summary>Upper lid edge elevation (radians) at azimuth <paramref name="l"/> (positive towards the outer corner).</summary>
    public static float UpperEdge(float l) => Corner(l) + (0.50f - Corner(l)) * Profile(l, 0.7f);

    public static float LowerEdge(float l) => Corner(l) + (-0.52f - Corner(l)) * Profile(l, 0.8f);

    /// <summary>Where the lids meet when closed: a gentle downward curve.</summary>
    public static float ClosedLine(float l) => Corner(l) + (-0.20f - Corner(l)) * Profile(l, 0.8f);

    private static float Corner(float l) => l > 0 ? 0.03f : -0.05f;

    public static float Profile(float l, float pw) => MathF.Pow(MathF.Max(0, 1 - l * l / (1.25f * 1.25f)), pw);

    public static Vector3 LidPoint(FaceFrame f, int side, float r, float lambda, float phi) =>
        f.Eye(side) + r * f.EyeRadius * new Vector3(side * MathF.Sin(lambda) * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(lambda) * MathF.Cos(phi));
}
