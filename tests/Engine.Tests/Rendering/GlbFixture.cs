/*
 * Builds a small GLB file in memory and loads it through the importer, so that the import and
 * deformation tests share a model whose numbers are known. Build first writes the binary data with
 * GlbBuilder, where each call returns an index, and then puts those indices into the glTF JSON.
 * The public constants are the source of the expected values. They are in the file's space, so
 * tests pass them through Mirror before comparing them with imported data.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Content.Gltf;

namespace Engine.Tests.Rendering;

/// <summary>
/// A tiny rigged model, written in glTF's right-handed space: a root "Rig" with the joints
/// "Hips" (at the origin) and its child "Arm" (at x = 1), and a mesh node "Body" skinned to them
/// with two morph targets "Smile" and "Blink". Two clips: "Wave" (looping, length from its extras,
/// arm rotation and a Smile curve) and "Idle" (no extras; length from its last key).
/// </summary>
internal static class RigFixture
{
    // glTF-space vertices; v1 and v3 follow the arm, v2 is half and half
    public static readonly Vector3[] Positions = { new(0, 0, 0), new(2, 0, 0), new(0, 1, 0.5f), new(2, 1, 0.5f) };
    public static readonly Vector3 SmileDelta = new(0, 0.5f, 0.2f);   // moves v2 only
    public static readonly Vector3 BlinkDelta = new(0, 0, 1f);         // moves v0 only
    /// <summary>
    /// A quarter turn about Y, the last key of Wave. Mirroring along Z reverses a turn about Y, so
    /// an import that left the rotation alone would be noticed.
    /// </summary>
    public static readonly Quaternion WaveEnd = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    public static byte[] Build()
    {
        var w = new GlbBuilder();
        int pos = w.Vec3(Positions);
        int nrm = w.Vec3(new Vector3(0, 0, 1), new Vector3(0, 0, 1), new Vector3(0, 0, 1), new Vector3(0, 0, 1));
        // These numbers index the skin's joint list and not the nodes: 0 is Hips and 1 is Arm.
        // Slots with zero weight have no effect.
        int joints = w.Joints((0, 0, 0, 0), (1, 0, 0, 0), (0, 1, 0, 0), (1, 0, 0, 0));
        // Each vertex's weights add up to 1 and pair with the joints above by position, so v2
        // takes half from each bone.
        int weights = w.Vec4(new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0), new Vector4(1, 0, 0, 0));
        // Two triangles, (0, 1, 2) and (1, 3, 2). The import test expects them with the winding
        // reversed.
        int idx = w.Indices(0, 1, 2, 1, 3, 2);
        int smile = w.Vec3(Vector3.Zero, Vector3.Zero, SmileDelta, Vector3.Zero);
        // Only vertex 0 is stored; the other three of the four read as zero.
        int blink = w.SparseVec3(4, new Dictionary<int, Vector3> { [0] = BlinkDelta });   // sparse, as exporters write targets
        // The inverse of each joint's rest position: Arm stands at x = 1, so its matrix moves by
        // -1. If the node's translation changes, this has to change with it, or the bind pose
        // would no longer leave the vertices in place.
        int ibm = w.Mat4(Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0));
        // The last key is at 1 second, while the extras of Wave give a length of 2, so a test can
        // tell which one the importer used.
        int waveTimes = w.Scalars(0f, 1f);
        int waveRot = w.Quat(Quaternion.Identity, WaveEnd);
        int idleTimes = w.Scalars(0f, 1.5f, 3f);
        // Hips moves out to z = 1 at 1.5 seconds and is back at the origin at 3, so the held end
        // pose differs from the middle.
        int idleMove = w.Vec3(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 0, 0));

        // Nodes are referred to by position: 0 Rig, 1 Hips, 2 Arm, 3 Body. Child lists, skin
        // joints and animation targets all use these numbers, so a node inserted in between means
        // changing them all. The order of targetNames must follow that of the morph targets. The
        // sampler of Idle names no interpolation, which in glTF means linear.
        var root = new JsonObject
        {
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = "Rig", ["children"] = new JsonArray(1, 3) },
                new JsonObject { ["name"] = "Hips", ["children"] = new JsonArray(2) },
                new JsonObject { ["name"] = "Arm", ["translation"] = new JsonArray(1, 0, 0) },
                new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 }),
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(1, 2), ["inverseBindMatrices"] = ibm }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "Skin",
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.8, 0.5, 0.3, 1.0) },
            }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Body",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = pos, ["NORMAL"] = nrm, ["JOINTS_0"] = joints, ["WEIGHTS_0"] = weights },
                    ["indices"] = idx,
                    ["material"] = 0,
                    ["targets"] = new JsonArray(new JsonObject { ["POSITION"] = smile }, new JsonObject { ["POSITION"] = blink }),
                }),
                ["weights"] = new JsonArray(0, 0),
                ["extras"] = new JsonObject { ["targetNames"] = new JsonArray("Smile", "Blink") },
            }),
            ["animations"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "Wave",
                    ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 2, ["path"] = "rotation" } }),
                    ["samplers"] = new JsonArray(new JsonObject { ["input"] = waveTimes, ["output"] = waveRot, ["interpolation"] = "LINEAR" }),
                    ["extras"] = new JsonObject
                    {
                        ["loop"] = true,
                        ["length"] = 2.0,
                        ["kind"] = "face",
                        ["blendShapeCurves"] = new JsonObject
                        {
                            ["Body"] = new JsonObject
                            {
                                ["blendShape.Smile"] = new JsonObject { ["times"] = new JsonArray(0, 0.5, 1), ["values"] = new JsonArray(0, 1, 0) },
                            },
                        },
                    },
                },
                new JsonObject
                {
                    ["name"] = "Idle",
                    ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "translation" } }),
                    ["samplers"] = new JsonArray(new JsonObject { ["input"] = idleTimes, ["output"] = idleMove }),
                }),
        };
        return w.Build(root);
    }

    /// <summary>
    /// Converts between the file's right-handed space and the engine's by negating Z. Applying it
    /// twice gives the input back.
    /// </summary>
    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Imports the fixture and builds one instance (a runtime must be running).</summary>
    public static (GltfModel Model, GameObject Root, Engine.Rendering.SkinnedMeshRenderer Body) Instantiate()
    {
        // Every call builds and imports the model afresh, so tests share no meshes or clips and
        // may change what they get.
        var model = GltfImporter.Load(Build(), "Rig");
        var root = model.Template.Instantiate();
        var body = root.Transform.FindDeep("Body")!.GameObject.GetComponent<Engine.Rendering.SkinnedMeshRenderer>()!;
        return (model, root, body);
    }
}
