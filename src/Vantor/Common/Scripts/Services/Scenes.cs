namespace Corvelan.Common.Services;

/// <summary>Classification of activity scenes.</summary>
public static class Scenes
{
    /// <summary>Whether a scene comes from the content catalogs; every activity scene is part of the program.</summary>
    public static bool IsAddressable(string scene) => false;
}
