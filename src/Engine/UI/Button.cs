using System.Numerics;
using R3;

namespace Engine.UI;

/// <summary>A button: a press and release over it is a click. Its caption is a <see cref="Label"/> on a child object.</summary>
public sealed class Button : Selectable
{
    private readonly Subject<Unit> _onClick = new();

    /// <summary>One value per click, raised inside <see cref="Click"/>.</summary>
    public Observable<Unit> OnClick => _onClick;

    /// <summary>Clicks the button as the pointer would; nothing happens while it takes no input.</summary>
    public void Click()
    {
        if (IsInteractive) _onClick.OnNext(Unit.Default);
    }

    internal override void PointerUp(Vector2 point, bool over)
    {
        if (over) Click();
    }

    protected override void OnDestroy() => _onClick.OnCompleted();
}
