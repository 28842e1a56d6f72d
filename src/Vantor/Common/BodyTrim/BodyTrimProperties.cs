namespace Corvelan.Common.BodyTrim;

/// <summary>The float properties of the body-trimming shader.</summary>
public static class BodyTrimProperties
{
    public const string MaxDistBody = "_MaxDistBody";
    public const string MaxDistArms = "_MaxDistArms";
    public const string MaxXLeftArm = "_MaxXLeftArm";
    public const string MinXRightArm = "_MinXRightArm";
}
