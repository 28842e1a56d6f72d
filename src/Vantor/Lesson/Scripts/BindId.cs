namespace Corvelan.Lesson;

/// <summary>Identifiers under which the lesson scene binds objects that services ask for by name.</summary>
public static class BindId
{
    /// <summary>The canvas that shows the background image (and its video).</summary>
    public const string BackgroundCanvas = "BackgroundCanvas";
}
