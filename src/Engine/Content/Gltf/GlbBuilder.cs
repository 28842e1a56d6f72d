/*
 * Each accessor method appends its values to one byte buffer through View, records a buffer view
 * and an accessor in JSON arrays, and returns the accessor's index for the caller to use in its
 * own meshes, skins or animations. Build then adds those arrays to the caller's document and
 * frames JSON and buffer as the two chunks of a .glb. Accessors must be added before Build, which
 * writes out what has been gathered by then. The arrays become children of that document, and a
 * JsonNode can have only one parent, so a builder serves one document.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine.Content.Gltf;

/// <summary>
/// Writes small binary glTF (.glb) files: typed accessors packed into one buffer, with the rest of
/// the document given as JSON by the caller. Used for generated models (demo content, test
/// fixtures); values are written as given, in glTF's own right-handed space.
/// </summary>
public sealed class GlbBuilder
{
    /// <summary>
    /// Only View appends here, so offsets already recorded stay valid.
    /// </summary>
    private readonly MemoryStream _bin = new();
    private readonly JsonArray _views = new();
    private readonly JsonArray _accessors = new();

    /// <summary>
    /// The count is in elements, not floats: two Vec3 values arrive as six floats with count 2.
    /// Bounds are written for VEC3 and SCALAR only.
    /// </summary>
    private int Floats(float[] data, string type, int count, bool minMax = false)
    {
        int view = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()));
        var acc = new JsonObject { ["bufferView"] = view, ["componentType"] = 5126, ["count"] = count, ["type"] = type };
        if (minMax && type == "VEC3")
        {
            // Starting from the opposite extremes lets the first element replace both. The points
            // (1,5,0) and (3,2,0) give min (1,2,0) and max (3,5,0).
            var mn = new[] { float.MaxValue, float.MaxValue, float.MaxValue };
            var mx = new[] { float.MinValue, float.MinValue, float.MinValue };
            for (int i = 0; i < count; i++)
                for (int k = 0; k < 3; k++) { mn[k] = Math.Min(mn[k], data[i * 3 + k]); mx[k] = Math.Max(mx[k], data[i * 3 + k]); }
            acc["min"] = new JsonArray(mn.Select(v => (JsonNode)v).ToArray());
            acc["max"] = new JsonArray(mx.Select(v => (JsonNode)v).ToArray());
        }
        if (type == "SCALAR" && minMax)
        {
            // Min and Max throw on an empty array, so Scalars needs at least one value.
            acc["min"] = new JsonArray(data.Min());
            acc["max"] = new JsonArray(data.Max());
        }
        _accessors.Add(acc);
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Bounds are included because glTF requires them on POSITION accessors.
    /// </summary>
    public int Vec3(params Vector3[] v) => Floats(v.SelectMany(x => new[] { x.X, x.Y, x.Z }).ToArray(), "VEC3", v.Length, true);
    public int Vec2(params Vector2[] v) => Floats(v.SelectMany(x => new[] { x.X, x.Y }).ToArray(), "VEC2", v.Length);
    public int Vec4(params Vector4[] v) => Floats(v.SelectMany(x => new[] { x.X, x.Y, x.Z, x.W }).ToArray(), "VEC4", v.Length);
    public int Quat(params Quaternion[] v) => Floats(v.SelectMany(x => new[] { x.X, x.Y, x.Z, x.W }).ToArray(), "VEC4", v.Length);
    /// <summary>
    /// Bounds are included because glTF requires them on animation key times.
    /// </summary>
    public int Scalars(params float[] v) => Floats(v, "SCALAR", v.Length, true);

    /// <summary>A VEC3 accessor of <paramref name="count"/> zeros with the given entries stored sparsely (as morph targets often are).</summary>
    public int SparseVec3(int count, IReadOnlyDictionary<int, Vector3> entries)
    {
        // glTF wants sparse indices in ascending order, which a dictionary does not promise.
        // Entries for 2 and 0 are stored as indices 0, 2 with the values in that same order.
        var keys = entries.Keys.OrderBy(k => k).ToArray();
        var idx = keys.Select(k => (uint)k).ToArray();
        var vals = keys.SelectMany(k => new[] { entries[k].X, entries[k].Y, entries[k].Z }).ToArray();
        int iv = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(idx.AsSpan()));
        int vv = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(vals.AsSpan()));
        // With no bufferView of its own, the accessor starts as zeros and the sparse values
        // replace single elements.
        _accessors.Add(new JsonObject
        {
            ["componentType"] = 5126, ["count"] = count, ["type"] = "VEC3",
            ["sparse"] = new JsonObject
            {
                ["count"] = keys.Length,
                ["indices"] = new JsonObject { ["bufferView"] = iv, ["componentType"] = 5125 },
                ["values"] = new JsonObject { ["bufferView"] = vv },
            },
        });
        return _accessors.Count - 1;
    }

    public int Mat4(params Matrix4x4[] m)
    {
        // Row by row, the translation (M41 to M43) lands in elements 12 to 14, where glTF's
        // column-major layout has it, so no transpose is needed.
        var f = m.SelectMany(x => new[] { x.M11, x.M12, x.M13, x.M14, x.M21, x.M22, x.M23, x.M24, x.M31, x.M32, x.M33, x.M34, x.M41, x.M42, x.M43, x.M44 }).ToArray();
        return Floats(f, "MAT4", m.Length);
    }

    public int Joints(params (ushort, ushort, ushort, ushort)[] j)
    {
        var data = j.SelectMany(x => new[] { x.Item1, x.Item2, x.Item3, x.Item4 }).ToArray();
        int view = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()));
        _accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5123, ["count"] = j.Length, ["type"] = "VEC4" });
        return _accessors.Count - 1;
    }

    public int Indices(params uint[] idx)
    {
        int view = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(idx.AsSpan()));
        _accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5125, ["count"] = idx.Length, ["type"] = "SCALAR" });
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Starts each view on a multiple of 4, as float and uint components need. The padding belongs
    /// to no view's length.
    /// </summary>
    private int View(ReadOnlySpan<byte> data)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        long offset = _bin.Length;
        _bin.Write(data);
        _views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = data.Length });
        return _views.Count - 1;
    }

    /// <summary>The .glb bytes: the document (its "asset", "accessors", "bufferViews" and "buffers" filled in) and the buffer.</summary>
    public byte[] Build(JsonObject root)
    {
        root["asset"] = new JsonObject { ["version"] = "2.0" };
        root["accessors"] = _accessors;
        root["bufferViews"] = _views;
        // This is the length before padding; the binary chunk may be up to 3 bytes longer.
        root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Length });
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        var bin = _bin.ToArray();
        // Rounds up to a multiple of 4, as chunks require: 13 becomes 16, and 16 stays 16.
        int jl = (json.Length + 3) & ~3, bl = (bin.Length + 3) & ~3;
        using var o = new MemoryStream();
        using var w = new BinaryWriter(o);
        // The total counts the 12-byte file header and an 8-byte header per chunk: padded lengths
        // 16 and 8 give 52.
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + jl + 8 + bl));
        // JSON is padded with spaces so that it still parses; the binary chunk takes zeros.
        w.Write((uint)jl); w.Write(0x4E4F534Au); w.Write(json);
        for (int i = json.Length; i < jl; i++) w.Write((byte)' ');
        w.Write((uint)bl); w.Write(0x004E4942u); w.Write(bin);
        for (int i = bin.Length; i < bl; i++) w.Write((byte)0);
        return o.ToArray();
    }
}
