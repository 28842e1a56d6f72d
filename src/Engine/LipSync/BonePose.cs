using System.Numerics;

namespace Engine.LipSync;

/// <summary>A bone's local pose: position, rotation and scale in its parent's space.</summary>
public readonly record struct BonePose(Vector3 Position, Quaternion Rotation, Vector3 Scale);
