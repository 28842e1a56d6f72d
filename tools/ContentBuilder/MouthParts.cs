/*
 * Builds the teeth and the tongue as separate skinned meshes, placed relative to the mouth point
 * and axes of the face frame. Each method generates a surface, colours it per vertex and binds it
 * rigidly to a bone: the upper teeth follow the head, the lower teeth and the tongue follow the
 * jaw root. Neither method needs the other to have run.
 */
using System.Numerics;
using static ContentBuilder.MathX;
using static ContentBuilder.SkinWeights;

namespace ContentBuilder;

/// <summary>The teeth and the tongue inside the mouth.</summary>
internal static class MouthParts
{
    public static MeshPart BuildTeeth(FaceFrame f, Skeleton sk)
    {
        var m = new MeshPart(AvatarBuilder.Teeth, "Teeth");
        var a = f.MouthAxis;
        var e2 = f.MouthUp;
        var gum = Hex(0xD98A8F);
        foreach (bool upper in new[] { true, false })
        {
            int from = m.VertexCount;
            float rw = upper ? 0.0235f : 0.0215f, rd = upper ? 0.020f : 0.019f;
            float depth = upper ? 0.0062f : 0.0078f;
            float cy = upper ? 0.0042f : -0.0040f;
            var path = new List<Vector3>();
            for (int k = 0; k <= 24; k++)
            {
                // Sweeps the arch from -1.25 to 1.25 radians: at 0 the point lies depth behind the
                // mouth, and at either end it has curved back by a further 0.68 * rd or so.
                float g = -1.25f + 2.5f * k / 24;
                path.Add(f.Mouth + Vector3.UnitX * (rw * MathF.Sin(g)) - a * (depth + rd * (1 - MathF.Cos(g))) + e2 * cy);
            }

            var region = upper ? Region.TeethUpper : Region.TeethLower;
            Surfaces.Tube(m, path, 48, 16, (_, _) => 1f, (p, t) =>
            {
                // Height above the row's own centre line; negating it for the lower row puts the
                // gum colour on that row's bottom edge.
                float l = Vector3.Dot(p - f.Mouth, e2) - cy;
                float gumAmt = Smooth(0.0015f, 0.0032f, upper ? l : -l);
                float tooth = 0.92f + 0.08f * MathF.Abs(MathF.Cos(t * MathF.PI * 6));
                return Vector3.Lerp(Hex(0xF7F3EA) * tooth, gum, gumAmt);
            }, new VertexTag { Region = region }, e2, squash: _ => new Vector2(0.0042f, 0.0019f));
            int bone = sk[upper ? BoneNames.Head : BoneNames.JawRoot];
            SetWeights(m, from, (_, _) => Rigid(bone));
        }

        return m;
    }

    public static MeshPart BuildTongue(FaceFrame f, Skeleton sk)
    {
        var m = new MeshPart(AvatarBuilder.Tongue, "Tongue");
        var a = f.MouthAxis;
        var e2 = f.MouthUp;
        var centre = f.Mouth - a * 0.021f - e2 * 0.0075f;
        var rot = FromAxes(Vector3.UnitX, e2, a);
        Surfaces.Blob(m, 24, 32, centre, d =>
        {
            var l = Vector3.Transform(d, Quaternion.Inverse(rot));
            var q = new Vector3(l.X * 0.0185f, l.Y * (l.Y > 0 ? 0.0055f : 0.008f), l.Z * 0.021f);
            q.Y -= 0.002f * l.X * l.X; // a gentle groove along the middle
            return centre + Vector3.Transform(q, rot);
        }, (p, _) => Hex(0xC46A6E) * (0.85f + 0.15f * Clamp01(Vector3.Dot(p - centre, e2) / 0.005f)),
            new VertexTag { Region = Region.Tongue });
        SetWeights(m, 0, (_, _) => Rigid(sk[BoneNames.JawRoot]));
        // Tongue fraction from root (0) to tip (1), used by the tongue shapes.
        for (int i = 0; i < m.VertexCount; i++)
        {
            // VertexTag is a struct, so this is a copy that must be stored back into the list.
            var t = m.Tags[i];
            // Maps offsets of -0.021 to 0.021 along the mouth axis onto 0 to 1; the centre gives
            // 0.021 / 0.042 = 0.5.
            t.A = Clamp01((Vector3.Dot(m.Positions[i] - centre, a) + 0.021f) / 0.042f);
            m.Tags[i] = t;
        }

        return m;
    }
}
