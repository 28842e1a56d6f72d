/*
 * Drives the emote processor through a FaceRig, whose scripted amplitude stands in for a voice and
 * whose clock moves only when stepped. One test raises and drops the level to count emphasis
 * cycles. The other adds a bare processor and queue and checks the random timer without a voice
 * playing. Both judge an emote by whether its first component sits in the emote queue.
 */
using Engine.LipSync;

namespace Engine.Tests.LipSync;

public class EmoteProcessorTests
{
    [Fact]
    public void A_rise_above_the_emphasis_trigger_fires_the_always_emote_and_others_up_to_the_number_per_cycle()
    {
        using var rig = new FaceRig();
        rig.Rig();
        var p = rig.Avatar.GetComponent<EmoteProcessor>()!;
        var q = rig.Avatar.GetComponent<QueueProcessor>()!;
        rig.Play();
        rig.Amplitude = 0.4f;
        rig.Step();
        Assert.Equal(1, p.EmphasisCycles);
        var playing = p.Emotes.Where(e => q.EmoteQueue.Contains(e.Components[0])).Select(e => e.Name).ToList();
        Assert.Equal(4, playing.Count);
        Assert.Contains("exasper", playing);
        rig.Step(13); // 0.23 s: past the on time, inside the hold
        Assert.Equal(1, p.EmphasisCycles); // the level stays up: no new cycle
        // "exasper" plays at its fraction of its amounts
        Assert.Equal(0.628f * 0.297f * 100f, rig.Shape(rig.Body, "Cheek_Puff_L"), 1);

        // One second of silence lets the emotes run out and the level fall, so the next 0.4 counts
        // as a fresh rise and starts cycle 2.
        rig.Amplitude = 0f;
        rig.Step(60);
        Assert.Equal(0, q.EmoteQueue.Count);
        rig.Amplitude = 0.4f;
        rig.Step();
        Assert.Equal(2, p.EmphasisCycles);
    }

    [Fact]
    public void Random_emotes_fire_on_their_timer_only_while_switched_on()
    {
        using var rig = new FaceRig();
        var p = rig.Avatar.AddComponent<EmoteProcessor>();
        var q = rig.Avatar.AddComponent<QueueProcessor>();
        var e = new Expression("smile") { IsRandom = true };
        e.Components.Add(new ShapeComponent("Mouth_Smile_L", ["Mouth_Smile_L"], 1f, false, null, new(0.1f, 0.1f, 0.1f)));
        e.Bind(rig.Avatar.Transform, [rig.Body], q);
        p.Emotes.Add(e);
        // Equal limits and a chance of 1 take the randomness out: the emote is due after exactly 1
        // s.
        p.Settings.RandomTimerMin = p.Settings.RandomTimerMax = 1f;
        p.Settings.RandomChance = 1f;
        // Two seconds, twice the timer's length, so a timer that ignored the switch would have
        // shown itself.
        rig.Step(120);
        Assert.Equal(0f, rig.Shape(rig.Body, "Mouth_Smile_L"));
        p.Settings.RandomEmotes = true;
        // 66 frames are 1.1 s: the 1 s timer plus about 0.1 s for the shape to ease in.
        rig.Step(66);
        Assert.True(q.EmoteQueue.Contains(e.Components[0]));
        Assert.True(rig.Shape(rig.Body, "Mouth_Smile_L") > 0f);
    }
}
