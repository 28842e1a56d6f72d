using R3;

namespace Corvelan.Common.Flutter;

/// <summary>The core command hub: activity loading and unloading asked for by the host.</summary>
public class FlutterRxBootstrap
{
    /// <summary>Carries the activity's scene name.</summary>
    public readonly ReactiveCommand<string> LoadActivity = new();
    public readonly ReactiveCommand UnloadActivity = new();
}
