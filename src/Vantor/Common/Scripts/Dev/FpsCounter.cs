using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvelan.Common.Dev;

/// <summary>
/// Shows the frame rate, averaged over the last 30 unscaled frame times, in a label. Each distinct
/// value is formatted once and its text kept, so a frame whose rate was shown before allocates
/// nothing. A mean frame time of 0 (no time passed) shows 0 rather than an undefined rate.
/// </summary>
public sealed class FpsCounter : Component
{
    public const int SampleCount = 30;

    private Label? _text;
    private readonly List<float> _samples = new(SampleCount);
    private readonly Dictionary<int, string> _strings = new();
    private int _index;

    /// <summary>The label the rate is shown in; set where the counter is placed.</summary>
    public Label? Text { get => _text; set => _text = value; }

    protected override void Update()
    {
        GetSample();
        SetText(FrameRate(Mean()));
    }

    /// <summary>The frame rate shown for a mean frame time: 1 / mean, rounded by <see cref="RoundRate"/>.</summary>
    public static int FrameRate(float meanSeconds) => RoundRate(1f / meanSeconds);

    /// <summary>A rate rounded to the nearest integer, halfway values to the even one; 0 for a rate that is not finite (a mean of 0).</summary>
    public static int RoundRate(float rate) =>
        float.IsFinite(rate) && rate >= 0f ? (int)MathF.Round(rate, MidpointRounding.ToEven) : 0;

    private void GetSample()
    {
        float t = Time.UnscaledDeltaTime;
        if (_samples.Count < _samples.Capacity)
        {
            _samples.Add(t);
            return;
        }
        _samples[_index] = t;
        _index = (_index + 1) % _samples.Count;
    }

    private float Mean()
    {
        float sum = 0f;
        int n = _samples.Count;
        for (int i = 0; i < n; i++) sum += _samples[i] / n;
        return sum;
    }

    private void SetText(int fps)
    {
        if (!_strings.TryGetValue(fps, out var text))
        {
            text = fps.ToString(CultureInfo.CurrentCulture);
            _strings.Add(fps, text);
        }
        if (_text != null) _text.Text = text;
    }
}
