/*
 * Generates an avatar's body and face animation clips from code, as key frames sampled at fixed
 * rates. Build walks two lists of definitions. A body definition is a function that fills a Pose
 * with degree offsets for a given time, which SampleBody applies to the skeleton's rest pose. A
 * face definition holds blend-shape targets with optional envelope, gaze and blink functions,
 * which SampleFace turns into per-mesh curves and eye rotations. Poses are built in layers, with
 * Base first because it assigns the hip offset that later layers may add to.
 */
using System.Numerics;
using static ContentBuilder.MathX;

namespace ContentBuilder;

/// <summary>One animation clip: node channels plus blend-shape curves kept outside the glTF channels.</summary>
public sealed class Clip
{
    /// <summary>
    /// Formed as "Body_" or "Face_" plus Type. The avatar's JSON lists the clip under Type and
    /// points to it by this name.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>"body" or "face".</summary>
    public required string Kind { get; init; }
    /// <summary>The animation type's value name (for example "Idle_1" or "Wink").</summary>
    public required string Type { get; init; }
    /// <summary>
    /// In seconds, and equal to the time of the last key.
    /// </summary>
    public required float Length { get; init; }
    public required bool Loop { get; init; }
    /// <summary>
    /// Stated by the definition for body clips, but derived from a type name starting with "Idle"
    /// for face clips.
    /// </summary>
    public bool IsIdle { get; init; }
    /// <summary>
    /// Turned on by SampleFace when the definition has a gaze function, as AnimateEyelids is for a
    /// blink function; both are written to the avatar's JSON.
    /// </summary>
    public bool AnimateEyes { get; set; }
    public bool AnimateEyelids { get; set; }
    public bool RootMotion { get; init; }
    public List<NodeChannel> Channels { get; } = new();
    public List<ShapeCurve> Curves { get; } = new();
}

/// <summary>
/// Values[i] belongs to Times[i]. A rotation is a unit quaternion in x, y, z, w order; a
/// translation uses the first three components and leaves W at 0. Channels of one clip share
/// arrays, so editing one in place would change others too.
/// </summary>
public sealed record NodeChannel(string Node, string Path, float[] Times, Vector4[] Values);

/// <summary>
/// Weights lie between 0 and 1. A shape carried by several meshes gives one curve for each, all
/// sharing the same two arrays.
/// </summary>
public sealed record ShapeCurve(string Mesh, string Shape, float[] Times, float[] Values);

public static class Clips
{
    /// <summary>
    /// Keys per second. A clip gets length times rate plus one keys, so the 4.5 s Speaking_3 has
    /// 136 and a 4 s face at FaceFps has 81.
    /// </summary>
    public const float BodyFps = 30f;
    public const float FaceFps = 20f;

    /// <summary>Body bones every body clip animates (rotation), so cross-fades blend complete poses.</summary>
    public static readonly string[] BodyBones =
    {
        BoneNames.Hip, BoneNames.Waist, BoneNames.Spine01, BoneNames.Spine02, BoneNames.NeckTwist01, BoneNames.NeckTwist02,
        BoneNames.Head, BoneNames.LeftClavicle, BoneNames.LeftUpperarm, BoneNames.LeftForearm, BoneNames.LeftHand,
        BoneNames.RightClavicle, BoneNames.RightUpperarm, BoneNames.RightForearm, BoneNames.RightHand,
        BoneNames.LeftThigh, BoneNames.LeftCalf, BoneNames.LeftFoot, BoneNames.RightThigh, BoneNames.RightCalf, BoneNames.RightFoot,
    };

    /// <summary>A body pose: Euler offsets in degrees per bone plus root and hip translation offsets.</summary>
    public sealed class Pose
    {
        /// <summary>
        /// A bone without an entry counts as zero offset and keeps its rest rotation. SampleBody
        /// reads just the bones in BodyBones, so an entry for another bone would not reach the
        /// clip.
        /// </summary>
        public Dictionary<string, Vector3> Rot { get; } = new();
        /// <summary>
        /// Written as the root's translation as it stands, whereas Hip is added to the hip bone's
        /// rest position.
        /// </summary>
        public Vector3 Root;
        public Vector3 Hip;

        /// <summary>
        /// Sums the angles per axis instead of replacing them, so layers can stack: Base's forearm
        /// bend of about -10 and a full Gesture's -62 give about -72 degrees around X.
        /// </summary>
        public void Add(string bone, float x, float y, float z)
        {
            Rot[bone] = Rot.GetValueOrDefault(bone) + new Vector3(x, y, z);
        }
    }

    /// <summary>
    /// Needs the finished skeleton and meshes, and returns a new list without adding it to the
    /// avatar; the caller does that. Body clips come first, then faces.
    /// </summary>
    public static List<Clip> Build(Avatar av)
    {
        var list = new List<Clip>();
        foreach (var (type, len, loop, idle, fn) in BodyDefs())
            list.Add(SampleBody(av, type, len, loop, idle, fn));
        foreach (var def in FaceDefs())
            list.Add(SampleFace(av, def));
        return list;
    }

    // ---------------------------------------------------------------- body

    private static float Wave(float t, float len, float cycles, float phase = 0) => MathF.Sin(2 * MathF.PI * (cycles * t / len + phase));

    /// <summary>Smooth window: 0 outside [a, d], 1 inside [b, c].</summary>
    private static float Win(float t, float a, float b, float c, float d) => Smooth(a, b, t) * (1 - Smooth(c, d, t));

    /// <summary>Relaxed standing base shared by the clips: soft elbows, breathing and a slow sway.</summary>
    private static void Base(Pose p, float t, float len, float breaths, float sway, float phase = 0)
    {
        // The breath, from -1 to 1. Breaths must be a whole number for a looping clip, or the pose
        // would jump at the seam. The two spine bones tilt in opposite directions, so most of the
        // lean cancels out.
        float b = Wave(t, len, breaths, phase);
        p.Add(BoneNames.Spine01, 0.8f * b, 0, 0);
        p.Add(BoneNames.Spine02, -1.2f * b, 0, 0);
        p.Add(BoneNames.LeftClavicle, 0, 0, 1.0f * b);
        p.Add(BoneNames.RightClavicle, 0, 0, -1.0f * b);
        p.Add(BoneNames.NeckTwist01, 0.6f * b, 0, 0);
        // One slow side-to-side cycle per clip, scaled by sway and shifted a tenth of a cycle from
        // the breath so that the two do not peak together.
        float s = Wave(t, len, 1, phase + 0.1f) * sway;
        // Assigned, not added: anything put in Hip before Base runs is lost. The absolute value
        // lowers the hips on both sides of the sway.
        p.Hip = new Vector3(0.010f * s, -0.003f * MathF.Abs(s), 0);
        p.Add(BoneNames.Hip, 0, 1.5f * s, 1.6f * s);
        p.Add(BoneNames.Waist, 0, -0.6f * s, -0.9f * s);
        p.Add(BoneNames.Spine02, 0, -0.5f * s, -0.6f * s);
        p.Add(BoneNames.Head, 0.5f * b, 0, -0.4f * s);
        // Cancels the 1.6 degrees of hip roll, so the legs do not swing sideways with the pelvis.
        p.Add(BoneNames.LeftThigh, 0, 0, -1.6f * s);
        p.Add(BoneNames.RightThigh, 0, 0, -1.6f * s);
        // The knee opposite the sway bends more. With s = 1 the hips shift to +X, the right calf
        // bends 3.5 degrees and the left stays at 2; the thighs below follow the same split.
        p.Add(BoneNames.LeftCalf, 2f + 1.5f * MathF.Max(0, -s), 0, 0);
        p.Add(BoneNames.RightCalf, 2f + 1.5f * MathF.Max(0, s), 0, 0);
        p.Add(BoneNames.LeftThigh, -1f - 0.8f * MathF.Max(0, -s), 0, 0);
        p.Add(BoneNames.RightThigh, -1f - 0.8f * MathF.Max(0, s), 0, 0);
        // The second item is the mirror sign: Y and Z angles flip between the sides, while X bends
        // both arms the same way.
        foreach (var side in new[] { (SideBoneNames.Left, 1f), (SideBoneNames.Right, -1f) })
        {
            p.Add(side.Item1.Upperarm, -3 + 0.8f * b, 0, -side.Item2 * 4);
            p.Add(side.Item1.Forearm, -10 - 1.5f * b, side.Item2 * 10, 0);
            p.Add(side.Item1.Hand, -5, 0, side.Item2 * 3);
        }
    }

    /// <summary>An explaining gesture of one arm: upper arm forward and out, elbow bent, palm turned up.</summary>
    private static void Gesture(Pose p, SideBoneNames side, float amount, float lift, float open)
    {
        // All terms scale with amount, lift or open, so passing zeros leaves the arm as Base posed
        // it, and easing them from 0 eases the gesture in.
        float sg = side == SideBoneNames.Left ? 1 : -1;
        p.Add(side.Upperarm, -18 * amount - 8 * lift, -sg * 8 * amount, sg * (10 * amount + 4 * open));
        p.Add(side.Forearm, -62 * amount - 15 * lift, sg * 25 * amount, 0);
        p.Add(side.Hand, 8 * amount, sg * 45 * open, sg * -10 * open);
    }

    /// <summary>
    /// Yields name, length, loop flag, idle flag and pose function. Each function repeats its
    /// clip's length as a literal in Base and Wave, so change them together. Waves in looping clips
    /// use whole cycle counts, and their windows close before the end, so the last pose meets the
    /// first.
    /// </summary>
    private static IEnumerable<(string, float, bool, bool, Action<Pose, float>)> BodyDefs()
    {
        yield return ("Idle_1", 6f, true, true, (p, t) =>
        {
            Base(p, t, 6, 2, 1);
            p.Add(BoneNames.Head, 0, 3 * Wave(t, 6, 1, 0.3f), 1.2f * Wave(t, 6, 2, 0.2f));
        });
        yield return ("Idle_2", 8f, true, true, (p, t) =>
        {
            Base(p, t, 8, 3, 1.3f, 0.25f);
            // Hands loosely together in front.
            foreach (var (s, sg) in new[] { (SideBoneNames.Left, 1f), (SideBoneNames.Right, -1f) })
            {
                p.Add(s.Upperarm, -10, 0, -sg * 9);
                p.Add(s.Forearm, -58 + 3 * Wave(t, 8, 2), -sg * 40, 0);
                p.Add(s.Hand, 0, -sg * 20, sg * 10);
            }

            p.Add(BoneNames.Head, 1.5f * Wave(t, 8, 1), 6 * Wave(t, 8, 1, 0.6f), 4 * Wave(t, 8, 1, 0.1f));
        });
        yield return ("Listening", 6f, true, false, (p, t) =>
        {
            Base(p, t, 6, 2, 0.6f, 0.5f);
            p.Add(BoneNames.Spine01, 3, 0, 0);
            // Two full nods of 7 degrees, held around 1.15 s and 1.85 s, then a softer one of 5.6
            // around 4.25 s.
            float nod = 7 * (Win(t, 0.8f, 1.1f, 1.2f, 1.5f) + Win(t, 1.5f, 1.8f, 1.9f, 2.2f) + 0.8f * Win(t, 3.9f, 4.2f, 4.3f, 4.7f));
            p.Add(BoneNames.Head, nod, 4 * Wave(t, 6, 1, 0.15f), 6 + 2 * Wave(t, 6, 1));
            p.Add(BoneNames.NeckTwist02, 2, 0, 0);
            p.Add(BoneNames.LeftUpperarm, -6, 0, -4);
            p.Add(BoneNames.LeftForearm, -35, 25, 0);
        });
        yield return ("Speaking_1", 5f, true, false, (p, t) =>
        {
            Base(p, t, 5, 2, 0.7f);
            // Falls back to 0 at 4.4 s, which leaves the arms in the base pose before the 5 s loop
            // restarts.
            float g = Win(t, 0.3f, 0.9f, 3.4f, 4.4f);
            // The 0.5 + 0.5 * wave form keeps lift between 0 and 0.5 * g, and open stays between
            // 0.2 and 1 times g, so neither turns negative.
            Gesture(p, SideBoneNames.Right, g, 0.5f * g * (0.5f + 0.5f * Wave(t, 5, 3)), g * (0.6f + 0.4f * Wave(t, 5, 2, 0.2f)));
            Gesture(p, SideBoneNames.Left, 0.3f * g, 0, 0.2f * g);
            p.Add(BoneNames.Head, 2.5f * Wave(t, 5, 4), 5 * Wave(t, 5, 1, 0.1f), 2 * Wave(t, 5, 2));
            p.Add(BoneNames.Spine02, 1.5f * Wave(t, 5, 2), 3 * g, 0);
        });
        yield return ("Speaking_2", 6f, true, false, (p, t) =>
        {
            Base(p, t, 6, 2, 0.5f, 0.3f);
            float g = Win(t, 0.2f, 0.8f, 4.8f, 5.8f);
            // The left and right waves are half a cycle apart, so the hands beat in turn. Max
            // drops the negative half of the wave, so lift only raises the arm from its gesture
            // position.
            Gesture(p, SideBoneNames.Left, g * (0.75f + 0.25f * Wave(t, 6, 3)), 0.4f * g * MathF.Max(0, Wave(t, 6, 3, 0.25f)), g * 0.8f);
            Gesture(p, SideBoneNames.Right, g * (0.75f + 0.25f * Wave(t, 6, 3, 0.5f)), 0.4f * g * MathF.Max(0, Wave(t, 6, 3, 0.75f)), g * 0.8f);
            p.Add(BoneNames.Head, 3 * Wave(t, 6, 3, 0.1f), 4 * Wave(t, 6, 1, 0.4f), 0);
            p.Add(BoneNames.Spine01, 2 * g, 0, 0);
        });
        yield return ("Speaking_3", 4.5f, true, false, (p, t) =>
        {
            Base(p, t, 4.5f, 1, 0.8f, 0.7f);
            float g = Win(t, 0.2f, 0.7f, 2.9f, 3.8f);
            Gesture(p, SideBoneNames.Left, g, 0.6f * g * MathF.Max(0, Wave(t, 4.5f, 2)), g);
            p.Add(BoneNames.Spine02, 0, 6 * g * Wave(t, 4.5f, 1, 0.1f), 0);
            p.Add(BoneNames.Head, 3 * Wave(t, 4.5f, 3), -5 * g, -3 * g);
        });
        yield return ("AFK", 10f, true, true, (p, t) =>
        {
            Base(p, t, 10, 3, 1.6f, 0.6f);
            // The neck turns in the same phase as the head, so the two yaws add up to about 28
            // degrees at the widest look.
            p.Add(BoneNames.Head, 3 + 2 * Wave(t, 10, 2), 22 * Wave(t, 10, 1, 0.05f), 3 * Wave(t, 10, 1));
            p.Add(BoneNames.NeckTwist02, 0, 6 * Wave(t, 10, 1, 0.05f), 0);
            float sigh = Win(t, 5.5f, 6.3f, 6.6f, 7.6f);
            p.Add(BoneNames.LeftClavicle, 0, 0, 5 * sigh);
            p.Add(BoneNames.RightClavicle, 0, 0, -5 * sigh);
            p.Add(BoneNames.Spine02, -3 * sigh, 0, 0);
            // Hands behind the back.
            foreach (var (s, sg) in new[] { (SideBoneNames.Left, 1f), (SideBoneNames.Right, -1f) })
            {
                p.Add(s.Upperarm, 12, 0, -sg * 2);
                p.Add(s.Forearm, -40, sg * 30, 0);
            }
        });
        yield return ("Greeting", 3.6f, false, false, (p, t) =>
        {
            Base(p, t, 3.6f, 1, 0.3f);
            float up = Win(t, 0.05f, 0.65f, 2.7f, 3.4f);
            // A 2.4 Hz swing whose phase starts at 0.6 s, where its window opens, so the hand
            // starts moving from rest. The window closes at 2.7 s, just as the arm begins to
            // lower.
            float wave = Win(t, 0.6f, 0.8f, 2.5f, 2.7f) * MathF.Sin(2 * MathF.PI * 2.4f * (t - 0.6f));
            p.Add(BoneNames.RightUpperarm, -20 * up, 0, -72 * up);
            p.Add(BoneNames.RightForearm, -10 * up, -20 * up, -85 * up + 16 * wave);
            p.Add(BoneNames.RightHand, 0, -50 * up, 8 * wave);
            p.Add(BoneNames.RightClavicle, 0, 0, -6 * up);
            p.Add(BoneNames.Head, 5 * Win(t, 0.6f, 0.9f, 1.1f, 1.5f), -4 * up, 6 * up);
            p.Add(BoneNames.Spine02, 0, -4 * up, 2 * up);
            // A small step towards the viewer, carried by the root.
            float step = Smooth(0.15f, 1.1f, t);
            // Step stays at 1 after 1.1 s, so the clip ends with the root still 0.10 forward;
            // nothing in it moves the avatar back.
            p.Root = new Vector3(0, 0, 0.10f * step);
            p.Hip += new Vector3(0, 0.01f * MathF.Sin(MathF.PI * step), 0);
            // Zero at both ends of the step and 1 halfway, so the right leg lifts to -12 and 20
            // degrees and is straight again on arrival.
            float stride = MathF.Sin(MathF.PI * step);
            p.Add(BoneNames.RightThigh, -12 * stride, 0, 0);
            p.Add(BoneNames.RightCalf, 20 * stride, 0, 0);
        });
    }

    /// <summary>
    /// Gives the bare offsets at time t, without the rest pose and without wrapping t into the
    /// clip's length. The type is the plain name, such as "Idle_1", not "Body_Idle_1"; an unknown
    /// one throws.
    /// </summary>
    public static Pose EvalBody(string type, float t)
    {
        foreach (var (name, _, _, _, fn) in BodyDefs())
            if (name == type)
            {
                var p = new Pose();
                fn(p, t);
                return p;
            }

        throw new ArgumentException($"Unknown body clip {type}", nameof(type));
    }

    private static Clip SampleBody(Avatar av, string type, float len, bool loop, bool idle, Action<Pose, float> fn)
    {
        var sk = av.Skeleton;
        // The extra key covers the end time, as both 0 and len get one.
        int n = (int)MathF.Round(len * BodyFps) + 1;
        var times = Enumerable.Range(0, n).Select(i => i / BodyFps).ToArray();
        // Puts the last key on the exact length, which i / BodyFps may miss by rounding.
        times[^1] = len;
        var poses = times.Select(t =>
        {
            // Looping clips end exactly where they start.
            var p = new Pose();
            // Reusing the pose at 0 for the last key also removes the small remainder that sines
            // leave after full cycles in float arithmetic.
            fn(p, loop && t >= len ? 0 : t);
            return p;
        }).ToArray();
        var clip = new Clip { Name = "Body_" + type, Kind = "body", Type = type, Length = len, Loop = loop, IsIdle = idle, RootMotion = true };
        foreach (var bone in BodyBones)
        {
            var rest = sk.Bones[sk[bone]];
            // With the rest rotation on the left, the offset turns the bone about its own rest
            // axes, so the same degrees work whatever the rest orientation.
            var values = poses.Select(p => Q4(rest.R * Euler(p.Rot.GetValueOrDefault(bone)))).ToArray();
            clip.Channels.Add(new NodeChannel(bone, "rotation", times, Continuous(values)));
        }

        var hipRest = sk.Bones[sk[BoneNames.Hip]].T;
        clip.Channels.Add(new NodeChannel(BoneNames.Hip, "translation", times, poses.Select(p => new Vector4(hipRest + p.Hip, 0)).ToArray()));
        clip.Channels.Add(new NodeChannel(BoneNames.Root, "translation", times, poses.Select(p => new Vector4(p.Root, 0)).ToArray()));
        return clip;
    }

    private static Vector4 Q4(Quaternion q)
    {
        // Removes rounding drift from the multiplications, since a rotation key must have unit
        // length.
        q = Quaternion.Normalize(q);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Keeps consecutive quaternions in the same hemisphere so linear interpolation takes the short way.</summary>
    private static Vector4[] Continuous(Vector4[] q)
    {
        // q and -q are the same rotation. Each key is compared with its predecessor after that one
        // may have been flipped, so the correction carries through the whole track.
        for (int i = 1; i < q.Length; i++)
            if (Vector4.Dot(q[i - 1], q[i]) < 0) q[i] = -q[i];
        return q;
    }

    // ---------------------------------------------------------------- face

    public sealed record FaceDef(string Type, float Length, bool Loop, (string Shape, float Amount)[] Shapes,
        Func<float, float>? Envelope = null, Func<float, Vector2>? Look = null, Func<float, (float L, float R)>? Blink = null,
        Func<string, float, float>? Extra = null);

    /// <summary>All 24 face emotions: shape targets, optional eye look (degrees yaw, pitch) and eyelid motion.</summary>
    public static IEnumerable<FaceDef> FaceDefs()
    {
        (string, float)[] S(params (string, float)[] s) => s;
        (string, float)[] Both(string stem, float v) => new[] { (stem + "_L", v), (stem + "_R", v) };
        (string, float)[] Cat(params (string, float)[][] parts) => parts.SelectMany(x => x).ToArray();

        // The idle faces loop, so they replace the default ease-in with a sine of one cycle per 4
        // s. Here it moves the weights between 80 and 100 percent of their targets and never drops
        // them to 0.
        yield return new("IdleHappy", 4f, true, Cat(Both("Mouth_Smile", 0.38f), Both("Cheek_Raise", 0.2f), Both("Eye_Squint", 0.1f)),
            Envelope: t => 0.9f + 0.1f * MathF.Sin(2 * MathF.PI * t / 4));
        yield return new("IdleNeutral", 4f, true, Cat(Both("Mouth_Smile", 0.08f), Both("Brow_Raise_Inner", 0.05f)),
            Envelope: t => 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * t / 4));
        yield return new("IdleSad", 4f, true, Cat(Both("Mouth_Frown", 0.7f), Both("Brow_Raise_Inner", 0.55f), Both("Mouth_Down_Lower", 0.15f), Both("Eye_Squint", 0.1f)),
            Envelope: t => 0.9f + 0.1f * MathF.Sin(2 * MathF.PI * t / 4));
        yield return new("Amused", 3f, false, Cat(Both("Mouth_Smile", 0.6f), Both("Cheek_Raise", 0.4f), Both("Eye_Squint", 0.3f), Both("Brow_Raise_Outer", 0.2f), S(("V_Lip_Open", 0.15f))));
        // The factor swings between 0.6 and 1 at 2.5 Hz. That is 7.5 cycles in 3 s, which is fine
        // because the clip does not loop.
        yield return new("Bouncy", 3f, false, Cat(Both("Mouth_Smile", 0.8f), Both("Brow_Raise_Inner", 0.5f), Both("Brow_Raise_Outer", 0.5f), Both("Eye_Wide", 0.25f), S(("V_Lip_Open", 0.25f))),
            Envelope: t => Rise(t, 3f) * (0.8f + 0.2f * MathF.Sin(2 * MathF.PI * t * 2.5f)));
        // Look values are yaw and pitch in degrees, with positive yaw to the character's left;
        // this one looks 8 degrees right and 10 up.
        yield return new("Confused", 3.5f, false, S(("Brow_Drop_L", 0.6f), ("Brow_Raise_Inner_R", 0.7f), ("Brow_Raise_Outer_R", 0.4f), ("Mouth_R", 0.4f), ("Mouth_Pucker", 0.25f), ("Eye_Squint_L", 0.3f)),
            Look: t => new Vector2(-8, 10) * Rise(t, 3.5f));
        yield return new("Contempt", 3f, false, S(("Mouth_Smile_L", 0.55f), ("Mouth_Dimple_L", 0.4f), ("Brow_Drop_L", 0.2f), ("Eye_Squint_L", 0.3f), ("Eye_Squint_R", 0.2f), ("Nose_Sneer_L", 0.2f)));
        yield return new("Disagree", 3f, false, Cat(Both("Mouth_Frown", 0.8f), Both("Brow_Drop", 0.8f), Both("Mouth_Press", 0.45f), Both("Nose_Sneer", 0.2f)));
        yield return new("Disbelief", 3f, false, Cat(Both("Brow_Raise_Inner", 0.8f), Both("Brow_Raise_Outer", 0.8f), Both("Eye_Wide", 0.45f), S(("Jaw_Open", 0.22f), ("V_Lip_Open", 0.3f))));
        // Holds 20 degrees of yaw and darts 3 further between 1.4 s and 2.1 s; ExploreRight
        // mirrors it by subtracting the same dart.
        yield return new("ExploreLeft", 3f, false, Cat(Both("Brow_Raise_Outer", 0.15f), Both("Mouth_Smile", 0.1f)),
            Look: t => new Vector2(20, 2) * Rise(t, 3f) + new Vector2(3 * Win(t, 1.4f, 1.5f, 2f, 2.1f), 0));
        yield return new("ExploreRight", 3f, false, Cat(Both("Brow_Raise_Outer", 0.15f), Both("Mouth_Smile", 0.1f)),
            Look: t => new Vector2(-20, 2) * Rise(t, 3f) - new Vector2(3 * Win(t, 1.4f, 1.5f, 2f, 2.1f), 0));
        yield return new("Frightened", 3f, false, Cat(Both("Eye_Wide", 0.85f), Both("Brow_Raise_Inner", 0.9f), Both("Brow_Raise_Outer", 0.4f), Both("Mouth_Stretch", 0.5f), S(("Jaw_Open", 0.3f), ("V_Lip_Open", 0.3f))));
        yield return new("Glad", 3f, false, Cat(Both("Mouth_Smile", 0.7f), Both("Cheek_Raise", 0.5f), Both("Eye_Squint", 0.2f), Both("Brow_Raise_Inner", 0.15f)));
        yield return new("Grin", 3f, false, Cat(Both("Mouth_Smile", 1f), Both("Cheek_Raise", 0.6f), Both("Eye_Squint", 0.4f), S(("V_Wide", 0.4f), ("V_Lip_Open", 0.45f), ("Jaw_Open", 0.05f))));
        yield return new("Helpless", 3.5f, false, Cat(Both("Brow_Raise_Inner", 0.85f), Both("Mouth_Frown", 0.6f), Both("Mouth_Stretch", 0.2f), S(("Mouth_Press_L", 0.2f), ("Mouth_Press_R", 0.2f))),
            Look: t => new Vector2(0, 12) * Rise(t, 3.5f));
        yield return new("Incredulous", 3f, false, S(("Brow_Raise_Outer_R", 0.9f), ("Brow_Raise_Inner_R", 0.6f), ("Brow_Drop_L", 0.5f), ("Eye_Squint_L", 0.35f), ("Mouth_Press_L", 0.3f), ("Mouth_Press_R", 0.3f), ("Mouth_L", 0.3f)));
        yield return new("ListenHappy", 4f, false, Cat(Both("Mouth_Smile", 0.42f), Both("Brow_Raise_Inner", 0.22f), Both("Cheek_Raise", 0.2f)));
        yield return new("ListenNonchalant", 4f, false, Cat(Both("Mouth_Press", 0.25f), Both("Eye_Squint", 0.15f), S(("Mouth_L", 0.25f), ("Brow_Raise_Outer_L", 0.2f))));
        yield return new("ListenSerious", 4f, false, Cat(Both("Brow_Drop", 0.6f), Both("Mouth_Press", 0.4f), Both("Eye_Squint", 0.3f)));
        yield return new("Miffed", 3f, false, Cat(Both("Brow_Drop", 1f), Both("Nose_Sneer", 0.5f), Both("Mouth_Frown", 0.75f), Both("Mouth_Press", 0.35f), Both("Eye_Squint", 0.25f)));
        // Both lids sink to 35 percent closed and stay there.
        yield return new("Mopey", 3.5f, false, Cat(Both("Mouth_Frown", 0.85f), Both("Brow_Raise_Inner", 0.5f), Both("Mouth_Down_Lower", 0.2f)),
            Blink: t => (0.35f * Rise(t, 3.5f), 0.35f * Rise(t, 3.5f)));
        yield return new("Pleased", 3f, false, Cat(Both("Mouth_Smile", 0.55f), Both("Eye_Squint", 0.25f), Both("Cheek_Raise", 0.35f)));
        yield return new("Satisfied", 3f, false, Cat(Both("Mouth_Smile", 0.45f), Both("Brow_Raise_Inner", 0.2f), Both("Mouth_Press", 0.15f)),
            Blink: t => (0.25f * Rise(t, 3f), 0.25f * Rise(t, 3f)));
        // The left lid is fully shut from 0.4 s to 0.85 s while the right reaches just 0.1. The
        // preview sheet samples this face at 0.6 s, so keep that moment inside the closed phase.
        yield return new("Wink", 2f, false, S(("Mouth_Smile_L", 0.65f), ("Mouth_Smile_R", 0.3f), ("Cheek_Raise_L", 0.5f), ("Brow_Drop_L", 0.2f)),
            Blink: t => (Win(t, 0.25f, 0.4f, 0.85f, 1.05f), 0.1f * Win(t, 0.25f, 0.4f, 0.85f, 1.05f)));
    }

    /// <summary>Ease in over the first third of a second and hold to the end (the animator fades out).</summary>
    private static float Rise(float t, float len) => Smooth(0f, MathF.Min(0.4f, len * 0.2f), t);

    private static Clip SampleFace(Avatar av, FaceDef d)
    {
        // The name prefix alone decides this, so renaming a face can change its idle flag.
        bool idle = d.Type.StartsWith("Idle", StringComparison.Ordinal);
        var clip = new Clip { Name = "Face_" + d.Type, Kind = "face", Type = d.Type, Length = d.Length, Loop = d.Loop, IsIdle = idle };
        int n = (int)MathF.Round(d.Length * FaceFps) + 1;
        var times = Enumerable.Range(0, n).Select(i => MathF.Min(d.Length, i / FaceFps)).ToArray();
        // The default eases in over the shorter of 0.4 s and a fifth of the length, so 0.4 s for a
        // 3 s face, then holds full strength to the last key.
        var env = d.Envelope ?? (t => Rise(t, d.Length));
        // One entry per shape, copied below to the meshes that carry it. A shape that no mesh has
        // is dropped without an error, and one listed twice would give two curves, as nothing
        // merges them.
        var curves = new List<(string Shape, float[] Values)>();
        // The target is scaled by the envelope, then clamped: IdleHappy's smile starts at 0.38 *
        // 0.9 = 0.342. A looping face takes its last key from time 0.
        foreach (var (shape, amount) in d.Shapes)
            curves.Add((shape, times.Select(t => R4(Clamp01(amount * env(d.Loop && t >= d.Length ? 0 : t)))).ToArray()));
        // Blink values are lid weights used directly, without the envelope, so the function must
        // do its own easing. They are also sampled without the loop wrap, as is the gaze; the
        // looping faces have neither.
        if (d.Blink is { } blink)
        {
            clip.AnimateEyelids = true;
            curves.Add(("Eye_Blink_L", times.Select(t => R4(Clamp01(blink(t).L))).ToArray()));
            curves.Add(("Eye_Blink_R", times.Select(t => R4(Clamp01(blink(t).R))).ToArray()));
        }

        // Every mesh that carries a shape gets its own curve for it, except the face's followers, which
        // take the face mesh's weights from the template's synchroniser.
        foreach (var mesh in av.Meshes.Where(m => !FaceSyncTemplate.Followers.Contains(m.Name)))
        foreach (var (shape, values) in curves)
            if (mesh.Shapes.Any(s => s.Name == shape))
                clip.Curves.Add(new ShapeCurve(mesh.Name, shape, times, values));

        if (d.Look is { } look)
        {
            clip.AnimateEyes = true;
            var q = times.Select(t =>
            {
                var l = look(t);
                // Yaw turns the eye towards the character's left (+X), pitch up.
                return Q4(Euler(-l.Y, l.X, 0));
            }).ToArray();
            // Both eyes share one track and so turn in parallel. The rotation is absolute, not
            // combined with a rest rotation as in the body clips.
            clip.Channels.Add(new NodeChannel(BoneNames.LeftEye, "rotation", times, q));
            clip.Channels.Add(new NodeChannel(BoneNames.RightEye, "rotation", times, q));
        }

        // A constant track on a helper node gives every face clip a channel and its exact length.
        clip.Channels.Add(new NodeChannel(FaceTrackNode, "translation", new[] { 0f, d.Length }, new[] { Vector4.Zero, Vector4.Zero }));
        return clip;
    }

    /// <summary>
    /// Node keyed at zero by each face clip. Blend-shape curves are kept outside the glTF channels,
    /// so a face without a gaze would otherwise have no channel.
    /// </summary>
    public const string FaceTrackNode = "FaceClipTrack";

    /// <summary>
    /// Rounds to four decimals, so 0.12344 becomes 0.1234; the error of at most 0.00005 is tiny
    /// against a weight range of 0 to 1.
    /// </summary>
    private static float R4(float v) => MathF.Round(v * 10000) / 10000;
}
