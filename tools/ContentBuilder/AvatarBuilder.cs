using System.Numerics;
using static ContentBuilder.MathX;

namespace ContentBuilder;

/// <summary>A built avatar: skeleton, meshes with their blend shapes, materials and animation clips.</summary>
public sealed class Avatar
{
    public required AvatarStyle Style { get; init; }
    public required Skeleton Skeleton { get; init; }
    public required FaceFrame Face { get; init; }
    public required List<MeshPart> Meshes { get; init; }
    public required Dictionary<string, (Vector3 Color, float Roughness)> Materials { get; init; }
    public List<Clip> Clips { get; } = new();
}

/// <summary>Builds the stylised tutor from smooth parametric surfaces.</summary>
public static class AvatarBuilder
{
    public const string Body = "CC_Base_Body";
    public const string Lips = "CC_Base_Body_Lips";
    public const string Eyelids = "CC_Base_Body_Eyelids";
    public const string Tongue = "CC_Base_Tongue";
    public const string Teeth = "CC_Base_Teeth";
    public const string EyeMesh = "CC_Base_Eye";
    public const string Brows = "Brows";
    public const string HairMesh = "Hair";
    public const string Top = "Clothes_Top";
    public const string Bottom = "Clothes_Bottom";
    public const string Shoes = "Shoes";
    public const string Hands = "Hands";

    /// <summary>
    /// Rest angle of the jaw about its parent's Z axis. The lip-sync rotations sit a few degrees below it
    /// (between about 167 and 175 degrees); a smaller angle swings the chin down.
    /// </summary>
    public const float JawRestDegrees = 177f;

    /// <summary>How much of the smile shapes the resting face carries.</summary>
    public const float RestSmile = 0.18f;

    public static Avatar Build(AvatarStyle style)
    {
        var f = new FaceFrame(style);
        var sk = BuildSkeleton(style, f);
        var head = BuildHead(f, sk);
        var body = head.Extract(Body, "Skin", (a, b, c) => a.Region != Region.Lip || b.Region != Region.Lip || c.Region != Region.Lip);
        var neck = BuildNeckAndEars(f, sk);
        neck.FinishNormals();
        body.Append(neck);
        var meshes = new List<MeshPart>
        {
            body,
            head.Extract(Lips, "Lips", (a, b, c) => a.Region == Region.Lip && b.Region == Region.Lip && c.Region == Region.Lip),
            BuildEyelids(f, sk), BuildTongue(f, sk), BuildTeeth(f, sk), BuildEyes(f, sk), BuildBrows(f, sk),
            BuildHair(f, sk), BuildTop(style, sk), BuildBottom(style, sk), BuildShoes(style, sk), BuildHands(style, sk),
        };
        foreach (var m in meshes.Skip(2))
        {
            m.FinishNormals();
            if (IsFace(m.Name))
                foreach (var (name, field) in FaceShapes.All(f))
                    m.AddShape(name, field);
        }

        EnlargeHead(sk, meshes, f);

        var mats = new Dictionary<string, (Vector3, float)>
        {
            ["Skin"] = (style.Skin, 0.62f),
            ["Lips"] = (style.LipColor, 0.45f),
            ["Eyelids"] = (style.Skin, 0.6f),
            ["Tongue"] = (Hex(0xC46A6E), 0.45f),
            ["Teeth"] = (Hex(0xF7F3EA), 0.3f),
            ["Eyes"] = (Hex(0xFAFAF7), 0.12f),
            ["Brows"] = (style.HairColor, 0.8f),
            ["Hair"] = (style.HairColor, 0.55f),
            ["Top"] = (style.Top, 0.9f),
            ["Bottom"] = (style.Trousers, 0.85f),
            ["Shoes"] = (style.ShoeColor, 0.6f),
            ["Hands"] = (style.Skin, 0.62f),
        };
        return new Avatar { Style = style, Skeleton = sk, Face = f, Meshes = meshes, Materials = mats };
    }

    /// <summary>Stylised proportions: the head is drawn this much larger than the face landmarks are laid out.</summary>
    public const float HeadScale = 1.15f;

    /// <summary>
    /// Scales the head and everything on it about the head joint, blending over the upper neck so the
    /// neck joins smoothly. Blend-shape deltas scale with it; the facial joints move with the face while the
    /// jaw keeps its exact offset from the facial bone.
    /// </summary>
    private static void EnlargeHead(Skeleton sk, List<MeshPart> meshes, FaceFrame f)
    {
        int head = sk["CC_Base_Head"];
        var pivot = sk.RestPos(head);
        float K(Vector3 p) => 1 + (HeadScale - 1) * Smooth(pivot.Y - 0.06f, pivot.Y - 0.01f, p.Y);
        foreach (var m in meshes)
        {
            if (m.Name is Top or Bottom or Shoes or Hands) continue;
            for (int i = 0; i < m.VertexCount; i++)
            {
                var p = m.Positions[i];
                float k = K(p);
                m.Positions[i] = pivot + (p - pivot) * k;
                foreach (var sh in m.Shapes) sh.Dp[i] *= k;
            }
        }

        foreach (var name in new[] { "CC_Base_L_Eye", "CC_Base_R_Eye" })
        {
            int i = sk[name];
            var b = sk.Bones[i];
            sk.Bones[i] = new Bone { Name = b.Name, Parent = b.Parent, T = b.T * HeadScale, R = b.R, Tail = b.Tail };
        }

        int facial = sk["CC_Base_FacialBone"];
        var fb = sk.Bones[facial];
        var hinge = pivot + (f.Hinge - pivot) * HeadScale;
        var jawOffset = Vector3.Transform(sk.Bones[sk["CC_Base_JawRoot"]].T, fb.R);
        sk.Bones[facial] = new Bone { Name = fb.Name, Parent = fb.Parent, T = hinge - jawOffset - pivot, R = fb.R, Tail = hinge };
    }

    private static bool IsFace(string name) => name is Eyelids or Tongue or Teeth or Brows;

    // ---------------------------------------------------------------- skeleton

    public static Skeleton BuildSkeleton(AvatarStyle s, FaceFrame f)
    {
        var k = new Skeleton();
        k.Add("CC_Base_BoneRoot", null, Vector3.Zero);
        k.Add("CC_Base_Hip", "CC_Base_BoneRoot", new(0, 0.93f, 0));
        k.Add("CC_Base_Pelvis", "CC_Base_Hip", new(0, 0.93f, 0));
        k.Add("CC_Base_Waist", "CC_Base_Hip", new(0, 1.00f, 0));
        k.Add("CC_Base_Spine01", "CC_Base_Waist", new(0, 1.08f, 0));
        k.Add("CC_Base_Spine02", "CC_Base_Spine01", new(0, 1.19f, -0.005f));
        k.Add("CC_Base_NeckTwist01", "CC_Base_Spine02", new(0, 1.335f, -0.012f));
        k.Add("CC_Base_NeckTwist02", "CC_Base_NeckTwist01", new(0, 1.38f, -0.012f));
        k.Add("CC_Base_Head", "CC_Base_NeckTwist02", new(0, 1.425f, -0.008f));
        // The facial bone's axes: X up, Y backwards, Z towards the character's right. The jaw turns about
        // that Z axis, so its rest angle near 180 degrees points the jaw's X axis down towards the chin.
        var facialRot = FromAxes(Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitX);
        var jawOffset = Vector3.Transform(new Vector3(0.02461322f, 0.01624778f, 0), facialRot);
        k.Add("CC_Base_FacialBone", "CC_Base_Head", f.Hinge - jawOffset, facialRot);
        k.Add("CC_Base_JawRoot", "CC_Base_FacialBone", f.Hinge,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, JawRestDegrees * Deg));
        k.Add("CC_Base_L_Eye", "CC_Base_Head", f.Eye(1), Quaternion.Identity);
        k.Add("CC_Base_R_Eye", "CC_Base_Head", f.Eye(-1), Quaternion.Identity);
        // Joints added under a rotated parent get their local rotation undone so every joint but the
        // facial bone and the jaw has the identity world rotation at rest.
        FixWorldIdentity(k, "CC_Base_L_Eye");
        FixWorldIdentity(k, "CC_Base_R_Eye");

        foreach (int side in new[] { 1, -1 })
        {
            string p = side > 0 ? "CC_Base_L_" : "CC_Base_R_";
            float sw = s.ShoulderHalfWidth;
            var clav = new Vector3(side * 0.02f, 1.315f, -0.012f);
            var ua = new Vector3(side * sw, 1.295f, -0.018f);
            var fa = ua + Vector3.Normalize(new Vector3(side * 0.30f, -0.95f, 0.03f)) * 0.255f;
            var hd = fa + Vector3.Normalize(new Vector3(side * 0.14f, -0.98f, 0.12f)) * 0.235f;
            var tip = hd + Vector3.Normalize(new Vector3(side * 0.06f, -0.99f, 0.10f)) * 0.15f;
            k.Add(p + "Clavicle", "CC_Base_Spine02", clav);
            k.Add(p + "Upperarm", p + "Clavicle", ua);
            k.Add(p + "Forearm", p + "Upperarm", fa);
            k.Add(p + "Hand", p + "Forearm", hd);
            k.Bones[k[p + "Clavicle"]].Tail = ua;
            k.Bones[k[p + "Upperarm"]].Tail = fa;
            k.Bones[k[p + "Forearm"]].Tail = hd;
            k.Bones[k[p + "Hand"]].Tail = tip;

            var th = new Vector3(side * 0.088f, 0.89f, 0);
            var ca = new Vector3(side * 0.090f, 0.49f, 0.01f);
            var ft = new Vector3(side * 0.092f, 0.085f, -0.015f);
            var to = new Vector3(side * 0.095f, 0.02f, 0.09f);
            k.Add(p + "Thigh", "CC_Base_Pelvis", th);
            k.Add(p + "Calf", p + "Thigh", ca);
            k.Add(p + "Foot", p + "Calf", ft);
            k.Add(p + "ToeBase", p + "Foot", to);
            k.Bones[k[p + "Thigh"]].Tail = ca;
            k.Bones[k[p + "Calf"]].Tail = ft;
            k.Bones[k[p + "Foot"]].Tail = to;
            k.Bones[k[p + "ToeBase"]].Tail = to + new Vector3(0, 0, 0.05f);
        }

        k.Bones[k["CC_Base_BoneRoot"]].Tail = new(0, 0.93f, 0);
        k.Bones[k["CC_Base_Hip"]].Tail = new(0, 1.0f, 0);
        k.Bones[k["CC_Base_Pelvis"]].Tail = new(0, 0.84f, 0);
        k.Bones[k["CC_Base_Waist"]].Tail = new(0, 1.08f, 0);
        k.Bones[k["CC_Base_Spine01"]].Tail = new(0, 1.19f, -0.005f);
        k.Bones[k["CC_Base_Spine02"]].Tail = new(0, 1.335f, -0.012f);
        k.Bones[k["CC_Base_NeckTwist01"]].Tail = new(0, 1.38f, -0.012f);
        k.Bones[k["CC_Base_NeckTwist02"]].Tail = new(0, 1.425f, -0.008f);
        k.Bones[k["CC_Base_Head"]].Tail = new(0, 1.60f, 0);
        k.Bones[k["CC_Base_FacialBone"]].Tail = f.Hinge;
        k.Bones[k["CC_Base_JawRoot"]].Tail = f.Mouth - new Vector3(0, 0.03f, 0);
        return k;
    }

    private static void FixWorldIdentity(Skeleton k, string name)
    {
        int i = k[name];
        var b = k.Bones[i];
        var parentWorld = k.RestWorld(b.Parent);
        Matrix4x4.Decompose(parentWorld, out _, out var pr, out _);
        k.Bones[i] = new Bone { Name = b.Name, Parent = b.Parent, T = b.T, R = Quaternion.Inverse(pr), Tail = b.Tail };
    }

    private static void SetWeights(MeshPart m, int from, Func<Vector3, VertexTag, ((int, int, int, int), Vector4)> w)
    {
        for (int i = from; i < m.VertexCount; i++)
        {
            var (j, wt) = w(m.Positions[i], m.Tags[i]);
            m.Joints.Add(j);
            m.Weights.Add(wt);
        }
    }

    private static ((int, int, int, int), Vector4) Rigid(int j) => ((j, 0, 0, 0), new Vector4(1, 0, 0, 0));

    // ---------------------------------------------------------------- head

    /// <summary>
    /// The head as one continuous grid: a pocket (mouth interior) that starts deep inside the mouth,
    /// rolls out over the lips and then wraps the skull to a pole at the back of the head. Rings run
    /// around the mouth axis, so the lips and the mouth opening follow the grid exactly.
    /// </summary>
    private static MeshPart BuildHead(FaceFrame f, Skeleton sk)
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
            c = Vector3.Lerp(c, Hex(0xEE8E86) * (s.Skin.X > 0.8f ? 1f : 0.8f), 0.28f * Clamp01(blush));
            // Nostrils: two soft dark spots under the nose tip.
            for (int side = -1; side <= 1; side += 2)
            {
                var n = f.NoseTip + new Vector3(side * 0.0085f, -0.0105f, -0.0085f);
                c *= 1 - 0.75f * Bump(p, n, new Vector3(0.0032f, 0.0022f, 0.0035f));
            }

            return c;
        }

        float LipHeight(float psi) =>
            s.LipFullness * (MathF.Sin(psi) > 0 ? 0.0058f : 0.0070f) * (0.2f + 0.8f * MathF.Pow(MathF.Abs(MathF.Sin(psi)), 0.7f));

        (Vector3, Vector3, VertexTag) At(int i, int j)
        {
            float psi = 2 * MathF.PI * j / cols;
            float sinPsi = MathF.Sin(psi);
            if (i < pocketRows)
            {
                float u = 1 - i / (float)pocketRows;
                float beta = u * MathF.PI / 2 * 0.93f;
                float wp = wo * MathF.Pow(MathF.Cos(beta), 0.6f) + 0.006f * MathF.Sin(2 * beta);
                float hp = ho * MathF.Cos(beta) + 0.017f * MathF.Pow(MathF.Max(0, MathF.Sin(2 * beta)), 0.6f);
                var p = f.Mouth - a * (0.040f * MathF.Sin(beta)) - e2 * (0.004f * MathF.Sin(beta))
                        + e1 * (wp * MathF.Cos(psi)) + e2 * (hp * sinPsi);
                var c = Vector3.Lerp(mouthNear, mouthDeep, Smooth(0.05f, 0.5f, u));
                return (p, c, new VertexTag { Region = Region.MouthInside, A = u, B = sinPsi, Side = Math.Sign(MathF.Cos(psi)) });
            }

            if (i < pocketRows + lipRows)
            {
                float u = (i - pocketRows) / (float)lipRows;
                var po = f.Mouth + e1 * (wo * MathF.Cos(psi)) + e2 * (ho * sinPsi);
                var pl = f.HeadPoint(FaceDir(alphaL, psi));
                float bulge = LipHeight(psi) * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1, u * 1.05f)), 0.8f);
                var p = Vector3.Lerp(po, pl, u * u * (3 - 2 * u) * 0.7f + 0.3f * u) + a * bulge;
                var c = s.LipColor * (u < 0.18f ? Lerp(0.72f, 1f, u / 0.18f) : 1f);
                c = Vector3.Lerp(c, s.Skin, Smooth(0.78f, 1.0f, u) * 0.5f);
                return (p, c, new VertexTag { Region = Region.Lip, A = u, B = sinPsi, Side = Math.Sign(MathF.Cos(psi)) });
            }

            {
                float t = (i - pocketRows - lipRows) / (float)faceRows;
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
            var p0 = m.Positions[i];
            foreach (var sm in smiles) m.Positions[i] += RestSmile * sm(p0, m.Tags[i]);
        }

        SetWeights(m, 0, (p, tag) => HeadWeights(f, sk, p, tag));
        m.FinishNormals();
        foreach (var (name, field) in FaceShapes.All(f)) m.AddShape(name, field);
        return m;
    }

    private static ((int, int, int, int), Vector4) HeadWeights(FaceFrame f, Skeleton sk, Vector3 p, VertexTag tag)
    {
        float jaw = f.JawWeight(p, tag);
        float neck = tag.Region == Region.Skin ? (1 - Smooth(f.Centre.Y - 0.125f, f.Centre.Y - 0.08f, p.Y)) * Smooth(f.Centre.Z + 0.06f, f.Centre.Z, p.Z) : 0;
        neck *= 1 - jaw;
        float head = 1 - jaw - neck;
        Span<(int, float)> all = stackalloc (int, float)[]
        {
            (sk["CC_Base_Head"], head), (sk["CC_Base_JawRoot"], jaw), (sk["CC_Base_NeckTwist02"], neck),
        };
        return Skeleton.Top4(all);
    }

    private static MeshPart BuildNeckAndEars(FaceFrame f, Skeleton sk)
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
            var c = new Vector3(side * f.Radii.X * 0.95f, f.Centre.Y - 0.012f, f.Centre.Z - 0.014f);
            Surfaces.Ellipsoid(m, 16, 24, c, new Vector3(0.012f, 0.026f, 0.017f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.25f),
                (p, _) => s.Skin * (1 - 0.12f * Smooth(0.0f, 0.01f, (p.X - c.X) * side)),
                new VertexTag { Region = Region.Skin, Side = side });
        }

        var cand = new[] { "CC_Base_Spine02", "CC_Base_NeckTwist01", "CC_Base_NeckTwist02", "CC_Base_Head" };
        SetWeights(m, 0, (p, _) => p.Y > f.Centre.Y - 0.06f ? Rigid(sk["CC_Base_Head"]) : sk.Weigh(p, cand));
        return m;
    }

    // ---------------------------------------------------------------- eyes and lids

    /// <summary>Upper lid edge elevation (radians) at azimuth <paramref name="l"/> (positive towards the outer corner).</summary>
    public static float UpperEdge(float l) => Corner(l) + (0.50f - Corner(l)) * Profile(l, 0.7f);

    public static float LowerEdge(float l) => Corner(l) + (-0.52f - Corner(l)) * Profile(l, 0.8f);

    /// <summary>Where the lids meet when closed: a gentle downward curve.</summary>
    public static float ClosedLine(float l) => Corner(l) + (-0.20f - Corner(l)) * Profile(l, 0.8f);

    public const float LidTop = 1.45f;
    public const float UpperLidRadius = 1.10f;
    public const float LowerLidRadius = 1.065f;

    private static float Corner(float l) => l > 0 ? 0.03f : -0.05f;

    public static float Profile(float l, float pw) => MathF.Pow(MathF.Max(0, 1 - l * l / (1.25f * 1.25f)), pw);

    public static Vector3 LidPoint(FaceFrame f, int side, float r, float lambda, float phi) =>
        f.Eye(side) + r * f.EyeRadius * new Vector3(side * MathF.Sin(lambda) * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(lambda) * MathF.Cos(phi));

    private static MeshPart BuildEyelids(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart(Eyelids, "Eyelids");
        const int cols = 44;
        var lash = Hex(0x2A1E1C);
        var shadow = s.Hair == HairStyle.Bob ? Hex(0xB98A86) : s.Skin * 0.9f;
        for (int side = -1; side <= 1; side += 2)
        {
            int sd = side;
            // Upper lid: shell rows from the top down to the edge, then a rim that curls in to the eyeball.
            const int upRows = 16, lowRows = 12;
            int first = m.Indices.Count;
            m.Grid(upRows + 2, cols, (i, j) =>
            {
                float l = -1.75f + 3.5f * j / (cols - 1);
                float edge = UpperEdge(l);
                float r = UpperLidRadius, phi, a;
                if (i <= upRows)
                {
                    a = i / (float)upRows;
                    phi = LidTop + (edge - LidTop) * a;
                    r += 0.06f * Smooth(0.85f, 1f, a) * Profile(l, 0.5f);
                }
                else
                {
                    a = 2;
                    phi = edge - 0.03f * (i - upRows);
                    r = i == upRows + 1 ? UpperLidRadius + 0.02f : 1.02f;
                }

                var p = LidPoint(f, sd, r, l, phi);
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

        SetWeights(m, 0, (_, _) => Rigid(sk["CC_Base_Head"]));
        return m;
    }

    private static MeshPart BuildEyes(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart(EyeMesh, "Eyes");
        for (int side = -1; side <= 1; side += 2)
        {
            var e = f.Eye(side);
            int from = m.VertexCount, first = m.Indices.Count;
            const int rows = 40, cols = 48;
            // Pole at the front so the iris and pupil follow the rings as clean circles.
            m.Grid(rows - 2, cols, (i, j) =>
            {
                float th = MathF.PI * MathF.Pow((i + 1) / (float)rows, 1.5f);
                float ph = 2 * MathF.PI * j / cols;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th));
                return (e + d * f.EyeRadius, EyeColor(s, th, ph), new VertexTag { Region = Region.Eye, Side = side });
            }, (e + Vector3.UnitZ * f.EyeRadius, Hex(0x101014), new VertexTag { Region = Region.Eye, Side = side }),
                (e - Vector3.UnitZ * f.EyeRadius, Hex(0xE8E4E0), new VertexTag { Region = Region.Eye, Side = side }));
            Surfaces.Orient(m, first, _ => e);
            int bone = sk[side > 0 ? "CC_Base_L_Eye" : "CC_Base_R_Eye"];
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
            c *= 0.9f + 0.1f * MathF.Sin(ph * 23);
            return Vector3.Lerp(c, s.Iris * 0.35f, Smooth(0.8f, 1f, k));
        }

        return Vector3.Lerp(Hex(0xFBFAF7), Hex(0xEDE3E0), Smooth(1.2f, 2.2f, th));
    }

    // ---------------------------------------------------------------- mouth interior

    private static MeshPart BuildTeeth(FaceFrame f, Skeleton sk)
    {
        var m = new MeshPart(Teeth, "Teeth");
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
                float g = -1.25f + 2.5f * k / 24;
                path.Add(f.Mouth + Vector3.UnitX * (rw * MathF.Sin(g)) - a * (depth + rd * (1 - MathF.Cos(g))) + e2 * cy);
            }

            var region = upper ? Region.TeethUpper : Region.TeethLower;
            Surfaces.Tube(m, path, 48, 16, (_, _) => 1f, (p, t) =>
            {
                float l = Vector3.Dot(p - f.Mouth, e2) - cy;
                float gumAmt = Smooth(0.0015f, 0.0032f, upper ? l : -l);
                float tooth = 0.92f + 0.08f * MathF.Abs(MathF.Cos(t * MathF.PI * 6));
                return Vector3.Lerp(Hex(0xF7F3EA) * tooth, gum, gumAmt);
            }, new VertexTag { Region = region }, e2, squash: _ => new Vector2(0.0042f, 0.0019f));
            int bone = sk[upper ? "CC_Base_Head" : "CC_Base_JawRoot"];
            SetWeights(m, from, (_, _) => Rigid(bone));
        }

        return m;
    }

    private static MeshPart BuildTongue(FaceFrame f, Skeleton sk)
    {
        var m = new MeshPart(Tongue, "Tongue");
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
        SetWeights(m, 0, (_, _) => Rigid(sk["CC_Base_JawRoot"]));
        // Tongue fraction from root (0) to tip (1), used by the tongue shapes.
        for (int i = 0; i < m.VertexCount; i++)
        {
            var t = m.Tags[i];
            t.A = Clamp01((Vector3.Dot(m.Positions[i] - centre, a) + 0.021f) / 0.042f);
            m.Tags[i] = t;
        }

        return m;
    }

    // ---------------------------------------------------------------- brows and hair

    private static MeshPart BuildBrows(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart(Brows, "Brows");
        for (int side = -1; side <= 1; side += 2)
        {
            var path = new List<Vector3>();
            var eye = f.Eye(side);
            for (int k = 0; k <= 16; k++)
            {
                float t = k / 16f;
                float x = side * (0.013f + 0.052f * t);
                float y = eye.Y + 0.031f + 0.009f * MathF.Sin(MathF.PI * (0.15f + 0.75f * t)) - 0.004f * t;
                var d = Vector3.Normalize(new Vector3(x, y, f.Centre.Z + 0.10f) - f.Centre);
                path.Add(f.HeadPoint(d) + d * 0.0016f);
            }

            Surfaces.Tube(m, path, 32, 12, (t, _) => 1f, (_, t) => s.HairColor * (0.9f + 0.1f * t),
                new VertexTag { Region = Region.Brow, Side = side }, Vector3.UnitY,
                squash: t => new Vector2(0.0036f * s.BrowThickness * (1 - 0.5f * t) * Smooth(-0.1f, 0.25f, t) + 0.0012f, 0.0016f));
        }

        SetWeights(m, 0, (_, _) => Rigid(sk["CC_Base_Head"]));
        return m;
    }

    private static MeshPart BuildHair(FaceFrame f, Skeleton sk)
    {
        var s = f.Style;
        var m = new MeshPart(HairMesh, "Hair");
        var c = f.Centre;
        bool bob = s.Hair == HairStyle.Bob;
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
            float streak = bob ? 0.88f + 0.12f * MathF.Sin(lon * 46 + d.Y * 6) : 0.95f + 0.05f * MathF.Sin(lon * 70 + d.Y * 20);
            return s.HairColor * streak * (0.85f + 0.3f * Clamp01(d.Y));
        }

        Surfaces.Blob(m, 150, 220, c, Shape, Col, new VertexTag { Region = Region.Hair });
        SetWeights(m, 0, (_, _) => Rigid(sk["CC_Base_Head"]));
        return m;
    }

    // ---------------------------------------------------------------- body and clothes

    private static Vector4 CatmullRom(IReadOnlyList<Vector4> keys, float s)
    {
        int n = keys.Count;
        s = Math.Clamp(s, 0, n - 1);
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
        int first = m.Indices.Count;
        (Vector3, Vector3, VertexTag) At(int i, int j)
        {
            float sk = (keys.Count - 1) * i / (float)rows;
            var k = CatmullRom(keys, sk);
            float ang = 2 * MathF.PI * j / cols;
            float cx = MathF.Cos(ang), sz = MathF.Sin(ang);
            float px = MathF.Sign(cx) * MathF.Pow(MathF.Abs(cx), 2 / exponent) * k.Y;
            float pz = MathF.Sign(sz) * MathF.Pow(MathF.Abs(sz), 2 / exponent) * k.Z + k.W;
            var p = new Vector3(px, k.X, pz);
            if (deform != null) p = deform(p, i / (float)rows);
            return (p, color(p, i / (float)rows), tag);
        }

        var kb = keys[0];
        var kt = keys[^1];
        m.Grid(rows, cols, At,
            closeBottom ? (new Vector3(0, kb.X - 0.01f, kb.W), color(new Vector3(0, kb.X, 0), 0), tag) : null,
            closeTop ? (new Vector3(0, kt.X + 0.005f, kt.W), color(new Vector3(0, kt.X, 0), 1), tag) : null);
        Surfaces.Orient(m, first, p => new Vector3(0, p.Y, 0));
    }

    private static MeshPart BuildTop(AvatarStyle s, Skeleton sk)
    {
        var m = new MeshPart(Top, "Top");
        float sw = s.ShoulderHalfWidth;
        float nr = s.NeckRadius;
        var keys = new List<Vector4>
        {
            new(0.855f, 0.150f, 0.100f, 0.0f), new(0.93f, 0.141f, 0.094f, 0), new(1.00f, 0.134f, 0.091f, 0),
            new(1.08f, 0.139f, 0.095f, 0.002f), new(1.16f, 0.150f + (sw - 0.165f) * 0.6f, 0.100f, 0.003f),
            new(1.23f, sw - 0.004f, 0.098f, 0.0f), new(1.27f, sw - 0.010f, 0.094f, -0.004f),
            new(1.305f, sw * 0.86f, 0.085f, -0.009f), new(1.335f, sw * 0.60f, 0.072f, -0.012f),
            new(1.358f, nr + 0.028f, nr + 0.020f, -0.013f), new(1.375f, nr + 0.008f, nr + 0.006f, -0.013f),
        };
        Loft(m, keys, 64, 72, 2.15f,
            (p, t) => t > 0.9f ? s.TopAccent : s.Top * (t < 0.05f ? 0.85f : 0.97f + 0.03f * MathF.Sin(p.X * 420)),
            (p, t) =>
            {
                float ax = MathF.Abs(p.X);
                p.Y -= 0.08f * (ax > 0.05f ? (ax - 0.05f) * (ax - 0.05f) / (ax - 0.05f + 0.04f) : 0) * Smooth(1.10f, 1.34f, p.Y);
                if (p.Z > 0) p.Z += s.Chest * 0.010f * (Bump(p, new Vector3(0.05f, 1.15f, p.Z), new Vector3(0.05f, 0.045f, 1))
                                                       + Bump(p, new Vector3(-0.05f, 1.15f, p.Z), new Vector3(0.05f, 0.045f, 1)));
                return p;
            }, new VertexTag { Region = Region.Cloth }, false, false);
        var torsoBones = new[] { "CC_Base_Hip", "CC_Base_Waist", "CC_Base_Spine01", "CC_Base_Spine02", "CC_Base_NeckTwist01" };
        SetWeights(m, 0, (p, _) => TorsoWeights(sk, p, torsoBones));

        foreach (int side in new[] { 1, -1 })
        {
            string pre = side > 0 ? "CC_Base_L_" : "CC_Base_R_";
            var ua = sk.RestPos(sk[pre + "Upperarm"]);
            var fa = sk.RestPos(sk[pre + "Forearm"]);
            var hd = sk.RestPos(sk[pre + "Hand"]);
            var dir = Vector3.Normalize(fa - ua);
            int from = m.VertexCount;
            Surfaces.Tube(m, new[] { ua + new Vector3(-side * 0.02f, -0.028f, 0), ua + dir * 0.03f, fa, hd - Vector3.Normalize(hd - fa) * 0.012f },
                40, 28, (t, _) => (t < 0.12f ? Lerp(0.043f, 0.047f, t / 0.12f) : Lerp(0.047f, 0.036f, Smooth(0.1f, 1f, t))) * (t > 0.94f ? 1.05f : 1f),
                (_, t) => t > 0.94f ? s.TopAccent : s.Top, new VertexTag { Region = Region.Cloth, Side = side }, Vector3.UnitZ);
            // A rounded shoulder joins the sleeve to the body.
            Surfaces.Ellipsoid(m, 20, 28, ua + new Vector3(-side * 0.016f, -0.018f, -0.002f), new Vector3(0.046f, 0.044f, 0.049f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.5f), (_, _) => s.Top, new VertexTag { Region = Region.Cloth, Side = side });
            var cand = new[] { "CC_Base_Spine02", pre + "Clavicle", pre + "Upperarm", pre + "Forearm", pre + "Hand" };
            SetWeights(m, from, (p, _) => sk.Weigh(p, cand));
        }

        return m;
    }

    private static ((int, int, int, int), Vector4) TorsoWeights(Skeleton sk, Vector3 p, string[] spine)
    {
        var w = sk.Weigh(p, spine);
        // Shoulders follow the arms a little so raised arms pull the shirt with them.
        int side = p.X >= 0 ? 1 : -1;
        string pre = side > 0 ? "CC_Base_L_" : "CC_Base_R_";
        var ua = sk.RestPos(sk[pre + "Upperarm"]);
        float arm = 0.6f * Bump(p, ua, new Vector3(0.05f, 0.06f, 0.08f));
        if (arm < 0.02f) return w;
        Span<(int, float)> all = stackalloc (int, float)[5];
        var (j, wt) = w;
        all[0] = (j.Item1, wt.X * (1 - arm));
        all[1] = (j.Item2, wt.Y * (1 - arm));
        all[2] = (j.Item3, wt.Z * (1 - arm));
        all[3] = (j.Item4, wt.W * (1 - arm));
        all[4] = (sk[pre + "Upperarm"], arm);
        return Skeleton.Top4(all);
    }

    private static MeshPart BuildBottom(AvatarStyle s, Skeleton sk)
    {
        var m = new MeshPart(Bottom, "Bottom");
        var keys = new List<Vector4>
        {
            new(0.76f, 0.10f, 0.07f, 0), new(0.80f, 0.136f, 0.089f, 0), new(0.86f, 0.143f, 0.094f, 0),
            new(0.93f, 0.134f, 0.088f, 0), new(1.0f, 0.125f, 0.084f, 0),
        };
        Loft(m, keys, 24, 64, 2.15f, (_, _) => s.Trousers, null, new VertexTag { Region = Region.Cloth }, true, true);
        var hips = new[] { "CC_Base_Hip", "CC_Base_Pelvis", "CC_Base_Waist", "CC_Base_L_Thigh", "CC_Base_R_Thigh" };
        SetWeights(m, 0, (p, _) => sk.Weigh(p, hips));
        foreach (int side in new[] { 1, -1 })
        {
            string pre = side > 0 ? "CC_Base_L_" : "CC_Base_R_";
            var th = sk.RestPos(sk[pre + "Thigh"]);
            var ca = sk.RestPos(sk[pre + "Calf"]);
            var ft = sk.RestPos(sk[pre + "Foot"]);
            int from = m.VertexCount;
            // The legs start just under the sweater's hem and stay inside it: a rounder thigh than the
            // hips' cross-section would otherwise poke through the sweater at the sides.
            Surfaces.Tube(m, new[] { th + new Vector3(-side * 0.01f, -0.03f, 0), ca, ft + new Vector3(0, 0.03f, 0) }, 40, 32,
                (t, _) => t < 0.5f ? Lerp(0.070f, 0.056f, Smooth(0, 0.5f, t)) : Lerp(0.056f, 0.050f, Smooth(0.5f, 1f, t)),
                (_, _) => s.Trousers, new VertexTag { Region = Region.Cloth, Side = side }, Vector3.UnitZ, capStart: true, capEnd: false);
            var cand = new[] { "CC_Base_Pelvis", pre + "Thigh", pre + "Calf", pre + "Foot" };
            SetWeights(m, from, (p, _) => sk.Weigh(p, cand));
        }

        return m;
    }

    private static MeshPart BuildShoes(AvatarStyle s, Skeleton sk)
    {
        var m = new MeshPart(Shoes, "Shoes");
        foreach (int side in new[] { 1, -1 })
        {
            string pre = side > 0 ? "CC_Base_L_" : "CC_Base_R_";
            var ft = sk.RestPos(sk[pre + "Foot"]);
            var c = new Vector3(ft.X, 0.048f, 0.035f);
            int from = m.VertexCount;
            Surfaces.Blob(m, 24, 36, c, d =>
            {
                var p = c + d * new Vector3(0.047f, 0.05f, 0.115f);
                p.Y = MathF.Max(p.Y, 0.006f);
                return p;
            }, (p, _) => p.Y < 0.02f ? s.ShoeColor * 0.55f : s.ShoeColor, new VertexTag { Region = Region.Cloth, Side = side });
            var cand = new[] { pre + "Calf", pre + "Foot", pre + "ToeBase" };
            SetWeights(m, from, (p, _) => sk.Weigh(p, cand, 6));
        }

        return m;
    }

    private static MeshPart BuildHands(AvatarStyle s, Skeleton sk)
    {
        var m = new MeshPart(Hands, "Hands");
        foreach (int side in new[] { 1, -1 })
        {
            string pre = side > 0 ? "CC_Base_L_" : "CC_Base_R_";
            var hd = sk.RestPos(sk[pre + "Hand"]);
            var tip = sk.Bones[sk[pre + "Hand"]].Tail;
            var dir = Vector3.Normalize(tip - hd);
            // Palm faces the body: its normal points to -X on the left hand.
            var palmN = Vector3.Normalize(new Vector3(-side, 0, 0) - dir * Vector3.Dot(new Vector3(-side, 0, 0), dir));
            var across = Vector3.Cross(dir, palmN) * side; // towards the thumb (front)
            if (across.Z < 0) across = -across;
            var tag = new VertexTag { Region = Region.Hand, Side = side };
            int from = m.VertexCount;
            var palmC = hd + dir * 0.048f;
            var rot = FromAxes(palmN, dir, Vector3.Cross(palmN, dir));
            Surfaces.Ellipsoid(m, 20, 28, palmC, new Vector3(0.017f, 0.05f, 0.039f), rot, (_, _) => s.Skin, tag);
            float[] off = { -0.024f, -0.008f, 0.008f, 0.024f };
            float[] len = { 0.052f, 0.064f, 0.068f, 0.060f };
            for (int k = 0; k < 4; k++)
            {
                var root = palmC + dir * 0.036f + across * off[k];
                var mid = root + dir * len[k] * 0.55f + palmN * 0.006f;
                var end = mid + Vector3.Normalize(dir + palmN * 0.45f) * len[k] * 0.45f;
                Surfaces.Tube(m, new[] { root, mid, end }, 14, 14, (t, _) => 0.0088f - 0.0018f * t, (_, _) => s.Skin, tag, palmN);
            }

            var tr = palmC + across * 0.030f - dir * 0.012f;
            var tm = tr + Vector3.Normalize(dir * 0.8f + across * 0.45f + palmN * 0.3f) * 0.035f;
            var te = tm + Vector3.Normalize(dir + palmN * 0.4f) * 0.028f;
            Surfaces.Tube(m, new[] { tr, tm, te }, 14, 14, (t, _) => 0.0105f - 0.002f * t, (_, _) => s.Skin, tag, palmN);
            var cand = new[] { pre + "Forearm", pre + "Hand" };
            SetWeights(m, from, (p, _) => Vector3.Dot(p - hd, dir) > 0.01f ? Rigid(sk[pre + "Hand"]) : sk.Weigh(p, cand));
        }

        return m;
    }
}
