using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine.Tests.Rendering;

/// <summary>Writes small binary glTF files for import tests: accessors over one buffer, JSON built by hand.</summary>
internal sealed class GlbWriter
{
    private readonly MemoryStream _bin = new();
    public readonly JsonArray Views = new();
    public readonly JsonArray Accessors = new();

    public int Floats(float[] data, string type, int count, bool minMax = false)
    {
        int view = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()));
        var acc = new JsonObject { ["bufferView"] = view, ["componentType"] = 5126, ["count"] = count, ["type"] = type };
        if (minMax && type == "VEC3")
        {
            var mn = new[] { float.MaxValue, float.MaxValue, float.MaxValue };
            var mx = new[] { float.MinValue, float.MinValue, float.MinValue };
            for (int i = 0; i < count; i++)
                for (int k = 0; k < 3; k++) { mn[k] = Math.Min(mn[k], data[i * 3 + k]); mx[k] = Math.Max(mx[k], data[i * 3 + k]); }
            acc["min"] = new JsonArray(mn.Select(v => (JsonNode)v).ToArray());
            acc["max"] = new JsonArray(mx.Select(v => (JsonNode)v).ToArray());
        }
        if (type == "SCALAR" && minMax)
        {
            acc["min"] = new JsonArray(data.Min());
            acc["max"] = new JsonArray(data.Max());
        }
        Accessors.Add(acc);
        return Accessors.Count - 1;
    }

    public int Vec3(params Vector3[] v) => Floats(v.SelectMany(x => new[] { x.X, x.Y, x.Z }).ToArray(), "VEC3", v.Length, true);
    public int Vec4(params Vector4[] v) => Floats(v.SelectMany(x => new[] { x.X, x.Y, x.Z, x.W }).ToArray(), "VEC4", v.Length);
    public int Quat(params Quaternion[] v) => Floats(v.SelectMany(x => new[] { x.X, x.Y, x.Z, x.W }).ToArray(), "VEC4", v.Length);
    public int Scalars(params float[] v) => Floats(v, "SCALAR", v.Length, true);

    public int Mat4(params Matrix4x4[] m)
    {
        var f = m.SelectMany(x => new[] { x.M11, x.M12, x.M13, x.M14, x.M21, x.M22, x.M23, x.M24, x.M31, x.M32, x.M33, x.M34, x.M41, x.M42, x.M43, x.M44 }).ToArray();
        return Floats(f, "MAT4", m.Length);
    }

    public int Joints(params (ushort, ushort, ushort, ushort)[] j)
    {
        var data = j.SelectMany(x => new[] { x.Item1, x.Item2, x.Item3, x.Item4 }).ToArray();
        int view = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()));
        Accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5123, ["count"] = j.Length, ["type"] = "VEC4" });
        return Accessors.Count - 1;
    }

    public int Indices(params uint[] idx)
    {
        int view = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(idx.AsSpan()));
        Accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5125, ["count"] = idx.Length, ["type"] = "SCALAR" });
        return Accessors.Count - 1;
    }

    private int View(ReadOnlySpan<byte> data)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        long offset = _bin.Length;
        _bin.Write(data);
        Views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = data.Length });
        return Views.Count - 1;
    }

    public byte[] Build(JsonObject root)
    {
        root["asset"] = new JsonObject { ["version"] = "2.0" };
        root["accessors"] = Accessors;
        root["bufferViews"] = Views;
        root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Length });
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        var bin = _bin.ToArray();
        int jl = (json.Length + 3) & ~3, bl = (bin.Length + 3) & ~3;
        using var o = new MemoryStream();
        using var w = new BinaryWriter(o);
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + jl + 8 + bl));
        w.Write((uint)jl); w.Write(0x4E4F534Au); w.Write(json);
        for (int i = json.Length; i < jl; i++) w.Write((byte)' ');
        w.Write((uint)bl); w.Write(0x004E4942u); w.Write(bin);
        for (int i = bin.Length; i < bl; i++) w.Write((byte)0);
        return o.ToArray();
    }
}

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
    public static readonly Quaternion WaveEnd = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    public static byte[] Build()
    {
        var w = new GlbWriter();
        int pos = w.Vec3(Positions);
        int nrm = w.Vec3(new Vector3(0, 0, 1), new Vector3(0, 0, 1), new Vector3(0, 0, 1), new Vector3(0, 0, 1));
        int joints = w.Joints((0, 0, 0, 0), (1, 0, 0, 0), (0, 1, 0, 0), (1, 0, 0, 0));
        int weights = w.Vec4(new Vector4(1, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0.5f, 0, 0), new Vector4(1, 0, 0, 0));
        int idx = w.Indices(0, 1, 2, 1, 3, 2);
        int smile = w.Vec3(Vector3.Zero, Vector3.Zero, SmileDelta, Vector3.Zero);
        int blink = w.Vec3(BlinkDelta, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        int ibm = w.Mat4(Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0));
        int waveTimes = w.Scalars(0f, 1f);
        int waveRot = w.Quat(Quaternion.Identity, WaveEnd);
        int idleTimes = w.Scalars(0f, 1.5f, 3f);
        int idleMove = w.Vec3(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 0, 0));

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

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
