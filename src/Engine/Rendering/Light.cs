using System.Numerics;

namespace Engine.Rendering;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }
public enum LightRenderMode { Auto = 0, ForcePixel = 1, ForceVertex = 2 }
public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>
/// A light: directional (shines along its forward axis) or spot (from its position along its
/// forward axis within a cone), or point. Its colour is tinted by a black-body temperature when
/// <see cref="UseColorTemperature"/> is on.
/// </summary>
public sealed class Light : Component
{
    private static readonly LiveSet<Light> Live = new();

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public bool UseColorTemperature { get; set; }
    /// <summary>Kelvin; 6570 is the neutral default.</summary>
    public float ColorTemperature { get; set; } = 6570f;
    public float Range { get; set; } = 10f;
    /// <summary>Full outer cone angle in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    /// <summary>Full inner cone angle in degrees, where the light is at full strength.</summary>
    public float InnerSpotAngle { get; set; } = 21.80208f;
    public float ShadowBias { get; set; } = 0.05f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Enabled lights on active objects, in the order they were enabled (a cached list: reading allocates nothing).</summary>
    public static IReadOnlyList<Light> All() => Live.Active();

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);
    protected override void OnDestroy() => Live.Remove(this);

    /// <summary>Colour × temperature tint (when used) × intensity, in gamma space.</summary>
    public Color FinalColor
    {
        get
        {
            var c = Color;
            if (UseColorTemperature) c *= Rendering.ColorTemperature.ToColor(ColorTemperature);
            return new Color(c.R * Intensity, c.G * Intensity, c.B * Intensity, 1f);
        }
    }

    /// <summary>The direction the light travels (its forward axis) in world space.</summary>
    public Vector3 Direction => Transform.Forward;
}
