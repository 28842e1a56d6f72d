/*
 * Poses a glTF avatar on the CPU, so that tests can measure where its vertices end up. Skin adds
 * the blend shapes to the stored positions, asks World for the posed node matrices and blends each
 * vertex over its four joints. World and the ToScene overloads move everything from glTF's
 * right-handed space to the scene by flipping Z, and rotation overrides must already be in that
 * space. Matrices follow the row-vector order of System.Numerics: what applies first stands on the
 * left.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace ContentBuilder.Tests;

/// <summary>
/// Reads a generated avatar into the scene's left-handed space (Z mirrored, as the importer does)
/// and poses it there with System.Numerics.
/// </summary>
public sealed class Rig
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public Rig(ModelRoot model) => Model = model;

    public ModelRoot Model { get; }

    /// <summary>
    /// Single makes a missing or duplicated node name fail here, not later as a wrong measurement.
    /// </summary>
    public Node Node(string name) => Model.LogicalNodes.Single(n => n.Name == name);

    public static Vector3 ToScene(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Mirroring Z reverses turns about X and Y but keeps those about Z, so only the x and y parts
    /// change sign.
    /// </summary>
    public static Quaternion ToScene(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>World matrices of every node in scene space, with optional local rotation overrides (scene space).</summary>
    public Dictionary<Node, Matrix4x4> World(IReadOnlyDictionary<string, Quaternion>? rotations = null)
    {
        var result = new Dictionary<Node, Matrix4x4>();
        // Works up through the parents by recursion and stores each matrix, so nodes may be listed
        // in any order and a shared parent is computed once.
        Matrix4x4 Get(Node n)
        {
            if (result.TryGetValue(n, out var m)) return m;
            var t = n.LocalTransform;
            // An override replaces the node's local rotation; it isn't added to it. Scale and
            // translation still come from the model.
            var r = rotations != null && rotations.TryGetValue(n.Name, out var o) ? o : ToScene(t.Rotation);
            var local = Matrix4x4.CreateScale(t.Scale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(ToScene(t.Translation));
            m = n.VisualParent is null ? local : local * Get(n.VisualParent);
            result[n] = m;
            return m;
        }

        foreach (var n in Model.LogicalNodes) Get(n);
        return result;
    }

    /// <summary>Skinned scene-space positions of a mesh's vertices, with optional blend-shape weights.</summary>
    public Vector3[] Skin(string meshNode, IReadOnlyDictionary<string, Quaternion>? rotations = null,
        IReadOnlyDictionary<string, float>? shapes = null)
    {
        var node = Node(meshNode);
        var prim = node.Mesh.Primitives[0];
        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
        var names = TargetNames(node.Mesh);
        if (shapes != null)
            for (int t = 0; t < names.Count; t++)
                if (shapes.TryGetValue(names[t], out float w))
                {
                    // The offsets are in glTF space like the positions, so they are added before
                    // the vertex is mirrored. A shape name the mesh lacks changes nothing.
                    var d = prim.GetMorphTargetAccessors(t)["POSITION"].AsVector3Array();
                    for (int i = 0; i < pos.Length; i++) pos[i] += d[i] * w;
                }

        var joints = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
        var weights = prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        var world = World(rotations);
        var skin = node.Skin;
        var mats = new Matrix4x4[skin.JointsCount];
        for (int j = 0; j < mats.Length; j++)
        {
            var (joint, ibm) = skin.GetJoint(j);
            // The inverse bind matrix expects glTF space: the first mirror takes a scene position
            // there, the second brings the result back, and the joint's world matrix then poses
            // it.
            mats[j] = Mirror * ibm * Mirror * world[joint];
        }

        var o = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var p = ToScene(pos[i]);
            var jn = joints[i];
            var wt = weights[i];
            o[i] = Vector3.Transform(p, mats[(int)jn.X]) * wt.X + Vector3.Transform(p, mats[(int)jn.Y]) * wt.Y
                   + Vector3.Transform(p, mats[(int)jn.Z]) * wt.Z + Vector3.Transform(p, mats[(int)jn.W]) * wt.W;
        }

        return o;
    }

    /// <summary>Weight of one joint per vertex of a mesh.</summary>
    public float[] JointWeight(string meshNode, string joint)
    {
        var node = Node(meshNode);
        var prim = node.Mesh.Primitives[0];
        var joints = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
        var weights = prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        // Vertices refer to joints by their place in the skin's list, not by node index, so the
        // name is looked up there.
        int index = Enumerable.Range(0, node.Skin.JointsCount).Single(j => node.Skin.GetJoint(j).Joint.Name == joint);
        var o = new float[joints.Count];
        for (int i = 0; i < o.Length; i++)
        {
            var jn = joints[i];
            var wt = weights[i];
            // The four slots are summed because a joint may fill more than one: 0.3 and 0.2 for
            // the same joint give 0.5.
            o[i] = (jn.X == index ? wt.X : 0) + (jn.Y == index ? wt.Y : 0) + (jn.Z == index ? wt.Z : 0) + (jn.W == index ? wt.W : 0);
        }

        return o;
    }

    public static List<string> TargetNames(Mesh mesh)
    {
        var arr = mesh.Extras?["targetNames"] as JsonArray;
        return arr?.Select(n => n!.GetValue<string>()).ToList() ?? new List<string>();
    }
}
