using System.Numerics;
using static ContentBuilder.MathX;

namespace ContentBuilder;

/// <summary>Builds the stylised tutor from smooth parametric surfaces.</summary>
public static class AvatarBuilder
{
    // Mesh names: the runtime and the avatar record find the meshes by these.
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

    /// <summary>Stylised proportions: the head is drawn this much larger than the face landmarks are laid out.</summary>
    public const float HeadScale = 1.15f;

    public static Avatar Build(AvatarStyle style)
    {
        var f = new FaceFrame(style);
        var sk = AvatarSkeleton.Build(style, f);
        var head = HeadParts.BuildHead(f, sk);
        var body = head.Extract(Body, "Skin", (a, b, c) => a.Region != Region.Lip || b.Region != Region.Lip || c.Region != Region.Lip);
        var neck = HeadParts.BuildNeckAndEars(f, sk);
        neck.FinishNormals();
        body.Append(neck);
        var meshes = new List<MeshPart>
        {
            body,
            head.Extract(Lips, "Lips", (a, b, c) => a.Region == Region.Lip && b.Region == Region.Lip && c.Region == Region.Lip),
            EyeParts.BuildEyelids(f, sk), MouthParts.BuildTongue(f, sk), MouthParts.BuildTeeth(f, sk), EyeParts.BuildEyes(f, sk),
            HairParts.BuildBrows(f, sk), HairParts.BuildHair(f, sk),
            BodyParts.BuildTop(style, sk), BodyParts.BuildBottom(style, sk), BodyParts.BuildShoes(style, sk), BodyParts.BuildHands(style, sk),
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

    /// <summary>
    /// Scales the head and everything on it about the head joint, blending over the upper neck so the
    /// neck joins smoothly. Blend-shape deltas scale with it; the facial joints move with the face while the
    /// jaw keeps its exact offset from the facial bone.
    /// </summary>
    private static void EnlargeHead(Skeleton sk, List<MeshPart> meshes, FaceFrame f)
    {
        int head = sk[BoneNames.Head];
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

        foreach (var name in new[] { BoneNames.LeftEye, BoneNames.RightEye })
        {
            int i = sk[name];
            var b = sk.Bones[i];
            sk.Bones[i] = new Bone { Name = b.Name, Parent = b.Parent, T = b.T * HeadScale, R = b.R, Tail = b.Tail };
        }

        int facial = sk[BoneNames.FacialBone];
        var fb = sk.Bones[facial];
        var hinge = pivot + (f.Hinge - pivot) * HeadScale;
        var jawOffset = Vector3.Transform(sk.Bones[sk[BoneNames.JawRoot]].T, fb.R);
        sk.Bones[facial] = new Bone { Name = fb.Name, Parent = fb.Parent, T = hinge - jawOffset - pivot, R = fb.R, Tail = hinge };
    }

    private static bool IsFace(string name) => name is Eyelids or Tongue or Teeth or Brows;
}
