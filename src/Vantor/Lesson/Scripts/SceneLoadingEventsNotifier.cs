using Corvelan.Common.Flutter;
using Corvelan.Core.Flutter;
using Engine;
using Engine.Injection;

namespace Corvelan.Lesson;

/// <summary>Tells the host, two frames after the lesson's services have started, that the lesson has loaded.</summary>
public sealed class SceneLoadingEventsNotifier : IInitializable
{
    public const int DelayFrames = 2;

    [Inject] private IVantorToFlutterMessenger _vantorToFlutterMessenger = null!;

    public void Initialize() => _vantorToFlutterMessenger.Send(FlutterConstants.ACTIVITY_LOADED_CALLBACK, DelayFrames).Forget();
}
