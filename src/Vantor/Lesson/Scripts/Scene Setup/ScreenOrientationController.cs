using Corvelan.Lesson.Models;
using Engine;
using Engine.Injection;
using R3;

namespace Corvelan.Lesson.SceneSetup;

/// <summary>Applies the orientation the host asks for: the current one at start, then every change.</summary>
public sealed class ScreenOrientationController : IInitializable, IDisposable
{
    [Inject] private LessonModel _lessonModel = null!;
    private readonly CompositeDisposable _disposables = new();

    public void Initialize() =>
        _lessonModel.ScreenOrientation.Subscribe(o => Screen.Orientation = o).AddTo(_disposables);

    public void Dispose() => _disposables.Dispose();
}
