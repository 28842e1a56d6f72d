/*
 * Load and LoadFile parse a document with SharpGLTF and pass it to Convert, which makes textures,
 * materials, meshes, nodes and clips in that order, because later steps look up earlier results by
 * glTF logical index. The result is a GltfModel whose template holds a tree of NodeInfo records.
 * BuildHierarchy turns that tree into game objects in two passes, transforms first and bones once
 * the joints exist. Mirroring happens where values are read, so meshes, NodeInfo and curves
 * already hold left-handed data and BuildHierarchy copies it unchanged.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Animation;
using Engine.Rendering;
using G = SharpGLTF.Schema2;

namespace Engine.Content.Gltf;

/// <summary>A glTF file that could not be read; the message says what is wrong with it.</summary>
public sealed class GltfImportException : Exception
{
    public GltfImportException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>What a glTF import gives: a template of the node hierarchy and the shared assets and clips.</summary>
public sealed class GltfModel
{
    /// <summary>
    /// The template's builder holds the same list that Roots exposes, so changing a node later also
    /// changes what is built from then on.
    /// </summary>
    internal GltfModel(string name, List<GltfImporter.NodeInfo> roots, List<AnimationClip> clips, List<Mesh> meshes, List<Material> materials, List<Texture2D> textures)
    {
        Name = name;
        Roots = roots;
        Template = new ObjectTemplate(name, root => GltfImporter.BuildHierarchy(root, roots));
        // Puts the clips within reach of code that holds only the template; it is the same list as
        // Clips.
        Template.Metadata["gltf.clips"] = clips;
        Clips = clips;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
    }

    public string Name { get; }
    /// <summary>The node tree the template builds, kept for the content cache's copy of the model.</summary>
    internal IReadOnlyList<GltfImporter.NodeInfo> Roots { get; }
    /// <summary>Builds the hierarchy: a root named after the model with the glTF scene's nodes below it.</summary>
    public ObjectTemplate Template { get; }
    /// <summary>Clips whose paths are relative to the template's root.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }
    /// <summary>
    /// Holds the file's meshes whether or not a node of the imported scene draws them.
    /// </summary>
    public IReadOnlyList<Mesh> Meshes { get; }
    public IReadOnlyList<Material> Materials { get; }
    /// <summary>
    /// Positions match the file's image indices, because an image that fails to decode still takes
    /// its place.
    /// </summary>
    public IReadOnlyList<Texture2D> Textures { get; }

    /// <summary>
    /// Compares names exactly, case included. Where names repeat the first clip wins, and null
    /// means there is none.
    /// </summary>
    public AnimationClip? FindClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// Lays out every skinned mesh's bone weights for skinning now (on the loading thread), so the
    /// first frame that draws the model does not do it.
    /// </summary>
    internal void PrepareSkins()
    {
        // Walks the tree with its own stack instead of recursion; the order of visits does not
        // matter.
        var nodes = new Stack<GltfImporter.NodeInfo>(Roots);
        while (nodes.TryPop(out var n))
        {
            // Uses the joint count because BuildHierarchy gives the renderer a bone array of
            // exactly that length.
            if (n.Mesh != null && n.Joints != null) n.Mesh.SkinLayoutFor(n.Joints.Length);
            foreach (var c in n.Children) nodes.Push(c);
        }
    }
}

/// <summary>
/// Reads glTF 2.0 (binary .glb, or .gltf with embedded or neighbouring buffers) into object
/// templates. glTF is right-handed and our world left-handed: Z is mirrored on import for
/// positions, rotations, normals, tangents, bind poses and morph offsets, and the triangle winding
/// is reversed to match, so the model looks the same and faces -Z where the file faced +Z.
/// Blend-shape names come from the mesh extras "targetNames"; blend-shape curves come from the
/// animation extras "blendShapeCurves" ({ mesh name: { "blendShape.Name": {times, values 0..1} } }),
/// stored per shape on the 0..100 weight scale; the extras "loop" and "length" set the clip's loop
/// flag and length.
/// </summary>
public static class GltfImporter
{
    /// <summary>Imports a .glb held in memory.</summary>
    public static GltfModel Load(byte[] glb, string name)
    {
        G.ModelRoot model;
        // Whatever the parser throws is wrapped, so callers have one exception type to handle.
        try { model = G.ModelRoot.ParseGLB(new ArraySegment<byte>(glb), Settings()); }
        catch (Exception e) { throw new GltfImportException($"glTF '{name}' could not be read: {e.Message}", e); }
        return Convert(model, name);
    }

    /// <summary>Imports a .glb or .gltf file; the model is named after the file.</summary>
    public static GltfModel LoadFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        G.ModelRoot model;
        // Loading by path lets the library find buffers and images that lie beside a .gltf.
        try { model = G.ModelRoot.Load(path, Settings()); }
        catch (Exception e) { throw new GltfImportException($"glTF '{name}' could not be read: {e.Message}", e); }
        return Convert(model, name);
    }

    /// <summary>
    /// TryFix has the library repair the faults it can instead of refusing the file for them.
    /// </summary>
    private static G.ReadSettings Settings() => new() { Validation = SharpGLTF.Validation.ValidationMode.TryFix };

    // ---- conversion ----

    private static Vector3 MirrorPoint(Vector3 v) => new(v.X, v.Y, -v.Z);
    /// <summary>
    /// Mirroring Z reverses turns about X and Y and keeps those about Z. A quarter turn about Y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    private static Quaternion MirrorRotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    private static Matrix4x4 MirrorMatrix(Matrix4x4 m)
    {
        // The scale is its own inverse, so this is a change of basis and mirrored matrices still
        // multiply as the originals did. A translation of (1, 2, 3) becomes (1, 2, -3).
        var s = Matrix4x4.CreateScale(1, 1, -1);
        return s * m * s;
    }

    /// <summary>One node of the imported tree: its local pose, what it draws, and the skin's joints.</summary>
    internal sealed class NodeInfo
    {
        public required string Name;
        public Vector3 Position;
        /// <summary>
        /// The identity pose set here stays when the node's matrix cannot be decomposed.
        /// </summary>
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public readonly List<NodeInfo> Children = new();
        public Mesh? Mesh;
        /// <summary>
        /// Runs parallel to the mesh's submeshes; a null slot is a primitive without a material.
        /// </summary>
        public Material?[]? Materials;
        public int[]? Joints;          // logical node indices of the skin's joints
        /// <summary>
        /// The key by which Joints entries find their transforms in BuildHierarchy.
        /// </summary>
        public int LogicalIndex;
        /// <summary>
        /// Node names joined by slashes from the scene's top node, without the template's root,
        /// such as "Hips/Spine". Clips address nodes by it.
        /// </summary>
        public string Path = "";
    }

    private static GltfModel Convert(G.ModelRoot model, string name)
    {
        try
        {
            var textures = ConvertTextures(model);
            var materials = model.LogicalMaterials.Select(m => ConvertMaterial(m, textures)).ToList();
            var meshes = new Dictionary<int, (Mesh Mesh, Material?[] Materials)>();
            // Converted once per mesh and keyed by index, so several nodes can share one Mesh.
            foreach (var m in model.LogicalMeshes) meshes[m.LogicalIndex] = ConvertMesh(m, materials);

            // One scene is imported: the default, or else the first. Without a scene the roots
            // stay empty, and the template builds just its root.
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
            var infos = new Dictionary<int, NodeInfo>();
            var roots = new List<NodeInfo>();
            if (scene != null)
                foreach (var n in scene.VisualChildren) roots.Add(ConvertNode(n, "", meshes, infos));

            // Clips come last because they need the paths that ConvertNode records in infos.
            var clips = model.LogicalAnimations.Select((a, i) => ConvertClip(a, i, infos, model)).ToList();
            return new GltfModel(name, roots, clips, meshes.Values.Select(m => m.Mesh).ToList(), materials, textures);
        }
        catch (GltfImportException) { throw; }
        catch (Exception e) { throw new GltfImportException($"glTF '{name}' could not be imported: {e.Message}", e); }
    }

    private static List<Texture2D> ConvertTextures(G.ModelRoot model)
    {
        // Must gain exactly one entry per image, as ConvertMaterial indexes it by the image's
        // logical index.
        var list = new List<Texture2D>();
        foreach (var img in model.LogicalImages)
        {
            var bytes = img.Content.Content.ToArray();
            var tex = Texture2D.Decode(bytes, string.IsNullOrEmpty(img.Name) ? $"Image{img.LogicalIndex}" : img.Name);
            if (tex == null)
            {
                // an image that does not decode shows in magenta, as a visible fault
                tex = new Texture2D(1, 1) { Name = "Missing" };
                tex.Fill(new Color32(255, 0, 255));
            }
            list.Add(tex);
        }
        return list;
    }

    private static Material ConvertMaterial(G.Material m, List<Texture2D> textures)
    {
        var mat = new Material(Shader.Find(Shader.StandardName)!) { Name = string.IsNullOrEmpty(m.Name) ? $"Material{m.LogicalIndex}" : m.Name };
        if (m.FindChannel("BaseColor") is { } ch)
        {
            var c = ch.Color;
            mat.Color = Color.FromLinear(c.X, c.Y, c.Z, c.W);   // materials hold gamma-space colours
            var img = ch.Texture?.PrimaryImage;
            // Without a base colour image the material keeps its plain colour and no main texture
            // is set.
            if (img != null && img.LogicalIndex < textures.Count) mat.MainTexture = textures[img.LogicalIndex];
        }
        // glTF's roughness (1 when absent) as the standard shader's smoothness
        if (m.FindChannel("MetallicRoughness") is { } mr) mat.SetFloat(Material.GlossinessProperty, 1f - Math.Clamp(mr.GetFactor("RoughnessFactor"), 0f, 1f));
        // Only BLEND changes the queue; OPAQUE and MASK materials keep the one they have.
        if (m.Alpha == G.AlphaMode.BLEND) mat.RenderQueue = 3000;
        return mat;
    }

    /// <summary>
    /// Merges the primitives into one vertex set with a submesh and a material slot for each. The
    /// attribute lists run parallel: each primitive adds one entry per vertex to all of them, with
    /// a filler where it lacks the attribute, so an index means the same vertex in every list.
    /// </summary>
    private static (Mesh, Material?[]) ConvertMesh(G.Mesh gm, List<Material> materials)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var colors = new List<Color>();
        var uvs = new List<Vector4>[8];
        for (int i = 0; i < 8; i++) uvs[i] = new List<Vector4>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        var slots = new List<Material?>();
        var targetNames = ReadTargetNames(gm.Extras);
        // Takes the largest count so that a shape found in only some primitives still covers the
        // whole mesh.
        int targetCount = gm.Primitives.Count == 0 ? 0 : gm.Primitives.Max(p => p.MorphTargetsCount);
        var shapeDeltaP = new List<Vector3>[targetCount];
        var shapeDeltaN = new List<Vector3>[targetCount];
        for (int t = 0; t < targetCount; t++) { shapeDeltaP[t] = new(); shapeDeltaN[t] = new(); }
        // These record whether any primitive really had the attribute; a list of nothing but
        // fillers is not handed to the mesh.
        bool anyNormals = false, anyTangents = false, anyColors = false, anySkin = false;
        var anyUv = new bool[8];

        foreach (var prim in gm.Primitives)
        {
            // Other topologies are left out before anything is added, so submeshes and slots stay
            // in step.
            if (prim.DrawPrimitiveType != G.PrimitiveType.TRIANGLES) continue;
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (pos == null) continue;
            // Primitives number their vertices from 0, so indices are shifted by what is already
            // there: after a 24-vertex primitive, index 0 becomes 24.
            int baseIndex = positions.Count;
            int n = pos.Count;
            foreach (var p in pos) positions.Add(MirrorPoint(p));

            var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            anyNormals |= nrm != null;
            // Zero normals fill in only where another primitive has real ones; if none has, the
            // whole mesh is recalculated below.
            for (int i = 0; i < n; i++) normals.Add(nrm != null ? MirrorPoint(nrm[i]) : Vector3.Zero);

            var tan = prim.GetVertexAccessor("TANGENT")?.AsVector4Array();
            anyTangents |= tan != null;
            // W is the sign of the bitangent, cross(normal, tangent) times W. Mirroring both
            // inputs flips the cross product's sign relative to the mirrored bitangent, so W is
            // negated as well as Z.
            for (int i = 0; i < n; i++) tangents.Add(tan != null ? new Vector4(tan[i].X, tan[i].Y, -tan[i].Z, -tan[i].W) : Vector4.Zero);

            var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            anyColors |= col != null;
            // White is the filler because multiplying by it leaves a colour unchanged.
            for (int i = 0; i < n; i++) colors.Add(col != null ? new Color(col[i].X, col[i].Y, col[i].Z, col[i].W) : Color.White);

            for (int ch = 0; ch < 8; ch++)
            {
                var uv = prim.GetVertexAccessor("TEXCOORD_" + ch)?.AsVector2Array();
                anyUv[ch] |= uv != null;
                // glTF measures V down from the image's top, so it is turned over: 0.25 becomes
                // 0.75.
                for (int i = 0; i < n; i++) uvs[ch].Add(uv != null ? new Vector4(uv[i].X, 1f - uv[i].Y, 0, 0) : Vector4.Zero);
            }

            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var wts = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            anySkin |= joints != null && wts != null;
            for (int i = 0; i < n; i++)
            {
                // Joints and weights are useful only as a pair; if either is missing, the vertex
                // gets all-zero weights.
                if (joints == null || wts == null) { weights.Add(default); continue; }
                var j = joints[i];
                var w = wts[i];
                // The indices count positions in the skin's joint list, not nodes. They hold as
                // long as Joints, the bind poses and Bones keep that order.
                weights.Add(new BoneWeight
                {
                    BoneIndex0 = (int)j.X, BoneIndex1 = (int)j.Y, BoneIndex2 = (int)j.Z, BoneIndex3 = (int)j.W,
                    Weight0 = w.X, Weight1 = w.Y, Weight2 = w.Z, Weight3 = w.W,
                });
            }

            for (int t = 0; t < targetCount; t++)
            {
                // A primitive with fewer targets than the mesh gets zero offsets for the rest. If
                // the first has two and the second one, shape 1 does not move the second's
                // vertices.
                IReadOnlyDictionary<string, G.Accessor>? acc = t < prim.MorphTargetsCount ? prim.GetMorphTargetAccessors(t) : null;
                var dp = acc != null && acc.TryGetValue("POSITION", out var a1) ? a1.AsVector3Array() : null;
                var dn = acc != null && acc.TryGetValue("NORMAL", out var a2) ? a2.AsVector3Array() : null;
                for (int i = 0; i < n; i++)
                {
                    shapeDeltaP[t].Add(dp != null ? MirrorPoint(dp[i]) : Vector3.Zero);
                    shapeDeltaN[t].Add(dn != null ? MirrorPoint(dn[i]) : Vector3.Zero);
                }
            }

            // Mirroring flips the handedness of every triangle; reversing the winding keeps the front faces in front.
            var tris = new List<int>();
            // With baseIndex 24 the triangle (0, 1, 2) is stored as 24, 26, 25.
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                tris.Add(baseIndex + a);
                tris.Add(baseIndex + c);
                tris.Add(baseIndex + b);
            }
            subMeshes.Add(tris.ToArray());
            // Added for each submesh, even as null, so that slot i always belongs to submesh i.
            slots.Add(prim.Material != null && prim.Material.LogicalIndex < materials.Count ? materials[prim.Material.LogicalIndex] : null);
        }

        var mesh = new Mesh { Name = string.IsNullOrEmpty(gm.Name) ? $"Mesh{gm.LogicalIndex}" : gm.Name };
        mesh.Vertices = positions.ToArray();
        if (anyNormals) mesh.Normals = normals.ToArray();
        if (anyTangents) mesh.Tangents = tangents.ToArray();
        if (anyColors) mesh.Colors = colors.ToArray();
        for (int ch = 0; ch < 8; ch++) if (anyUv[ch]) mesh.SetUVs(ch, uvs[ch].ToArray());
        if (anySkin) mesh.BoneWeights = weights.ToArray();
        mesh.SetSubMeshes(subMeshes);
        // Runs after SetSubMeshes because normals are worked out from the triangles.
        if (!anyNormals) mesh.RecalculateNormals();
        for (int t = 0; t < targetCount; t++)
        {
            // Names may be fewer than the shapes; the third shape without one becomes "Shape2".
            string shapeName = t < targetNames.Count ? targetNames[t] : $"Shape{t}";
            // A single frame at 100 gives the full offset at weight 100, the scale to which
            // ReadShapeCurves brings its values.
            mesh.AddBlendShapeFrame(shapeName, 100f, shapeDeltaP[t].ToArray(), shapeDeltaN[t].ToArray());
        }
        return (mesh, slots.ToArray());
    }

    private static List<string> ReadTargetNames(JsonNode? extras)
    {
        var list = new List<string>();
        // A null entry becomes an empty name instead of being dropped, which would shift the later
        // names to the wrong shapes.
        if (extras is JsonObject o && o["targetNames"] is JsonArray arr)
            foreach (var e in arr) list.Add(e?.GetValue<string>() ?? "");
        return list;
    }

    /// <summary>
    /// Converts the node before its children, since their paths extend its own, and records it in
    /// infos for the clips.
    /// </summary>
    private static NodeInfo ConvertNode(G.Node n, string parentPath, Dictionary<int, (Mesh Mesh, Material?[] Materials)> meshes, Dictionary<int, NodeInfo> infos)
    {
        var name = string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name;
        var info = new NodeInfo { Name = name, LogicalIndex = n.LogicalIndex };
        info.Path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // LocalMatrix covers nodes given as a matrix and nodes given as separate translation,
        // rotation and scale.
        var local = MirrorMatrix(n.LocalMatrix);
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            info.Position = t;
            info.Rotation = Quaternion.Normalize(r);
            info.Scale = s;
        }
        if (n.Mesh != null && meshes.TryGetValue(n.Mesh.LogicalIndex, out var m))
        {
            info.Mesh = m.Mesh;
            info.Materials = m.Materials;
            if (n.Skin is { } skin)
            {
                // Keeps the skin's own order, to which the vertices' bone indices refer.
                info.Joints = skin.Joints.Select(j => j.LogicalIndex).ToArray();
                // glTF lets a skin omit its inverse bind matrices, which then count as identity.
                // The first skin met for a mesh sets its bind poses.
                var ibm = skin.InverseBindMatrices;
                var bind = new Matrix4x4[skin.JointsCount];
                for (int i = 0; i < bind.Length; i++) bind[i] = MirrorMatrix(i < ibm.Count ? ibm[i] : Matrix4x4.Identity);
                // the same mesh under several skins would need a copy per skin
                if (m.Mesh.BindPosesRaw.Length == 0) m.Mesh.BindPoses = bind;
            }
        }
        infos[n.LogicalIndex] = info;
        foreach (var c in n.VisualChildren) info.Children.Add(ConvertNode(c, info.Path, meshes, infos));
        return info;
    }

    /// <summary>
    /// Bones are assigned only after all nodes are built, because a joint may come later in the
    /// tree than the mesh it moves, or under another root. A joint outside the built scene gives a
    /// null bone, which keeps the other indices right.
    /// </summary>
    internal static void BuildHierarchy(GameObject root, List<NodeInfo> roots)
    {
        var made = new Dictionary<int, Transform>();
        var skinned = new List<(SkinnedMeshRenderer R, int[] Joints)>();
        foreach (var n in roots) Build(n, root.Transform, made, skinned);
        foreach (var (r, joints) in skinned)
            r.Bones = joints.Select(j => made.TryGetValue(j, out var t) ? t : null).ToArray();
    }

    private static void Build(NodeInfo n, Transform parent, Dictionary<int, Transform> made, List<(SkinnedMeshRenderer, int[])> skinned)
    {
        var go = new GameObject(n.Name);
        // Parented without keeping the world position, since the values that follow are local to
        // the parent.
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = n.Position;
        go.Transform.LocalRotation = n.Rotation;
        go.Transform.LocalScale = n.Scale;
        made[n.LogicalIndex] = go.Transform;
        if (n.Mesh != null)
        {
            // A mesh with blend shapes but no skin also needs the skinned renderer. It is not put
            // on the skinned list, so its Bones are left unset.
            if (n.Joints != null || n.Mesh.BlendShapeCount > 0)
            {
                var r = go.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = n.Mesh;
                r.SharedMaterials = n.Materials!;
                if (n.Joints != null) skinned.Add((r, n.Joints));
            }
            else
            {
                go.AddComponent<MeshFilter>().SharedMesh = n.Mesh;
                go.AddComponent<MeshRenderer>().SharedMaterials = n.Materials!;
            }
        }
        foreach (var c in n.Children) Build(c, go.Transform, made, skinned);
    }

    // ---- animation ----

    private static AnimationClip ConvertClip(G.Animation a, int index, Dictionary<int, NodeInfo> infos, G.ModelRoot model)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? $"Animation{index}" : a.Name);
        // Grows to the latest key time of the curves read, and becomes the clip's length unless
        // the extras give one.
        float end = 0f;
        var byPath = new Dictionary<string, TransformCurves>(StringComparer.Ordinal);
        foreach (var ch in a.Channels)
        {
            var node = ch.TargetNode;
            // Skips channels with no target node or with a node outside the imported scene, which
            // has no path.
            if (node == null || !infos.TryGetValue(node.LogicalIndex, out var info)) continue;
            // Gathers a node's position, rotation and scale channels in one entry. Nodes with
            // equal paths share it, and a later channel for the same property replaces the earlier
            // one.
            if (!byPath.TryGetValue(info.Path, out var tc))
            {
                tc = new TransformCurves(info.Path);
                byPath[info.Path] = tc;
                clip.TransformCurves.Add(tc);
            }
            // Channels of another kind, such as morph weights, set nothing here, so an entry may
            // end up without curves. Blend-shape curves come from the extras instead.
            switch (ch.TargetNodePath)
            {
                case G.PropertyPath.translation when ch.GetTranslationSampler() is { } s:
                    tc.Position = Vector3Keys(s, MirrorPoint, ref end);
                    break;
                case G.PropertyPath.scale when ch.GetScaleSampler() is { } s:
                    // Scale passes unchanged because factors along the axes are the same after
                    // mirroring.
                    tc.Scale = Vector3Keys(s, v => v, ref end);
                    break;
                case G.PropertyPath.rotation when ch.GetRotationSampler() is { } s:
                {
                    var keys = Keys(s).ToList();
                    if (keys.Count == 0) break;
                    // Takes the last key as the latest, which relies on key times ascending.
                    end = Math.Max(end, keys[^1].Time);
                    tc.Rotation = new QuaternionCurve(keys.Select(k => k.Time).ToArray(),
                        keys.Select(k => MirrorRotation(Quaternion.Normalize(k.Value))).ToArray(), Interp(s.InterpolationMode));
                    break;
                }
            }
        }

        if (a.Extras is JsonObject extras)
        {
            foreach (var kv in extras)
            {
                // Shape curves are read separately below; the other extras are kept for users of
                // the clip.
                if (kv.Key == "blendShapeCurves" || kv.Value == null) continue;
                // The round trip through text turns the JsonNode into a JsonElement, the type
                // Extras holds.
                clip.Extras[kv.Key] = JsonSerializer.Deserialize<JsonElement>(kv.Value.ToJsonString());
            }
            if (extras["blendShapeCurves"] is JsonObject curves) ReadShapeCurves(clip, curves, infos, model, ref end);
        }

        // Reads from clip.Extras, so it must follow the loop that fills it.
        clip.IsLooping = clip.GetExtraBool("loop");
        // A finite "length" of zero or more wins over the last key time. With keys ending at 1.5,
        // a length of 2 gives 2, while -1 or a text value gives 1.5.
        clip.Length = clip.Extras.TryGetValue("length", out var len) && len.ValueKind == JsonValueKind.Number && len.GetSingle() is var l && float.IsFinite(l) && l >= 0
            ? l : end;
        return clip;
    }

    /// <summary>
    /// Adds curves from the extras and moves end on past their last keys. Under a mesh "Face",
    /// "blendShape.Smile" with times 0, 1 and values 0, 0.5 becomes the curve "Smile" on that
    /// node's path, running from 0 to 50.
    /// </summary>
    private static void ReadShapeCurves(AnimationClip clip, JsonObject curves, Dictionary<int, NodeInfo> infos, G.ModelRoot model, ref float end)
    {
        foreach (var (meshName, shapes) in curves)
        {
            if (shapes is not JsonObject shapeObj) continue;
            // the key names a mesh; the curve animates the node that draws it (or a node of that name)
            var node = model.LogicalNodes.FirstOrDefault(n => n.Mesh != null && n.Mesh.Name == meshName)
                       ?? model.LogicalNodes.FirstOrDefault(n => n.Name == meshName);
            // Only the first matching node is animated, even if others draw the same mesh. A node
            // outside the imported scene is reported the same way as a missing one.
            if (node == null || !infos.TryGetValue(node.LogicalIndex, out var info))
            {
                EngineLog.LogWarning($"Clip {clip.Name}: blend-shape curves for unknown mesh '{meshName}' skipped");
                continue;
            }
            foreach (var (prop, curveNode) in shapeObj)
            {
                // Properties without the prefix, or whose value is not an object, are passed over
                // without a warning.
                if (!prop.StartsWith(BlendShapeCurve.PropertyPrefix, StringComparison.Ordinal) || curveNode is not JsonObject c) continue;
                // A null entry reads as 0, while one that is not a number throws and so fails the
                // import.
                var times = c["times"] is JsonArray ta ? ta.Select(x => x?.GetValue<float>() ?? 0f).ToArray() : Array.Empty<float>();
                var values = c["values"] is JsonArray va ? va.Select(x => (x?.GetValue<float>() ?? 0f) * 100f).ToArray() : Array.Empty<float>();
                // Keys pair up by position, so an empty or uneven pair of arrays cannot make a
                // curve.
                if (times.Length == 0 || times.Length != values.Length)
                {
                    EngineLog.LogWarning($"Clip {clip.Name}: curve {prop} of '{meshName}' has {times.Length} times and {values.Length} values; skipped");
                    continue;
                }
                end = Math.Max(end, times[^1]);
                clip.BlendShapeCurves.Add(new BlendShapeCurve(info.Path, prop[BlendShapeCurve.PropertyPrefix.Length..], new FloatCurve(times, values)));
            }
        }
    }

    /// <summary>
    /// A cubic key holds an in-tangent, a value and an out-tangent. Only the value in the middle is
    /// kept, so such curves pass through the same keys as linear ones.
    /// </summary>
    private static IEnumerable<(float Time, T Value)> Keys<T>(G.IAnimationSampler<T> s)
    {
        if (s.InterpolationMode == G.AnimationInterpolationMode.CUBICSPLINE)
            return s.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2));
        return s.GetLinearKeys();
    }

    private static Vector3Curve? Vector3Keys(G.IAnimationSampler<Vector3> s, Func<Vector3, Vector3> map, ref float end)
    {
        var keys = Keys(s).ToList();
        // Null leaves the property without a curve, and end is not touched.
        if (keys.Count == 0) return null;
        end = Math.Max(end, keys[^1].Time);
        return new Vector3Curve(keys.Select(k => k.Time).ToArray(), keys.Select(k => map(k.Value)).ToArray(), Interp(s.InterpolationMode));
    }

    /// <summary>
    /// Cubic splines become linear, in line with Keys dropping their tangents.
    /// </summary>
    private static CurveInterpolation Interp(G.AnimationInterpolationMode m) =>
        m == G.AnimationInterpolationMode.STEP ? CurveInterpolation.Step : CurveInterpolation.Linear;
}
