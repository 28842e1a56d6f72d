using System.Numerics;
using static ContentBuilder.MathX;

namespace ContentBuilder;

/// <summary>The avatar's joint hierarchy in its rest pose, laid out from the style and the face landmarks.</summary>
internal static class AvatarSkeleton
{
    public static Skeleton Build(AvatarStyle s, FaceFrame f)
    {
        var k = new Skeleton(s.Key);
        k.Add(BoneNames.Root, null, Vector3.Zero);
        k.Add(BoneNames.Hip, BoneNames.Root, new(0, 0.93f, 0));
        k.Add(BoneNames.Pelvis, BoneNames.Hip, new(0, 0.93f, 0));
        k.Add(BoneNames.Waist, BoneNames.Hip, new(0, 1.00f, 0));
        k.Add(BoneNames.Spine01, BoneNames.Waist, new(0, 1.08f, 0));
        k.Add(BoneNames.Spine02, BoneNames.Spine01, new(0, 1.19f, -0.005f));
        k.Add(BoneNames.NeckTwist01, BoneNames.Spine02, new(0, 1.335f, -0.012f));
        k.Add(BoneNames.NeckTwist02, BoneNames.NeckTwist01, new(0, 1.38f, -0.012f));
        k.Add(BoneNames.Head, BoneNames.NeckTwist02, new(0, 1.425f, -0.008f));
        // The facial bone's axes: X up, Y backwards, Z towards the character's right. The jaw turns about
        // that Z axis, so its rest angle near 180 degrees points the jaw's X axis down towards the chin.
        var facialRot = FromAxes(Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitX);
        var jawOffset = Vector3.Transform(new Vector3(0.02461322f, 0.01624778f, 0), facialRot);
        k.Add(BoneNames.FacialBone, BoneNames.Head, f.Hinge - jawOffset, facialRot);
        k.Add(BoneNames.JawRoot, BoneNames.FacialBone, f.Hinge,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AvatarBuilder.JawRestDegrees * Deg));
        k.Add(BoneNames.LeftEye, BoneNames.Head, f.Eye(1), Quaternion.Identity);
        k.Add(BoneNames.RightEye, BoneNames.Head, f.Eye(-1), Quaternion.Identity);
        // Joints added under a rotated parent get their local rotation undone so every joint but the
        // facial bone and the jaw has the identity world rotation at rest.
        FixWorldIdentity(k, BoneNames.LeftEye);
        FixWorldIdentity(k, BoneNames.RightEye);

        foreach (int side in new[] { 1, -1 })
        {
            var p = BoneNames.ForSide(side);
            float sw = s.ShoulderHalfWidth;
            var clav = new Vector3(side * 0.02f, 1.315f, -0.012f);
            var ua = new Vector3(side * sw, 1.295f, -0.018f);
            var fa = ua + Vector3.Normalize(new Vector3(side * 0.30f, -0.95f, 0.03f)) * 0.255f;
            var hd = fa + Vector3.Normalize(new Vector3(side * 0.14f, -0.98f, 0.12f)) * 0.235f;
            var tip = hd + Vector3.Normalize(new Vector3(side * 0.06f, -0.99f, 0.10f)) * 0.15f;
            AddChain(k, BoneNames.Spine02, [(p.Clavicle, clav), (p.Upperarm, ua), (p.Forearm, fa), (p.Hand, hd)], tip);

            var th = new Vector3(side * 0.088f, 0.89f, 0);
            var ca = new Vector3(side * 0.090f, 0.49f, 0.01f);
            var ft = new Vector3(side * 0.092f, 0.085f, -0.015f);
            var to = new Vector3(side * 0.095f, 0.02f, 0.09f);
            AddChain(k, BoneNames.Pelvis, [(p.Thigh, th), (p.Calf, ca), (p.Foot, ft), (p.ToeBase, to)], to + new Vector3(0, 0, 0.05f));
        }

        k.Bones[k[BoneNames.Root]].Tail = new(0, 0.93f, 0);
        k.Bones[k[BoneNames.Hip]].Tail = new(0, 1.0f, 0);
        k.Bones[k[BoneNames.Pelvis]].Tail = new(0, 0.84f, 0);
        k.Bones[k[BoneNames.Waist]].Tail = new(0, 1.08f, 0);
        k.Bones[k[BoneNames.Spine01]].Tail = new(0, 1.19f, -0.005f);
        k.Bones[k[BoneNames.Spine02]].Tail = new(0, 1.335f, -0.012f);
        k.Bones[k[BoneNames.NeckTwist01]].Tail = new(0, 1.38f, -0.012f);
        k.Bones[k[BoneNames.NeckTwist02]].Tail = new(0, 1.425f, -0.008f);
        k.Bones[k[BoneNames.Head]].Tail = new(0, 1.60f, 0);
        k.Bones[k[BoneNames.FacialBone]].Tail = f.Hinge;
        k.Bones[k[BoneNames.JawRoot]].Tail = f.Mouth - new Vector3(0, 0.03f, 0);
        return k;
    }

    /// <summary>
    /// Adds joints at the given world positions, each the child of the one before (the first of
    /// <paramref name="parent"/>); each joint's segment runs to the next joint, the last one's to <paramref name="tail"/>.
    /// </summary>
    private static void AddChain(Skeleton k, string parent, ReadOnlySpan<(string Name, Vector3 At)> joints, Vector3 tail)
    {
        for (int i = 0; i < joints.Length; i++)
            k.Add(joints[i].Name, i == 0 ? parent : joints[i - 1].Name, joints[i].At);
        for (int i = 0; i < joints.Length; i++)
            k.Bones[k[joints[i].Name]].Tail = i + 1 < joints.Length ? joints[i + 1].At : tail;
    }

    private static void FixWorldIdentity(Skeleton k, string name)
    {
        int i = k[name];
        var b = k.Bones[i];
        var parentWorld = k.RestWorld(b.Parent);
        Matrix4x4.Decompose(parentWorld, out _, out var pr, out _);
        k.Bones[i] = new Bone { Name = b.Name, Parent = b.Parent, T = b.T, R = Quaternion.Inverse(pr), Tail = b.Tail };
    }
}
