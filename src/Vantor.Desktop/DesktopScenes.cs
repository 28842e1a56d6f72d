using Engine;

namespace Vantor.Desktop;

/// <summary>Developer scenes that the program can load with --scene.</summary>
internal static class DesktopScenes
{
    public static void Register(EngineRuntime rt)
    {
    }
}
