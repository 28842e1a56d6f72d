/*
 * Checks the structure of the generated avatar models: skin joints, mesh parts, blend shapes and
 * blink geometry. The theories that take Keys run once per avatar, fetch the loaded model from the
 * shared content fixture through Model, and read it without changing it. Names are the thread
 * between the checks, because bones, meshes and morph targets are found by name alone. The blink
 * theory goes further: it poses the eyelids through Rig and passes the resulting vertices to
 * Geometry.RayHits to see whether the lids lie between the viewer and the eye.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using SharpGLTF.Schema2;

namespace ContentBuilder.Tests;

[Collection("content")]
public sealed class AvatarStructureTests(GeneratedContentFixture content)
{
    // The lip-sync rig's mesh searches (matched regardless of letter case, as its builder does).
    private static readonly Regex BodyPattern = new("^CC_(base|game)_Body.*$", RegexOptions.IgnoreCase);
    /// <summary>
    /// Both patterns are anchored at the start and open at the end, so "CC_Base_Body_Lips" and
    /// "CC_Base_Body_Eyelids" count as body meshes too, while "CC_Base_Teeth" matches neither
    /// pattern.
    /// </summary>
    private static readonly Regex TonguePattern = new("^CC_(base|game)_Tongue.*$", RegexOptions.IgnoreCase);

    /// <summary>
    /// A minimum set: the test that uses it accepts further joints. The exact set is held against
    /// BoneNames in a separate theory.
    /// </summary>
    public static readonly string[] RequiredBones =
    {
        "CC_Base_BoneRoot", "CC_Base_Hip", "CC_Base_Waist", "CC_Base_Spine01", "CC_Base_Spine02",
        "CC_Base_NeckTwist01", "CC_Base_Head", "CC_Base_JawRoot", "CC_Base_L_Eye", "CC_Base_R_Eye",
        "CC_Base_L_Clavicle", "CC_Base_L_Upperarm", "CC_Base_L_Forearm", "CC_Base_L_Hand",
        "CC_Base_R_Clavicle", "CC_Base_R_Upperarm", "CC_Base_R_Forearm", "CC_Base_R_Hand",
    };

    /// <summary>Every blend shape the lip-sync visemes and emotes drive, plus the blinks.</summary>
    public static readonly string[] PresetShapes =
    {
        "V_Tight_O", "Tongue_In", "V_Dental_Lip", "Jaw_Open", "Mouth_Down_Lower_L", "Mouth_Down_Lower_R", "V_Tongue_up",
        "V_Tongue_Out", "Mouth_Smile_L", "Mouth_Smile_R", "Mouth_Dimple_L", "Mouth_Dimple_R", "V_Tongue_Raise", "Tongue_Wide",
        "V_Lip_Open", "V_Wide", "V_Affricate", "Tongue_Down",
        "Cheek_Puff_L", "Cheek_Puff_R", "Brow_Raise_Inner_L", "Brow_Raise_Inner_R", "Eye_Squint_L", "Eye_Squint_R",
        "Brow_Raise_Outer_L", "Brow_Raise_Outer_R", "Brow_Drop_L", "Brow_Drop_R", "Cheek_Raise_L", "Cheek_Raise_R",
        "Nose_Sneer_L", "Nose_Sneer_R", "Nose_Nostril_Dilate_L", "Nose_Nostril_Dilate_R", "Nose_Crease_L",
        "Nose_Nostril_Down_L", "Nose_Nostril_Down_R", "Nose_Tip_L", "Nose_Tip_Up",
        "Eye_Blink_L", "Eye_Blink_R",
    };

    /// <summary>
    /// xUnit reads member data from static members, and each object array supplies the arguments of
    /// one test run.
    /// </summary>
    public static IEnumerable<object[]> Keys => GeneratedContentFixture.AvatarKeys;

    private ModelRoot Model(string key) => content.Models[key];

    [Theory]
    [MemberData(nameof(Keys))]
    public void Skeleton_has_every_bone_the_rig_and_animations_need_as_skin_joints(string key)
    {
        var model = Model(key);
        // Single throws unless the model has exactly one skin, so one shared skeleton is itself a
        // condition here.
        var joints = model.LogicalSkins.Single();
        var jointNames = Enumerable.Range(0, joints.JointsCount).Select(i => joints.GetJoint(i).Joint.Name).ToHashSet();
        foreach (var bone in RequiredBones) Assert.Contains(bone, jointNames);
        // The root joint carries root motion: it is the top of the joint hierarchy.
        var root = model.LogicalNodes.Single(n => n.Name == "CC_Base_BoneRoot");
        // A plain holder node above the root is allowed; the check fails when the parent is itself
        // a skin joint.
        Assert.DoesNotContain(root.VisualParent?.Name ?? "", jointNames);
    }

    /// <summary>
    /// Reflection collects the public string constants of BoneNames, so a constant added there
    /// joins the check without an edit here. Static readonly fields are not literals and are passed
    /// over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Skin_joints_are_exactly_the_declared_bone_names(string key)
    {
        // Code looks joints up by the declared names; a joint laid out under another name, or a declared name
        // no joint carries, would only fail when some clip or mesh first asked for it.
        var declared = typeof(BoneNames).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        var joints = Model(key).LogicalSkins.Single();
        var jointNames = Enumerable.Range(0, joints.JointsCount).Select(i => joints.GetJoint(i).Joint.Name).ToHashSet();
        // Sets have no dependable order, so both are sorted ordinally before the comparison.
        // Equality works in both directions: a missing joint and an undeclared one both fail.
        Assert.Equal(declared.Order(StringComparer.Ordinal), jointNames.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Separate_skinned_meshes_exist_for_each_part_and_the_lip_sync_patterns_find_body_and_tongue(string key)
    {
        var meshNodes = Model(key).LogicalNodes.Where(n => n.Mesh != null).ToList();
        // A mesh node without a skin would not follow the skeleton, so every node that carries a
        // mesh must have one.
        Assert.All(meshNodes, n => Assert.NotNull(n.Skin));
        var names = meshNodes.Select(n => n.Name).ToList();
        foreach (var part in new[] { "CC_Base_Body", "CC_Base_Body_Lips", "CC_Base_Body_Eyelids", "CC_Base_Tongue", "CC_Base_Teeth",
                     "CC_Base_Eye", "Brows", "Hair", "Hands", "Clothes_Top", "Clothes_Bottom", "Shoes" })
            Assert.Contains(part, names);
        Assert.Contains(names, n => BodyPattern.IsMatch(n));
        Assert.Contains(names, n => TonguePattern.IsMatch(n));
        // Node and mesh must share one name because lookups go both ways: some tests here search
        // LogicalNodes and others LogicalMeshes for the same part.
        Assert.All(meshNodes, n => Assert.Equal(n.Name, n.Mesh.Name));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_preset_shape_is_on_a_mesh_the_rig_drives_and_visibly_moves_it(string key)
    {
        // Restricting the search to meshes the patterns match means a shape present solely on
        // another mesh, such as Brows, does not count.
        var driven = Model(key).LogicalNodes.Where(n => n.Mesh != null && (BodyPattern.IsMatch(n.Name) || TonguePattern.IsMatch(n.Name))).ToList();
        foreach (var shape in PresetShapes)
        {
            // Starts at zero, so a shape that none of the driven meshes has ends below the
            // threshold and fails as well.
            float largest = 0;
            foreach (var n in driven)
            {
                var names = Rig.TargetNames(n.Mesh);
                // The position in the name list serves as the morph target index, which holds
                // because another theory checks that names and targets agree in number.
                int t = names.IndexOf(shape);
                if (t < 0) continue;
                // Morph target positions are offsets from the base mesh, so the length of each
                // vector is how far that vertex moves at full weight.
                var d = n.Mesh.Primitives[0].GetMorphTargetAccessors(t)["POSITION"].AsVector3Array();
                largest = MathF.Max(largest, d.Max(v => v.Length()));
            }

            // The threshold is 0.8 mm in a model measured in metres. An offset of (0.0006, 0.0008,
            // 0) has length 0.001 and passes as 1 mm.
            Assert.True(largest > 0.0008f, $"{shape} moves at most {largest * 1000:F2} mm on the lip-sync meshes");
        }

    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Brows_share_shape_names_with_the_body_without_matching_the_lip_sync_pattern(string key)
    {
        var model = Model(key);
        var body = Rig.TargetNames(model.LogicalMeshes.Single(m => m.Name == "CC_Base_Body"));
        var brows = Rig.TargetNames(model.LogicalMeshes.Single(m => m.Name == "Brows"));
        // The lip-sync search must pass over the brows, so the shared shape names are what link
        // them to the body's expressions.
        Assert.DoesNotMatch(BodyPattern, "Brows");
        var shared = brows.Intersect(body).ToList();
        Assert.Contains("Brow_Raise_Inner_L", shared);
        Assert.Contains("Brow_Drop_R", shared);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Target_names_match_the_morph_target_count_of_every_mesh(string key)
    {
        foreach (var mesh in Model(key).LogicalMeshes)
        {
            var names = Rig.TargetNames(mesh);
            Assert.Equal(names.Count, mesh.Primitives[0].MorphTargetsCount);
            // Lookup by name takes the first match, so a repeated name would make the later target
            // unreachable. A mesh without targets passes with zero on both sides.
            Assert.Equal(names.Count, names.Distinct().Count());
        }
    }

    [Theory]
    [InlineData("Avatar_Persona01", "Eye_Blink_L", "CC_Base_L_Eye", "CC_Base_R_Eye")]
    [InlineData("Avatar_Persona01", "Eye_Blink_R", "CC_Base_R_Eye", "CC_Base_L_Eye")]
    [InlineData("Avatar_Persona02", "Eye_Blink_L", "CC_Base_L_Eye", "CC_Base_R_Eye")]
    public void A_blink_covers_its_eye_and_leaves_the_other_open(string key, string shape, string closedEye, string openEye)
    {
        var rig = new Rig(Model(key));
        // Taken once, before any blink is applied, and used to locate the eye centres for all
        // three checks.
        var world = rig.World();
        bool Covered(string eye, float blink)
        {
            var centre = world[rig.Node(eye)].Translation;
            // Look at the pupil from in front of the face (the avatar faces -Z in scene space).
            var origin = centre + new Vector3(0, 0, -0.2f);
            // Gives the eyelid vertices with the single named shape set to the blink weight, 0 for
            // open and 1 for closed.
            var lids = rig.Skin("CC_Base_Body_Eyelids", shapes: new Dictionary<string, float> { [shape] = blink });
            var idx = rig.Node("CC_Base_Body_Eyelids").Mesh.Primitives[0].GetIndices();
            // The ray starts 0.2 in front of the eye centre and may travel 0.2, so it counts lid
            // triangles between the viewer and the centre and ignores those behind it.
            return Geometry.RayHits(origin, Vector3.Normalize(centre - origin), lids, idx, 0.2f);
        }

        // The resting check comes first: without it, lids that hide the eye permanently would pass
        // the blink check.
        Assert.False(Covered(closedEye, 0), "eye is covered at rest");
        Assert.True(Covered(closedEye, 1), "blink does not cover the eye");
        Assert.False(Covered(openEye, 1), "blink covers the other eye");
    }
}

/// <summary>
/// Stateless ray test over an indexed triangle list. The direction must have unit length for the
/// distance limit to be in the units of the points, and the index count must be a multiple of
/// three.
/// </summary>
public static class Geometry
{
    /// <summary>Whether a ray hits any triangle closer than <paramref name="maxDist"/> (Moller-Trumbore).</summary>
    public static bool RayHits(Vector3 o, Vector3 d, IReadOnlyList<Vector3> p, IList<uint> idx, float maxDist)
    {
        for (int t = 0; t < idx.Count; t += 3)
        {
            var a = p[(int)idx[t]];
            var e1 = p[(int)idx[t + 1]] - a;
            var e2 = p[(int)idx[t + 2]] - a;
            var h = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, h);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area; skipping it avoids dividing by zero. Taking the absolute value lets
            // triangles facing either way count.
            if (MathF.Abs(det) < 1e-12f) continue;
            float f = 1 / det;
            var s = o - a;
            // The hit point is a + u*e1 + v*e2, inside the triangle when u and v are not negative
            // and their sum is at most 1.
            float u = f * Vector3.Dot(s, h);
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = f * Vector3.Dot(d, q);
            if (v < 0 || u + v > 1) continue;
            // Example: from (0.25, 0.25, 0) along +Z, the triangle (0,0,1), (1,0,1), (0,1,1) gives
            // det -1, u 0.25, v 0.25 and dist 1. A negative distance would lie behind the start.
            float dist = f * Vector3.Dot(e2, q);
            if (dist > 0 && dist < maxDist) return true;
        }

        return false;
    }
}
