using System.Numerics;
using R3;

namespace Engine.UI;

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>; pressing or dragging sets the value under the pointer.</summary>
public sealed class Slider : Selectable
{
    private readonly Subject<float> _onValueChanged = new();
    private readonly Subject<float> _onValueCommitted = new();
    private float _min, _max = 1f, _value, _pressedAt;
    private bool _dragging;
    private bool _wholeNumbers;

    public float MinValue { get => _min; set { _min = value; SetValue(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = value; SetValue(_value, notify: true); } }
    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; SetValue(_value, notify: true); } }

    /// <summary>The value, kept within the range (and whole when asked); a change is reported.</summary>
    public float Value { get => _value; set => SetValue(value, notify: true); }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    /// <summary>Every change of the value, with the new value.</summary>
    public Observable<float> OnValueChanged => _onValueChanged;

    /// <summary>
    /// The value once it is settled: when the pointer lets go of the slider (once a press, and only
    /// when the press changed it), and at once for a change made through <see cref="Value"/>.
    /// </summary>
    public Observable<float> OnValueCommitted => _onValueCommitted;

    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    /// <summary>The value at a horizontal position (canvas pixels) over the slider.</summary>
    public float ValueAt(float x)
    {
        var r = GetRect();
        float t = r.Width > 0 ? Math.Clamp((x - r.X) / r.Width, 0f, 1f) : 0f;
        return _min + t * (_max - _min);
    }

    internal override void PointerDown(Vector2 point)
    {
        _dragging = true;
        _pressedAt = _value;
        Value = ValueAt(point.X);
    }

    internal override void PointerDrag(Vector2 point) => Value = ValueAt(point.X);

    internal override void PointerUp(Vector2 point, bool over)
    {
        if (!_dragging) return;
        _dragging = false;
        if (_value != _pressedAt) _onValueCommitted.OnNext(_value);
    }

    private void SetValue(float value, bool notify)
    {
        if (!float.IsFinite(value)) return;
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) value = MathF.Round(value);
        if (value == _value) return;
        _value = value;
        if (!notify) return;
        _onValueChanged.OnNext(value);
        if (!_dragging) _onValueCommitted.OnNext(value);
    }

    protected override void OnDestroy()
    {
        _onValueChanged.OnCompleted();
        _onValueCommitted.OnCompleted();
    }
}
