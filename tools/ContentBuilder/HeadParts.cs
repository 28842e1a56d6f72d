/*
 * Builds the head mesh and a second mesh with the neck and both ears. BuildHead sweeps rings round
 * the mouth axis through three zones, pocket, lips and face, whose formulas meet at their borders.
 * It then applies the resting smile, and only afterwards sets weights, normals and blend shapes,
 * since these depend on the vertex positions. HeadWeights shares each head vertex between the
 * head, jaw and neck bones.
 */
using System.Numerics;
using static ContentBuilder.MathX;
using static ContentBuilder.SkinWeights;

namespace ContentBuilder;

/// <summary>The head (skin, lips and mouth interior as one grid), the neck and the ears.</summary>
internal static class HeadParts
{
    /// <summary>
    /// The head as one continuous grid: a pocket (mouth interior) that starts deep inside the mouth,
    /// rolls out over the lips and then wraps the skull to a pole at the back of the head. Rings run
    /// around the mouth axis, so the lips and the mouth opening follow the grid exactly.
    /// </summary>
    public static MeshPart BuildHead(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart("head", "Skin");
        const int pocketRows = 10, lipRows = 12, faceRows = 76, cols = 128;
        var a = f.MouthAxis;
        var e1 = Vector3.UnitX;
        var e2 = f.MouthUp;
        float wo = f.MouthHalfWidth, ho = 0.0003f;
        const float alphaL = 0.17f;
        var mouthDeep = Hex(0x3A1418);
        var mouthNear = Hex(0x8E3F48);

        // Turns an angle from the mouth axis and an angle round it into a direction. Near the lips
        // the ring is stretched to 1.62 by 0.56 to follow the mouth's oval; from alpha 1.0 on it
        // is round.
        Vector3 FaceDir(float alpha, float psi)
        {
            float w = Smooth(alphaL, 1.0f, alpha);
            float ax = Lerp(1.62f, 1f, w), by = Lerp(0.56f, 1f, w);
            var off = (e1 * (ax * MathF.Cos(psi)) + e2 * (by * MathF.Sin(psi))) * MathF.Sin(alpha);
            return Vector3.Normalize(a * MathF.Cos(alpha) + off);
        }

        Vector3 SkinColor(Vector3 p, Vector3 d)
        {
            var c = s.Skin;
            float blush = 0;
            for (int side = -1; side <= 1; side += 2)
                blush += Bump(d, Vector3.Normalize(new Vector3(side * 0.56f, -0.22f, 0.8f)), new Vector3(0.11f, 0.09f, 0.2f));
            blush += 0.35f * Bump(d, FaceFrame.NoseDir, new Vector3(0.05f, 0.05f, 0.2f));
            // Shifts the skin at most 28% towards the blush colour, which is dimmed for skin whose
            // red is 0.8 or less.
            c = Vector3.Lerp(c, Hex(0xEE8E86) * (s.Skin.X > 0.8f ? 1f : 0.8f), 0.28f * Clamp01(blush));
            // Nostrils: two soft dark spots under the nose tip.
            for (int side = -1; side <= 1; side += 2)
            {
                var n = f.NoseTip + new Vector3(side * 0.0085f, -0.0105f, -0.0085f);
                c *= 1 - 0.75f * Bump(p, n, new Vector3(0.0032f, 0.0022f, 0.0035f));
            }

            return c;
        }

        // The upper lip (positive sine) uses 0.0058 and the lower 0.0070. At the corners the sine
        // is 0, which leaves 20% of the height.
        float LipHeight(float psi) =>
            s.LipFullness * (MathF.Sin(psi) > 0 ? 0.0058f : 0.0070f) * (0.2f + 0.8f * MathF.Pow(MathF.Abs(MathF.Sin(psi)), 0.7f));

        (Vector3, Vector3, VertexTag) At(int i, int j)
        {
            float psi = 2 * MathF.PI * j / cols;
            float sinPsi = MathF.Sin(psi);
            if (i < pocketRows)
            {
                // Falls from 1 at the deepest ring to 0.1 at the last pocket ring. The 0.93 stops
                // beta at about 84 degrees, so the deepest ring stays open and the throat point
                // closes it.
                float u = 1 - i / (float)pocketRows;
                float beta = u * MathF.PI / 2 * 0.93f;
                float wp = wo * MathF.Pow(MathF.Cos(beta), 0.6f) + 0.006f * MathF.Sin(2 * beta);
                // The half height is 0.0003 at the lips but about 0.017 at a beta of 45 degrees,
                // which leaves a hollow behind closed lips. Max guards Pow, which returns NaN for
                // a negative base here.
                float hp = ho * MathF.Cos(beta) + 0.017f * MathF.Pow(MathF.Max(0, MathF.Sin(2 * beta)), 0.6f);
                var p = f.Mouth - a * (0.040f * MathF.Sin(beta)) - e2 * (0.004f * MathF.Sin(beta))
                        + e1 * (wp * MathF.Cos(psi)) + e2 * (hp * sinPsi);
                var c = Vector3.Lerp(mouthNear, mouthDeep, Smooth(0.05f, 0.5f, u));
                return (p, c, new VertexTag { Region = Region.MouthInside, A = u, B = sinPsi, Side = Math.Sign(MathF.Cos(psi)) });
            }

            if (i < pocketRows + lipRows)
            {
                float u = (i - pocketRows) / (float)lipRows;
                // At u = 0 this equals the pocket's formula at beta 0, so the two zones join
                // without a step.
                var po = f.Mouth + e1 * (wo * MathF.Cos(psi)) + e2 * (ho * sinPsi);
                var pl = f.HeadPoint(FaceDir(alphaL, psi));
                // The last lip ring has u = 11/12, so the angle stops at 0.9625 pi and the sine
                // stays positive, as Pow needs. Check this when changing lipRows.
                float bulge = LipHeight(psi) * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1, u * 1.05f)), 0.8f);
                // The blend factor is 0 at u = 0 and 1 at u = 1, so the lips run out exactly onto
                // the first face ring at alphaL.
                var p = Vector3.Lerp(po, pl, u * u * (3 - 2 * u) * 0.7f + 0.3f * u) + a * bulge;
                var c = s.LipColor * (u < 0.18f ? Lerp(0.72f, 1f, u / 0.18f) : 1f);
                c = Vector3.Lerp(c, s.Skin, Smooth(0.78f, 1.0f, u) * 0.5f);
                return (p, c, new VertexTag { Region = Region.Lip, A = u, B = sinPsi, Side = Math.Sign(MathF.Cos(psi)) });
            }

            {
                float t = (i - pocketRows - lipRows) / (float)faceRows;
                // Ring spacing grows towards the back: t = 0.5 covers only 40% of the angle, which
                // keeps more rings near the mouth. The 0.04 leaves a small gap for the back point
                // to close.
                float alpha = alphaL + (MathF.PI - 0.04f - alphaL) * (0.6f * t + 0.4f * t * t);
                var d = FaceDir(alpha, psi);
                var p = f.HeadPoint(d);
                return (p, SkinColor(p, d), new VertexTag { Region = Region.Skin, A = t, Side = Math.Sign(p.X) });
            }
        }

        var throat = f.Mouth - a * 0.040f - e2 * 0.004f;
        var back = f.HeadPoint(-a);
        m.Grid(pocketRows + lipRows + faceRows - 1, cols, At,
            (throat, mouthDeep, new VertexTag { Region = Region.MouthInside, A = 1 }),
            (back, s.Skin, new VertexTag { Region = Region.Skin, A = 1 }));
        // Orient by the skull: most triangles must face away from the head centre.
        Surfaces.Orient(m, 0, _ => f.Centre);
        // A hint of a smile in the resting face keeps the tutor friendly when no face clip plays.
        var smiles = FaceShapes.All(f).Where(x => x.Name is "Mouth_Smile_L" or "Mouth_Smile_R").Select(x => x.Field).ToList();
        for (int i = 0; i < m.VertexCount; i++)
        {
            // Both smile fields read the position from before either was applied, so one side's
            // shift does not feed into the other.
            var p0 = m.Positions[i];
            foreach (var sm in smiles) m.Positions[i] += AvatarBuilder.RestSmile * sm(p0, m.Tags[i]);
        }

        SetWeights(m, 0, (p, tag) => HeadWeights(f, sk, p, tag));
        m.FinishNormals();
        foreach (var (name, field) in FaceShapes.All(f)) m.AddShape(name, field);
        return m;
    }

    private static ((int, int, int, int), Vector4) HeadWeights(FaceFrame f, Skeleton sk, Vector3 p, VertexTag tag)
    {
        float jaw = f.JawWeight(p, tag);
        // Only low skin towards the back follows the neck: fully below Centre.Y - 0.125 and behind
        // Centre.Z, not at all above Centre.Y - 0.08 or in front of Centre.Z + 0.06.
        float neck = tag.Region == Region.Skin ? (1 - Smooth(f.Centre.Y - 0.125f, f.Centre.Y - 0.08f, p.Y)) * Smooth(f.Centre.Z + 0.06f, f.Centre.Z, p.Z) : 0;
        // The neck takes a share of what the jaw leaves and the head gets the rest, so the sum is
        // 1: a jaw of 0.5 and a raw neck of 0.4 give 0.5, 0.2 and 0.3.
        neck *= 1 - jaw;
        float head = 1 - jaw - neck;
        Span<(int, float)> all = stackalloc (int, float)[]
        {
            (sk[BoneNames.Head], head), (sk[BoneNames.JawRoot], jaw), (sk[BoneNames.NeckTwist02], neck),
        };
        return Skeleton.Top4(all);
    }

    public static MeshPart BuildNeckAndEars(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart("neck", "Skin");
        var skinTag = new VertexTag { Region = Region.Skin };
        float nr = s.NeckRadius;
        Surfaces.Tube(m, new[] { new Vector3(0, 1.30f, -0.014f), new Vector3(0, 1.40f, -0.012f), new Vector3(0, 1.47f, -0.004f) },
            24, 40, (t, _) => nr * (1.12f - 0.12f * Smooth(0, 0.5f, t)), (_, _) => s.Skin, skinTag,
            Vector3.UnitZ, capStart: true, capEnd: true);
        for (int side = -1; side <= 1; side += 2)
        {
            // Centred at 95% of the head's half width, so the inner part of the ear sinks into the
            // head.
            var c = new Vector3(side * f.Radii.X * 0.95f, f.Centre.Y - 0.012f, f.Centre.Z - 0.014f);
            Surfaces.Ellipsoid(m, 16, 24, c, new Vector3(0.012f, 0.026f, 0.017f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.25f),
                (p, _) => s.Skin * (1 - 0.12f * Smooth(0.0f, 0.01f, (p.X - c.X) * side)),
                new VertexTag { Region = Region.Skin, Side = side });
        }

        var cand = new[] { BoneNames.Spine02, BoneNames.NeckTwist01, BoneNames.NeckTwist02, BoneNames.Head };
        // The height limit keeps the ears rigid with the head, as they reach down only to Centre.Y
        // - 0.038. The neck below it blends between the four candidate bones.
        SetWeights(m, 0, (p, _) => p.Y > f.Centre.Y - 0.06f ? Rigid(sk[BoneNames.Head]) : sk.Weigh(p, cand));
        return m;
    }
}
