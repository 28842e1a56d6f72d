namespace Corvelan.Common.Addressable;

/// <summary>Avatar package keys that the loader's replacement outside a lesson uses.</summary>
public static class AvatarsKeys
{
    public const string Persona08 = "Avatar_Persona08";
    public const string Persona11 = "Avatar_Persona11";
    public const string Persona14 = "Avatar_Persona14";
    public const string Persona23 = "Avatar_Persona23";
    public const string Persona24 = "Avatar_Persona24";
}
