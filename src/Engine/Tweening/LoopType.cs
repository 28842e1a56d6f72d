namespace Engine.Tweening;

/// <summary>How a looping tween starts each new run.</summary>
public enum LoopType
{
    /// <summary>Every run goes from the start value to the end value again.</summary>
    Restart,
    /// <summary>Runs go back and forth: start to end, end to start, and so on.</summary>
    Yoyo,
}
