using Modules.SceneSetup;
using R3;

namespace Corvelan.Common.Avatars;

/// <summary>
/// The loaded avatar package of a lesson and its records. The loader writes the record fields once,
/// before <see cref="IsLoaded"/> becomes true, and never changes them afterwards.
/// </summary>
public class AvatarAddressableModel
{
    /// <summary>Load progress, 0 to 1, written while the package loads.</summary>
    public readonly ReactiveProperty<float> LoadingProgress = new(0f);

    /// <summary>Null until the load ends (or when it was stopped); true when loaded; false when it failed.</summary>
    public readonly ReactiveProperty<bool?> IsLoaded = new(null);

    public AvatarAddressable? AvatarAddressable;
    public CharacterDataScriptableObject? CharacterDataSo;
    public CharacterData? CharacterData;
    /// <summary>Null for a package without animations.</summary>
    public AnimationsData? AnimationsData;
    public EnvironmentData? EnvironmentData;

    /// <summary>
    /// Completes the first time <see cref="IsLoaded"/> holds true: at once when it already does.
    /// Null and false are passed over, so after a failure only <paramref name="ct"/> ends the wait (as cancelled).
    /// </summary>
    public Task IsLoadedAsync(CancellationToken ct = default)
    {
        if (IsLoaded.Value == true) return Task.CompletedTask;
        if (ct.IsCancellationRequested) return Task.FromCanceled(ct);
        var tcs = new TaskCompletionSource();
        IDisposable? subscription = null;
        CancellationTokenRegistration registration = default;
        subscription = IsLoaded.Where(v => v == true).Take(1).Subscribe(_ =>
        {
            registration.Dispose();
            tcs.TrySetResult();
        });
        if (!tcs.Task.IsCompleted && ct.CanBeCanceled)
            registration = ct.Register(() =>
            {
                subscription.Dispose();
                tcs.TrySetCanceled(ct);
            });
        return tcs.Task;
    }
}
