/*
 * Saves a GltfModel as a flat binary stream and rebuilds it from that stream, with DerivedForm
 * opening the file for both directions. The layout has no field tags, so a writing method and its
 * reading counterpart must handle the same fields in the same order and types. Objects refer to
 * each other by position in their lists, with -1 for none; that is why textures precede materials,
 * and both materials and meshes precede the node tree. Reading takes its lengths through Count and
 * its raw data through Fill, which throw when the data does not fit.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Content.Gltf;

/// <summary>
/// An imported model in the engine's own binary layout, as the content cache keeps it beside the
/// bundle's glb: textures as raw RGBA pixels, materials, meshes with their sparse blend shapes, bind
/// poses and bone weights, the node tree with its skins, and the clips. Reading it gives the same model
/// the import gave, in a fraction of the time, with nothing left to convert.
/// </summary>
public static class GltfModelFile
{
    public const string Kind = "gltf-model";
    /// <summary>Raised with every change of the layout below.</summary>
    public const int LayoutVersion = 1;

    /// <summary>
    /// Kind and LayoutVersion go to DerivedForm exactly as TryRead passes them; WriteModel supplies
    /// only the body, so the body holds no version of its own to branch on.
    /// </summary>
    public static void Write(GltfModel model, string path) => DerivedForm.Write(path, Kind, LayoutVersion, w => WriteModel(w, model));

    /// <summary>The model kept at <paramref name="path"/>, or null with the reason it cannot serve.</summary>
    public static GltfModel? TryRead(string path, out string? problem) => DerivedForm.TryRead(path, Kind, LayoutVersion, ReadModel, out problem);

    // ---- writing ----

    private static void WriteModel(BinaryWriter w, GltfModel model)
    {
        w.Write(model.Name);
        w.Write(model.Textures.Count);
        foreach (var t in model.Textures)
        {
            w.Write(t.Name);
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write((int)t.FilterMode);
            w.Write((int)t.WrapMode);
            // The pixels go out without a count, since the reader derives their length from the
            // width and height written before them.
            w.Write(t.Pixels);
        }
        // Maps a texture to its position in the list, so the third one is stored as 2. The key is
        // cast to the base type because materials hold their textures as Texture. A texture listed
        // twice would make ToDictionary throw.
        var textures = model.Textures.Select((t, i) => (t, i)).ToDictionary(x => (Texture)x.t, x => x.i);
        w.Write(model.Materials.Count);
        foreach (var m in model.Materials) WriteMaterial(w, m, textures);
        var materials = model.Materials.Select((m, i) => (m, i)).ToDictionary(x => x.m, x => x.i);
        w.Write(model.Meshes.Count);
        foreach (var m in model.Meshes) WriteMesh(w, m);
        var meshes = model.Meshes.Select((m, i) => (m, i)).ToDictionary(x => x.m, x => x.i);
        w.Write(model.Roots.Count);
        foreach (var n in model.Roots) WriteNode(w, n, meshes, materials);
        w.Write(model.Clips.Count);
        foreach (var c in model.Clips) WriteClip(w, c);
    }

    private static void WriteMaterial(BinaryWriter w, Material m, Dictionary<Texture, int> textures)
    {
        w.Write(m.Name);
        // Only the shader's name is stored; ReadMaterial looks it up again among the shaders of
        // the running program.
        w.Write(m.Shader.Name);
        w.Write(m.RenderQueue);
        w.Write(m.Floats.Count);
        foreach (var (k, v) in m.Floats) { w.Write(k); w.Write(v); }
        w.Write(m.Colors.Count);
        // A single value travels as an array of one, count included, which is why the reader takes
        // element 0.
        foreach (var (k, c) in m.Colors) { w.Write(k); Values(w, [c]); }
        w.Write(m.Textures.Count);
        // A slot that is null, or whose texture is not in the model's own list, is stored as -1
        // and comes back as a null texture under the same key.
        foreach (var (k, t) in m.Textures) { w.Write(k); w.Write(t != null && textures.TryGetValue(t, out var i) ? i : -1); }
    }

    private static void WriteMesh(BinaryWriter w, Mesh m)
    {
        w.Write(m.Name);
        Values<Vector3>(w, m.VerticesRaw);
        Values<Vector3>(w, m.NormalsRaw);
        Values<Vector4>(w, m.TangentsRaw);
        Values<Color>(w, m.ColorsRaw);
        // The number of channels is not stored: the 8 here and the 8 in ReadMesh are part of the
        // layout and must change together.
        for (int ch = 0; ch < 8; ch++)
        {
            var uv = m.UvRaw(ch);
            // The flag keeps a missing channel apart from an empty one; a count of 0 alone would
            // read back as an empty array.
            w.Write(uv != null);
            if (uv != null) Values<Vector4>(w, uv);
        }
        Values<int>(w, m.TrianglesRaw);
        w.Write(m.SubMeshCount);
        for (int i = 0; i < m.SubMeshCount; i++) { w.Write(m.GetSubMesh(i).IndexStart); w.Write(m.GetSubMesh(i).IndexCount); }
        Values<BoneWeight>(w, m.BoneWeightsRaw);
        Values<Matrix4x4>(w, m.BindPosesRaw);
        w.Write(m.Shapes.Count);
        foreach (var s in m.Shapes)
        {
            w.Write(s.Name);
            // Sparse form: the indices name the vertices the shape moves, and a frame's offset
            // arrays run parallel to them. With indices 4 and 9, the second offset of a frame
            // belongs to vertex 9. Missing indices are stored as a count of 0.
            Values<int>(w, s.SparseIndices ?? []);
            w.Write(s.Frames.Count);
            for (int f = 0; f < s.Frames.Count; f++)
            {
                w.Write(s.Frames[f].Weight);
                Values<Vector3>(w, s.SparsePositions![f]);
                // Normal and tangent offsets are optional per frame, so each gets its own presence
                // flag; positions are required.
                var nrm = s.SparseNormals![f];
                w.Write(nrm != null);
                if (nrm != null) Values<Vector3>(w, nrm);
                var tan = s.SparseTangents![f];
                w.Write(tan != null);
                if (tan != null) Values<Vector3>(w, tan);
            }
        }
    }

    private static void WriteNode(BinaryWriter w, GltfImporter.NodeInfo n, Dictionary<Mesh, int> meshes, Dictionary<Material, int> materials)
    {
        w.Write(n.Name);
        w.Write(n.Path);
        w.Write(n.LogicalIndex);
        Values(w, [n.Position]);
        Values(w, [n.Rotation]);
        Values(w, [n.Scale]);
        // Unlike a material's textures, a mesh or material missing from the model's lists is not
        // turned into -1 here: the dictionary lookup throws and the write fails.
        w.Write(n.Mesh != null ? meshes[n.Mesh] : -1);
        // The material list exists in the stream only after a mesh index of 0 or more, and
        // ReadNode uses that same index to decide whether to read it. A node with a mesh must
        // therefore have a Materials array, though its entries may be null.
        if (n.Mesh != null)
        {
            w.Write(n.Materials!.Length);
            foreach (var m in n.Materials) w.Write(m != null ? materials[m] : -1);
        }
        w.Write(n.Joints != null);
        if (n.Joints != null) Values<int>(w, n.Joints);
        w.Write(n.Children.Count);
        // Children follow their parent's own fields, depth first, so the nesting of calls rebuilds
        // the tree and no parent index is needed.
        foreach (var c in n.Children) WriteNode(w, c, meshes, materials);
    }

    private static void WriteClip(BinaryWriter w, AnimationClip c)
    {
        w.Write(c.Name);
        w.Write(c.Length);
        w.Write(c.IsLooping);
        w.Write(c.FrameRate);
        w.Write(c.Extras.Count);
        // Extras are JSON elements, kept as their JSON text and parsed again on reading.
        foreach (var (k, v) in c.Extras) { w.Write(k); w.Write(v.GetRawText()); }
        w.Write(c.TransformCurves.Count);
        foreach (var t in c.TransformCurves)
        {
            w.Write(t.Path);
            Curve(w, t.Position);
            Curve(w, t.Rotation);
            Curve(w, t.Scale);
        }
        w.Write(c.BlendShapeCurves.Count);
        foreach (var s in c.BlendShapeCurves)
        {
            w.Write(s.Path);
            w.Write(s.ShapeName);
            Curve(w, s.Curve);
        }
    }

    private static void Curve<T>(BinaryWriter w, KeyedCurve<T>? curve) where T : unmanaged
    {
        w.Write(curve != null);
        if (curve == null) return;
        w.Write((int)curve.Interpolation);
        Values<float>(w, curve.Times);
        Values<T>(w, curve.Values);
    }

    /// <summary>
    /// Writes the element count, then the elements' memory as it stands: two Vector3 give the
    /// number 2 and 24 bytes. The field order and size of T are thereby part of the file layout, so
    /// changing a struct stored this way calls for a new LayoutVersion.
    /// </summary>
    private static void Values<T>(BinaryWriter w, ReadOnlySpan<T> values) where T : unmanaged
    {
        w.Write(values.Length);
        w.Write(MemoryMarshal.AsBytes(values));
    }

    // ---- reading ----

    private static GltfModel ReadModel(BinaryReader r)
    {
        var name = r.ReadString();
        var textures = new List<Texture2D>();
        for (int i = Count(r); i > 0; i--)
        {
            var tName = r.ReadString();
            int width = r.ReadInt32(), height = r.ReadInt32();
            // Checked before the texture is allocated. The cast makes the whole product long:
            // 65536x65536 times 4 is 17179869184, where int arithmetic would wrap to 0 and pass.
            if (width <= 0 || height <= 0 || (long)width * height * 4 > r.BaseStream.Length) throw new InvalidDataException($"texture '{tName}' has the size {width}x{height}");
            // Initializers run in the order written, so the filter mode is read before the wrap
            // mode, as WriteModel stored them. Reordering them would swap the two values.
            var t = new Texture2D(width, height) { Name = tName, FilterMode = (FilterMode)r.ReadInt32(), WrapMode = (TextureWrapMode)r.ReadInt32() };
            Fill(r, t.Pixels);
            textures.Add(t);
        }
        var materials = new List<Material>();
        for (int i = Count(r); i > 0; i--) materials.Add(ReadMaterial(r, textures));
        var meshes = new List<Mesh>();
        for (int i = Count(r); i > 0; i--) meshes.Add(ReadMesh(r));
        var roots = new List<GltfImporter.NodeInfo>();
        for (int i = Count(r); i > 0; i--) roots.Add(ReadNode(r, meshes, materials));
        var clips = new List<AnimationClip>();
        for (int i = Count(r); i > 0; i--) clips.Add(ReadClip(r));
        return new GltfModel(name, roots, clips, meshes, materials, textures);
    }

    private static Material ReadMaterial(BinaryReader r, List<Texture2D> textures)
    {
        var name = r.ReadString();
        var shaderName = r.ReadString();
        var shader = Shader.Find(shaderName) ?? throw new InvalidDataException($"the program has no shader '{shaderName}'");
        var m = new Material(shader) { Name = name, RenderQueue = r.ReadInt32() };
        // Arguments are evaluated left to right, so the key is read before its value.
        for (int i = Count(r); i > 0; i--) m.SetFloat(r.ReadString(), r.ReadSingle());
        for (int i = Count(r); i > 0; i--) m.SetColor(r.ReadString(), Values<Color>(r)[0]);
        for (int i = Count(r); i > 0; i--)
        {
            var key = r.ReadString();
            int t = r.ReadInt32();
            m.SetTexture(key, t >= 0 ? textures[t] : null);
        }
        return m;
    }

    private static Mesh ReadMesh(BinaryReader r)
    {
        var name = r.ReadString();
        var vertices = Values<Vector3>(r);
        var normals = Values<Vector3>(r);
        var tangents = Values<Vector4>(r);
        var colors = Values<Color>(r);
        var uvs = new Vector4[]?[8];
        for (int ch = 0; ch < 8; ch++) uvs[ch] = r.ReadBoolean() ? Values<Vector4>(r) : null;
        var triangles = Values<int>(r);
        var subMeshes = new List<SubMesh>();
        for (int i = Count(r); i > 0; i--)
        {
            var s = new SubMesh(r.ReadInt32(), r.ReadInt32());
            // A sub-mesh is a range of the index list: start 30 with count 12 needs at least 42
            // indices. An empty range is accepted.
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > triangles.Length) throw new InvalidDataException("a sub-mesh lies outside the index list");
            subMeshes.Add(s);
        }
        var mesh = new Mesh { Name = name };
        // The last two arguments are read from the stream during this call, bone weights first and
        // then bind poses, so their order must match WriteMesh. The blend shapes come after them
        // in the stream and are added to the finished mesh.
        mesh.Adopt(vertices, normals, tangents, colors, uvs, triangles, subMeshes, Values<BoneWeight>(r), Values<Matrix4x4>(r));
        for (int i = Count(r); i > 0; i--)
        {
            var shapeName = r.ReadString();
            var indices = Values<int>(r);
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            foreach (var v in indices) if ((uint)v >= (uint)vertices.Length) throw new InvalidDataException($"blend shape '{shapeName}' moves a vertex the mesh lacks");
            int frames = Count(r);
            var weights = new float[frames];
            var pos = new Vector3[frames][];
            var nrm = new Vector3[]?[frames];
            var tan = new Vector3[]?[frames];
            for (int f = 0; f < frames; f++)
            {
                weights[f] = r.ReadSingle();
                pos[f] = Values<Vector3>(r);
                nrm[f] = r.ReadBoolean() ? Values<Vector3>(r) : null;
                tan[f] = r.ReadBoolean() ? Values<Vector3>(r) : null;
                // Offsets are paired with vertices by position, so each array present must be as
                // long as the index list.
                if (pos[f].Length != indices.Length || (nrm[f] != null && nrm[f]!.Length != indices.Length) || (tan[f] != null && tan[f]!.Length != indices.Length))
                    throw new InvalidDataException($"blend shape '{shapeName}' has offsets that do not match its vertices");
            }
            mesh.AdoptBlendShape(shapeName, weights, indices, pos, nrm, tan);
        }
        return mesh;
    }

    private static GltfImporter.NodeInfo ReadNode(BinaryReader r, List<Mesh> meshes, List<Material> materials)
    {
        var n = new GltfImporter.NodeInfo { Name = r.ReadString() };
        n.Path = r.ReadString();
        n.LogicalIndex = r.ReadInt32();
        n.Position = Values<Vector3>(r)[0];
        n.Rotation = Values<Quaternion>(r)[0];
        n.Scale = Values<Vector3>(r)[0];
        int mesh = r.ReadInt32();
        if (mesh >= 0)
        {
            n.Mesh = meshes[mesh];
            n.Materials = new Material?[Count(r)];
            // An index below 0 leaves the slot null, which keeps the other materials at their
            // positions.
            for (int i = 0; i < n.Materials.Length; i++) n.Materials[i] = r.ReadInt32() is var m and >= 0 ? materials[m] : null;
        }
        if (r.ReadBoolean()) n.Joints = Values<int>(r);
        for (int i = Count(r); i > 0; i--) n.Children.Add(ReadNode(r, meshes, materials));
        return n;
    }

    private static AnimationClip ReadClip(BinaryReader r)
    {
        var c = new AnimationClip(r.ReadString()) { Length = r.ReadSingle(), IsLooping = r.ReadBoolean(), FrameRate = r.ReadSingle() };
        for (int i = Count(r); i > 0; i--)
        {
            var key = r.ReadString();
            using var doc = JsonDocument.Parse(r.ReadString());
            // The clone outlives the document, which is disposed at the end of this loop pass; the
            // bare RootElement would become unusable with it.
            c.Extras[key] = doc.RootElement.Clone();
        }
        for (int i = Count(r); i > 0; i--)
        {
            var t = new TransformCurves(r.ReadString());
            t.Position = Curve<Vector3, Vector3Curve>(r, (a, b, m) => new Vector3Curve(a, b, m));
            t.Rotation = Curve<Quaternion, QuaternionCurve>(r, (a, b, m) => new QuaternionCurve(a, b, m));
            t.Scale = Curve<Vector3, Vector3Curve>(r, (a, b, m) => new Vector3Curve(a, b, m));
            c.TransformCurves.Add(t);
        }
        for (int i = Count(r); i > 0; i--)
        {
            var path = r.ReadString();
            var shape = r.ReadString();
            // A transform may lack any of its three curves, but a blend-shape entry has nothing
            // else to hold, so an absent curve is an error here.
            var curve = Curve<float, FloatCurve>(r, (a, b, m) => new FloatCurve(a, b, m)) ?? throw new InvalidDataException("a blend-shape curve has no keys");
            c.BlendShapeCurves.Add(new BlendShapeCurve(path, shape, curve));
        }
        return c;
    }

    /// <summary>
    /// The caller passes the constructor in because a generic constraint cannot demand one that
    /// takes arguments. A false flag yields null, with nothing more read for that curve.
    /// </summary>
    private static TCurve? Curve<T, TCurve>(BinaryReader r, Func<float[], T[], CurveInterpolation, TCurve> make) where T : unmanaged where TCurve : class
    {
        if (!r.ReadBoolean()) return null;
        var interpolation = (CurveInterpolation)r.ReadInt32();
        var times = Values<float>(r);
        var values = Values<T>(r);
        // Times and values are stored with separate counts, and three times need exactly three
        // values.
        if (times.Length != values.Length) throw new InvalidDataException("a curve's times and values differ in number");
        return make(times, values, interpolation);
    }

    /// <summary>
    /// Reads a count and checks it against the bytes left after it. This works for lists of any
    /// kind because an element takes at least one byte; zero is valid and gives an empty list.
    /// </summary>
    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        // No count can exceed what is left of the file: a damaged count fails here, not in a huge allocation.
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException($"a count of {n} does not fit the file");
        return n;
    }

    private static T[] Values<T>(BinaryReader r) where T : unmanaged
    {
        // The count is in elements, not bytes, so a count that passes the check can still ask for
        // more data than remains; Fill then throws.
        int n = Count(r);
        var a = new T[n];
        Fill(r, MemoryMarshal.AsBytes(a.AsSpan()));
        return a;
    }

    private static void Fill(BinaryReader r, Span<byte> into)
    {
        // An empty span passes, since reading 0 bytes returns 0; a shorter read than asked for
        // throws instead of leaving the tail zeroed.
        if (r.Read(into) != into.Length) throw new EndOfStreamException();
    }
}
