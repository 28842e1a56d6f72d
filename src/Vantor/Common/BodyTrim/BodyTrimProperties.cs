using Engine.Rendering;

namespace Corvelan.Common.BodyTrim;

/// <summary>The float properties of the body-trimming shader that the components write.</summary>
public static class BodyTrimProperties
{
    public const string MaxDistBody = BodyTrimShader.MaxDistBody;
    public const string MaxDistArms = BodyTrimShader.MaxDistArms;
    public const string MaxXLeftArm = BodyTrimShader.MaxXLeftArm;
    public const string MinXRightArm = BodyTrimShader.MinXRightArm;
}
