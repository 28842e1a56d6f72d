using R3;

namespace Corvelan.Lesson.Flutter;

/// <summary>The lesson command hub: host commands that the speech and lip-sync services follow.</summary>
public class FlutterRx
{
    /// <summary>Null when the host sent the JSON null; subscribers ignore that.</summary>
    public readonly ReactiveCommand<RepeatData?> Repeat = new();
    /// <summary>Null when the host sent the JSON null; subscribers ignore that.</summary>
    public readonly ReactiveCommand<LipsyncData?> Lipsync = new();
    public readonly ReactiveCommand<string> SendStreamText = new();
    public readonly ReactiveCommand<string> NotifyStreamTextEnd = new();
    public readonly ReactiveCommand<string> NotifyStreamTextBubbleEnd = new();
}
