using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Content;

namespace Engine.LipSync;

/// <summary>
/// The eye controller's settings: what an avatar template stores under these names and what the
/// controller reads as it aims the eyes and blinks. A template's record is read once, at load
/// (<see cref="Read"/>); each instance gets its own copy.
/// </summary>
public sealed record EyeControllerSettings
{
    /// <summary>Seconds between two aims of the eyes. Negative at <see cref="EyeController.Initialize"/>: the first aim comes at once and snaps.</summary>
    public float UpdateDelay { get; set; } = 0.05f;

    public string LeftEyePattern { get; set; } = EyeController.DefaultLeftEye;
    public string RightEyePattern { get; set; } = EyeController.DefaultRightEye;

    /// <summary>Largest turn of the eyes away from their rest gaze, degrees.</summary>
    public float MaxGazeAngle { get; set; } = 30f;

    /// <summary>Saccade size (degrees, each way) and the range of seconds between saccades.</summary>
    public float SaccadeAngle { get; set; } = 1.2f;
    public float SaccadeIntervalMin { get; set; } = 0.4f;
    public float SaccadeIntervalMax { get; set; } = 2.2f;

    /// <summary>Range of seconds between blinks.</summary>
    public float BlinkIntervalMin { get; set; } = 2.5f;
    public float BlinkIntervalMax { get; set; } = 5.5f;

    /// <summary>The way the avatar faces, in its root's space; the eyes' rest gaze. The sample avatars face −Z.</summary>
    public Vector3 Facing { get; set; } = -Vector3.UnitZ;

    /// <summary>A blink: lids close over the on time, stay shut for the hold time, open over the off time.</summary>
    public ExpressionTiming BlinkTiming { get; set; } = new(0.06f, 0.04f, 0.1f);

    /// <summary>How the eyes turn to a new aim and back to the animated pose.</summary>
    public ExpressionTiming EyeTiming { get; set; } = new(0.04f, 0f, 0.15f);

    /// <summary>The settings stored in <paramref name="stored"/>; an absent one keeps its default.</summary>
    public static EyeControllerSettings Read(ContentJson stored)
    {
        var s = new EyeControllerSettings();
        s.UpdateDelay = stored.Number(nameof(UpdateDelay), s.UpdateDelay);
        s.LeftEyePattern = stored.Text(nameof(LeftEyePattern)) ?? s.LeftEyePattern;
        s.RightEyePattern = stored.Text(nameof(RightEyePattern)) ?? s.RightEyePattern;
        s.MaxGazeAngle = stored.Number(nameof(MaxGazeAngle), s.MaxGazeAngle);
        s.SaccadeAngle = stored.Number(nameof(SaccadeAngle), s.SaccadeAngle);
        s.SaccadeIntervalMin = stored.Number(nameof(SaccadeIntervalMin), s.SaccadeIntervalMin);
        s.SaccadeIntervalMax = stored.Number(nameof(SaccadeIntervalMax), s.SaccadeIntervalMax);
        s.BlinkIntervalMin = stored.Number(nameof(BlinkIntervalMin), s.BlinkIntervalMin);
        s.BlinkIntervalMax = stored.Number(nameof(BlinkIntervalMax), s.BlinkIntervalMax);
        if (stored.Field(nameof(Facing))?.Numbers(3) is { } f) s.Facing = new Vector3(f[0], f[1], f[2]);
        if (stored.Field(nameof(BlinkTiming)) is { } blink) s.BlinkTiming = LipSyncRig.Timing(blink);
        if (stored.Field(nameof(EyeTiming)) is { } eye) s.EyeTiming = LipSyncRig.Timing(eye);
        return s;
    }

    /// <summary>Every setting under its name, in the order <see cref="Read"/> lists them.</summary>
    public JsonObject Write() => new()
    {
        [nameof(UpdateDelay)] = UpdateDelay,
        [nameof(LeftEyePattern)] = LeftEyePattern,
        [nameof(RightEyePattern)] = RightEyePattern,
        [nameof(MaxGazeAngle)] = MaxGazeAngle,
        [nameof(SaccadeAngle)] = SaccadeAngle,
        [nameof(SaccadeIntervalMin)] = SaccadeIntervalMin,
        [nameof(SaccadeIntervalMax)] = SaccadeIntervalMax,
        [nameof(BlinkIntervalMin)] = BlinkIntervalMin,
        [nameof(BlinkIntervalMax)] = BlinkIntervalMax,
        [nameof(Facing)] = LipSyncRigWriter.Numbers(Facing.X, Facing.Y, Facing.Z),
        [nameof(BlinkTiming)] = LipSyncRigWriter.Timing(BlinkTiming),
        [nameof(EyeTiming)] = LipSyncRigWriter.Timing(EyeTiming),
    };
}
