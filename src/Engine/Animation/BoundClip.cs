using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A clip bound to an animator's hierarchy: where each of its entries lands among the animator's
/// pose slots, and the buffers it is sampled into each frame.
/// </summary>
internal sealed class BoundClip
{
    public BoundClip(ClipBinding binding)
    {
        Binding = binding;
        TransformSlots = new int[binding.BoundTransformCount];
        Channels = new byte[binding.BoundTransformCount];
        ShapeSlots = new int[binding.BoundShapeCount];
        Positions = new Vector3[TransformSlots.Length];
        Rotations = new Quaternion[TransformSlots.Length];
        Scales = new Vector3[TransformSlots.Length];
        ShapeWeights = new float[ShapeSlots.Length];
    }

    public readonly ClipBinding Binding;
    /// <summary>The pose slot of each transform entry and of each blend-shape entry.</summary>
    public readonly int[] TransformSlots, ShapeSlots;
    /// <summary>Which of position, rotation and scale each transform entry animates (<see cref="PoseBuffer"/>'s channel bits).</summary>
    public readonly byte[] Channels;
    /// <summary>The values sampled at the layer's time, one per entry.</summary>
    public readonly Vector3[] Positions, Scales;
    public readonly Quaternion[] Rotations;
    public readonly float[] ShapeWeights;
    /// <summary>The transform entry of the root bone's position, or -1.</summary>
    public int RootEntry = -1;

    /// <summary>Samples the clip at <paramref name="time"/> into <see cref="Positions"/>, <see cref="Rotations"/>, <see cref="Scales"/> and <see cref="ShapeWeights"/>.</summary>
    public void Sample(float time) => Binding.Sample(time, Positions, Rotations, Scales, ShapeWeights);
}
