namespace Modules.Animation;

/// <summary>
/// Holds the lip-sync package's own eye and blink motion back while a face clip moves the eyes or
/// eyelids itself. The face animator calls both on every face it plays, the eyes first.
/// </summary>
public interface ISalsaSuppressor
{
    /// <summary>True: the package's eye motion is off and its queued eye requests are dropped.</summary>
    void SuppressEyes(bool suppress);

    /// <summary>True: the package's blinking is off and its queued eyelid requests are dropped.</summary>
    void SuppressEyelids(bool suppress);
}
