using System.Numerics;
using static ContentBuilder.MathX;

namespace ContentBuilder;

/// <summary>
/// Landmarks of the face that both the geometry and the blend-shape fields use, so every face mesh
/// deforms consistently at its seams. All positions are in the asset's space (metres, Y up, face towards +Z).
/// </summary>
public sealed class FaceFrame
{
    public FaceFrame(AvatarStyle style)
    {
        Style = style;
        Centre = new Vector3(0, 1.505f, 0.005f);
        Radii = new Vector3(0.100f, 0.121f, 0.108f);
        MouthAxis = Vector3.Normalize(new Vector3(0, -0.50f, 1));
        MouthUp = Vector3.Normalize(Vector3.UnitY - MouthAxis * Vector3.Dot(Vector3.UnitY, MouthAxis));
        MouthSurface = Centre + MouthAxis * HeadR(MouthAxis);
        Mouth = MouthSurface - MouthAxis * 0.004f;
        NoseTip = Centre + NoseDir * HeadR(NoseDir);
        Hinge = new Vector3(0, Centre.Y - 0.028f, Centre.Z - 0.002f);
        for (int s = 0; s < 2; s++)
        {
            int side = s == 0 ? 1 : -1;
            var ed = EyeDir(side);
            Eyes[s] = Centre + ed * HeadR(ed) - Vector3.UnitZ * (0.52f * EyeRadius);
        }
    }

    public AvatarStyle Style { get; }
    public Vector3 Centre { get; }
    public Vector3 Radii { get; }
    /// <summary>Axis from the head centre through the mouth; the face grid is built around it.</summary>
    public Vector3 MouthAxis { get; }
    /// <summary>Up along the face, perpendicular to the mouth axis.</summary>
    public Vector3 MouthUp { get; }
    public Vector3 MouthSurface { get; }
    /// <summary>Centre of the lip opening (where the lips meet at rest).</summary>
    public Vector3 Mouth { get; }
    public Vector3 NoseTip { get; }
    /// <summary>Jaw hinge: the jaw bone's pivot.</summary>
    public Vector3 Hinge { get; }
    public float MouthHalfWidth => 0.0265f;
    public float EyeRadius => 0.0232f;
    /// <summary>Eye centres: [0] left (+X), [1] right.</summary>
    public Vector3[] Eyes { get; } = new Vector3[2];

    public static Vector3 NoseDir { get; } = Vector3.Normalize(new Vector3(0, -0.20f, 1));

    public static Vector3 EyeDir(int side) => Vector3.Normalize(new Vector3(side * 0.37f, 0.03f, 0.93f));

    public Vector3 Eye(int side) => Eyes[side > 0 ? 0 : 1];

    /// <summary>Distance from the head centre to the skin along a unit direction.</summary>
    public float HeadR(Vector3 d)
    {
        float down = Smooth(0.0f, -0.9f, d.Y);
        float rx = Radii.X * (1 - Style.JawTaper * down * down * (0.6f + 0.4f * Clamp01(d.Z + 0.3f)));
        float ry = Radii.Y;
        float rz = Radii.Z * (d.Z < 0 ? 1.04f : 1f);
        float r = 1f / MathF.Sqrt(Sq(d.X / rx) + Sq(d.Y / ry) + Sq(d.Z / rz));
        for (int side = -1; side <= 1; side += 2)
        {
            r -= 0.0105f * Bump(d, EyeDir(side), new Vector3(0.15f, 0.12f, 0.2f));
            r += 0.004f * Bump(d, Vector3.Normalize(new Vector3(side * 0.33f, 0.27f, 0.9f)), new Vector3(0.2f, 0.06f, 0.2f));
            r += 0.0065f * Bump(d, Vector3.Normalize(new Vector3(side * 0.56f, -0.30f, 0.78f)), new Vector3(0.18f, 0.16f, 0.2f));
        }

        r += 0.0150f * Bump(d, NoseDir, new Vector3(0.07f, 0.075f, 0.2f));
        r += 0.0045f * Bump(d, Vector3.Normalize(new Vector3(0, 0.02f, 1)), new Vector3(0.045f, 0.12f, 0.2f));
        r += 0.0060f * Bump(d, Vector3.Normalize(new Vector3(0, -0.80f, 0.62f)), new Vector3(0.14f, 0.12f, 0.2f));
        r += 0.0040f * Bump(d, Vector3.Normalize(new Vector3(0, -0.45f, 0.9f)), new Vector3(0.2f, 0.15f, 0.2f));
        return r;
    }

    public Vector3 HeadPoint(Vector3 d) => Centre + d * HeadR(d);

    /// <summary>Mouth-local coordinates: x lateral, y along the face upwards, z out of the face.</summary>
    public Vector3 MouthLocal(Vector3 p)
    {
        var q = p - Mouth;
        return new Vector3(q.X, Vector3.Dot(q, MouthUp), Vector3.Dot(q, MouthAxis));
    }

    /// <summary>Weight of the jaw bone for face geometry at rest position <paramref name="p"/>.</summary>
    public float JawWeight(Vector3 p, VertexTag tag)
    {
        switch (tag.Region)
        {
            case Region.TeethLower:
            case Region.Tongue:
                return 1;
            case Region.TeethUpper:
            case Region.Eye:
            case Region.UpperLid:
            case Region.LowerLid:
            case Region.Brow:
            case Region.Hair:
                return 0;
            case Region.Lip:
            case Region.MouthInside:
                return Smooth(0.35f, -0.35f, tag.B);
        }

        var l = MouthLocal(p);
        float ax = MathF.Abs(l.X);
        float delta = 0.004f + 0.45f * MathF.Max(0, ax - 0.03f);
        float below = Smooth(delta, -delta, l.Y);
        float front = Smooth(Hinge.Z - 0.01f, Hinge.Z + 0.04f, p.Z);
        float notNeck = Smooth(Centre.Y - 0.16f, Centre.Y - 0.11f, p.Y);
        return below * front * notNeck;
    }

    private static float Sq(float x) => x * x;
}
