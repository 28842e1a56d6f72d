/*
 * Generates a small skinned, morphing and animated glTF model in code and returns it as GLB bytes.
 * Build collects vertices through its local function Add, joins them into wall and cap triangles,
 * then writes each list with GlbBuilder. Every write returns an accessor index, and the JSON
 * document at the end refers to the data by those indices. The names in that document matter as
 * well, since the render demo looks up "Column", "Bulge" and "Sway" after importing.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Content.Gltf;

namespace Vantor.Desktop.Scenes;

/// <summary>
/// The renderer demo's model, generated as glTF (right-handed, as any exporter writes it): a
/// rounded column "Column" skinned to two joints "Base" and "Top", with the blend shapes "Bulge"
/// (widens the upper part) and "Squash" (lowers the top), and a looping clip "Sway" that turns the
/// top joint and drives "Bulge" through a per-shape curve.
/// </summary>
public static class DemoModel
{
    public const float Radius = 0.35f, Height = 2f;
    public const int Sides = 32, Rings = 16;
    /// <summary>The part of the column "Bulge" widens (heights from the bottom).</summary>
    public const float BulgeFrom = 1.1f, BulgeTo = 1.9f, BulgeAmount = 0.3f;

    public static byte[] Build()
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var joints = new List<(ushort, ushort, ushort, ushort)>();
        var weights = new List<Vector4>();
        var bulge = new List<Vector3>();
        var squash = new List<Vector3>();
        var idx = new List<uint>();

        // Appends one entry to every per-vertex list, which keeps them the same length as glTF
        // requires of attributes and morph targets. A vertex's index is therefore pos.Count just
        // before its call.
        void Add(Vector3 p, Vector3 n)
        {
            pos.Add(p);
            nrm.Add(n);
            // Blends linearly from Base to Top so the column bends smoothly around the joint at
            // height 1: there t is 0.3 / 0.6 = 0.5, half each. The two weights sum to 1.
            float t = Math.Clamp((p.Y - 0.7f) / 0.6f, 0f, 1f);   // base below 0.7, top above 1.3
            joints.Add((0, 1, 0, 0));
            weights.Add(new Vector4(1 - t, t, 0, 0));
            // Half a sine wave across the band: 0 at 1.1 and 1.9, and 1 at 1.5, where the radius
            // grows from 0.35 to 0.65. Fading to 0 at both ends avoids a step in the wall.
            float b = p.Y > BulgeFrom && p.Y < BulgeTo ? MathF.Sin((p.Y - BulgeFrom) / (BulgeTo - BulgeFrom) * MathF.PI) : 0f;
            bulge.Add(n.Y == 0 ? new Vector3(n.X, 0, n.Z) * (BulgeAmount * b) : Vector3.Zero);
            // Moves everything above 1.7 down by the same 0.25: the rings at 1.75, 1.875 and 2,
            // and the cap. Sharing one offset keeps cap and wall joined.
            squash.Add(p.Y > Height - 0.3f ? new Vector3(0, -0.25f, 0) : Vector3.Zero);
        }

        // Both loops include their end value, giving 17 rings of 33 vertices, 561 in all. The last
        // vertex of a ring repeats the position of the first, so the quads below need no
        // wrap-around.
        for (int i = 0; i <= Rings; i++)
            for (int j = 0; j <= Sides; j++)
            {
                float a = j * MathF.Tau / Sides;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                Add(n * Radius + new Vector3(0, Height * i / Rings, 0), n);
            }
        // counter-clockwise seen from outside (glTF's front faces)
        for (int i = 0; i < Rings; i++)
            for (int j = 0; j < Sides; j++)
            {
                // Corners of one wall quad: a and b are neighbours on ring i, d and e lie above
                // them on the next ring. For i = 0 and j = 0 they are 0, 1, 33 and 34, giving
                // triangles 0, 34, 1 and 0, 33, 34.
                uint a = (uint)(i * (Sides + 1) + j), b = a + 1, d = a + Sides + 1, e = d + 1;
                idx.AddRange(new[] { a, e, b, a, d, e });
            }
        // The cap gets its own vertices, centre 561 and rim from 562, because its normals point up
        // while the wall's point outwards; sharing them would round off the edge.
        uint centre = (uint)pos.Count;
        Add(new Vector3(0, Height, 0), Vector3.UnitY);
        uint rim = (uint)pos.Count;
        for (int j = 0; j <= Sides; j++)
        {
            float a = j * MathF.Tau / Sides;
            Add(new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius), Vector3.UnitY);
        }
        // The later rim vertex comes first so that the triangle faces up.
        for (int j = 0; j < Sides; j++) idx.AddRange(new[] { centre, rim + (uint)j + 1, rim + (uint)j });

        var w = new GlbBuilder();
        int aPos = w.Vec3(pos.ToArray()), aNrm = w.Vec3(nrm.ToArray());
        int aJ = w.Joints(joints.ToArray()), aW = w.Vec4(weights.ToArray());
        int aIdx = w.Indices(idx.ToArray());
        int aBulge = w.Vec3(bulge.ToArray()), aSquash = w.Vec3(squash.ToArray());
        // One matrix per joint, in the order of the skin's joint list. The -1 undoes the "Top"
        // node's translation of 1, so change both together or the rest pose deforms.
        int aIbm = w.Mat4(Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0));
        float[] times = { 0, 1, 2, 3, 4 };
        int aTimes = w.Scalars(times);
        // A quaternion stores the sine and cosine of half the angle, hence 360 and not 180. The
        // keys turn the joint about Z by 0, 15, 0, -15 and 0 degrees, and equal first and last
        // keys make the loop seamless.
        float s = MathF.Sin(15f * MathF.PI / 360f), c = MathF.Cos(15f * MathF.PI / 360f);
        int aRot = w.Quat(Quaternion.Identity, new Quaternion(0, 0, s, c), Quaternion.Identity, new Quaternion(0, 0, -s, c), Quaternion.Identity);

        // Nodes are referred to by position: 0 is Base, 1 is Top, 2 is Column. The target names
        // must keep the order of the morph targets, since only their position links the two.
        var doc = new JsonObject
        {
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, 2) }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = "Base", ["children"] = new JsonArray(1) },
                new JsonObject { ["name"] = "Top", ["translation"] = new JsonArray(0, 1, 0) },
                new JsonObject { ["name"] = "Column", ["mesh"] = 0, ["skin"] = 0 }),
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(0, 1), ["inverseBindMatrices"] = aIbm }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "Clay",
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.75, 0.75, 0.75, 1.0) },
            }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Column",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = aPos, ["NORMAL"] = aNrm, ["JOINTS_0"] = aJ, ["WEIGHTS_0"] = aW },
                    ["indices"] = aIdx,
                    ["material"] = 0,
                    ["targets"] = new JsonArray(new JsonObject { ["POSITION"] = aBulge }, new JsonObject { ["POSITION"] = aSquash }),
                }),
                ["extras"] = new JsonObject { ["targetNames"] = new JsonArray("Bulge", "Squash") },
            }),
            ["animations"] = new JsonArray(new JsonObject
            {
                ["name"] = "Sway",
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "rotation" } }),
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = aTimes, ["output"] = aRot }),
                ["extras"] = new JsonObject
                {
                    ["loop"] = true,
                    ["length"] = 4.0,
                    ["blendShapeCurves"] = new JsonObject
                    {
                        ["Column"] = new JsonObject
                        {
                            ["blendShape.Bulge"] = new JsonObject { ["times"] = new JsonArray(0, 2, 4), ["values"] = new JsonArray(0, 1, 0) },
                        },
                    },
                },
            }),
        };
        return w.Build(doc);
    }
}
