namespace Corvelan.Common.Addressable;

/// <summary>Content target platform; its value name is a path segment of the override catalog URL.</summary>
public enum EBuildTarget
{
    None = 0,
    Android = 1,
    iOS = 2,
    StandaloneWindows = 3,
    macOS = 4,
    WebGL = 5,
}
