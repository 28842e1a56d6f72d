using Engine.Tweening;

namespace Corvelan.Common.BodyTrim;

/// <summary>One animated trim value: back and forth between From and To, Duration seconds each way, after Delay.</summary>
[Serializable]
public sealed class BodyTrimTweenInput
{
    public float Delay;
    public float From;
    public float To;
    public float Duration;
    public Ease Ease;
    public string PropertyName = "";
}
