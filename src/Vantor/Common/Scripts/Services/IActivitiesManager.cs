using R3;

namespace Corvelan.Common.Services;

/// <summary>Turns the host's activity commands into scene loads and unloads and remembers the last activity.</summary>
public interface IActivitiesManager
{
    /// <summary>Fired with the scene name after each completed load.</summary>
    ReactiveCommand<string> OnLoaded { get; }

    /// <summary>Unloads the remembered activity (no host message), loads it again, then calls <paramref name="onCompleted"/>.</summary>
    Task Reload(Action? onCompleted);

    /// <summary>Unloads the remembered activity without the host message.</summary>
    Task Unload();

    /// <summary>Replaces the hook the next unload awaits first; it serves one unload.</summary>
    void SetUnloadHook(Func<Task> hook);
}
