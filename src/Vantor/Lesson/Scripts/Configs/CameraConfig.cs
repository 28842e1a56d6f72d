using Corvelan.Common.Data;

namespace Corvelan.Lesson.Configs;

/// <summary>Camera framing: the lesson's default, or an avatar's override. Shipped as Config/Camera.json.</summary>
public class CameraConfig : RxConfigBase, IConfigRecord
{
    public const string FILE_NAME = "Camera.json";

    /// <summary>Field of view, degrees; strictly between 0 and 180.</summary>
    public float FoV;
    /// <summary>Pitch, degrees.</summary>
    public float RotationX;
    /// <summary>Yaw, degrees.</summary>
    public float RotationY;
    /// <summary>Height offset.</summary>
    public float OffsetY;

    /// <summary>True for a field of view a perspective camera can have: strictly between 0 and 180 degrees.</summary>
    public static bool IsValidFieldOfView(float degrees) => degrees > 0f && degrees < 180f;

    public IEnumerable<(string Field, string Problem)> Check()
    {
        if (!IsValidFieldOfView(FoV))
            yield return (nameof(FoV), $"{FoV.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a field of view: it must lie strictly between 0 and 180 degrees");
    }
}
