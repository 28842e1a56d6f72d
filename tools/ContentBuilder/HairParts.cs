/*
 * Builds the brow and hair meshes from the head surface that FaceFrame describes, so both follow
 * the head's shape. The brows are two tubes laid along paths just off the skin; the hair is one
 * blob whose radius is the head's plus or minus an offset. Both meshes are bound rigidly to the
 * head bone.
 */
using System.Numerics;
using static ContentBuilder.MathX;
using static ContentBuilder.SkinWeights;

namespace ContentBuilder;

/// <summary>The brows and the hair.</summary>
internal static class HairParts
{
    public static MeshPart BuildBrows(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart(AvatarBuilder.Brows, "Brows");
        for (int side = -1; side <= 1; side += 2)
        {
            var path = new List<Vector3>();
            var eye = f.Eye(side);
            for (int k = 0; k <= 16; k++)
            {
                float t = k / 16f;
                // Runs from 0.013 to 0.065 away from the middle of the face. The arc starts about
                // 0.035 above the eye, is near 0.038 halfway and ends near 0.030, so the outer end
                // sits lowest.
                float x = side * (0.013f + 0.052f * t);
                float y = eye.Y + 0.031f + 0.009f * MathF.Sin(MathF.PI * (0.15f + 0.75f * t)) - 0.004f * t;
                // Here x and y only set a direction from the head centre. HeadPoint gives the
                // surface point along it, and 0.0016 lifts the path off the skin.
                var d = Vector3.Normalize(new Vector3(x, y, f.Centre.Z + 0.10f) - f.Centre);
                path.Add(f.HeadPoint(d) + d * 0.0016f);
            }

            Surfaces.Tube(m, path, 32, 12, (t, _) => 1f, (_, t) => s.HairColor * (0.9f + 0.1f * t),
                new VertexTag { Region = Region.Brow, Side = side }, Vector3.UnitY,
                squash: t => new Vector2(0.0036f * s.BrowThickness * (1 - 0.5f * t) * Smooth(-0.1f, 0.25f, t) + 0.0012f, 0.0016f));
        }

        SetWeights(m, 0, (_, _) => Rigid(sk[BoneNames.Head]));
        return m;
    }

    public static MeshPart BuildHair(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart(AvatarBuilder.HairMesh, "Hair");
        var c = f.Centre;
        bool bob = s.Hair == HairStyle.Bob;
        // Maps a direction from the head centre to a point of the hair surface. Where mask is 1
        // the surface lies outside the head by the hair's thickness; where it is 0 it sinks 0.02
        // inside, which hides the hairless part under the skin.
        Vector3 Shape(Vector3 d)
        {
            float r = f.HeadR(d);
            float lon = MathF.Atan2(d.X, d.Z);
            float front = Clamp01(d.Z);
            float mask;
            if (bob)
            {
                // Hairline: high on the forehead with a side-swept fringe, down to the jaw at the sides and back.
                float fringe = 0.53f + 0.14f * Smooth(-0.5f, 0.5f, d.X) - 0.07f * Bump(d, Vector3.Normalize(new Vector3(-0.3f, 0.45f, 0.85f)), new Vector3(0.25f, 0.2f, 1));
                float line = Lerp(-0.62f, fringe, Smooth(0.05f, 0.85f, front));
                mask = Smooth(line - 0.04f, line + 0.04f, d.Y);
                // Keep the face and the eyes clear.
                mask *= 1 - Bump(d, Vector3.Normalize(new Vector3(0, -0.1f, 1)), new Vector3(0.42f, 0.34f, 0.6f)) * Smooth(0.2f, 0.6f, d.Z);
                float thick = 0.013f + 0.010f * Smooth(0.2f, -0.5f, d.Y) * (1 - front);
                r += Lerp(-0.02f, thick, mask);
                // The ripple fades out near the hairline. Longitude is multiplied by whole
                // numbers, so the pattern joins where lon jumps from pi to -pi behind the head.
                r += Smooth(0.75f, 1f, mask) * 0.0009f * MathF.Sin(lon * 46 + d.Y * 6 + 0.6f * MathF.Sin(lon * 7));
                // The bob's rounded lower edge tucks back in under the hair.
                r -= 0.05f * Smooth(-0.66f, -0.85f, d.Y);
            }
            else
            {
                // Hairline: gently M-shaped at the forehead, above the ears at the sides, down to the nape.
                float temple = 0.06f * Bump(d, Vector3.Normalize(new Vector3(0.45f, 0.5f, 0.75f)), new Vector3(0.15f, 0.2f, 1))
                               + 0.06f * Bump(d, Vector3.Normalize(new Vector3(-0.45f, 0.5f, 0.75f)), new Vector3(0.15f, 0.2f, 1));
                float cl = MathF.Cos(lon);
                // Without the temple term the line is at 0.58 in front (cl = 1), 0.12 at the sides
                // (cl = 0) and -0.45 at the back (cl = -1).
                float line = 0.0725f + 0.475f * cl - 0.0475f * (2 * cl * cl - 1) + temple + 0.08f * Smooth(0.5f, 1f, cl);
                mask = Smooth(line - 0.025f, line + 0.025f, d.Y);
                float thick = 0.007f + 0.016f * Bump(d, Vector3.Normalize(new Vector3(0.2f, 0.8f, 0.55f)), new Vector3(0.3f, 0.22f, 0.35f))
                              + 0.004f * Smooth(0.2f, 0.9f, d.Y);
                r += Lerp(-0.02f, thick, mask);
                r += Smooth(0.75f, 1f, mask) * 0.00025f * MathF.Sin(lon * 70 + d.Y * 20);
                r += mask * 0.004f * Bump(d, Vector3.Normalize(new Vector3(-0.25f, 0.9f, 0.35f)), new Vector3(0.35f, 0.3f, 0.35f));
            }

            return c + d * r;
        }

        Vector3 Col(Vector3 p, Vector3 d)
        {
            float lon = MathF.Atan2(d.X, d.Z);
            // Shares its longitude and height factors with the ripple in Shape, so the streaks run
            // with the strands; change the two together.
            float streak = bob ? 0.88f + 0.12f * MathF.Sin(lon * 46 + d.Y * 6) : 0.95f + 0.05f * MathF.Sin(lon * 70 + d.Y * 20);
            return s.HairColor * streak * (0.85f + 0.3f * Clamp01(d.Y));
        }

        Surfaces.Blob(m, 150, 220, c, Shape, Col, new VertexTag { Region = Region.Hair });
        SetWeights(m, 0, (_, _) => Rigid(sk[BoneNames.Head]));
        return m;
    }
}
