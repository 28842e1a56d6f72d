using System.Numerics;
using System.Text.Json;

namespace Engine.Animation;

/// <summary>Position, rotation and scale curves of one transform, named by its path below the animated root.</summary>
public sealed class TransformCurves
{
    public TransformCurves(string path) { Path = path; }

    /// <summary>Names of the children from the root down, joined with '/'; "" is the root itself.</summary>
    public string Path { get; }
    public Vector3Curve? Position { get; set; }
    public QuaternionCurve? Rotation { get; set; }
    public Vector3Curve? Scale { get; set; }
}

/// <summary>The weight curve of one blend shape of the skinned mesh at a path; values on the 0..100 scale.</summary>
public sealed class BlendShapeCurve
{
    public const string PropertyPrefix = "blendShape.";

    public BlendShapeCurve(string path, string shapeName, FloatCurve curve)
    {
        Path = path;
        ShapeName = shapeName;
        Curve = curve;
    }

    public string Path { get; }
    public string ShapeName { get; }
    /// <summary>The animated property name, "blendShape." followed by the shape name.</summary>
    public string Property => PropertyPrefix + ShapeName;
    public FloatCurve Curve { get; }
}

/// <summary>
/// An animation: a length, a loop flag, transform curves per path and blend-shape weight curves
/// per shape. Each blend shape has its own curve, so a layer can animate some shapes of a mesh and
/// leave the others alone. Sample through a <see cref="ClipBinding"/> to a hierarchy.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name) { Name = name; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; set; }
    public bool IsLooping { get; set; }
    public float FrameRate { get; set; } = 30f;
    public List<TransformCurves> TransformCurves { get; } = new();
    public List<BlendShapeCurve> BlendShapeCurves { get; } = new();

    /// <summary>Extra values carried by the content (kind, type, flags), by key.</summary>
    public Dictionary<string, JsonElement> Extras { get; } = new(StringComparer.Ordinal);

    /// <summary>A time brought into the clip: wrapped for a looping clip, clamped to 0..length otherwise.</summary>
    public float WrapTime(float time)
    {
        if (!float.IsFinite(time) || Length <= 0f) return 0f;
        if (!IsLooping) return Math.Clamp(time, 0f, Length);
        float t = time % Length;
        return t < 0 ? t + Length : t;
    }

    public TransformCurves? FindTransformCurves(string path) => TransformCurves.FirstOrDefault(c => c.Path == path);
    public BlendShapeCurve? FindBlendShapeCurve(string path, string shapeName) =>
        BlendShapeCurves.FirstOrDefault(c => c.Path == path && c.ShapeName == shapeName);

    /// <summary>Extra boolean by key, or the fallback when absent or not a boolean.</summary>
    public bool GetExtraBool(string key, bool fallback = false) =>
        Extras.TryGetValue(key, out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : fallback;

    public string? GetExtraString(string key) =>
        Extras.TryGetValue(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    /// <summary>Poses a hierarchy at a time (binds it on each call; keep a <see cref="ClipBinding"/> for repeated use).</summary>
    public void SampleAnimation(GameObject root, float time) => new ClipBinding(this, root.Transform).Apply(time);
}

/// <summary>
/// A clip's curves resolved to the transforms and blend shapes of one hierarchy. Curves whose path
/// or shape the hierarchy lacks are skipped. Applying allocates nothing.
/// </summary>
public sealed class ClipBinding
{
    private readonly (TransformCurves Curves, Transform Target)[] _transforms;
    private readonly (FloatCurve Curve, Rendering.SkinnedMeshRenderer Target, int Index)[] _shapes;

    public ClipBinding(AnimationClip clip, Transform root)
    {
        Clip = clip;
        var t = new List<(TransformCurves, Transform)>();
        foreach (var c in clip.TransformCurves)
        {
            var target = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (target != null) t.Add((c, target));
        }
        _transforms = t.ToArray();
        var s = new List<(FloatCurve, Rendering.SkinnedMeshRenderer, int)>();
        foreach (var c in clip.BlendShapeCurves)
        {
            var go = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (go?.GameObject.GetComponent<Rendering.SkinnedMeshRenderer>() is not { } smr) continue;
            int index = smr.GetBlendShapeIndex(c.ShapeName);
            if (index >= 0) s.Add((c.Curve, smr, index));
        }
        _shapes = s.ToArray();
    }

    public AnimationClip Clip { get; }
    public int BoundTransformCount => _transforms.Length;
    public int BoundShapeCount => _shapes.Length;

    /// <summary>Curve count of the clip that found no transform or shape in the hierarchy.</summary>
    public int UnboundCount => Clip.TransformCurves.Count - _transforms.Length + Clip.BlendShapeCurves.Count - _shapes.Length;

    /// <summary>The paths and shapes of the clip's curves that the hierarchy lacks (allocates; for reports).</summary>
    public List<string> UnboundNames()
    {
        var names = new List<string>();
        foreach (var c in Clip.TransformCurves)
            if (!_transforms.Any(b => ReferenceEquals(b.Curves, c))) names.Add(c.Path.Length == 0 ? "(root)" : c.Path);
        foreach (var c in Clip.BlendShapeCurves)
            if (!_shapes.Any(b => ReferenceEquals(b.Curve, c.Curve))) names.Add(c.Path + ":" + c.ShapeName);
        return names;
    }

    /// <summary>The transform and curves of bound transform entry <paramref name="i"/>.</summary>
    public (TransformCurves Curves, Transform Target) GetTransformEntry(int i) => _transforms[i];

    /// <summary>The renderer and shape index of bound shape entry <paramref name="i"/>.</summary>
    public (Rendering.SkinnedMeshRenderer Target, int Index) GetShapeEntry(int i) => (_shapes[i].Target, _shapes[i].Index);

    /// <summary>
    /// Samples every bound curve at <paramref name="time"/> (wrapped or clamped) into the spans, one
    /// element per bound entry, without touching the hierarchy; entries a curve does not animate keep
    /// what the span held. Allocates nothing.
    /// </summary>
    public void Sample(float time, Span<System.Numerics.Vector3> positions, Span<System.Numerics.Quaternion> rotations,
        Span<System.Numerics.Vector3> scales, Span<float> shapeWeights)
    {
        float t = Clip.WrapTime(time);
        for (int i = 0; i < _transforms.Length; i++)
        {
            var c = _transforms[i].Curves;
            if (c.Position != null) positions[i] = c.Position.Evaluate(t);
            if (c.Rotation != null) rotations[i] = c.Rotation.Evaluate(t);
            if (c.Scale != null) scales[i] = c.Scale.Evaluate(t);
        }
        for (int i = 0; i < _shapes.Length; i++) shapeWeights[i] = _shapes[i].Curve.Evaluate(t);
    }

    /// <summary>Sets every bound transform and shape weight to its value at <paramref name="time"/> (wrapped or clamped).</summary>
    public void Apply(float time)
    {
        float t = Clip.WrapTime(time);
        foreach (var (c, target) in _transforms)
        {
            if (target.IsDestroyed) continue;
            if (c.Position != null) target.LocalPosition = c.Position.Evaluate(t);
            if (c.Rotation != null) target.LocalRotation = c.Rotation.Evaluate(t);
            if (c.Scale != null) target.LocalScale = c.Scale.Evaluate(t);
        }
        foreach (var (curve, target, index) in _shapes)
        {
            if (target.IsDestroyed) continue;
            target.SetBlendShapeWeight(index, curve.Evaluate(t));
        }
    }
}
