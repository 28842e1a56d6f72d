namespace Engine.LipSync;

/// <summary>
/// The queue processor's priority queues, lowest priority first: where two queues drive the same
/// bone or blend shape, the later one here is applied over the earlier one.
/// </summary>
public enum AnimationQueueKind
{
    LipSync = 0,
    Emote = 1,
    Eye = 2,
    Eyelid = 3,
}
