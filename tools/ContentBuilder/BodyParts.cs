/*
 * Builds an avatar's sweater, trousers, shoes and hands as skinned meshes around the skeleton's
 * rest pose. Each Build method creates one MeshPart, appends its surfaces piece by piece and
 * returns it; the torso and hips are lofted through CatmullRom, while limbs, shoes and hands come
 * from tubes, ellipsoids and blobs placed at joint positions. Nothing is kept between calls.
 * Within a part the order matters: the vertex count is noted before a piece is added, and
 * SetWeights runs from that index before the next piece follows. Torso and hip heights are fixed
 * numbers, so they must agree with the skeleton's rest positions.
 */
using System.Numerics;
using static ContentBuilder.MathX;
using static ContentBuilder.SkinWeights;

namespace ContentBuilder;

/// <summary>The clothed body: sweater with sleeves, trousers with legs, shoes and hands.</summary>
internal static class BodyParts
{
    /// <summary>
    /// Evaluates the spline at s, measured in key indices, and passes through each key. The end
    /// keys stand in for their missing neighbours, so the list needs at least two entries.
    /// </summary>
    private static Vector4 CatmullRom(IReadOnlyList<Vector4> keys, float s)
    {
        int n = keys.Count;
        s = Math.Clamp(s, 0, n - 1);
        // Capping at n - 2 keeps keys[i + 1] valid: with 11 keys, s = 10 gives i = 9 and t = 1,
        // which lands on the last key.
        int i = Math.Min((int)s, n - 2);
        float t = s - i;
        var p0 = keys[Math.Max(0, i - 1)];
        var p1 = keys[i];
        var p2 = keys[i + 1];
        var p3 = keys[Math.Min(n - 1, i + 2)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    /// <summary>A lofted body section: rings of superellipses along Y from a key list (y, half width, half depth, z).</summary>
    private static void Loft(MeshPart m, IReadOnlyList<Vector4> keys, int rows, int cols, float exponent,
        Func<Vector3, float, Vector3> color, Func<Vector3, float, Vector3>? deform, VertexTag tag, bool closeBottom, bool closeTop)
    {
        // Remembered so that Orient starts at this loft's own triangles and not at those already
        // in the mesh.
        int first = m.Indices.Count;
        (Vector3, Vector3, VertexTag) At(int i, int j)
        {
            // Rows are spread evenly over key intervals, not over height, so closely spaced keys
            // get denser rings. With 11 keys and 64 rows, row 32 falls exactly on key 5.
            float sk = (keys.Count - 1) * i / (float)rows;
            var k = CatmullRom(keys, sk);
            float ang = 2 * MathF.PI * j / cols;
            float cx = MathF.Cos(ang), sz = MathF.Sin(ang);
            // Exponent 2 gives an ellipse and larger values a boxier ring: at 45 degrees, 2.15
            // reaches 0.724 of the half width instead of 0.707. Sign and Abs are split off because
            // a fractional power of a negative number is NaN.
            float px = MathF.Sign(cx) * MathF.Pow(MathF.Abs(cx), 2 / exponent) * k.Y;
            float pz = MathF.Sign(sz) * MathF.Pow(MathF.Abs(sz), 2 / exponent) * k.Z + k.W;
            var p = new Vector3(px, k.X, pz);
            if (deform != null) p = deform(p, i / (float)rows);
            return (p, color(p, i / (float)rows), tag);
        }

        // The cap centres come straight from the end keys and do not pass through deform, so a
        // deform that moves an end ring would not move its cap.
        var kb = keys[0];
        var kt = keys[^1];
        m.Grid(rows, cols, At,
            closeBottom ? (new Vector3(0, kb.X - 0.01f, kb.W), color(new Vector3(0, kb.X, 0), 0), tag) : null,
            closeTop ? (new Vector3(0, kt.X + 0.005f, kt.W), color(new Vector3(0, kt.X, 0), 1), tag) : null);
        Surfaces.Orient(m, first, p => new Vector3(0, p.Y, 0));
    }

    public static MeshPart BuildTop(AvatarStyle s, Skeleton sk)
    {
        var m = new MeshPart(AvatarBuilder.Top, "Top");
        float sw = s.ShoulderHalfWidth;
        float nr = s.NeckRadius;
        // Only the shoulder and neck rings follow the style. At y = 1.16, a shoulder half width of
        // 0.185 gives 0.150 + 0.020 * 0.6 = 0.162.
        var keys = new List<Vector4>
        {
            new(0.855f, 0.150f, 0.100f, 0.0f), new(0.93f, 0.141f, 0.094f, 0), new(1.00f, 0.134f, 0.091f, 0),
            new(1.08f, 0.139f, 0.095f, 0.002f), new(1.16f, 0.150f + (sw - 0.165f) * 0.6f, 0.100f, 0.003f),
            new(1.23f, sw - 0.004f, 0.098f, 0.0f), new(1.27f, sw - 0.010f, 0.094f, -0.004f),
            new(1.305f, sw * 0.86f, 0.085f, -0.009f), new(1.335f, sw * 0.60f, 0.072f, -0.012f),
            new(1.358f, nr + 0.028f, nr + 0.020f, -0.013f), new(1.375f, nr + 0.008f, nr + 0.006f, -0.013f),
        };
        // The colour bands depend on t: rows 0 to 3 form the darker hem and rows 58 to 64 the
        // accent collar. Between them the sine draws vertical ribs about 15 mm apart.
        Loft(m, keys, 64, 72, 2.15f,
            (p, t) => t > 0.9f ? s.TopAccent : s.Top * (t < 0.05f ? 0.85f : 0.97f + 0.03f * MathF.Sin(p.X * 420)),
            (p, t) =>
            {
                float ax = MathF.Abs(p.X);
                // Slopes the shoulders down away from the neck. The drop starts with zero slope at
                // 0.05 from the centre, so no crease appears; at 0.165 it is about 7 mm before the
                // Smooth factor.
                p.Y -= 0.08f * (ax > 0.05f ? (ax - 0.05f) * (ax - 0.05f) / (ax - 0.05f + 0.04f) : 0) * Smooth(1.10f, 1.34f, p.Y);
                // Both bump centres reuse p.Z, so only X and Y decide the strength. A Chest of 0
                // leaves the front unchanged.
                if (p.Z > 0) p.Z += s.Chest * 0.010f * (Bump(p, new Vector3(0.05f, 1.15f, p.Z), new Vector3(0.05f, 0.045f, 1))
                                                       + Bump(p, new Vector3(-0.05f, 1.15f, p.Z), new Vector3(0.05f, 0.045f, 1)));
                return p;
            }, new VertexTag { Region = Region.Cloth }, false, false);
        var torsoBones = new[] { BoneNames.Hip, BoneNames.Waist, BoneNames.Spine01, BoneNames.Spine02, BoneNames.NeckTwist01 };
        // Must run before the sleeves are appended, because they are weighted against arm bones
        // instead.
        SetWeights(m, 0, (p, _) => TorsoWeights(sk, p, torsoBones));

        foreach (int side in new[] { 1, -1 })
        {
            var pre = BoneNames.ForSide(side);
            var ua = sk.RestPos(sk[pre.Upperarm]);
            var fa = sk.RestPos(sk[pre.Forearm]);
            var hd = sk.RestPos(sk[pre.Hand]);
            var dir = Vector3.Normalize(fa - ua);
            int from = m.VertexCount;
            Surfaces.Tube(m, new[] { ua + new Vector3(-side * 0.02f, -0.028f, 0), ua + dir * 0.03f, fa, hd - Vector3.Normalize(hd - fa) * 0.012f },
                40, 28, (t, _) => (t < 0.12f ? Lerp(0.043f, 0.047f, t / 0.12f) : Lerp(0.047f, 0.036f, Smooth(0.1f, 1f, t))) * (t > 0.94f ? 1.05f : 1f),
                (_, t) => t > 0.94f ? s.TopAccent : s.Top, new VertexTag { Region = Region.Cloth, Side = side }, Vector3.UnitZ);
            // A rounded shoulder joins the sleeve to the body.
            Surfaces.Ellipsoid(m, 20, 28, ua + new Vector3(-side * 0.016f, -0.018f, -0.002f), new Vector3(0.046f, 0.044f, 0.049f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.5f), (_, _) => s.Top, new VertexTag { Region = Region.Cloth, Side = side });
            // Covers the sleeve and the shoulder ellipsoid together, since both were added after
            // from was taken.
            var cand = new[] { BoneNames.Spine02, pre.Clavicle, pre.Upperarm, pre.Forearm, pre.Hand };
            SetWeights(m, from, (p, _) => sk.Weigh(p, cand));
        }

        return m;
    }

    private static ((int, int, int, int), Vector4) TorsoWeights(Skeleton sk, Vector3 p, string[] spine)
    {
        var w = sk.Weigh(p, spine);
        // Shoulders follow the arms a little so raised arms pull the shirt with them.
        int side = p.X >= 0 ? 1 : -1;
        var pre = BoneNames.ForSide(side);
        var ua = sk.RestPos(sk[pre.Upperarm]);
        // Scaling the four spine weights by 1 - arm makes room for the upper arm without changing
        // the total: 0.7 and 0.3 with arm = 0.3 become 0.49, 0.21 and 0.3. That makes five
        // influences, which Top4 cuts to four.
        float arm = 0.6f * Bump(p, ua, new Vector3(0.05f, 0.06f, 0.08f));
        if (arm < 0.02f) return w;
        Span<(int, float)> all = stackalloc (int, float)[5];
        var (j, wt) = w;
        all[0] = (j.Item1, wt.X * (1 - arm));
        all[1] = (j.Item2, wt.Y * (1 - arm));
        all[2] = (j.Item3, wt.Z * (1 - arm));
        all[3] = (j.Item4, wt.W * (1 - arm));
        all[4] = (sk[pre.Upperarm], arm);
        return Skeleton.Top4(all);
    }

    public static MeshPart BuildBottom(AvatarStyle s, Skeleton sk)
    {
        var m = new MeshPart(AvatarBuilder.Bottom, "Bottom");
        // These rings must stay inside the sweater where they overlap: at y = 0.93 the half width
        // is 0.134 against the sweater's 0.141. Change both key lists together.
        var keys = new List<Vector4>
        {
            new(0.76f, 0.10f, 0.07f, 0), new(0.80f, 0.136f, 0.089f, 0), new(0.86f, 0.143f, 0.094f, 0),
            new(0.93f, 0.134f, 0.088f, 0), new(1.0f, 0.125f, 0.084f, 0),
        };
        Loft(m, keys, 24, 64, 2.15f, (_, _) => s.Trousers, null, new VertexTag { Region = Region.Cloth }, true, true);
        var hips = new[] { BoneNames.Hip, BoneNames.Pelvis, BoneNames.Waist, BoneNames.LeftThigh, BoneNames.RightThigh };
        SetWeights(m, 0, (p, _) => sk.Weigh(p, hips));
        foreach (int side in new[] { 1, -1 })
        {
            var pre = BoneNames.ForSide(side);
            var th = sk.RestPos(sk[pre.Thigh]);
            var ca = sk.RestPos(sk[pre.Calf]);
            var ft = sk.RestPos(sk[pre.Foot]);
            int from = m.VertexCount;
            // The legs start just under the sweater's hem and stay inside it: a rounder thigh than the
            // hips' cross-section would otherwise poke through the sweater at the sides.
            Surfaces.Tube(m, new[] { th + new Vector3(-side * 0.01f, -0.03f, 0), ca, ft + new Vector3(0, 0.03f, 0) }, 40, 32,
                (t, _) => t < 0.5f ? Lerp(0.070f, 0.056f, Smooth(0, 0.5f, t)) : Lerp(0.056f, 0.050f, Smooth(0.5f, 1f, t)),
                (_, _) => s.Trousers, new VertexTag { Region = Region.Cloth, Side = side }, Vector3.UnitZ, capStart: true, capEnd: false);
            var cand = new[] { BoneNames.Pelvis, pre.Thigh, pre.Calf, pre.Foot };
            SetWeights(m, from, (p, _) => sk.Weigh(p, cand));
        }

        return m;
    }

    public static MeshPart BuildShoes(AvatarStyle s, Skeleton sk)
    {
        var m = new MeshPart(AvatarBuilder.Shoes, "Shoes");
        foreach (int side in new[] { 1, -1 })
        {
            var pre = BoneNames.ForSide(side);
            var ft = sk.RestPos(sk[pre.Foot]);
            // Only X follows the foot joint; height and depth are fixed.
            var c = new Vector3(ft.X, 0.048f, 0.035f);
            int from = m.VertexCount;
            Surfaces.Blob(m, 24, 36, c, d =>
            {
                var p = c + d * new Vector3(0.047f, 0.05f, 0.115f);
                // Flattens the sole: the blob would reach down to 0.048 - 0.05 = -0.002, and
                // everything below 0.006 is lifted to that plane. The darker colour then covers
                // the band up to 0.02.
                p.Y = MathF.Max(p.Y, 0.006f);
                return p;
            }, (p, _) => p.Y < 0.02f ? s.ShoeColor * 0.55f : s.ShoeColor, new VertexTag { Region = Region.Cloth, Side = side });
            var cand = new[] { pre.Calf, pre.Foot, pre.ToeBase };
            SetWeights(m, from, (p, _) => sk.Weigh(p, cand, 6));
        }

        return m;
    }

    public static MeshPart BuildHands(AvatarStyle s, Skeleton sk)
    {
        var m = new MeshPart(AvatarBuilder.Hands, "Hands");
        foreach (int side in new[] { 1, -1 })
        {
            var pre = BoneNames.ForSide(side);
            var hd = sk.RestPos(sk[pre.Hand]);
            var tip = sk.Bones[sk[pre.Hand]].Tail;
            // The palm normal is the sideways axis with its part along dir removed, so the hand
            // must not point straight along X, where nothing would remain to normalize.
            var dir = Vector3.Normalize(tip - hd);
            // Palm faces the body: its normal points to -X on the left hand.
            var palmN = Vector3.Normalize(new Vector3(-side, 0, 0) - dir * Vector3.Dot(new Vector3(-side, 0, 0), dir));
            var across = Vector3.Cross(dir, palmN) * side; // towards the thumb (front)
            // Makes across point to the front on both hands, so the offsets below run from the
            // little finger to the index finger on either side.
            if (across.Z < 0) across = -across;
            var tag = new VertexTag { Region = Region.Hand, Side = side };
            int from = m.VertexCount;
            var palmC = hd + dir * 0.048f;
            // The third axis is a fresh cross product, not across, which may point the other way
            // and would turn the frame into a mirror image.
            var rot = FromAxes(palmN, dir, Vector3.Cross(palmN, dir));
            Surfaces.Ellipsoid(m, 20, 28, palmC, new Vector3(0.017f, 0.05f, 0.039f), rot, (_, _) => s.Skin, tag);
            float[] off = { -0.024f, -0.008f, 0.008f, 0.024f };
            float[] len = { 0.052f, 0.064f, 0.068f, 0.060f };
            for (int k = 0; k < 4; k++)
            {
                // Roots lie inside the palm ellipsoid, which still extends 0.039 along dir at the
                // outermost offset of 0.024, so no gap shows.
                var root = palmC + dir * 0.036f + across * off[k];
                var mid = root + dir * len[k] * 0.55f + palmN * 0.006f;
                var end = mid + Vector3.Normalize(dir + palmN * 0.45f) * len[k] * 0.45f;
                Surfaces.Tube(m, new[] { root, mid, end }, 14, 14, (t, _) => 0.0088f - 0.0018f * t, (_, _) => s.Skin, tag, palmN);
            }

            var tr = palmC + across * 0.030f - dir * 0.012f;
            var tm = tr + Vector3.Normalize(dir * 0.8f + across * 0.45f + palmN * 0.3f) * 0.035f;
            var te = tm + Vector3.Normalize(dir + palmN * 0.4f) * 0.028f;
            Surfaces.Tube(m, new[] { tr, tm, te }, 14, 14, (t, _) => 0.0105f - 0.002f * t, (_, _) => s.Skin, tag, palmN);
            var cand = new[] { pre.Forearm, pre.Hand };
            // Beyond 1 cm past the wrist everything follows the hand bone alone, so fingers and
            // thumb keep their modelled curl; only the wrist blends with the forearm.
            SetWeights(m, from, (p, _) => Vector3.Dot(p - hd, dir) > 0.01f ? Rigid(sk[pre.Hand]) : sk.Weigh(p, cand));
        }

        return m;
    }
}
