/*
 * Builds the eyelid and eyeball meshes from parametric grids, one patch after another for each
 * side of the face. Lid vertices are placed through EyelidCurves and tagged with their row
 * fraction in A and azimuth in B; FaceShapes later reads those tags to move the lids, so the two
 * must stay in step. Eyeballs are spheres coloured per vertex by angle from the front. Lids are
 * bound rigidly to the head bone and each eyeball to its own eye bone.
 */
using System.Numerics;
using static ContentBuilder.MathX;
using static ContentBuilder.EyelidCurves;
using static ContentBuilder.SkinWeights;

namespace ContentBuilder;

/// <summary>The eyelids with their lash line, laid out on the eyelid curves, and the eyeballs.</summary>
internal static class EyeParts
{
    public static MeshPart BuildEyelids(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart(AvatarBuilder.Eyelids, "Eyelids");
        const int cols = 44;
        var lash = Hex(0x2A1E1C);
        var shadow = s.Hair == HairStyle.Bob ? Hex(0xB98A86) : s.Skin * 0.9f;
        for (int side = -1; side <= 1; side += 2)
        {
            int sd = side;
            // Upper lid: shell rows from the top down to the edge, then a rim that curls in to the eyeball.
            const int upRows = 16, lowRows = 12;
            // Remembers where this patch's indices begin, so that Orient is given only the new
            // triangles. LidPoint mirrors X by side, which flips the winding between the two eyes.
            int first = m.Indices.Count;
            m.Grid(upRows + 2, cols, (i, j) =>
            {
                // The columns reach past azimuth 1.25, where Profile drops to zero. From there on
                // both lids' edges equal the corner height, so they meet beyond the eye corners.
                float l = -1.75f + 3.5f * j / (cols - 1);
                float edge = UpperEdge(l);
                float r = UpperLidRadius, phi, a;
                if (i <= upRows)
                {
                    a = i / (float)upRows;
                    // Rows spread evenly from the fixed top to the edge: at l = 0 the edge is
                    // 0.50, so a = 0.5 lands at 0.975.
                    phi = LidTop + (edge - LidTop) * a;
                    r += 0.06f * Smooth(0.85f, 1f, a) * Profile(l, 0.5f);
                }
                else
                {
                    // A value above 1 marks the rim. FaceShapes.Lid then shifts the vertex along
                    // with the edge instead of spreading it between top and edge.
                    a = 2;
                    phi = edge - 0.03f * (i - upRows);
                    r = i == upRows + 1 ? UpperLidRadius + 0.02f : 1.02f;
                }

                var p = LidPoint(f, sd, r, l, phi);
                // LashLength changes how dark the lash line is, not its geometry: 0 leaves half
                // strength at the edge and 1 gives full strength.
                float lashAmt = a > 1 ? 1 : Smooth(0.82f, 0.97f, a) * (0.5f + 0.5f * s.LashLength);
                var c = Vector3.Lerp(Vector3.Lerp(s.Skin * 0.97f, shadow, 0.25f * Smooth(0.4f, 0.85f, a)), lash, lashAmt);
                return (p, c, new VertexTag { Region = Region.UpperLid, Side = sd, A = a, B = l });
            }, null, null, wrap: false);
            Surfaces.Orient(m, first, _ => f.Eye(sd));

            first = m.Indices.Count;
            m.Grid(lowRows + 2, cols, (i, j) =>
            {
                float l = -1.75f + 3.5f * j / (cols - 1);
                float edge = LowerEdge(l);
                float r = LowerLidRadius, phi, a;
                if (i <= lowRows)
                {
                    a = i / (float)lowRows;
                    phi = -LidTop + (edge + LidTop) * a;
                }
                else
                {
                    a = 2;
                    phi = edge + 0.03f * (i - lowRows);
                    r = i == lowRows + 1 ? LowerLidRadius + 0.01f : 1.02f;
                }

                var p = LidPoint(f, sd, r, l, phi);
                var c = a > 1 ? Vector3.Lerp(s.Skin, Hex(0xC98A86), 0.5f) : s.Skin * 0.97f;
                return (p, c, new VertexTag { Region = Region.LowerLid, Side = sd, A = a, B = l });
            }, null, null, wrap: false);
            Surfaces.Orient(m, first, _ => f.Eye(sd));
        }

        SetWeights(m, 0, (_, _) => Rigid(sk[BoneNames.Head]));
        return m;
    }

    public static MeshPart BuildEyes(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart(AvatarBuilder.EyeMesh, "Eyes");
        for (int side = -1; side <= 1; side += 2)
        {
            var e = f.Eye(side);
            int from = m.VertexCount, first = m.Indices.Count;
            const int rows = 40, cols = 48;
            // Pole at the front so the iris and pupil follow the rings as clean circles.
            m.Grid(rows - 2, cols, (i, j) =>
            {
                // The power of 1.5 crowds rings towards the front, putting 11 of them inside the
                // iris limit of 0.46 radians where even spacing would put 5. The offset i + 1
                // skips the front pole, which is passed separately.
                float th = MathF.PI * MathF.Pow((i + 1) / (float)rows, 1.5f);
                float ph = 2 * MathF.PI * j / cols;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th));
                return (e + d * f.EyeRadius, EyeColor(s, th, ph), new VertexTag { Region = Region.Eye, Side = side });
            }, (e + Vector3.UnitZ * f.EyeRadius, Hex(0x101014), new VertexTag { Region = Region.Eye, Side = side }),
                (e - Vector3.UnitZ * f.EyeRadius, Hex(0xE8E4E0), new VertexTag { Region = Region.Eye, Side = side }));
            Surfaces.Orient(m, first, _ => e);
            int bone = sk[side > 0 ? BoneNames.LeftEye : BoneNames.RightEye];
            // Starts at this eye's first vertex, so the second pass leaves the first eye's binding
            // alone.
            SetWeights(m, from, (_, _) => Rigid(bone));
        }

        return m;
    }

    private static Vector3 EyeColor(AvatarStyle s, float th, float ph)
    {
        const float pupil = 0.20f, iris = 0.46f;
        if (th < pupil) return Hex(0x101014);
        if (th < iris)
        {
            float k = (th - pupil) / (iris - pupil);
            var c = Vector3.Lerp(s.Iris * 1.35f, s.Iris * 0.75f, k);
            // A whole number of waves around the circle makes the streaks close without a seam at
            // ph = 0.
            c *= 0.9f + 0.1f * MathF.Sin(ph * 23);
            return Vector3.Lerp(c, s.Iris * 0.35f, Smooth(0.8f, 1f, k));
        }

        return Vector3.Lerp(Hex(0xFBFAF7), Hex(0xEDE3E0), Smooth(1.2f, 2.2f, th));
    }
}
