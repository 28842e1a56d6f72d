using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Rendering;

/// <summary>The instruction width a skinning kernel works with.</summary>
public enum SkinKernel
{
    /// <summary>One float at a time: the fallback where the processor has no vector unit the runtime uses.</summary>
    Scalar,
    /// <summary>A matrix row per 128-bit register, fused multiply-add where the processor has it.</summary>
    Vector128,
    /// <summary>Two matrix rows per 256-bit register to blend a vertex's bones, then 128-bit rows per vertex.</summary>
    Vector256,
}

/// <summary>
/// Linear-blend skinning of a <see cref="SkinLayout"/>: every vertex becomes the weighted sum of its
/// bones' matrices applied to its rest position; normals go through the same blended matrix and are
/// normalised (a normal that comes out of zero length keeps its rest direction). Matrices are
/// row-vector (v * M), in the space the output is drawn in. The kernels write positions and normals
/// straight into the output spans, in the mesh's vertex order; nothing is allocated.
/// </summary>
public static class SkinKernels
{
    /// <summary>The widest kernel this processor runs well, chosen once at start.</summary>
    public static readonly SkinKernel Best =
        Vector256.IsHardwareAccelerated && Fma.IsSupported ? SkinKernel.Vector256
        : Vector128.IsHardwareAccelerated ? SkinKernel.Vector128
        : SkinKernel.Scalar;

    /// <summary>The kernels this processor can run (the scalar one always).</summary>
    public static IReadOnlyList<SkinKernel> Supported { get; } = Enum.GetValues<SkinKernel>().Where(k => k <= Best).ToArray();

    /// <summary>
    /// Skins every vertex of <paramref name="layout"/>. <paramref name="normals"/> and
    /// <paramref name="outNormals"/> are either both empty (the mesh has no normals) or as long as the positions.
    /// </summary>
    internal static void Run(SkinKernel kernel, SkinLayout layout, ReadOnlySpan<Matrix4x4> skin,
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> outPositions, Span<Vector3> outNormals)
    {
        if (positions.Length < layout.VertexCount || outPositions.Length < layout.VertexCount || skin.Length < layout.BoneCount)
            throw new ArgumentException("The buffers do not match the skin layout");
        bool withNormals = normals.Length >= layout.VertexCount && outNormals.Length >= layout.VertexCount;
        if (!withNormals) { normals = default; outNormals = default; }

        foreach (int v in layout.Unweighted)
        {
            outPositions[v] = positions[v];
            if (withNormals) outNormals[v] = normals[v];
        }
        switch (kernel)
        {
            case SkinKernel.Scalar: Scalar(layout, skin, positions, normals, outPositions, outNormals); break;
            case SkinKernel.Vector128: Wide(layout, skin, positions, normals, outPositions, outNormals, blend256: false); break;
            default: Wide(layout, skin, positions, normals, outPositions, outNormals, blend256: true); break;
        }
    }

    // ---- scalar ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Scalar(SkinLayout layout, ReadOnlySpan<Matrix4x4> skin, ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector3> normals, Span<Vector3> outPositions, Span<Vector3> outNormals)
    {
        var single = layout.SingleVertices;
        var start = layout.SingleStart;
        bool withNormals = !outNormals.IsEmpty;
        for (int b = 0; b < layout.BoneCount; b++)
        {
            var m = skin[b];
            for (int k = start[b]; k < start[b + 1]; k++)
            {
                int v = single[k];
                outPositions[v] = TransformPoint(positions[v], m);
                if (withNormals) outNormals[v] = NormalOrRest(TransformNormal(normals[v], m), normals[v]);
            }
        }
        foreach (var g in layout.Multi)
        {
            int c = g.Count;
            for (int k = 0; k < g.Vertices.Length; k++)
            {
                int v = g.Vertices[k];
                var m = skin[g.Bones[k * c]] * g.Weights[k * c];
                for (int i = 1; i < c; i++) m += skin[g.Bones[k * c + i]] * g.Weights[k * c + i];
                outPositions[v] = TransformPoint(positions[v], m);
                if (withNormals) outNormals[v] = NormalOrRest(TransformNormal(normals[v], m), normals[v]);
            }
        }
    }

    private static Vector3 TransformPoint(Vector3 p, in Matrix4x4 m) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    private static Vector3 TransformNormal(Vector3 n, in Matrix4x4 m) => new(
        n.X * m.M11 + n.Y * m.M21 + n.Z * m.M31,
        n.X * m.M12 + n.Y * m.M22 + n.Z * m.M32,
        n.X * m.M13 + n.Y * m.M23 + n.Z * m.M33);

    private static Vector3 NormalOrRest(Vector3 n, Vector3 rest)
    {
        float len = MathF.Sqrt(n.X * n.X + n.Y * n.Y + n.Z * n.Z);
        return len > 1e-12f ? n / len : rest;
    }

    // ---- vector ----

    // Hot loops are compiled optimised from the first call: a kernel that runs once per frame per
    // mesh would otherwise spend many frames in its unoptimised first form.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Wide(SkinLayout layout, ReadOnlySpan<Matrix4x4> skin, ReadOnlySpan<Vector3> positions,
        ReadOnlySpan<Vector3> normals, Span<Vector3> outPositions, Span<Vector3> outNormals, bool blend256)
    {
        ref var matrices = ref Unsafe.As<Matrix4x4, float>(ref MemoryMarshal.GetReference(skin));
        ref var pos = ref MemoryMarshal.GetReference(positions);
        ref var nrm = ref MemoryMarshal.GetReference(normals);
        ref var outPos = ref MemoryMarshal.GetReference(outPositions);
        ref var outNrm = ref MemoryMarshal.GetReference(outNormals);
        bool withNormals = !outNormals.IsEmpty;

        // Single-bone vertices: the bone's rows stay in registers for its whole run.
        ref int single = ref MemoryMarshal.GetArrayDataReference(layout.SingleVertices);
        var start = layout.SingleStart;
        for (int b = 0; b < layout.BoneCount; b++)
        {
            int from = start[b], to = start[b + 1];
            if (from == to) continue;
            var r0 = Vector128.LoadUnsafe(ref matrices, (nuint)(b * 16));
            var r1 = Vector128.LoadUnsafe(ref matrices, (nuint)(b * 16 + 4));
            var r2 = Vector128.LoadUnsafe(ref matrices, (nuint)(b * 16 + 8));
            var r3 = Vector128.LoadUnsafe(ref matrices, (nuint)(b * 16 + 12));
            var bone = new Bone8(in skin[b], eight: blend256);
            for (int k = from; k < to; k++)
            {
                int v = Unsafe.Add(ref single, k);
                // eight vertices in a row of the mesh (the list is ascending) go through at once
                if (blend256 && k + 7 < to && Unsafe.Add(ref single, k + 7) == v + 7)
                {
                    bone.Points(ref Unsafe.Add(ref pos, v), ref Unsafe.Add(ref outPos, v));
                    if (withNormals) bone.Normals(ref Unsafe.Add(ref nrm, v), ref Unsafe.Add(ref outNrm, v));
                    k += 7;
                    continue;
                }
                Store(ref Unsafe.Add(ref outPos, v), Point(in Unsafe.Add(ref pos, v), r0, r1, r2, r3));
                if (withNormals) StoreNormal(ref Unsafe.Add(ref outNrm, v), in Unsafe.Add(ref nrm, v), r0, r1, r2);
            }
        }

        // Multi-bone vertices: blend the bones' matrices by weight, then apply the blend once. The
        // wide kernel leaves their normals unnormalised and normalises them eight at a time after.
        foreach (var g in layout.Multi)
        {
            int c = g.Count;
            ref int bones = ref MemoryMarshal.GetArrayDataReference(g.Bones);
            ref float weights = ref MemoryMarshal.GetArrayDataReference(g.Weights);
            for (int k = 0; k < g.Vertices.Length; k++)
            {
                int v = g.Vertices[k];
                Vector128<float> r0, r1, r2, r3;
                if (blend256) Blend256(ref matrices, ref Unsafe.Add(ref bones, k * c), ref Unsafe.Add(ref weights, k * c), c, out r0, out r1, out r2, out r3);
                else Blend128(ref matrices, ref Unsafe.Add(ref bones, k * c), ref Unsafe.Add(ref weights, k * c), c, out r0, out r1, out r2, out r3);
                Store(ref Unsafe.Add(ref outPos, v), Point(in Unsafe.Add(ref pos, v), r0, r1, r2, r3));
                if (!withNormals) continue;
                if (blend256) Store(ref Unsafe.Add(ref outNrm, v), Direction(in Unsafe.Add(ref nrm, v), r0, r1, r2));
                else StoreNormal(ref Unsafe.Add(ref outNrm, v), in Unsafe.Add(ref nrm, v), r0, r1, r2);
            }
        }
        if (!blend256 || !withNormals) return;
        var runs = layout.MultiRuns;
        for (int i = 0; i < runs.Length; i += 2)
        {
            int v = runs[i], end = runs[i] + runs[i + 1];
            for (; v + 8 <= end; v += 8) Bone8.Normalize(ref Unsafe.Add(ref outNrm, v), ref Unsafe.Add(ref nrm, v));
            for (; v < end; v++) Unsafe.Add(ref outNrm, v) = NormalOrRest(Unsafe.Add(ref outNrm, v), Unsafe.Add(ref nrm, v));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend128(ref float matrices, ref int bones, ref float weights, int count,
        out Vector128<float> r0, out Vector128<float> r1, out Vector128<float> r2, out Vector128<float> r3)
    {
        nuint m = (nuint)(bones * 16);
        var w = Vector128.Create(weights);
        r0 = Vector128.LoadUnsafe(ref matrices, m) * w;
        r1 = Vector128.LoadUnsafe(ref matrices, m + 4) * w;
        r2 = Vector128.LoadUnsafe(ref matrices, m + 8) * w;
        r3 = Vector128.LoadUnsafe(ref matrices, m + 12) * w;
        for (int i = 1; i < count; i++)
        {
            m = (nuint)(Unsafe.Add(ref bones, i) * 16);
            w = Vector128.Create(Unsafe.Add(ref weights, i));
            r0 = Vector128.MultiplyAddEstimate(Vector128.LoadUnsafe(ref matrices, m), w, r0);
            r1 = Vector128.MultiplyAddEstimate(Vector128.LoadUnsafe(ref matrices, m + 4), w, r1);
            r2 = Vector128.MultiplyAddEstimate(Vector128.LoadUnsafe(ref matrices, m + 8), w, r2);
            r3 = Vector128.MultiplyAddEstimate(Vector128.LoadUnsafe(ref matrices, m + 12), w, r3);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend256(ref float matrices, ref int bones, ref float weights, int count,
        out Vector128<float> r0, out Vector128<float> r1, out Vector128<float> r2, out Vector128<float> r3)
    {
        nuint m = (nuint)(bones * 16);
        var w = Vector256.Create(weights);
        var upper = Vector256.LoadUnsafe(ref matrices, m) * w;        // rows 0 and 1
        var lower = Vector256.LoadUnsafe(ref matrices, m + 8) * w;    // rows 2 and 3
        for (int i = 1; i < count; i++)
        {
            m = (nuint)(Unsafe.Add(ref bones, i) * 16);
            w = Vector256.Create(Unsafe.Add(ref weights, i));
            upper = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(ref matrices, m), w, upper);
            lower = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(ref matrices, m + 8), w, lower);
        }
        r0 = upper.GetLower();
        r1 = upper.GetUpper();
        r2 = lower.GetLower();
        r3 = lower.GetUpper();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Point(in Vector3 p, Vector128<float> r0, Vector128<float> r1, Vector128<float> r2, Vector128<float> r3) =>
        Vector128.MultiplyAddEstimate(Vector128.Create(p.X), r0,
            Vector128.MultiplyAddEstimate(Vector128.Create(p.Y), r1,
                Vector128.MultiplyAddEstimate(Vector128.Create(p.Z), r2, r3)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Direction(in Vector3 n, Vector128<float> r0, Vector128<float> r1, Vector128<float> r2) =>
        Vector128.MultiplyAddEstimate(Vector128.Create(n.X), r0,
            Vector128.MultiplyAddEstimate(Vector128.Create(n.Y), r1, Vector128.Create(n.Z) * r2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreNormal(ref Vector3 target, in Vector3 n, Vector128<float> r0, Vector128<float> r1, Vector128<float> r2)
    {
        var t = Vector128.MultiplyAddEstimate(Vector128.Create(n.X), r0,
            Vector128.MultiplyAddEstimate(Vector128.Create(n.Y), r1, Vector128.Create(n.Z) * r2));
        // the squared length in every lane, from x, y and z only (the fourth lane is not part of the normal)
        var squares = t * t;
        var lengthSquared = Vector128.Shuffle(squares, Vector128.Create(0, 0, 0, 0))
            + Vector128.Shuffle(squares, Vector128.Create(1, 1, 1, 1))
            + Vector128.Shuffle(squares, Vector128.Create(2, 2, 2, 2));
        if (lengthSquared.ToScalar() > 1e-24f)
        {
            // reciprocal square root estimate refined by one Newton step: about 2e-7 relative error
            var y = Vector128.Create(MathF.ReciprocalSqrtEstimate(lengthSquared.ToScalar()));
            y *= Vector128.Create(1.5f) - Vector128.Create(0.5f) * lengthSquared * y * y;
            Store(ref target, t * y);
        }
        else target = n;
    }

    /// <summary>
    /// One bone's matrix, each element in all eight lanes, for eight consecutive vertices at a time:
    /// their 24 floats are split into x, y and z registers, transformed, and merged back in place.
    /// </summary>
    private readonly struct Bone8
    {
        private readonly Vector256<float> _m11, _m12, _m13, _m21, _m22, _m23, _m31, _m32, _m33, _m41, _m42, _m43;

        public Bone8(in Matrix4x4 m, bool eight)
        {
            if (!eight) { this = default; return; }
            _m11 = Vector256.Create(m.M11); _m12 = Vector256.Create(m.M12); _m13 = Vector256.Create(m.M13);
            _m21 = Vector256.Create(m.M21); _m22 = Vector256.Create(m.M22); _m23 = Vector256.Create(m.M23);
            _m31 = Vector256.Create(m.M31); _m32 = Vector256.Create(m.M32); _m33 = Vector256.Create(m.M33);
            _m41 = Vector256.Create(m.M41); _m42 = Vector256.Create(m.M42); _m43 = Vector256.Create(m.M43);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Points(ref Vector3 source, ref Vector3 target)
        {
            Split(ref source, out var x, out var y, out var z);
            Merge(ref target,
                Fma.MultiplyAdd(x, _m11, Fma.MultiplyAdd(y, _m21, Fma.MultiplyAdd(z, _m31, _m41))),
                Fma.MultiplyAdd(x, _m12, Fma.MultiplyAdd(y, _m22, Fma.MultiplyAdd(z, _m32, _m42))),
                Fma.MultiplyAdd(x, _m13, Fma.MultiplyAdd(y, _m23, Fma.MultiplyAdd(z, _m33, _m43))));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Normals(ref Vector3 source, ref Vector3 target)
        {
            Split(ref source, out var x, out var y, out var z);
            var nx = Fma.MultiplyAdd(x, _m11, Fma.MultiplyAdd(y, _m21, z * _m31));
            var ny = Fma.MultiplyAdd(x, _m12, Fma.MultiplyAdd(y, _m22, z * _m32));
            var nz = Fma.MultiplyAdd(x, _m13, Fma.MultiplyAdd(y, _m23, z * _m33));
            Merge(ref target, x, y, z, nx, ny, nz);
        }

        /// <summary>Normalises eight transformed normals in place; one of zero length takes its rest normal.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Normalize(ref Vector3 target, ref Vector3 rest)
        {
            Split(ref target, out var nx, out var ny, out var nz);
            Split(ref rest, out var x, out var y, out var z);
            Merge(ref target, x, y, z, nx, ny, nz);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Merge(ref Vector3 target, Vector256<float> x, Vector256<float> y, Vector256<float> z,
            Vector256<float> nx, Vector256<float> ny, Vector256<float> nz)
        {
            var lengthSquared = Fma.MultiplyAdd(nx, nx, Fma.MultiplyAdd(ny, ny, nz * nz));
            // reciprocal square root estimate refined by one Newton step: about 2e-7 relative error
            var r = Avx.ReciprocalSqrt(lengthSquared);
            r *= Vector256.Create(1.5f) - Vector256.Create(0.5f) * lengthSquared * r * r;
            // a normal that came out of zero length keeps its rest direction
            var keep = Avx.Compare(lengthSquared, Vector256.Create(1e-24f), FloatComparisonMode.OrderedGreaterThanNonSignaling);
            Merge(ref target, Avx.BlendVariable(x, nx * r, keep), Avx.BlendVariable(y, ny * r, keep), Avx.BlendVariable(z, nz * r, keep));
        }

        /// <summary>Eight float triples (x0 y0 z0 x1 …) into one register per coordinate; lanes 0–3 hold vertices 0–3.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Split(ref Vector3 source, out Vector256<float> x, out Vector256<float> y, out Vector256<float> z)
        {
            ref float f = ref Unsafe.As<Vector3, float>(ref source);
            var m03 = Vector256.Create(Vector128.LoadUnsafe(ref f), Vector128.LoadUnsafe(ref f, 12));
            var m14 = Vector256.Create(Vector128.LoadUnsafe(ref f, 4), Vector128.LoadUnsafe(ref f, 16));
            var m25 = Vector256.Create(Vector128.LoadUnsafe(ref f, 8), Vector128.LoadUnsafe(ref f, 20));
            var xy = Avx.Shuffle(m14, m25, 0b10_01_11_10);
            var yz = Avx.Shuffle(m03, m14, 0b01_00_10_01);
            x = Avx.Shuffle(m03, xy, 0b10_00_11_00);
            y = Avx.Shuffle(yz, xy, 0b11_01_10_00);
            z = Avx.Shuffle(yz, m25, 0b11_00_11_01);
        }

        /// <summary>The inverse of <see cref="Split"/>: writes exactly the eight triples.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Merge(ref Vector3 target, Vector256<float> x, Vector256<float> y, Vector256<float> z)
        {
            var xy = Avx.Shuffle(x, y, 0b10_00_10_00);
            var yz = Avx.Shuffle(y, z, 0b11_01_11_01);
            var zx = Avx.Shuffle(z, x, 0b11_01_10_00);
            var m03 = Avx.Shuffle(xy, zx, 0b10_00_10_00);
            var m14 = Avx.Shuffle(yz, xy, 0b11_01_10_00);
            var m25 = Avx.Shuffle(zx, yz, 0b11_01_11_01);
            ref float f = ref Unsafe.As<Vector3, float>(ref target);
            m03.GetLower().StoreUnsafe(ref f);
            m14.GetLower().StoreUnsafe(ref f, 4);
            m25.GetLower().StoreUnsafe(ref f, 8);
            m03.GetUpper().StoreUnsafe(ref f, 12);
            m14.GetUpper().StoreUnsafe(ref f, 16);
            m25.GetUpper().StoreUnsafe(ref f, 20);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref Vector3 target, Vector128<float> value) => target = value.AsVector3();
}
