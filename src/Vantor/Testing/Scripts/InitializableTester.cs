using Engine.Injection;

namespace Corvelan.Tests;

/// <summary>Records that its container ran its start hook.</summary>
public sealed class InitializableTester : IInitializable
{
    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;
}
