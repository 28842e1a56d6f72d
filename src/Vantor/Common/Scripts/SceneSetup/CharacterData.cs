using System.Numerics;
using Corvelan.Lesson.Configs;
using Engine;

namespace Modules.SceneSetup;

/// <summary>
/// The avatar's character record: its object template and where the lesson camera stands.
/// Positions in world units, rotations as Euler angles in degrees (Z, then X, then Y).
/// </summary>
[Serializable]
public sealed class CharacterData
{
    /// <summary>The avatar's object hierarchy, instantiated into the lesson scene.</summary>
    public ObjectTemplate? Prefab;
    /// <summary>When set, the scene set-up adds the reflection-probe resource "ReflectionProbe".</summary>
    public bool EnableBetterReflections;
    /// <summary>When set, the scene set-up instantiates the lesson's post-processing template.</summary>
    public bool EnablePostProcessing;
    public Vector3 CameraPosition;
    public Vector3 CameraRotation;
    /// <summary>The zero vector stands for <see cref="CameraPosition"/>.</summary>
    public Vector3 CameraPositionFullBody;
    /// <summary>The zero vector stands for <see cref="CameraRotation"/>.</summary>
    public Vector3 CameraRotationFullBody;
    /// <summary>Field of view (degrees) the camera poses above were set for.</summary>
    public float CameraFieldOfView;
    /// <summary>When set, used in place of the lesson's default camera configuration.</summary>
    public CameraConfig? CameraOverride;
}
