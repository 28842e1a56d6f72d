namespace Engine.Rendering;

/// <summary>
/// The lit shader's body-trimming variant. Per vertex it reads the neck data in UV channel 2
/// (x: distance from the neck, y: height above it, z: sideways offset from it) and drops the
/// fragments beyond the four limits: the body farther from the neck than <see cref="MaxDistBody"/>,
/// the arms (the parts beyond the shoulders' width) farther than <see cref="MaxDistArms"/>, the left
/// arm beyond <see cref="MaxXLeftArm"/> and the right arm below <see cref="MinXRightArm"/> sideways.
/// A limit never set does not trim.
/// </summary>
public static class BodyTrimShader
{
    public const string Name = "Corvelan/BodyTrim";
    public const int NeckUvChannel = 2;
    public const string MaxDistBody = "_MaxDistBody";
    public const string MaxDistArms = "_MaxDistArms";
    public const string MaxXLeftArm = "_MaxXLeftArm";
    public const string MinXRightArm = "_MinXRightArm";
    /// <summary>Sideways offset from the neck (metres) beyond which a vertex counts as arm.</summary>
    public const float ShoulderHalfWidth = 0.2f;
}
