using Corvelan.Common.Models;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Engine;
using Engine.Injection;

namespace Corvelan.Testing;

/// <summary>
/// The test panel's way into the running lesson: each lesson context injects its lesson model and
/// receiver here in test mode. The test scene's own injection leaves both as they are (null).
/// </summary>
public sealed class TestingLessonBindings : Component
{
    [Inject(Optional = true)] public LessonModel? LessonModel;
    [Inject(Optional = true)] public FlutterReceiver? FlutterReceiver;
    [Inject] private GlobalModel _globalModel = null!;

    protected override void Start() => _globalModel.TestingLessonBindings = this;

    /// <summary>
    /// The bound lesson while it still runs: after an unload the fields keep pointing at the torn-down
    /// lesson, whose receiver is destroyed with its scene; such a lesson counts as absent.
    /// </summary>
    public bool HasLiveLesson() => LessonModel != null && FlutterReceiver is { IsDestroyed: false };
}
