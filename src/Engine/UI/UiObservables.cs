using R3;

namespace Engine.UI;

/// <summary>
/// Widget events as observables. The value streams start with the current value on each
/// subscription and then follow every reported change; the click and end-of-edit streams carry
/// only what happens after subscribing.
/// </summary>
public static class UiObservables
{
    public static Observable<Unit> OnClickAsObservable(this Button button) => button.OnClick;

    public static Observable<float> OnValueChangedAsObservable(this Slider slider) =>
        Observable.Defer(() => slider.OnValueChanged.Prepend(slider.Value));

    public static Observable<string> OnValueChangedAsObservable(this TextBox box) =>
        Observable.Defer(() => box.OnValueChanged.Prepend(box.Text));

    public static Observable<string> OnEndEditAsObservable(this TextBox box) => box.OnEndEdit;
}
