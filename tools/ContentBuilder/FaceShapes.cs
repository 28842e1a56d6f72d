/*
 * Defines the face's blend shapes as functions that take a rest position and vertex tag and return
 * the offset at full strength. All yields each name with its function, and the nested Helpers
 * supply the masks that decide how strongly a vertex takes part: mouth, lip half, corner, cheek,
 * brow, jaw and lid. Positions come from FaceFrame and lid edges from EyelidCurves, the same
 * sources the geometry uses. Nearly everything is measured in metres from rest, so the functions
 * must be given undeformed positions.
 */
using System.Numerics;
using static ContentBuilder.MathX;

namespace ContentBuilder;

/// <summary>
/// Blend shapes as smooth displacement fields over rest positions. Every face mesh samples the same fields,
/// so skin, lips, lids, brows, teeth and tongue move together and stay joined at their seams.
/// </summary>
public static class FaceShapes
{
    public delegate Vector3 Field(Vector3 p, VertexTag t);

    /// <summary>Shape names the lip-sync visemes and emotes use, plus the blinks and the face-clip extras.</summary>
    public static IEnumerable<(string Name, Func<Vector3, VertexTag, Vector3> Field)> All(FaceFrame f)
    {
        var h = new Helpers(f);
        // Mouth offsets use the tilted face axes rather than world axes: a is about (0, -0.447,
        // 0.894) and e2 about (0, 0.894, 0.447), so moving out of the face also moves down a
        // little.
        var a = f.MouthAxis;
        var e2 = f.MouthUp;
        var x = Vector3.UnitX;

        yield return ("Jaw_Open", (p, t) => h.Jaw(p, t, 16f));
        // At mid-mouth the upper lip rises 4.5 mm and the lower drops 5.5 mm, a gap of 10 mm. Cw
        // brings this to zero towards the corners so that they stay joined.
        yield return ("V_Lip_Open", (p, t) => h.MouthW(p, t) * MathF.Pow(h.Cw(p), 0.7f) *
            (e2 * Lerp(-0.0055f, 0.0045f, h.Upper(p, t)) + a * 0.0015f));
        yield return ("V_Tight_O", (p, t) =>
        {
            var l = f.MouthLocal(p);
            float w = h.MouthW(p, t);
            // The sideways term is proportional to the vertex's own offset, so the mouth narrows
            // by half about a still midline: a corner at 26.5 mm moves in by 13.25 mm.
            return w * (-x * (0.5f * l.X) + a * (0.008f * h.Cw(p)) + e2 * (Lerp(-0.0016f, 0.0016f, h.Upper(p, t)) * h.Cw(p)));
        });
        yield return ("V_Wide", (p, t) =>
        {
            var l = f.MouthLocal(p);
            float w = h.MouthW(p, t, 1.3f);
            // Reaches 1 at the mouth corner and stays there, so skin further out moves no further
            // than the corner before its own weight fades.
            float k = Clamp01(MathF.Abs(l.X) / f.MouthHalfWidth);
            return w * (x * (MathF.Sign(l.X) * 0.009f * MathF.Pow(k, 0.8f)) + e2 * (0.0008f + Lerp(-0.0015f, 0.001f, h.Upper(p, t)) * h.Cw(p)) - a * (0.003f * k));
        });
        yield return ("V_Dental_Lip", (p, t) =>
        {
            float w = h.MouthW(p, t);
            float up = h.Upper(p, t);
            // The lower lip rises 5.5 mm and draws back 6 mm while the upper lifts 1.5 mm. The
            // square root keeps the motion strong across the width: at 18 mm out Cw is 0.75 but
            // its root is 0.87.
            return w * MathF.Sqrt(h.Cw(p)) * ((1 - up) * (e2 * 0.0055f - a * 0.006f) + up * e2 * 0.0015f);
        });
        yield return ("V_Affricate", (p, t) =>
        {
            var l = f.MouthLocal(p);
            float w = h.MouthW(p, t);
            return w * (a * (0.006f * h.Cw(p)) - x * (0.2f * l.X) + e2 * (Lerp(-0.003f, 0.0025f, h.Upper(p, t)) * h.Cw(p)));
        });
        yield return ("Mouth_Pucker", (p, t) =>
        {
            var l = f.MouthLocal(p);
            return h.MouthW(p, t) * (-x * (0.35f * l.X) + a * (0.010f * h.Cw(p)));
        });

        foreach (int side in new[] { 1, -1 })
        {
            // Side 1 is +X and is named L, matching FaceFrame.Eyes, where index 0 is the left eye.
            string s = side > 0 ? "L" : "R";
            int sd = side;
            yield return ($"Mouth_Smile_{s}", (p, t) =>
                h.Face(t) * (h.Corner(p, sd) * (x * (sd * 0.0045f) + e2 * 0.0125f - a * 0.005f)
                             + h.Cheek(p, sd) * (e2 * 0.0055f + a * 0.003f)));
            // The corner drops 11 mm while the second term lifts the middle of the lips slightly,
            // bending the mouth instead of only lowering it.
            yield return ($"Mouth_Frown_{s}", (p, t) => h.Face(t) * h.Corner(p, sd) * (e2 * -0.011f + x * (sd * 0.0015f) + a * 0.001f)
                + h.MouthW(p, t) * h.HalfLip(p, sd) * h.Cw(p) * (e2 * 0.0022f + a * 0.0012f));
            yield return ($"Mouth_Dimple_{s}", (p, t) => h.Face(t) * h.Corner(p, sd) * (x * (sd * 0.002f) - a * 0.004f + e2 * 0.001f));
            yield return ($"Mouth_Stretch_{s}", (p, t) => h.Face(t) * h.Corner(p, sd) * (x * (sd * 0.006f) - e2 * 0.004f));
            yield return ($"Mouth_Down_Lower_{s}", (p, t) =>
                h.MouthW(p, t) * (1 - h.Upper(p, t)) * h.HalfLip(p, sd) * (e2 * -0.005f + a * 0.001f));
            yield return ($"Mouth_Up_Upper_{s}", (p, t) =>
                h.MouthW(p, t) * h.Upper(p, t) * h.HalfLip(p, sd) * (e2 * 0.005f + a * 0.0008f));
            // The offsets have opposite signs for the two lips, up for the lower and down for the
            // upper, so they press together.
            yield return ($"Mouth_Press_{s}", (p, t) =>
                h.MouthW(p, t) * h.HalfLip(p, sd) * (e2 * Lerp(0.0015f, -0.0015f, h.Upper(p, t)) - a * 0.002f));
            yield return ($"Mouth_{s}", (p, t) => h.MouthW(p, t, 1.2f) * x * (sd * 0.008f));
            yield return ($"Cheek_Puff_{s}", (p, t) =>
            {
                // The inner mouth surface is included so that it moves out with the skin of the
                // cheek.
                if (t.Region != Region.Skin && t.Region != Region.MouthInside) return Vector3.Zero;
                var c = f.HeadPoint(Vector3.Normalize(new Vector3(sd * 0.6f, -0.42f, 0.70f)));
                // The last factor is one half on the midline, so the left and right shapes hand
                // over smoothly there instead of leaving a crease.
                float w = Bump(p, c, new Vector3(0.022f, 0.02f, 0.03f)) * Smooth(-0.01f, 0.01f, sd * p.X);
                return w * 0.009f * Vector3.Normalize(p - f.Centre);
            });
            // Passing null for the upper curve leaves the upper lid at rest; only the lower edge
            // follows the cheek.
            yield return ($"Cheek_Raise_{s}", (p, t) =>
                h.Face(t) * h.Cheek(p, sd) * (e2 * 0.005f + a * 0.002f)
                + h.Lid(p, t, sd, null, l => EyelidCurves.LowerEdge(l) + 0.08f * EyelidCurves.Profile(l, 0.6f)));
            // At l = 0 the upper edge travels from 0.50 to -0.23 and the lower from -0.52 to
            // -0.20. The overlap of 0.03 radians leaves no slit, and the upper lid's larger radius
            // carries it in front of the lower one.
            yield return ($"Eye_Blink_{s}", (p, t) =>
                h.Lid(p, t, sd, l => EyelidCurves.ClosedLine(l) - 0.03f, EyelidCurves.ClosedLine));
            yield return ($"Eye_Wide_{s}", (p, t) =>
                h.Lid(p, t, sd, l => EyelidCurves.UpperEdge(l) + 0.16f * EyelidCurves.Profile(l, 0.5f),
                    l => EyelidCurves.LowerEdge(l) - 0.04f * EyelidCurves.Profile(l, 0.6f)));
            // Both edges close in, the lower one further: at l = 0 they go from 0.50 to 0.44 and
            // from -0.52 to -0.30. The added bump lifts the skin below the eye.
            yield return ($"Eye_Squint_{s}", (p, t) =>
                h.Lid(p, t, sd, l => EyelidCurves.UpperEdge(l) - 0.06f * EyelidCurves.Profile(l, 0.5f),
                    l => EyelidCurves.LowerEdge(l) + 0.22f * EyelidCurves.Profile(l, 0.6f))
                + (t.Region == Region.Skin ? Bump(p, f.Eye(sd) + new Vector3(0, -0.026f, 0.012f), new Vector3(0.014f, 0.008f, 0.02f)) * 0.002f * Vector3.UnitY : Vector3.Zero));
            yield return ($"Brow_Raise_Inner_{s}", (p, t) => h.Brow(p, t, sd, new Vector3(0.16f, 0.33f, 0.93f), Vector3.UnitY * 0.011f));
            yield return ($"Brow_Raise_Outer_{s}", (p, t) => h.Brow(p, t, sd, new Vector3(0.55f, 0.28f, 0.78f), Vector3.UnitY * 0.010f));
            // The X offset is multiplied by -sd, so both brows draw towards the midline as they
            // drop.
            yield return ($"Brow_Drop_{s}", (p, t) => h.Brow(p, t, sd, new Vector3(0.22f, 0.33f, 0.91f), new Vector3(-sd * 0.005f, -0.012f, 0.002f), 1.5f));
            yield return ($"Nose_Sneer_{s}", (p, t) =>
                h.Face(t) * (Bump(p, h.NoseSide(sd), new Vector3(0.009f, 0.01f, 0.012f)) * (Vector3.UnitY * 0.003f - Vector3.UnitZ * 0.001f)
                             + h.MouthW(p, t) * h.Upper(p, t) * h.HalfLip(p, sd) * e2 * 0.0015f));
            yield return ($"Nose_Nostril_Dilate_{s}", (p, t) => h.Face(t) * Bump(p, h.Nostril(sd), new Vector3(0.006f, 0.005f, 0.007f)) * x * (sd * 0.0025f));
            yield return ($"Nose_Nostril_Down_{s}", (p, t) => h.Face(t) * Bump(p, h.Nostril(sd), new Vector3(0.006f, 0.005f, 0.007f)) * -0.002f * Vector3.UnitY);
            yield return ($"Nose_Crease_{s}", (p, t) =>
                h.Face(t) * Bump(p, f.NoseTip + new Vector3(sd * 0.02f, 0.012f, -0.016f), new Vector3(0.008f, 0.008f, 0.01f)) * (Vector3.UnitY * 0.002f + x * (-sd * 0.001f)));
            yield return ($"Nose_Tip_{s}", (p, t) => h.Face(t) * Bump(p, f.NoseTip, new Vector3(0.008f, 0.008f, 0.01f)) * x * (sd * 0.002f));
        }

        yield return ("Nose_Tip_Up", (p, t) => h.Face(t) * Bump(p, f.NoseTip, new Vector3(0.008f, 0.008f, 0.01f)) * Vector3.UnitY * 0.003f);

        // Tongue shapes move only the tongue; its tag carries the root-to-tip fraction.
        yield return ("Tongue_In", (p, t) => t.Region == Region.Tongue ? -a * (0.009f * (0.3f + 0.7f * t.A)) : Vector3.Zero);
        // The square keeps the root still and bends the tip: the lift is 3 mm at A = 0.5 and 12 mm
        // at A = 1.
        yield return ("V_Tongue_up", (p, t) => t.Region == Region.Tongue ? e2 * (0.012f * t.A * t.A) + a * (0.002f * t.A) : Vector3.Zero);
        yield return ("V_Tongue_Out", (p, t) => t.Region == Region.Tongue ? a * (0.020f * MathF.Pow(t.A, 1.5f)) - e2 * (0.002f * t.A) : Vector3.Zero);
        yield return ("V_Tongue_Raise", (p, t) => t.Region == Region.Tongue ? e2 * (0.007f * (0.4f + 0.6f * t.A)) : Vector3.Zero);
        // Scales with the vertex's own lateral position, so the centre line stays put and the
        // edges spread by 35%.
        yield return ("Tongue_Wide", (p, t) => t.Region == Region.Tongue ? x * (0.35f * f.MouthLocal(p).X) : Vector3.Zero);
        yield return ("Tongue_Down", (p, t) => t.Region == Region.Tongue ? -e2 * (0.005f * (0.5f + 0.5f * t.A)) : Vector3.Zero);
    }

    private sealed class Helpers(FaceFrame f)
    {
        /// <summary>
        /// Acts as a gate: lids, eyes, teeth, tongue, brows and hair get 0, even where they lie
        /// within reach of a bump.
        /// </summary>
        public float Face(VertexTag t) => t.Region is Region.Skin or Region.Lip or Region.MouthInside ? 1 : 0;

        /// <summary>How much a vertex belongs to the mouth: lips fully, the skin around them fading out.</summary>
        public float MouthW(Vector3 p, VertexTag t, float reach = 1f)
        {
            switch (t.Region)
            {
                case Region.Lip: return 1;
                // Full at A = 0 where the surface joins the lips, fading to nothing by A = 0.6.
                case Region.MouthInside: return 1 - Smooth(0.0f, 0.6f, t.A);
                case Region.Skin:
                    var l = f.MouthLocal(p);
                    // Measures distance in units of an ellipse 36 mm by 17 mm around the mouth.
                    // Outside it the weight falls off as a Gaussian, so re = 1.45 gives about
                    // 0.37; reach widens only the horizontal axis.
                    float re = MathF.Sqrt(Sq(l.X / (0.036f * reach)) + Sq(l.Y / 0.017f));
                    return re < 1 ? 1 : MathF.Exp(-Sq((re - 1) / 0.45f)) * Smooth(-0.05f, -0.02f, l.Z);
                default: return 0;
            }
        }

        /// <summary>
        /// Lips and inner mouth rely on the tag because the two lips touch at rest, where position
        /// cannot tell them apart. Skin blends over 3 mm either side of the mouth line.
        /// </summary>
        public float Upper(Vector3 p, VertexTag t) => t.Region is Region.Lip or Region.MouthInside
            ? Smooth(-0.3f, 0.3f, t.B)
            : Smooth(-0.003f, 0.003f, f.MouthLocal(p).Y);

        /// <summary>1 at the middle of the mouth, 0 at the corners.</summary>
        public float Cw(Vector3 p) => Clamp01(1 - Sq(f.MouthLocal(p).X / 0.036f));

        public float HalfLip(Vector3 p, int side)
        {
            var l = f.MouthLocal(p);
            // The two sides overlap on purpose of shape: each still has about 0.61 at the midline
            // and 0.14 at the other side's centre.
            return MathF.Exp(-0.5f * Sq((l.X - side * 0.013f) / 0.013f));
        }

        public float Corner(Vector3 p, int side)
        {
            var l = f.MouthLocal(p);
            return MathF.Exp(-0.5f * (Sq((l.X - side * 0.027f) / 0.016f) + Sq(l.Y / 0.013f))) * Smooth(-0.05f, -0.02f, l.Z);
        }

        public float Cheek(Vector3 p, int side)
        {
            // This direction repeats the cheek bulge in FaceFrame.HeadR, so moving one without the
            // other would take the motion off the bulge.
            var c = f.HeadPoint(Vector3.Normalize(new Vector3(side * 0.56f, -0.30f, 0.78f)));
            return Bump(p, c, new Vector3(0.018f, 0.016f, 0.03f));
        }

        public Vector3 Nostril(int side) => f.NoseTip + new Vector3(side * 0.0085f, -0.0105f, -0.0085f);

        public Vector3 NoseSide(int side) => f.NoseTip + new Vector3(side * 0.014f, 0.002f, -0.012f);

        public Vector3 Jaw(Vector3 p, VertexTag t, float degrees)
        {
            if (t.Region is not (Region.Skin or Region.Lip or Region.MouthInside or Region.TeethLower or Region.Tongue))
                return Vector3.Zero;
            // Uses the jaw bone's own weight, so the lower teeth and tongue turn fully and the
            // skin blends out along the same border as it does for the bone.
            float w = f.JawWeight(p, t);
            if (w <= 0) return Vector3.Zero;
            var r = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Deg);
            // Rotates about the hinge and returns the difference from rest, scaled by weight. A
            // positive angle swings points in front of the hinge down: at 16 degrees, one 100 mm
            // ahead drops about 28 mm.
            return w * (Vector3.Transform(p - f.Hinge, r) + f.Hinge - p);
        }

        public Vector3 Brow(Vector3 p, VertexTag t, int side, Vector3 dir, Vector3 move, float width = 1f)
        {
            // Brow vertices count only on their own side. Skin takes part at up to 0.8, starting 4
            // mm above the eye centre and reaching that strength at 22 mm, which keeps the lid
            // area out.
            float k = t.Region switch
            {
                Region.Brow => t.Side == side ? 1f : 0f,
                Region.Skin => 0.8f * Smooth(f.Eye(side).Y + 0.004f, f.Eye(side).Y + 0.022f, p.Y),
                _ => 0f,
            };
            if (k == 0) return Vector3.Zero;
            // The direction is given for the +X side and mirrored here, but move is used as it
            // stands, so callers must mirror its X themselves.
            var c = f.HeadPoint(Vector3.Normalize(new Vector3(side * dir.X, dir.Y, dir.Z)));
            return k * Bump(p, c, new Vector3(0.014f * width, 0.02f, 0.03f)) * move;
        }

        /// <summary>
        /// Moves lid vertices so the lid edge follows a new elevation curve: shell rows are spread between the
        /// fixed top and the new edge; rim rows keep their offset from the edge.
        /// </summary>
        public Vector3 Lid(Vector3 p, VertexTag t, int side, Func<float, float>? upper, Func<float, float>? lower)
        {
            if (t.Side != side) return Vector3.Zero;
            bool up = t.Region == Region.UpperLid;
            if (!up && t.Region != Region.LowerLid) return Vector3.Zero;
            var target = up ? upper : lower;
            if (target is null) return Vector3.Zero;
            var e = f.Eye(side);
            float r = Vector3.Distance(p, e) / f.EyeRadius;
            // Inverts LidPoint to recover the elevation. The clamp matters because rounding can
            // push the ratio just past 1, where Asin returns NaN.
            float phi = MathF.Asin(Math.Clamp((p.Y - e.Y) / (r * f.EyeRadius), -1, 1));
            float l = t.B;
            // Must be the same curve the mesh was built on, since the remapping below takes this
            // as the vertex column's rest edge.
            float old = up ? EyelidCurves.UpperEdge(l) : EyelidCurves.LowerEdge(l);
            float nw = target(l);
            float top = up ? EyelidCurves.LidTop : -EyelidCurves.LidTop;
            // Shell rows keep their fraction between top and edge. In a blink at l = 0, a vertex
            // at 0.975 is halfway from 1.45 to 0.50 and lands at 0.61, halfway to -0.23. The
            // divisor cannot reach zero because the rest edges stay well short of the top.
            float phi2 = t.A <= 1 ? top + (phi - top) * (nw - top) / (old - top) : phi + (nw - old);
            // The radius r is carried over unchanged, so the lid slides around the eyeball rather
            // than cutting through it on a straight path at full strength.
            return EyelidCurves.LidPoint(f, side, r, l, phi2) - p;
        }

        private static float Sq(float v) => v * v;
    }
}
