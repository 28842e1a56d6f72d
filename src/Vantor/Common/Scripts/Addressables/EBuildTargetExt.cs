namespace Corvelan.Common.Addressable;

public static class EBuildTargetExt
{
    /// <summary>
    /// The running player's content platform. Content is built per phone and player platform; this desktop
    /// program is none of them (as the editor is not), so it reads the platform-neutral "None" content.
    /// </summary>
    public static EBuildTarget GetCurrentEBuildTarget()
    {
        if (OperatingSystem.IsAndroid()) return EBuildTarget.Android;
        if (OperatingSystem.IsIOS()) return EBuildTarget.iOS;
        if (OperatingSystem.IsBrowser()) return EBuildTarget.WebGL;
        return EBuildTarget.None;
    }
}
