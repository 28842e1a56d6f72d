/*
 * Tests the component that keeps eye, eyelid and emote requests from competing with a face clip.
 * Each test sets the suppression flags, queues a request on each queue and runs one frame, then
 * counts what is left. The flags act in two ways: they set the eye controller's switches at once,
 * and they decide which queues are emptied during a frame. Emotes are dropped whatever the flags
 * say.
 */
using Engine;
using Engine.LipSync;
using Modules.Animation;

namespace Corvelan.Tests.Animation;

public class SalsaSuppressorTests
{
    /// <summary>An avatar object with the package's eye controller and queue processor, and a component to queue requests with.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Initialisers run in the order they are written, so the runtime exists before the avatar
        /// object is made.
        /// </summary>
        public VantorTestRuntime T { get; } = new();
        public GameObject Avatar { get; } = new("Avatar");
        public QueueProcessor? Queue { get; }
        public EyeController? Eyes { get; }
        public SalsaAnimationsSuppressorComponent Suppressor { get; }
        public ShapeComponent Item { get; } = new("x", ["x"], 1f, false, null, new(1f, 10f, 1f));

        public Rig(bool eyes = true, bool queue = true)
        {
            if (queue) Queue = Avatar.AddComponent<QueueProcessor>();
            if (eyes) Eyes = Avatar.AddComponent<EyeController>();
            // Added last, because the suppressor finds only a queue processor that exists when it
            // is made.
            Suppressor = Avatar.AddComponent<SalsaAnimationsSuppressorComponent>();
        }

        /// <summary>Queues one request on each of the emote, eye and eyelid queues, then runs a frame.</summary>
        public (int Emote, int Eye, int Eyelid) QueueAndStep()
        {
            // Needs a rig built with a queue processor; the tests without one add to a queue
            // themselves.
            Queue!.EmoteQueue.Add(Item, 1f, Item.Timing, held: true);
            Queue.EyeQueue.Add(Item, 1f, Item.Timing, held: true);
            Queue.EyelidQueue.Add(Item, 1f, Item.Timing, held: true);
            T.Rt.Step(1, 1f / 60f);
            return (Queue.EmoteQueue.Count, Queue.EyeQueue.Count, Queue.EyelidQueue.Count);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Emote_requests_are_dropped_every_frame_even_with_no_suppression()
    {
        using var rig = new Rig();
        Assert.Equal((0, 1, 1), rig.QueueAndStep());
        // The second round adds the same item to queues that still hold it, and the counts stay at
        // 1 rather than growing to 2.
        Assert.Equal((0, 1, 1), rig.QueueAndStep());
    }

    /// <summary>
    /// The last two numbers are the eye and eyelid requests left after a frame: a suppressed queue
    /// ends at 0, the other at 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 1)]
    [InlineData(false, true, 1, 0)]
    [InlineData(true, true, 0, 0)]
    public void Suppression_turns_the_switches_off_and_drops_their_queued_requests(bool eyes, bool eyelids, int eyeLeft, int eyelidLeft)
    {
        using var rig = new Rig();
        rig.Suppressor.SuppressEyes(eyes);
        rig.Suppressor.SuppressEyelids(eyelids);
        // Checked before a frame has run: the switches follow the call itself, and only the
        // clearing waits for a step.
        Assert.Equal((!eyes, !eyelids), (rig.Eyes!.EyeMotionEnabled, rig.Eyes.BlinkEnabled));
        Assert.Equal((0, eyeLeft, eyelidLeft), rig.QueueAndStep());
        Assert.Equal((0, eyeLeft, eyelidLeft), rig.QueueAndStep());
    }

    [Fact]
    public void The_switches_follow_each_face_record_and_clearing_stops_when_suppression_ends()
    {
        using var rig = new Rig();
        // a face whose clip animates the eyes, then an idle face that animates neither
        rig.Suppressor.SuppressEyes(true);
        rig.Suppressor.SuppressEyelids(false);
        Assert.Equal((0, 0, 1), rig.QueueAndStep());
        rig.Suppressor.SuppressEyes(false);
        rig.Suppressor.SuppressEyelids(false);
        Assert.True(rig.Eyes!.EyeMotionEnabled && rig.Eyes.BlinkEnabled);
        // The eye queue was empty after the previous round, so its 1 is the newly added request
        // surviving the frame.
        Assert.Equal((0, 1, 1), rig.QueueAndStep());
    }

    [Fact]
    public void Without_an_eye_controller_the_flags_still_drive_the_clearing()
    {
        using var rig = new Rig(eyes: false);
        rig.Suppressor.SuppressEyelids(true);
        Assert.True(rig.Suppressor.IsEyelidsMotionSuppressed);
        // Eyelid requests go although there is no blink switch to turn off, so the clearing
        // depends on the flag and not on the eye controller.
        Assert.Equal((0, 1, 0), rig.QueueAndStep());
    }

    [Fact]
    public void Without_a_queue_processor_nothing_is_cleared_and_the_switches_still_follow()
    {
        using var rig = new Rig(queue: false);
        var other = new GameObject("Later").AddComponent<QueueProcessor>(); // made after the suppressor: not found
        rig.Suppressor.SuppressEyes(true);
        Assert.False(rig.Eyes!.EyeMotionEnabled);
        other.EyeQueue.Add(rig.Item, 1f, rig.Item.Timing, held: true);
        rig.T.Rt.Step(1, 1f / 60f);
        Assert.Equal(1, other.EyeQueue.Count);
    }
}
