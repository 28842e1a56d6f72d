using Corvelan.Common.Flutter;
using Corvelan.Core.Flutter;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Injection;

namespace Corvelan.Lesson.Flutter;

/// <summary>
/// Tells the host, three frames after the avatar has been published, that the lesson is ready; once
/// per lesson. Unloading before the publication cancels the wait; a message already handed to the
/// messenger is still sent.
/// </summary>
public sealed class ChatInitializationNotifier : IInitializable, IDisposable
{
    public const int DelayFrames = 3;

    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private IVantorToFlutterMessenger _vantorToFlutterMessenger = null!;
    private readonly CancellationTokenSource _cancellationSource = new();

    public void Initialize() => Run(_cancellationSource.Token).Forget();

    private async Task Run(CancellationToken ct)
    {
        await _lessonModel.Avatar.FirstValueAsync(a => a != null, ct);
        _vantorToFlutterMessenger.Send(FlutterConstants.ACTIVITY_READY_CALLBACK, DelayFrames).Forget();
    }

    public void Dispose()
    {
        _cancellationSource.Cancel();
        _cancellationSource.Dispose();
    }
}
