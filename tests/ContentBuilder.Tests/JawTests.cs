/*
 * Checks on the generated avatars that turning the jaw bone opens the mouth and that the lips meet
 * at rest. Each test builds a Rig from the shared fixture's model, and the lip tests call Lips,
 * which skins the lip mesh and measures the two lips at the middle of the mouth. Jaw rotations
 * replace the bone's own local rotation in mirrored scene space, so a rotation read from the model
 * has to pass through Rig.ToScene first.
 */
using System.Numerics;

namespace ContentBuilder.Tests;

/// <summary>The lip-sync rig turns the jaw bone to these local rotations (scene space, x y z w).</summary>
[Collection("content")]
public sealed class JawTests(GeneratedContentFixture content)
{
    public static IEnumerable<object[]> Visemes()
    {
        var rows = new (string, float, float, float, float)[]
        {
            ("w", 5.382616e-07f, -6.750596e-05f, 0.9987144f, 0.05069043f),
            ("f", 5.931381e-07f, -6.755066e-05f, 0.9989046f, 0.04679359f),
            ("t", 3.975474e-07f, -6.749292e-05f, 0.9983438f, 0.05752898f),
            ("th", -3.75381e-07f, -6.756926e-05f, 0.9982508f, 0.05912095f),
            ("ow", -1.328343e-06f, -6.721538e-05f, 0.996443f, 0.08426984f),
            ("ee", -6.62891e-07f, -6.739418e-05f, 0.9976999f, 0.06778551f),
            ("oo", -4.154872e-06f, -6.666404e-05f, 0.9936293f, 0.1126976f),
        };
        foreach (var key in AvatarStyleKeys())
        foreach (var (name, x, y, z, w) in rows)
            yield return new object[] { key, name, x, y, z, w };
    }

    private static IEnumerable<string> AvatarStyleKeys() => AvatarStyle.All.Select(s => s.Key);

    /// <summary>Lowest point of the upper lip and highest point of the lower lip near the middle of the mouth.</summary>
    private static (float UpperMin, float LowerMax, float LowerMean) Lips(Rig rig, Quaternion? jaw)
    {
        // A null jaw leaves the override map null, so the bone keeps the model's own rotation.
        var rot = jaw is { } q ? new Dictionary<string, Quaternion> { ["CC_Base_JawRoot"] = q } : null;
        var pos = rig.Skin("CC_Base_Body_Lips", rot);
        var jawW = rig.JointWeight("CC_Base_Body_Lips", "CC_Base_JawRoot");
        var rest = rig.Skin("CC_Base_Body_Lips");
        // Vertices are chosen by their rest position, less than 4 mm from the centre line, so the
        // same ones are measured however the jaw is turned.
        var middle = Enumerable.Range(0, pos.Length).Where(i => MathF.Abs(rest[i].X) < 0.004f).ToList();
        // The jaw bone's weight decides the side: a vertex with 0.49 counts as upper lip, one with
        // 0.5 as lower lip.
        var upper = middle.Where(i => jawW[i] < 0.5f).ToList();
        var lower = middle.Where(i => jawW[i] >= 0.5f).ToList();
        Assert.NotEmpty(upper);
        Assert.NotEmpty(lower);
        return (upper.Min(i => pos[i].Y), lower.Max(i => pos[i].Y), lower.Average(i => pos[i].Y));
    }

    [Theory]
    [MemberData(nameof(Visemes))]
    public void Each_viseme_jaw_rotation_opens_the_mouth_by_moving_the_lower_lip_down(string key, string viseme, float x, float y, float z, float w)
    {
        var rig = new Rig(content.Models[key]);
        var rest = Lips(rig, null);
        var open = Lips(rig, new Quaternion(x, y, z, w));
        Assert.True(rest.LowerMean - open.LowerMean > 0.002f, $"{viseme}: lower lip moves {(rest.LowerMean - open.LowerMean) * 1000:F2} mm");
        Assert.True(open.UpperMin - open.LowerMax > 0.002f, $"{viseme}: gap {(open.UpperMin - open.LowerMax) * 1000:F2} mm");
        // The upper lip stays where it is.
        Assert.Equal(rest.UpperMin, open.UpperMin, 4);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void At_rest_the_lips_meet(string key)
    {
        var rig = new Rig(content.Models[key]);
        var rest = Lips(rig, null);
        // A negative difference means the lips overlap: up to 2 mm of overlap passes, but only 1
        // mm of gap.
        Assert.InRange(rest.UpperMin - rest.LowerMax, -0.002f, 0.001f);
        // Putting the jaw back to its own rest rotation closes the mouth again.
        var restRot = Rig.ToScene(rig.Node("CC_Base_JawRoot").LocalTransform.Rotation);
        var again = Lips(rig, restRot);
        Assert.Equal(rest.LowerMax, again.LowerMax, 5);
    }

    public static IEnumerable<object[]> Keys => GeneratedContentFixture.AvatarKeys;

    [Theory]
    [MemberData(nameof(Keys))]
    public void Jaw_rest_is_a_turn_just_short_of_half_a_turn_about_z_with_unit_scale(string key)
    {
        var t = new Rig(content.Models[key]).Node("CC_Base_JawRoot").LocalTransform;
        var q = Rig.ToScene(t.Rotation);
        Assert.InRange(MathF.Abs(q.X) + MathF.Abs(q.Y), 0, 1e-4f);
        // In a unit quaternion w is the cosine of half the angle, so w = 0.0436 gives about 175
        // degrees and w = 0 gives 180.
        float angle = 2 * MathF.Acos(q.W) * 180 / MathF.PI;
        Assert.InRange(angle, 175f, 180f);
        Assert.Equal(Vector3.One, t.Scale);
    }
}
