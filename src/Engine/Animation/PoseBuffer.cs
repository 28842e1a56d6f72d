using System.Numerics;
using Engine.Rendering;

namespace Engine.Animation;

/// <summary>
/// The values an <see cref="Animator"/> animates, one slot per animated transform and one per
/// animated blend shape: the rest values, the pose being built this frame, and the weighted sums
/// of the layer being blended. A frame runs in three phases: <see cref="BeginPose"/> starts from
/// the rest pose, each layer blends its clips over what the layers below left
/// (<see cref="BeginLayer"/>, <see cref="AddClip"/>, <see cref="EndLayer"/>), and
/// <see cref="Apply"/> writes the pose to the transforms and renderers. Sized when the animator
/// binds; the phases allocate nothing.
/// </summary>
internal sealed class PoseBuffer
{
    public const byte PositionChannel = 1, RotationChannel = 2, ScaleChannel = 4;

    // transform slots: the target, which of its values clips animate, its rest values
    private Transform[] _transforms = Array.Empty<Transform>();
    private byte[] _channels = Array.Empty<byte>();
    private Vector3[] _restPositions = Array.Empty<Vector3>(), _restScales = Array.Empty<Vector3>();
    private Quaternion[] _restRotations = Array.Empty<Quaternion>();
    // the pose being built
    private Vector3[] _positions = Array.Empty<Vector3>(), _scales = Array.Empty<Vector3>();
    private Quaternion[] _rotations = Array.Empty<Quaternion>();
    // the current layer's weighted sums and the total weight behind each
    private Vector3[] _positionSums = Array.Empty<Vector3>(), _scaleSums = Array.Empty<Vector3>();
    private Vector4[] _rotationSums = Array.Empty<Vector4>();
    private float[] _positionWeights = Array.Empty<float>(), _rotationWeights = Array.Empty<float>(), _scaleWeights = Array.Empty<float>();
    // blend-shape slots: the renderer and shape index, the weight being built, the layer's sum
    private SkinnedMeshRenderer[] _shapeRenderers = Array.Empty<SkinnedMeshRenderer>();
    private int[] _shapeIndices = Array.Empty<int>();
    private float[] _shapeValues = Array.Empty<float>(), _shapeSums = Array.Empty<float>(), _shapeSumWeights = Array.Empty<float>();

    public int TransformCount => _transforms.Length;
    public Transform TransformAt(int slot) => _transforms[slot];
    public byte ChannelsAt(int slot) => _channels[slot];

    /// <summary>Sizes the buffer for these slots; a transform's rest values come from <paramref name="rest"/> when it holds them, else from the transform now.</summary>
    public void Resize(List<Transform> transforms, List<byte> channels, Dictionary<Transform, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> rest,
        List<(SkinnedMeshRenderer Renderer, int Index)> shapes)
    {
        int n = transforms.Count;
        _transforms = transforms.ToArray();
        _channels = channels.ToArray();
        _restPositions = new Vector3[n]; _restRotations = new Quaternion[n]; _restScales = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = _transforms[i];
            var (p, r, s) = rest.TryGetValue(t, out var values) ? values : (t.LocalPosition, t.LocalRotation, t.LocalScale);
            _restPositions[i] = p; _restRotations[i] = r; _restScales[i] = s;
        }
        _positions = new Vector3[n]; _rotations = new Quaternion[n]; _scales = new Vector3[n];
        _positionSums = new Vector3[n]; _rotationSums = new Vector4[n]; _scaleSums = new Vector3[n];
        _positionWeights = new float[n]; _rotationWeights = new float[n]; _scaleWeights = new float[n];
        _shapeRenderers = shapes.Select(s => s.Renderer).ToArray();
        _shapeIndices = shapes.Select(s => s.Index).ToArray();
        _shapeValues = new float[shapes.Count]; _shapeSums = new float[shapes.Count]; _shapeSumWeights = new float[shapes.Count];
    }

    /// <summary>Starts the frame's pose from the rest pose, with every blend shape at weight 0.</summary>
    public void BeginPose()
    {
        Array.Copy(_restPositions, _positions, _positions.Length);
        Array.Copy(_restRotations, _rotations, _rotations.Length);
        Array.Copy(_restScales, _scales, _scales.Length);
        Array.Clear(_shapeValues);
    }

    /// <summary>Clears the sums of the slots a layer animates.</summary>
    public void BeginLayer(int[] transformSlots, int[] shapeSlots)
    {
        foreach (int s in transformSlots)
        {
            _positionSums[s] = Vector3.Zero; _rotationSums[s] = Vector4.Zero; _scaleSums[s] = Vector3.Zero;
            _positionWeights[s] = 0f; _rotationWeights[s] = 0f; _scaleWeights[s] = 0f;
        }
        foreach (int s in shapeSlots) { _shapeSums[s] = 0f; _shapeSumWeights[s] = 0f; }
    }

    /// <summary>Adds a clip's sampled values, at <paramref name="weight"/>, to the layer's sums.</summary>
    public void AddClip(BoundClip clip, float weight)
    {
        for (int i = 0; i < clip.TransformSlots.Length; i++)
        {
            int s = clip.TransformSlots[i];
            byte ch = clip.Channels[i];
            if ((ch & PositionChannel) != 0) { _positionSums[s] += weight * clip.Positions[i]; _positionWeights[s] += weight; }
            if ((ch & RotationChannel) != 0)
            {
                var q = clip.Rotations[i];
                // blend in the hemisphere of the base rotation so the weighted sum takes the short way
                if (Quaternion.Dot(q, _rotations[s]) < 0f) q = Quaternion.Negate(q);
                _rotationSums[s] += weight * new Vector4(q.X, q.Y, q.Z, q.W);
                _rotationWeights[s] += weight;
            }
            if ((ch & ScaleChannel) != 0) { _scaleSums[s] += weight * clip.Scales[i]; _scaleWeights[s] += weight; }
        }
        for (int i = 0; i < clip.ShapeSlots.Length; i++)
        {
            int s = clip.ShapeSlots[i];
            _shapeSums[s] += weight * clip.ShapeWeights[i];
            _shapeSumWeights[s] += weight;
        }
    }

    /// <summary>
    /// Lays the layer's sums over the pose of the layers below: where the layer's weights add up
    /// to 1 its values replace them, where less the pose below keeps the rest of the weight.
    /// </summary>
    public void EndLayer(int[] transformSlots, int[] shapeSlots)
    {
        foreach (int s in transformSlots)
        {
            if (_positionWeights[s] > 0f) _positions[s] = _positionSums[s] + (1f - Math.Min(1f, _positionWeights[s])) * _positions[s];
            if (_rotationWeights[s] > 0f)
            {
                var below = _rotations[s];
                var sum = _rotationSums[s] + (1f - Math.Min(1f, _rotationWeights[s])) * new Vector4(below.X, below.Y, below.Z, below.W);
                float len = sum.Length();
                if (len > 1e-8f) _rotations[s] = new Quaternion(sum.X / len, sum.Y / len, sum.Z / len, sum.W / len);
            }
            if (_scaleWeights[s] > 0f) _scales[s] = _scaleSums[s] + (1f - Math.Min(1f, _scaleWeights[s])) * _scales[s];
        }
        foreach (int s in shapeSlots)
            if (_shapeSumWeights[s] > 0f) _shapeValues[s] = _shapeSums[s] + (1f - Math.Min(1f, _shapeSumWeights[s])) * _shapeValues[s];
    }

    /// <summary>Puts a slot's position back to its rest value (the root bone, when root motion moves the object instead).</summary>
    public void KeepRestPosition(int slot) => _positions[slot] = _restPositions[slot];

    /// <summary>Writes the pose: the animated values of every live transform, the weight of every shape of a live renderer.</summary>
    public void Apply()
    {
        for (int i = 0; i < _transforms.Length; i++)
        {
            var t = _transforms[i];
            if (t.IsDestroyed) continue;
            byte ch = _channels[i];
            if ((ch & PositionChannel) != 0) t.LocalPosition = _positions[i];
            if ((ch & RotationChannel) != 0) t.LocalRotation = _rotations[i];
            if ((ch & ScaleChannel) != 0) t.LocalScale = _scales[i];
        }
        for (int i = 0; i < _shapeRenderers.Length; i++)
            if (!_shapeRenderers[i].IsDestroyed) _shapeRenderers[i].SetBlendShapeWeight(_shapeIndices[i], _shapeValues[i]);
    }
}
