namespace Modules.Animation;

/// <summary>
/// Holds back the lip-sync package's own eye motion and blinking while a face clip animates the eyes
/// or eyelids itself. The face animator calls both on every face it plays, the eyes first.
/// </summary>
public interface ISalsaSuppressor
{
    /// <summary>True: the package's eye motion is switched off and its queued eye requests are dropped every frame; false: back on.</summary>
    void SuppressEyes(bool suppress);

    /// <summary>True: the package's blinking is switched off and its queued eyelid requests are dropped every frame; false: back on.</summary>
    void SuppressEyelids(bool suppress);
}
