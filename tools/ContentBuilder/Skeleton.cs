using System.Numerics;

namespace ContentBuilder;

public sealed class Bone
{
    public required string Name { get; init; }
    public required int Parent { get; init; }
    /// <summary>Rest translation relative to the parent.</summary>
    public required Vector3 T { get; init; }
    /// <summary>Rest rotation relative to the parent.</summary>
    public Quaternion R { get; init; } = Quaternion.Identity;
    /// <summary>World-space end of the bone's segment, used to derive smooth skin weights.</summary>
    public Vector3 Tail { get; set; }
}

/// <summary>Joint hierarchy with rest pose, world transforms and distance-based skin weights.</summary>
public sealed class Skeleton(string avatar)
{
    private readonly Dictionary<string, int> _index = new();

    /// <summary>The key of the avatar this skeleton belongs to, named in lookup errors.</summary>
    public string Avatar { get; } = avatar;

    public List<Bone> Bones { get; } = new();

    /// <summary>Index of the bone called <paramref name="name"/>; a missing bone is an error naming the bone and the avatar.</summary>
    public int this[string name] =>
        _index.TryGetValue(name, out int i) ? i : throw new KeyNotFoundException($"Avatar {Avatar} has no bone named \"{name}\".");

    public int Add(string name, string? parent, Vector3 worldPos, Quaternion? localRot = null)
    {
        int p = parent is null ? -1 : this[parent];
        var parentWorld = p < 0 ? Matrix4x4.Identity : RestWorld(p);
        Matrix4x4.Invert(parentWorld, out var inv);
        var local = Vector3.Transform(worldPos, inv);
        Bones.Add(new Bone { Name = name, Parent = p, T = local, R = localRot ?? Quaternion.Identity, Tail = worldPos });
        _index[name] = Bones.Count - 1;
        return Bones.Count - 1;
    }

    public Matrix4x4 RestWorld(int i)
    {
        var b = Bones[i];
        var local = Matrix4x4.CreateFromQuaternion(b.R) * Matrix4x4.CreateTranslation(b.T);
        return b.Parent < 0 ? local : local * RestWorld(b.Parent);
    }

    public Vector3 RestPos(int i) => RestWorld(i).Translation;

    /// <summary>World matrices for a pose given as local translation and rotation per bone.</summary>
    public Matrix4x4[] World(Func<int, (Vector3 T, Quaternion R)> pose)
    {
        var w = new Matrix4x4[Bones.Count];
        for (int i = 0; i < Bones.Count; i++)
        {
            var (t, r) = pose(i);
            var local = Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
            w[i] = Bones[i].Parent < 0 ? local : local * w[Bones[i].Parent];
        }

        return w;
    }

    public Matrix4x4[] InverseBind()
    {
        var m = new Matrix4x4[Bones.Count];
        for (int i = 0; i < Bones.Count; i++) Matrix4x4.Invert(RestWorld(i), out m[i]);
        return m;
    }

    /// <summary>
    /// Smooth weights from the distance of <paramref name="p"/> to the bone segments among the candidates:
    /// inverse fourth power of distance, the four strongest kept and normalised.
    /// </summary>
    public ((int, int, int, int) J, Vector4 W) Weigh(Vector3 p, IReadOnlyList<string> candidates, float falloff = 4f)
    {
        Span<(int J, float W)> all = stackalloc (int, float)[candidates.Count];
        for (int k = 0; k < candidates.Count; k++)
        {
            int i = this[candidates[k]];
            var a = RestPos(i);
            var b = Bones[i].Tail;
            var ab = b - a;
            float t = ab.LengthSquared() < 1e-10f ? 0 : MathX.Clamp01(Vector3.Dot(p - a, ab) / ab.LengthSquared());
            float d = Vector3.Distance(p, a + ab * t) + 0.01f;
            all[k] = (i, 1f / MathF.Pow(d, falloff));
        }

        return Top4(all);
    }

    public static ((int, int, int, int) J, Vector4 W) Top4(Span<(int J, float W)> all)
    {
        // Stable selection by weight, then by joint index, so equal inputs give equal outputs.
        var sorted = all.ToArray().OrderByDescending(x => x.W).ThenBy(x => x.J).Take(4).ToArray();
        float sum = sorted.Sum(x => x.W);
        var js = new int[4];
        var ws = new float[4];
        for (int k = 0; k < sorted.Length; k++)
        {
            js[k] = sorted[k].J;
            ws[k] = sum > 0 ? sorted[k].W / sum : (k == 0 ? 1 : 0);
        }

        // Drop negligible influences and renormalise.
        float s2 = 0;
        for (int k = 0; k < 4; k++)
        {
            if (ws[k] < 0.01f) { ws[k] = 0; js[k] = 0; }
            s2 += ws[k];
        }

        for (int k = 0; k < 4; k++) ws[k] /= s2;
        return ((js[0], js[1], js[2], js[3]), new Vector4(ws[0], ws[1], ws[2], ws[3]));
    }
}
