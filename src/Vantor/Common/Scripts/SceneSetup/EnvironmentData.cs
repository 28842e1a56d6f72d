using System.Numerics;
using Engine.Rendering;
using Engine.Video;

namespace Modules.SceneSetup;

/// <summary>The avatar's environment: background image or video and the lights.</summary>
[Serializable]
public sealed class EnvironmentData
{
    public Sprite? Background;
    /// <summary>When present, played as the background video.</summary>
    public VideoClip? VideoBackground;
    public Vector3 LightRotation;
    public Color LightColor;
    /// <summary>Kelvins.</summary>
    public int LightTemperature;
    public float LightIntensity;
    public bool UseSpotLight;
    public Vector3 SpotLightPosition;
    public Vector3 SpotLightRotation;
    public Color SpotLightColor;
    public int SpotLightTemperature;
    public float SpotLightIntensity;
    /// <summary>Degrees.</summary>
    public float SpotLightInnerSpotAngle;
    /// <summary>Degrees (the spot angle).</summary>
    public float SpotLightOuterSpotAngle;
}
