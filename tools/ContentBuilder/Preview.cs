/*
 * Poses the avatar on the CPU and rasterises it into RGB bytes. A Frame carries the blend-shape
 * weights, an optional body clip with its time, the jaw and eye directions and the camera framing.
 * Render hands it to Skin, which morphs and then skins the meshes, and draws the result into
 * colour and depth buffers at twice the requested size before averaging down. Sheet joins finished
 * images of equal size into one PNG. Only the avatar and the light direction are kept between
 * calls.
 */
using System.Numerics;
using static ContentBuilder.MathX;

namespace ContentBuilder;

/// <summary>
/// A small CPU rasteriser for checking the generated avatar by eye: skins and morphs the meshes,
/// then draws them with a z-buffer, smooth normals and a key, fill and rim light.
/// </summary>
public sealed class Preview
{
    private readonly Avatar _av;
    /// <summary>
    /// Unit vector along which the light travels; Render negates it to get the direction towards
    /// the light.
    /// </summary>
    private readonly Vector3 _lightDir;

    public Preview(Avatar av, EnvironmentDef env)
    {
        _av = av;
        _lightDir = Vector3.Normalize(env.LightDirectionAsset());
    }

    public sealed class Frame
    {
        /// <summary>
        /// Keyed by blend-shape name; a shape that is absent or weighted 0 is skipped, and weights
        /// are applied without clamping.
        /// </summary>
        public Dictionary<string, float> Weights { get; } = new();
        public string? Body { get; init; }
        public float BodyTime { get; init; }
        /// <summary>
        /// Replaces the jaw bone's local rotation outright instead of being combined with the bind
        /// rotation; null leaves the jaw as posed.
        /// </summary>
        public Quaternion? Jaw { get; init; }
        /// <summary>
        /// Eye angles in degrees: X turns about the vertical axis, Y is negated and tilts about X.
        /// </summary>
        public Vector2 Look { get; init; }
        public Vector3 Target { get; init; } = new(0, 1.5f, 0);
        /// <summary>
        /// Height of the visible area at the target's distance, from which Render derives the
        /// camera distance.
        /// </summary>
        public float Height { get; init; } = 0.36f;
    }

    /// <summary>
    /// Both results are indexed by mesh, then vertex, in the order of the avatar's own lists, so
    /// the mesh indices still apply to them.
    /// </summary>
    public Vector3[][] Skin(Frame fr, out Vector3[][] normals)
    {
        var sk = _av.Skeleton;
        var pose = fr.Body is null ? null : Clips.EvalBody(fr.Body, fr.BodyTime);
        // Later steps win: the jaw and eye settings come after the clip, and the eyes restart from
        // the bind rotation, so a clip's rotation of those bones is discarded.
        var world = sk.World(i =>
        {
            var b = sk.Bones[i];
            var t = b.T;
            var r = b.R;
            if (pose != null)
            {
                if (pose.Rot.TryGetValue(b.Name, out var e)) r = b.R * Euler(e);
                if (b.Name == BoneNames.Hip) t += pose.Hip;
                if (b.Name == BoneNames.Root) t += pose.Root;
            }

            if (b.Name == BoneNames.JawRoot && fr.Jaw is { } j) r = j;
            if (b.Name.EndsWith("_Eye", StringComparison.Ordinal)) r = b.R * Euler(-fr.Look.Y, fr.Look.X, 0);
            return (t, r);
        });
        var inv = sk.InverseBind();
        var skin = new Matrix4x4[world.Length];
        // Vectors are rows here, so the left factor acts first: out of bind space, then into the
        // posed world.
        for (int i = 0; i < world.Length; i++) skin[i] = inv[i] * world[i];

        var outP = new Vector3[_av.Meshes.Count][];
        normals = new Vector3[_av.Meshes.Count][];
        for (int mi = 0; mi < _av.Meshes.Count; mi++)
        {
            var m = _av.Meshes[mi];
            // Works on copies, so the avatar's rest mesh stays unchanged between frames.
            var p = m.Positions.ToArray();
            var n = m.Normals.ToArray();
            // Shape deltas are relative to the rest pose, so they must be added before the bones
            // move the vertex.
            foreach (var s in m.Shapes)
                if (fr.Weights.TryGetValue(s.Name, out float w) && w != 0)
                    for (int i = 0; i < p.Length; i++)
                    {
                        p[i] += s.Dp[i] * w;
                        n[i] += s.Dn[i] * w;
                    }

            for (int i = 0; i < p.Length; i++)
            {
                var (a, b, c, d) = m.Joints[i];
                var wt = m.Weights[i];
                // The weights are not normalised here; they must sum to 1, or the translation is
                // scaled along with them.
                var mat = skin[a] * wt.X + skin[b] * wt.Y + skin[c] * wt.Z + skin[d] * wt.W;
                p[i] = Vector3.Transform(p[i], mat);
                n[i] = Vector3.Normalize(Vector3.TransformNormal(n[i], mat));
            }

            outP[mi] = p;
            normals[mi] = n;
        }

        return outP;
    }

    /// <summary>Renders one frame to linear RGB at <paramref name="w"/> x <paramref name="h"/> (2x supersampled).</summary>
    public byte[] Render(Frame fr, int w, int h)
    {
        int W = w * 2, H = h * 2;
        var col = new Vector3[W * H];
        var z = new float[W * H];
        // Starts at the farthest depth so that the first surface to reach a pixel is drawn.
        Array.Fill(z, float.MaxValue);
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
            col[y * W + x] = SrgbToLinear(Vector3.Lerp(Hex(0xE4EEEA), Hex(0xB9D0C9), y / (float)H));

        var pos = Skin(fr, out var nrm);
        // Perspective camera on +Z looking back at the avatar with a 25 degree vertical field of view.
        float fov = 25 * Deg;
        // Distance at which the height exactly fills the view: 0.36 gives 0.18 / tan(12.5°), about
        // 0.81.
        float dist = fr.Height / 2 / MathF.Tan(fov / 2);
        var cam = fr.Target + new Vector3(0, 0, dist);
        float focal = H / 2 / MathF.Tan(fov / 2);
        var key = -_lightDir;
        var fill = Vector3.Normalize(new Vector3(-key.X, 0.2f, 1));
        var rimDir = Vector3.Normalize(new Vector3(0.3f, 0.6f, -1));

        for (int mi = 0; mi < _av.Meshes.Count; mi++)
        {
            var m = _av.Meshes[mi];
            var (baseCol, rough) = _av.Materials[m.Material];
            var p = pos[mi];
            var n = nrm[mi];
            var sp = new Vector3[p.Length];
            for (int i = 0; i < p.Length; i++)
            {
                var q = p[i] - cam;
                float depth = -q.Z;
                // Depth is positive in front of the camera, and Y is subtracted because image rows
                // run downwards.
                sp[i] = new Vector3(W / 2f + q.X / depth * focal, H / 2f - q.Y / depth * focal, depth);
            }

            var vc = m.Colors.Select(c => SrgbToLinear(new Vector3(c.X, c.Y, c.Z))).ToArray();
            for (int t = 0; t < m.Indices.Count; t += 3)
            {
                int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
                var A = sp[a];
                var B = sp[b];
                var C = sp[c];
                // Twice the signed area. Counter-clockwise on screen is negative: (0,0), (0,10),
                // (10,0) gives -100 and is drawn. Zero is skipped too, which keeps the divisions
                // below valid.
                float area = (B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X);
                if (area >= 0) continue; // back face (screen Y points down)
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(A.X, MathF.Min(B.X, C.X))));
                int x1 = Math.Min(W - 1, (int)MathF.Ceiling(MathF.Max(A.X, MathF.Max(B.X, C.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(A.Y, MathF.Min(B.Y, C.Y))));
                int y1 = Math.Min(H - 1, (int)MathF.Ceiling(MathF.Max(A.Y, MathF.Max(B.Y, C.Y))));
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Barycentric weights at the pixel centre; dividing by the negative area makes
                    // them positive inside the triangle.
                    float w0 = ((B.X - px) * (C.Y - py) - (B.Y - py) * (C.X - px)) / area;
                    float w1 = ((C.X - px) * (A.Y - py) - (C.Y - py) * (A.X - px)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float d = w0 * A.Z + w1 * B.Z + w2 * C.Z;
                    int o = y * W + x;
                    // On equal depth the surface drawn earlier stays.
                    if (d >= z[o]) continue;
                    z[o] = d;
                    var nn = Vector3.Normalize(n[a] * w0 + n[b] * w1 + n[c] * w2);
                    var albedo = vc[a] * w0 + vc[b] * w1 + vc[c] * w2;
                    var wp = p[a] * w0 + p[b] * w1 + p[c] * w2;
                    var view = Vector3.Normalize(cam - wp);
                    float diff = MathF.Max(0, Vector3.Dot(nn, key));
                    // Lets light reach past the shadow edge: at 90 degrees it is still 0.35 /
                    // 1.35, about 0.26, and it falls to 0 at a dot product of -0.35.
                    float wrap = MathF.Max(0, (Vector3.Dot(nn, key) + 0.35f) / 1.35f);
                    float fil = MathF.Max(0, Vector3.Dot(nn, fill));
                    // The cubed term grows towards the silhouette; the second factor limits it to
                    // sides turned roughly to the rim light.
                    float rim = MathF.Pow(1 - MathF.Max(0, Vector3.Dot(nn, view)), 3) * MathF.Max(0, Vector3.Dot(nn, rimDir) + 0.3f);
                    var half = Vector3.Normalize(key + view);
                    // Smoother materials get a tighter highlight: roughness 0.5 gives exponent 8,
                    // and the floor caps it at 100.
                    float shin = 2 / MathF.Max(0.02f, rough * rough);
                    float specular = MathF.Pow(MathF.Max(0, Vector3.Dot(nn, half)), shin) * (1 - rough) * 0.5f;
                    var light = new Vector3(1f, 0.96f, 0.9f) * (0.75f * (m.Material is "Skin" or "Lips" or "Hands" or "Eyelids" ? wrap : diff))
                                + new Vector3(0.75f, 0.82f, 0.9f) * (0.30f * fil) + new Vector3(0.32f, 0.33f, 0.36f);
                    col[o] = albedo * light + new Vector3(specular) + new Vector3(0.9f, 0.95f, 1f) * (0.25f * rim);
                }
            }
        }

        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Averages the 2 x 2 block while still linear, because averaging encoded values would
            // darken edges.
            var s = (col[(2 * y) * W + 2 * x] + col[(2 * y) * W + 2 * x + 1] + col[(2 * y + 1) * W + 2 * x] + col[(2 * y + 1) * W + 2 * x + 1]) / 4;
            int o = (y * w + x) * 3;
            // ToSrgb clamps first, so overbright light ends at 255 instead of wrapping; 0.5 rounds
            // to nearest.
            rgb[o] = (byte)(ToSrgb(s.X) * 255 + 0.5f);
            rgb[o + 1] = (byte)(ToSrgb(s.Y) * 255 + 0.5f);
            rgb[o + 2] = (byte)(ToSrgb(s.Z) * 255 + 0.5f);
        }

        return rgb;
    }

    /// <summary>Tiles several RGB images into one sheet, row by row.</summary>
    public static byte[] Sheet(IReadOnlyList<byte[]> tiles, int tw, int th, int perRow)
    {
        // Rounds up: 7 tiles at 3 per row need (7 + 2) / 3 = 3 rows.
        int rows = (tiles.Count + perRow - 1) / perRow;
        int w = tw * perRow, h = th * rows;
        var o = new byte[w * h * 3];
        // Fills the background first, since a last row that is not full leaves cells no tile
        // covers.
        for (int i = 0; i < o.Length; i += 3) (o[i], o[i + 1], o[i + 2]) = ((byte)0xE4, (byte)0xEE, (byte)0xEA);
        for (int k = 0; k < tiles.Count; k++)
        {
            int ox = (k % perRow) * tw, oy = (k / perRow) * th;
            // Copies line by line because a sheet line is perRow tiles wide; each tile must hold
            // tw * th * 3 bytes.
            for (int y = 0; y < th; y++)
                Buffer.BlockCopy(tiles[k], y * tw * 3, o, ((oy + y) * w + ox) * 3, tw * 3);
        }

        return EnvironmentDef.Png(o, w, h);
    }
}
