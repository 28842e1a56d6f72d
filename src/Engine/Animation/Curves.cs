/*
 * Holds the keyframe curves that clips are sampled from: a generic base checks the keys once on
 * construction and finds the pair around a time, while the float, vector and quaternion subclasses
 * supply only the blend between two values. Evaluate changes no state, so times may be asked for
 * in any order.
 */
using System.Numerics;

namespace Engine.Animation;

public enum CurveInterpolation { Linear = 0, Step = 1 }

/// <summary>Keyed values over time, sampled by binary search; times rise strictly.</summary>
public abstract class KeyedCurve<T> where T : struct
{
    protected KeyedCurve(float[] times, T[] values, CurveInterpolation interpolation)
    {
        if (times.Length != values.Length) throw new ArgumentException($"A curve needs one value per time ({times.Length} times, {values.Length} values)");
        if (times.Length == 0) throw new ArgumentException("A curve needs at least one key");
        // Written as a negated greater-than so that a NaN among several times fails too; equal
        // times are refused because Evaluate divides by the gap between neighbours.
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException($"Curve times must rise (key {i}: {times[i]} after {times[i - 1]})");
        // The arrays are kept, not copied, so the order checked above must still hold whenever the
        // curve is sampled.
        Times = times;
        Values = values;
        Interpolation = interpolation;
    }

    public float[] Times { get; }
    public T[] Values { get; }
    public CurveInterpolation Interpolation { get; }
    public float StartTime => Times[0];
    public float EndTime => Times[^1];

    /// <summary>The value at a time; held constant before the first and after the last key.</summary>
    public T Evaluate(float time)
    {
        var times = Times;
        if (time <= times[0] || times.Length == 1) return Values[0];
        if (time >= times[^1]) return Values[^1];
        int hi = Array.BinarySearch(times, time);
        if (hi >= 0) return Values[hi];
        // A miss returns the complement of the first later key's index. The early returns keep it
        // between 1 and the last index, so lo is valid: times 0, 1, 3 at 1.5 give hi 2, lo 1, t
        // 0.25.
        hi = ~hi;
        int lo = hi - 1;
        if (Interpolation == CurveInterpolation.Step) return Values[lo];
        float t = (time - times[lo]) / (times[hi] - times[lo]);
        return Lerp(Values[lo], Values[hi], t);
    }

    protected abstract T Lerp(T a, T b, float t);
}

public sealed class FloatCurve : KeyedCurve<float>
{
    public FloatCurve(float[] times, float[] values, CurveInterpolation interpolation = CurveInterpolation.Linear) : base(times, values, interpolation) { }
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

public sealed class Vector3Curve : KeyedCurve<Vector3>
{
    public Vector3Curve(float[] times, Vector3[] values, CurveInterpolation interpolation = CurveInterpolation.Linear) : base(times, values, interpolation) { }
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);
}

public sealed class QuaternionCurve : KeyedCurve<Quaternion>
{
    public QuaternionCurve(float[] times, Quaternion[] values, CurveInterpolation interpolation = CurveInterpolation.Linear) : base(times, values, interpolation) { }
    /// <summary>
    /// Slerp turns at an even rate along the shorter arc and keeps unit keys at unit length.
    /// </summary>
    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
}
