namespace Corvelan.Lesson.Configs;

/// <summary>Camera framing: the lesson's default, or an avatar's override. Shipped as Config/Camera.json.</summary>
public class CameraConfig : RxConfigBase
{
    public const string FILE_NAME = "Camera.json";

    /// <summary>Field of view, degrees.</summary>
    public float FoV;
    /// <summary>Pitch, degrees.</summary>
    public float RotationX;
    /// <summary>Yaw, degrees.</summary>
    public float RotationY;
    /// <summary>Height offset.</summary>
    public float OffsetY;
}
