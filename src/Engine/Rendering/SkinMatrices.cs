using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.Rendering;

/// <summary>
/// The skin matrices of one bone list with one set of bind poses, in one space: bind pose × bone
/// to world × world to space. Every renderer that draws with the same bones, bind poses and space
/// (the meshes of one avatar, side by side under one node) shares one set, so the matrices are
/// computed once per frame for all of them, and only when a bone or the space moved.
/// <see cref="Version"/> rises only when a matrix really changed: moving the whole hierarchy
/// together changes the bones' world poses but none of the matrices.
/// </summary>
internal sealed class SkinMatrices
{
    private static readonly ConditionalWeakTable<Transform, List<SkinMatrices>> BySpace = new();

    private readonly Transform?[] _bones;
    private readonly Matrix4x4[] _bind;
    private readonly Transform _space;
    private readonly int[] _boneVersions;
    private int _spaceVersion = int.MinValue;
    private bool _computed;

    private SkinMatrices(Transform?[] bones, Matrix4x4[] bind, Transform space)
    {
        _bones = (Transform?[])bones.Clone();
        _bind = (Matrix4x4[])bind.Clone();
        _space = space;
        _boneVersions = new int[bones.Length];
        Matrices = new Matrix4x4[bones.Length];
    }

    /// <summary>One per bone of the list.</summary>
    public Matrix4x4[] Matrices { get; }

    /// <summary>Rises whenever a matrix changed value.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The shared set for these bones and bind poses in <paramref name="space"/>: an existing one with
    /// the same bones and bind poses, or a new one. Called when a renderer's bones, mesh or space change.
    /// </summary>
    public static SkinMatrices For(Transform?[] bones, Matrix4x4[] bind, Transform space)
    {
        var list = BySpace.GetOrCreateValue(space);
        lock (list)
        {
            list.RemoveAll(s => s.Abandoned());
            foreach (var s in list)
                if (s.Matches(bones, bind)) return s;
            var made = new SkinMatrices(bones, bind, space);
            list.Add(made);
            return made;
        }
    }

    private bool Matches(Transform?[] bones, Matrix4x4[] bind)
    {
        if (bones.Length != _bones.Length) return false;
        for (int i = 0; i < bones.Length; i++) if (bones[i] != _bones[i]) return false;
        return BindPose(bind).SequenceEqual(BindPose(_bind));
    }

    // A mesh may carry fewer bind poses than bones; the missing ones are the identity.
    private IEnumerable<Matrix4x4> BindPose(Matrix4x4[] bind)
    {
        for (int i = 0; i < _bones.Length; i++) yield return i < bind.Length ? bind[i] : Matrix4x4.Identity;
    }

    private bool Abandoned()
    {
        foreach (var b in _bones) if (b is { IsDestroyed: false }) return false;
        return true;
    }

    // Rounding alone moves a matrix when the whole hierarchy moves together; a change below a
    // micrometre (or a millionth of a turn) is no change, and the kept matrix does not drift.
    private const float Tolerance = 1e-6f;

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        var d = a - b;
        var tol = Vector128.Create(Tolerance);
        return Vector128.LessThanOrEqualAll(Vector128.Abs(Vector128.Create(d.M11, d.M12, d.M13, d.M14)), tol)
            && Vector128.LessThanOrEqualAll(Vector128.Abs(Vector128.Create(d.M21, d.M22, d.M23, d.M24)), tol)
            && Vector128.LessThanOrEqualAll(Vector128.Abs(Vector128.Create(d.M31, d.M32, d.M33, d.M34)), tol)
            && Vector128.LessThanOrEqualAll(Vector128.Abs(Vector128.Create(d.M41, d.M42, d.M43, d.M44)), tol);
    }

    // A missing or destroyed bone stands still at the identity.
    private static int VersionOf(Transform? bone) => bone == null || bone.IsDestroyed ? -1 : bone.Version;

    /// <summary>Recomputes the matrices if a bone or the space moved since the last call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refresh()
    {
        var bones = _bones;
        bool moved = !_computed || _space.Version != _spaceVersion;
        if (!moved)
            for (int i = 0; i < bones.Length; i++)
                if (VersionOf(bones[i]) != _boneVersions[i]) { moved = true; break; }
        if (!moved) return;

        _spaceVersion = _space.Version;
        var toSpace = _space.WorldToLocalMatrix;
        bool changed = !_computed;
        _computed = true;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            _boneVersions[i] = VersionOf(b);
            var m = b == null || b.IsDestroyed
                ? Matrix4x4.Identity
                : (i < _bind.Length ? _bind[i] : Matrix4x4.Identity) * b.LocalToWorldMatrix * toSpace;
            if (!Near(m, Matrices[i])) { Matrices[i] = m; changed = true; }
        }
        if (changed) Version++;
    }
}
