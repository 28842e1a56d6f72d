/*
 * Tests the face animator by sending face types through the lesson's PlayFaceAnim command and
 * stepping an AvatarAnimationRig frame by frame, then comparing the face, idle face and end time
 * with the animator's state on layer 1. Emotions run to an end time and fall back to the current
 * idle face, and an idle type replaces that fallback. Warnings, suppressor calls and the time
 * scale are checked along the same path. A second class steps body, face and animator together and
 * checks that settled frames allocate no memory.
 */
using Modules.Animation;

namespace Corvelan.Tests.Animation;

/// <summary>The face animator on the sample avatar's real animator, stepped by hand.</summary>
public class FaceAnimatorTests
{
    /// <summary>A rig at game time exactly 10 with a 0.4 s face fade.</summary>
    private static AvatarAnimationRig AtTen(RigOptions? options = null)
    {
        // Passed options replace the default ones completely, so a caller that still needs the 0.4
        // s fade must set it in its own Config.
        var rig = new AvatarAnimationRig(options ?? new RigOptions { Config = c => c.FaceTransitionDuration = 0.4f });
        // One single step of 10 s lands on exactly 10, where many small float steps could drift
        // and blur the end times computed from it.
        rig.Step(1, 10f);
        Assert.Equal(10.0, rig.Now);
        return rig;
    }

    [Fact]
    public void The_face_starts_on_the_neutral_idle_face()
    {
        using var rig = new AvatarAnimationRig();
        Assert.Equal(FaceAnimationType.IdleNeutral, rig.Face.Current);
        Assert.Equal(FaceAnimationType.IdleNeutral, rig.Face.Idle);
        rig.Step();
        Assert.Equal("IdleNeutral", rig.Animator.GetCurrentStateName(1));
        Assert.Same(rig.Package.AnimationsData!.GetFaceAnimations()[FaceAnimationType.IdleNeutral].GetClip(), rig.Animator.GetStateClip(1, "IdleNeutral"));
    }

    [Fact]
    public void A_three_second_face_at_game_time_10_with_a_04_fade_returns_to_idle_after_12_8()
    {
        using var rig = AtTen();
        Assert.Equal(3f, rig.Package.AnimationsData!.GetFaceAnimations()[FaceAnimationType.Amused].GetClip().Length);
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Amused);
        // The clip runs from 10 to 13, and the end comes 0.2 s before that, half of the 0.4 s
        // fade: 10 + 3 - 0.2 = 12.8.
        Assert.Equal(12.8, rig.Face.EndTime, 5);
        // Game time 12.79 is just short of the end, and the 0.02 s step below takes it to 12.81,
        // just past it.
        rig.Step(1, 2.79f);
        Assert.Equal(FaceAnimationType.Amused, rig.Face.Current);
        Assert.Equal("Amused", rig.Animator.GetCurrentStateName(1));
        rig.Step(1, 0.02f);
        Assert.Equal(FaceAnimationType.IdleNeutral, rig.Face.Current);
        Assert.Equal("IdleNeutral", rig.Animator.GetCurrentStateName(1));
        // The state name already gives the idle face while the fade towards it is still running,
        // so the name alone doesn't show that a fade has finished.
        Assert.True(rig.Animator.IsInTransition(1));
    }

    [Fact]
    public void An_idle_face_from_the_host_becomes_the_face_to_return_to()
    {
        using var rig = AtTen();
        rig.Lesson.PlayFaceAnim.Execute(Extensions.GetFaceAnimationTypeByKey("face_idle_sad"));
        Assert.Equal((FaceAnimationType.IdleSad, FaceAnimationType.IdleSad), (rig.Face.Current, rig.Face.Idle));
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Glad);
        Assert.Equal(FaceAnimationType.Glad, rig.Face.Current);
        // The return goes to IdleSad, not IdleNeutral, because the idle face set before the
        // emotion has replaced the starting one.
        rig.StepTo(rig.Face.EndTime + 0.01);
        Assert.Equal(FaceAnimationType.IdleSad, rig.Face.Current);
        // an idle face stays past its own end
        rig.Step(400, 0.05f);
        Assert.Equal(FaceAnimationType.IdleSad, rig.Face.Current);
    }

    [Fact]
    public void An_idle_type_during_an_emotion_cuts_it_short()
    {
        using var rig = AtTen();
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Confused);
        rig.Step(1, 0.5f);
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.IdleHappy);
        // Both values change inside the Execute call, while the animator's state is checked only
        // after the next frame.
        Assert.Equal((FaceAnimationType.IdleHappy, FaceAnimationType.IdleHappy), (rig.Face.Current, rig.Face.Idle));
        rig.Step();
        Assert.Equal("IdleHappy", rig.Animator.GetCurrentStateName(1));
    }

    [Fact]
    public void Two_emotions_in_a_row_return_to_idle_only_after_the_second()
    {
        using var rig = AtTen();
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Wink);
        // Kept before the second emotion overwrites EndTime, so that the moment when the first
        // would have returned to idle can still be reached.
        double firstEnd = rig.Face.EndTime;
        rig.Step(1, 1f);
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Amused);
        Assert.Equal(FaceAnimationType.Amused, rig.Face.Current);
        rig.StepTo(firstEnd + 0.01);
        Assert.Equal(FaceAnimationType.Amused, rig.Face.Current);
        rig.StepTo(rig.Face.EndTime + 0.01);
        Assert.Equal(FaceAnimationType.IdleNeutral, rig.Face.Current);
    }

    [Fact]
    public void The_suppressor_follows_the_eye_and_eyelid_flags_of_each_face()
    {
        using var rig = new AvatarAnimationRig(new RigOptions { Suppressor = true });
        var faces = rig.Package.AnimationsData!.GetFaceAnimations();
        // Picks a face from the avatar's data whose two flags differ, so that swapped eye and
        // eyelid calls would show up.
        var eyesOnly = faces.First(f => f.Value.AnimateEyes && !f.Value.AnimateEyelids).Key;
        Assert.False(faces[FaceAnimationType.IdleNeutral].AnimateEyes || faces[FaceAnimationType.IdleNeutral].AnimateEyelids);
        // Building the rig already applies the neutral face's flags, in the order eyes, then
        // eyelids.
        Assert.Equal(new[] { ("Eyes", false), ("Eyelids", false) }, rig.Suppressor!.Calls);
        // Drops the calls made at start, so that the next comparison sees just those of one face.
        rig.Suppressor.Calls.Clear();
        rig.Lesson.PlayFaceAnim.Execute(eyesOnly);
        Assert.Equal(new[] { ("Eyes", true), ("Eyelids", false) }, rig.Suppressor.Calls);
        rig.StepTo(rig.Face.EndTime + 0.01);
        Assert.Equal(FaceAnimationType.IdleNeutral, rig.Face.Current);
        Assert.False(rig.Suppressor.Eyes);
    }

    [Theory]
    [InlineData(FaceAnimationType.None)]
    [InlineData(FaceAnimationType.Mopey)]
    public void A_face_the_avatar_lacks_changes_nothing_and_the_next_one_plays(FaceAnimationType missing)
    {
        using var rig = AtTen(new RigOptions
        {
            Config = c => c.FaceTransitionDuration = 0.4f,
            Tables = (_, face) => face.Remove(FaceAnimationType.Mopey),
        });
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Glad);
        var before = (rig.Face.Current, rig.Face.Idle, rig.Face.EndTime);
        // Sent twice on purpose: the warning count below must still be 1, so a repeated request
        // for the same missing face isn't reported again.
        rig.Lesson.PlayFaceAnim.Execute(missing);
        rig.Lesson.PlayFaceAnim.Execute(missing);
        // The end time is part of the comparison because a refused request must not prolong or
        // shorten the Glad face that is playing.
        Assert.Equal(before, (rig.Face.Current, rig.Face.Idle, rig.Face.EndTime));
        rig.Step();
        Assert.Equal("Glad", rig.Animator.GetCurrentStateName(1));
        Assert.Equal(1, rig.Warnings(missing == FaceAnimationType.None ? "Face animation None" : "no face animation Mopey"));
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Wink);
        Assert.Equal(FaceAnimationType.Wink, rig.Face.Current);
    }

    [Fact]
    public void A_placeholder_without_a_face_record_is_reported_once_at_start()
    {
        using var rig = new AvatarAnimationRig(new RigOptions { Tables = (_, face) => face.Remove(FaceAnimationType.Mopey) });
        Assert.Equal(1, rig.Warnings("keep their placeholder and are not played: Mopey"));
        // The state keeps the very clip object from the configuration, since there is no record
        // whose clip could override it.
        Assert.Same(rig.Config.FacePlaceholders[FaceAnimationType.Mopey], rig.Animator.GetStateClip(1, "Mopey"));
    }

    [Fact]
    public void Time_scale_0_holds_the_face_timer()
    {
        using var rig = AtTen();
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Amused);
        rig.T.Rt.Time.TimeScale = 0f;
        // These frames add up to 400 * 0.05 = 20 s, far beyond the 2.8 s the face has left, yet at
        // scale 0 they don't count towards its end.
        rig.Step(400, 0.05f);
        Assert.Equal(FaceAnimationType.Amused, rig.Face.Current);
        rig.T.Rt.Time.TimeScale = 1f;
        // Game time goes on from 10, so 12.81 is just past the unchanged end at 12.8.
        rig.StepTo(12.81);
        Assert.Equal(FaceAnimationType.IdleNeutral, rig.Face.Current);
    }
}

/// <summary>The animators' per-frame path in steady state.</summary>
public class AnimatorsSteadyStateTests
{
    [Fact]
    public void A_frame_of_body_face_and_animator_allocates_nothing_in_steady_state()
    {
        using var rig = new AvatarAnimationRig(new RigOptions
        {
            Config = c =>
            {
                c.Greeting = false;
                // Such long listening times keep a change of body animation from falling among the
                // measured frames.
                foreach (var type in c.ListeningAnims) c.BodyAnimsTime[type] = new System.Numerics.Vector2(1000f, 1000f);
            },
            AvatarLocalPosition = new System.Numerics.Vector3(0.2f, 0, 0),
        });
        // past the idle face's end, where its timer call repeats every frame, and past the compensation
        rig.Step(300);
        Assert.True(rig.Now > rig.Face.EndTime);
        // The counter covers the calling thread alone, so the result speaks for work done on the
        // test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
