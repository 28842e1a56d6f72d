/*
 * Turns an avatar into one GLB byte array in two phases. View, Accessor, Vec3 and Sparse append
 * raw data to a shared binary buffer at once and queue a JSON-writing callback for each buffer
 * view and accessor, returning its list position as its glTF index. Build runs MeshJson and
 * AnimJson first, so the buffer and both queues are complete, and then writes the JSON document,
 * replaying the queued callbacks near its end. Container wraps the JSON and the binary data
 * together. The state belongs to one export, so Write makes a new instance per call.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Writes an <see cref="Avatar"/> as binary glTF 2.0.
///
/// Conventions of the file:
/// - Right-handed, Y up, metres; the avatar stands on the origin and faces +Z. A left-handed importer
///   mirrors Z (positions and translations (x, y, -z); rotations (-x, -y, z, w)), after which the avatar faces -Z,
///   towards a camera placed at negative Z.
/// - Final colour = material baseColorFactor x COLOR_0 (both linear).
/// - Blend shapes are morph targets, named by the mesh's extras "targetNames"; targets are sparse accessors.
/// - Animations: node TRS channels only. Blend-shape curves are NOT morph-weight channels; they sit in the
///   animation's extras:
///   {
///     "kind": "body" | "face", "type": "Idle_1" | "Wink" | ...,  (the animation type's value name)
///     "loop": bool, "isIdle": bool, "length": seconds,
///     "rootMotion": bool (body), "animateEyes": bool, "animateEyelids": bool (face),
///     "blendShapeCurves": { "&lt;mesh name&gt;": { "blendShape.&lt;Shape&gt;": { "times": [s...], "values": [0..1...] } } }
///   }
///   Curve values are weights from 0 to 1 (multiply by 100 for percent weights), linearly interpolated.
///   Face clips also carry a constant translation channel on the helper node "FaceClipTrack" so every
///   clip has at least one channel and its exact length; it has no visible effect.
/// </summary>
public sealed class GlbWriter
{
    /// <summary>
    /// Holds the data blocks in the order View was called. Buffer views store positions in it, so
    /// bytes may only be appended.
    /// </summary>
    private readonly MemoryStream _bin = new();
    /// <summary>
    /// List positions serve as glTF indices that other entries already hold, here and in
    /// _accessors, so entries must not be removed or reordered.
    /// </summary>
    private readonly List<Action<Utf8JsonWriter>> _views = new();
    private readonly List<Action<Utf8JsonWriter>> _accessors = new();

    public static byte[] Write(Avatar av)
    {
        var w = new GlbWriter();
        return w.Build(av);
    }

    /// <summary>
    /// Appends one block and returns its buffer view index. The target is glTF's usage hint: 34962
    /// for vertex attributes, 34963 for triangle indices, and null for matrices, animation keys and
    /// sparse parts, where the property is left out.
    /// </summary>
    private int View(ReadOnlySpan<byte> data, int? target)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        // Read after the padding, so each block starts on a multiple of 4, as glTF needs for float
        // and uint data: with 10 bytes present, two zeros are added and the offset is 12.
        long offset = _bin.Length;
        _bin.Write(data);
        int len = data.Length;
        _views.Add(j =>
        {
            j.WriteStartObject();
            j.WriteNumber("buffer", 0);
            j.WriteNumber("byteOffset", offset);
            j.WriteNumber("byteLength", len);
            if (target is { } t) j.WriteNumber("target", t);
            j.WriteEndObject();
        });
        return _views.Count - 1;
    }

    /// <summary>
    /// Reinterprets the array's memory without conversion, so the bytes keep the machine's order;
    /// glTF buffers are little-endian.
    /// </summary>
    private static byte[] Bytes<T>(T[] data) where T : unmanaged =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()).ToArray();

    /// <summary>
    /// The count is in elements, not numbers: 10 positions are count 10 with type VEC3, though they
    /// take 30 floats. Component type 5126 means float, 5125 uint and 5123 ushort, and it must
    /// match the array given to View.
    /// </summary>
    private int Accessor(int view, int componentType, int count, string type, float[]? min = null, float[]? max = null, bool normalized = false)
    {
        _accessors.Add(j =>
        {
            j.WriteStartObject();
            j.WriteNumber("bufferView", view);
            j.WriteNumber("componentType", componentType);
            if (normalized) j.WriteBoolean("normalized", true);
            j.WriteNumber("count", count);
            j.WriteString("type", type);
            WriteMinMax(j, min, max);
            j.WriteEndObject();
        });
        return _accessors.Count - 1;
    }

    private static void WriteMinMax(Utf8JsonWriter j, float[]? min, float[]? max)
    {
        if (min is null || max is null) return;
        j.WriteStartArray("min");
        foreach (var v in min) j.WriteNumberValue(v);
        j.WriteEndArray();
        j.WriteStartArray("max");
        foreach (var v in max) j.WriteNumberValue(v);
        j.WriteEndArray();
    }

    /// <summary>
    /// Flattens the vectors to x, y, z triples. Bounds are requested for positions, where glTF
    /// requires them, and left out for normals.
    /// </summary>
    private int Vec3(IReadOnlyList<Vector3> v, bool minMax, int? target = 34962)
    {
        var arr = new float[v.Count * 3];
        for (int i = 0; i < v.Count; i++)
        {
            arr[i * 3] = v[i].X;
            arr[i * 3 + 1] = v[i].Y;
            arr[i * 3 + 2] = v[i].Z;
        }

        var (mn, mx) = minMax ? MinMax(v) : (null, null);
        return Accessor(View(Bytes(arr), target), 5126, v.Count, "VEC3", mn, mx);
    }

    /// <summary>
    /// Starts from the opposite extremes, so the first point replaces both. An empty sequence
    /// returns those starting values.
    /// </summary>
    private static (float[], float[]) MinMax(IEnumerable<Vector3> v)
    {
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var p in v)
        {
            mn = Vector3.Min(mn, p);
            mx = Vector3.Max(mx, p);
        }

        return (new[] { mn.X, mn.Y, mn.Z }, new[] { mx.X, mx.Y, mx.Z });
    }

    /// <summary>A VEC3 accessor of zeros with the non-zero entries stored sparsely.</summary>
    private int Sparse(Vector3[] v)
    {
        // For (0,0,0), (1,2,3), (0,0,0), (4,5,6) the loop gives indices 1 and 3 and six floats.
        // Walking the array upwards keeps the indices strictly increasing, as glTF requires.
        var idx = new List<uint>();
        var vals = new List<float>();
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i] == Vector3.Zero) continue;
            idx.Add((uint)i);
            vals.Add(v[i].X);
            vals.Add(v[i].Y);
            vals.Add(v[i].Z);
        }

        // Neither block gets a target, because glTF forbids one on the buffer views of sparse
        // data.
        int iv = View(Bytes(idx.ToArray()), null);
        int vv = View(Bytes(vals.ToArray()), null);
        // The bounds cover the full array, zeros included, since they describe the accessor after
        // the sparse entries are applied.
        var (mn, mx) = MinMax(v);
        int count = v.Length, k = idx.Count;
        // With no bufferView the accessor starts out as zeros, and the k stored entries replace
        // the elements their indices name.
        _accessors.Add(j =>
        {
            j.WriteStartObject();
            j.WriteNumber("componentType", 5126);
            j.WriteNumber("count", count);
            j.WriteString("type", "VEC3");
            WriteMinMax(j, mn, mx);
            j.WriteStartObject("sparse");
            j.WriteNumber("count", k);
            j.WriteStartObject("indices");
            j.WriteNumber("bufferView", iv);
            j.WriteNumber("componentType", 5125);
            j.WriteEndObject();
            j.WriteStartObject("values");
            j.WriteNumber("bufferView", vv);
            j.WriteEndObject();
            j.WriteEndObject();
            j.WriteEndObject();
        });
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Gathers the binary data first and writes the JSON second. Sections refer to each other by
    /// position, so the loops over bones, meshes and materials must keep the same order in both
    /// phases.
    /// </summary>
    private byte[] Build(Avatar av)
    {
        var sk = av.Skeleton;
        var materialNames = av.Materials.Keys.ToList();

        // Node layout: 0 = avatar root, then the joints in skeleton order, then the helper track, then meshes.
        int jointBase = 1;
        // With 60 bones the joints are nodes 1 to 60, the track node is 61 and the meshes start at
        // 62.
        int trackNode = jointBase + sk.Bones.Count;
        int meshBase = trackNode + 1;
        // Lets animation channels find their target by name. It holds the bones and the track node
        // but no mesh nodes.
        var nodeIndex = new Dictionary<string, int>();
        for (int i = 0; i < sk.Bones.Count; i++) nodeIndex[sk.Bones[i].Name] = jointBase + i;
        nodeIndex[Clips.FaceTrackNode] = trackNode;

        // Must hold one matrix per bone, in the order of the skin's joints array below.
        var ibm = sk.InverseBind();
        var ibmArr = new float[ibm.Length * 16];
        for (int i = 0; i < ibm.Length; i++)
        {
            // glTF matrices are column-major for column vectors: equal to System.Numerics' row-major for row vectors.
            var m = ibm[i];
            float[] e = { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 };
            Array.Copy(e, 0, ibmArr, i * 16, 16);
        }

        int ibmAcc = Accessor(View(Bytes(ibmArr), null), 5126, ibm.Length, "MAT4");

        // Each mesh's material takes the brightest of its vertex colours; COLOR_0 holds the ratio to it.
        var baseColors = new Dictionary<string, Vector3>();
        foreach (var mesh in av.Meshes)
        {
            // The maximum is taken per channel. With linear reds of 0.2 and 0.5 the base red is
            // 0.5, and MeshJson stores the ratios 0.4 and 1.
            var mx = Vector3.Zero;
            foreach (var c in mesh.Colors) mx = Vector3.Max(mx, Linear(c));
            // The floor keeps MeshJson's division by this colour defined when a channel is zero in
            // the whole mesh.
            baseColors[mesh.Material] = Vector3.Max(mx, new Vector3(1e-3f));
        }

        var meshJson = new List<Action<Utf8JsonWriter>>();
        // MeshJson adds its binary data now and returns only the JSON step. The list order gives
        // the mesh index that the nodes use. The material must be a key of av.Materials, as
        // IndexOf returns -1 for a missing name.
        foreach (var mesh in av.Meshes) meshJson.Add(MeshJson(mesh, materialNames.IndexOf(mesh.Material), baseColors[mesh.Material]));

        // ToList runs AnimJson for each clip here, so its accessors exist before any JSON is
        // written.
        var animJson = av.Clips.Select(c => AnimJson(c, nodeIndex)).ToList();

        using var json = new MemoryStream();
        // Disposing the writer at the end of this block flushes it, and the json.ToArray call
        // after the block depends on that.
        using (var j = new Utf8JsonWriter(json))
        {
            j.WriteStartObject();
            j.WriteStartObject("asset");
            j.WriteString("version", "2.0");
            j.WriteString("generator", "Vantor ContentBuilder");
            j.WriteEndObject();
            j.WriteNumber("scene", 0);
            j.WriteStartArray("scenes");
            j.WriteStartObject();
            j.WriteString("name", av.Style.Key);
            j.WriteStartArray("nodes");
            j.WriteNumberValue(0);
            j.WriteEndArray();
            j.WriteEndObject();
            j.WriteEndArray();

            j.WriteStartArray("nodes");
            j.WriteStartObject();
            j.WriteString("name", av.Style.Key);
            j.WriteStartArray("children");
            // Only the first bone hangs directly on the root, so it must be the ancestor of the
            // others, which are reached through the children arrays below.
            j.WriteNumberValue(jointBase);
            j.WriteNumberValue(trackNode);
            for (int i = 0; i < av.Meshes.Count; i++) j.WriteNumberValue(meshBase + i);
            j.WriteEndArray();
            j.WriteStartObject("extras");
            j.WriteString("displayName", av.Style.DisplayName);
            j.WriteEndObject();
            j.WriteEndObject();
            for (int i = 0; i < sk.Bones.Count; i++)
            {
                var b = sk.Bones[i];
                j.WriteStartObject();
                j.WriteString("name", b.Name);
                // Bones store only their parent while glTF wants child lists, so the skeleton is
                // searched for bones that name i. A leaf omits the property, because glTF does not
                // allow an empty children array.
                var kids = Enumerable.Range(0, sk.Bones.Count).Where(k => sk.Bones[k].Parent == i).ToList();
                if (kids.Count > 0)
                {
                    j.WriteStartArray("children");
                    foreach (var k in kids) j.WriteNumberValue(jointBase + k);
                    j.WriteEndArray();
                }

                WriteVec(j, "translation", b.T.X, b.T.Y, b.T.Z);
                // An absent rotation means identity in glTF, so nothing is lost by leaving it out.
                if (b.R != Quaternion.Identity) WriteVec(j, "rotation", b.R.X, b.R.Y, b.R.Z, b.R.W);
                j.WriteEndObject();
            }

            j.WriteStartObject();
            j.WriteString("name", Clips.FaceTrackNode);
            j.WriteEndObject();
            for (int i = 0; i < av.Meshes.Count; i++)
            {
                j.WriteStartObject();
                j.WriteString("name", av.Meshes[i].Name);
                // Node i points to mesh i because meshJson was filled in the same order.
                j.WriteNumber("mesh", i);
                j.WriteNumber("skin", 0);
                j.WriteEndObject();
            }

            j.WriteEndArray();

            j.WriteStartArray("skins");
            j.WriteStartObject();
            j.WriteString("name", "Armature");
            j.WriteNumber("inverseBindMatrices", ibmAcc);
            j.WriteNumber("skeleton", jointBase);
            j.WriteStartArray("joints");
            // JOINTS_0 values are positions in this array, not node numbers: vertex joint 0 is
            // bone 0, which is node 1.
            for (int i = 0; i < sk.Bones.Count; i++) j.WriteNumberValue(jointBase + i);
            j.WriteEndArray();
            j.WriteEndObject();
            j.WriteEndArray();

            j.WriteStartArray("materials");
            foreach (var name in materialNames)
            {
                var (c, rough) = av.Materials[name];
                // A material that a mesh uses takes the brightest vertex colour found above; one
                // that no mesh uses falls back to its own colour.
                var lin = baseColors.TryGetValue(name, out var bc) ? bc : MathX.SrgbToLinear(c);
                j.WriteStartObject();
                j.WriteString("name", name);
                j.WriteStartObject("pbrMetallicRoughness");
                WriteVec(j, "baseColorFactor", lin.X, lin.Y, lin.Z, 1);
                j.WriteNumber("metallicFactor", 0);
                j.WriteNumber("roughnessFactor", rough);
                j.WriteEndObject();
                j.WriteEndObject();
            }

            j.WriteEndArray();

            // The queued steps only write indices and numbers fixed earlier. View and Accessor
            // must not be called once their lists have been written, or the new entries would be
            // missing from the JSON.
            WriteAll(j, "meshes", meshJson);
            WriteAll(j, "animations", animJson);
            WriteAll(j, "accessors", _accessors);
            WriteAll(j, "bufferViews", _views);
            j.WriteStartArray("buffers");
            j.WriteStartObject();
            // This is the unpadded length. Container may add up to 3 zero bytes to the chunk,
            // which GLB allows.
            j.WriteNumber("byteLength", _bin.Length);
            j.WriteEndObject();
            j.WriteEndArray();
            j.WriteEndObject();
        }

        return Container(json.ToArray(), _bin.ToArray());
    }

    private static void WriteAll(Utf8JsonWriter j, string name, IEnumerable<Action<Utf8JsonWriter>> items)
    {
        j.WriteStartArray(name);
        foreach (var item in items) item(j);
        j.WriteEndArray();
    }

    private static void WriteVec(Utf8JsonWriter j, string name, params float[] v)
    {
        j.WriteStartArray(name);
        foreach (var x in v) j.WriteNumberValue(x);
        j.WriteEndArray();
    }

    /// <summary>
    /// Clamps each channel to 0..1 before converting it, and drops alpha.
    /// </summary>
    private static Vector3 Linear(Vector4 c) =>
        new(MathX.ToLinear(Math.Clamp(c.X, 0, 1)), MathX.ToLinear(Math.Clamp(c.Y, 0, 1)), MathX.ToLinear(Math.Clamp(c.Z, 0, 1)));

    /// <summary>
    /// Adds the mesh's data to the buffer and returns a step that later writes the JSON from the
    /// captured accessor indices.
    /// </summary>
    private Action<Utf8JsonWriter> MeshJson(MeshPart m, int material, Vector3 baseColor)
    {
        int pos = Vec3(m.Positions, true);
        int nrm = Vec3(m.Normals, false);
        var col = new float[m.VertexCount * 4];
        for (int i = 0; i < m.VertexCount; i++)
        {
            // Multiplied by the base colour, this ratio gives back the vertex's linear colour,
            // except where the cap at 1 cuts in.
            var c = Vector3.Min(Vector3.One, Linear(m.Colors[i]) / baseColor);
            col[i * 4] = c.X;
            col[i * 4 + 1] = c.Y;
            col[i * 4 + 2] = c.Z;
            col[i * 4 + 3] = 1;
        }

        int colAcc = Accessor(View(Bytes(col), 34962), 5126, m.VertexCount, "VEC4");
        var joints = new ushort[m.VertexCount * 4];
        var weights = new float[m.VertexCount * 4];
        for (int i = 0; i < m.VertexCount; i++)
        {
            // The four bone indices pair by position with the four weights. They must fit in 16
            // bits, the width of component type 5123.
            var (a, b, c, d) = m.Joints[i];
            joints[i * 4] = (ushort)a;
            joints[i * 4 + 1] = (ushort)b;
            joints[i * 4 + 2] = (ushort)c;
            joints[i * 4 + 3] = (ushort)d;
            var w = m.Weights[i];
            weights[i * 4] = w.X;
            weights[i * 4 + 1] = w.Y;
            weights[i * 4 + 2] = w.Z;
            weights[i * 4 + 3] = w.W;
        }

        int jAcc = Accessor(View(Bytes(joints), 34962), 5123, m.VertexCount, "VEC4");
        int wAcc = Accessor(View(Bytes(weights), 34962), 5126, m.VertexCount, "VEC4");
        // 32-bit indices let a mesh hold more than 65,535 vertices.
        var idx = m.Indices.Select(i => (uint)i).ToArray();
        int iAcc = Accessor(View(Bytes(idx), 34963), 5125, idx.Length, "SCALAR");
        // ToList makes Sparse run once per shape; enumerating the query again would append the
        // same data anew. The value -1 marks a shape that leaves the normals alone, and its NORMAL
        // entry is then omitted.
        var targets = m.Shapes.Select(s => (Pos: Sparse(s.Dp), Nrm: s.Dn.Any(d => d != Vector3.Zero) ? Sparse(s.Dn) : -1)).ToList();
        var names = m.Shapes.Select(s => s.Name).ToList();

        return j =>
        {
            j.WriteStartObject();
            j.WriteString("name", m.Name);
            j.WriteStartArray("primitives");
            j.WriteStartObject();
            j.WriteStartObject("attributes");
            j.WriteNumber("POSITION", pos);
            j.WriteNumber("NORMAL", nrm);
            j.WriteNumber("COLOR_0", colAcc);
            j.WriteNumber("JOINTS_0", jAcc);
            j.WriteNumber("WEIGHTS_0", wAcc);
            j.WriteEndObject();
            j.WriteNumber("indices", iAcc);
            j.WriteNumber("material", material);
            j.WriteNumber("mode", 4);
            if (targets.Count > 0)
            {
                j.WriteStartArray("targets");
                foreach (var t in targets)
                {
                    j.WriteStartObject();
                    j.WriteNumber("POSITION", t.Pos);
                    if (t.Nrm >= 0) j.WriteNumber("NORMAL", t.Nrm);
                    j.WriteEndObject();
                }

                j.WriteEndArray();
            }

            j.WriteEndObject();
            j.WriteEndArray();
            if (targets.Count > 0)
            {
                j.WriteStartArray("weights");
                // One zero per target, so the mesh rests in its base shape. The names below are
                // matched to the targets by position and must keep their order.
                foreach (var _ in targets) j.WriteNumberValue(0);
                j.WriteEndArray();
                j.WriteStartObject("extras");
                j.WriteStartArray("targetNames");
                foreach (var n in names) j.WriteStringValue(n);
                j.WriteEndArray();
                j.WriteEndObject();
            }

            j.WriteEndObject();
        };
    }

    /// <summary>
    /// Adds the clip's key data to the buffer now and returns the JSON step. Node names are looked
    /// up only when that step runs, and an unknown name throws there.
    /// </summary>
    private Action<Utf8JsonWriter> AnimJson(Clip c, Dictionary<string, int> nodes)
    {
        var samplers = new List<(int In, int Out)>();
        // Keyed by array identity, not contents: channels that hold the same Times array share one
        // accessor, while equal but separate arrays get their own.
        var inputs = new Dictionary<float[], int>(ReferenceEqualityComparer.Instance);
        foreach (var ch in c.Channels)
        {
            if (!inputs.TryGetValue(ch.Times, out int inAcc))
            {
                // The first and last times serve as the bounds, so Times must be ascending and
                // non-empty.
                inAcc = Accessor(View(Bytes(ch.Times), null), 5126, ch.Times.Length, "SCALAR",
                    new[] { ch.Times[0] }, new[] { ch.Times[^1] });
                inputs[ch.Times] = inAcc;
            }

            // Rotations keep four components; the other paths drop W, since glTF translation and
            // scale have three.
            bool rot = ch.Path == "rotation";
            var vals = ch.Values.SelectMany(v => rot ? new[] { v.X, v.Y, v.Z, v.W } : new[] { v.X, v.Y, v.Z }).ToArray();
            int outAcc = Accessor(View(Bytes(vals), null), 5126, ch.Values.Length, rot ? "VEC4" : "VEC3");
            samplers.Add((inAcc, outAcc));
        }

        return j =>
        {
            j.WriteStartObject();
            j.WriteString("name", c.Name);
            j.WriteStartArray("channels");
            for (int i = 0; i < c.Channels.Count; i++)
            {
                j.WriteStartObject();
                // One sampler was added per channel in the same order, so channel i uses sampler
                // i.
                j.WriteNumber("sampler", i);
                j.WriteStartObject("target");
                j.WriteNumber("node", nodes[c.Channels[i].Node]);
                j.WriteString("path", c.Channels[i].Path);
                j.WriteEndObject();
                j.WriteEndObject();
            }

            j.WriteEndArray();
            j.WriteStartArray("samplers");
            foreach (var (inp, outp) in samplers)
            {
                j.WriteStartObject();
                j.WriteNumber("input", inp);
                j.WriteString("interpolation", "LINEAR");
                j.WriteNumber("output", outp);
                j.WriteEndObject();
            }

            j.WriteEndArray();
            j.WriteStartObject("extras");
            j.WriteString("kind", c.Kind);
            j.WriteString("type", c.Type);
            j.WriteBoolean("loop", c.Loop);
            j.WriteBoolean("isIdle", c.IsIdle);
            j.WriteNumber("length", c.Length);
            // Any kind other than body gets the face flags, so a third kind would need a branch of
            // its own.
            if (c.Kind == "body") j.WriteBoolean("rootMotion", c.RootMotion);
            else
            {
                j.WriteBoolean("animateEyes", c.AnimateEyes);
                j.WriteBoolean("animateEyelids", c.AnimateEyelids);
            }

            j.WriteStartObject("blendShapeCurves");
            // Distinct gives each mesh name a single JSON key, with its curves gathered below it.
            foreach (var mesh in c.Curves.Select(x => x.Mesh).Distinct())
            {
                j.WriteStartObject(mesh);
                foreach (var cv in c.Curves.Where(x => x.Mesh == mesh))
                {
                    j.WriteStartObject("blendShape." + cv.Shape);
                    WriteVec(j, "times", cv.Times);
                    WriteVec(j, "values", cv.Values);
                    j.WriteEndObject();
                }

                j.WriteEndObject();
            }

            j.WriteEndObject();
            j.WriteEndObject();
            j.WriteEndObject();
        };
    }

    /// <summary>The GLB container: header, JSON chunk (space padded), BIN chunk (zero padded).</summary>
    private static byte[] Container(byte[] json, byte[] bin)
    {
        // Rounds up to a multiple of 4: 13 becomes 16, and 16 stays 16.
        int jsonLen = (json.Length + 3) & ~3;
        int binLen = (bin.Length + 3) & ~3;
        using var o = new MemoryStream();
        using var w = new BinaryWriter(o);
        // Written little-endian, this number spells glTF; the 2 after it is the container version.
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total counts the header, both chunk headers and the padding: a JSON length of 16 and
        // a binary length of 8 give 12 + 8 + 16 + 8 + 8 = 52.
        w.Write((uint)(12 + 8 + jsonLen + 8 + binLen));
        w.Write((uint)jsonLen);
        w.Write(0x4E4F534Au);
        w.Write(json);
        for (int i = json.Length; i < jsonLen; i++) w.Write((byte)' ');
        w.Write((uint)binLen);
        w.Write(0x004E4942u);
        w.Write(bin);
        for (int i = bin.Length; i < binLen; i++) w.Write((byte)0);
        w.Flush();
        return o.ToArray();
    }
}
