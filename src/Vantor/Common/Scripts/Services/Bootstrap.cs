using Engine;
using Engine.Injection;

namespace Corvelan.Common.Services;

/// <summary>Fixes the frame rate when the run starts.</summary>
public sealed class Bootstrap : IInitializable
{
    public const int TargetFrameRate = 60;

    public void Initialize() => Application.TargetFrameRate = TargetFrameRate;
}
