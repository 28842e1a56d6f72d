/*
 * Drives the body animator through full rigs and checks which animation it picks, when it ends and
 * how it fades. Each test builds an AvatarAnimationRig, often with the config or clip tables
 * altered before start-up, then changes speech, view or time scale, or executes PlayBodyAnim, and
 * steps frames by hand. Body.Current and Body.EndTime follow an input at once, while fades, timers
 * and the avatar's return to the origin need steps. Random choices and durations are checked by
 * membership in a list or by the bounds of a range.
 */
using System.Numerics;
using Engine;
using Modules.Animation;

namespace Corvelan.Tests.Animation;

/// <summary>The body animator on the sample avatar's real animator, stepped by hand.</summary>
public class BodyAnimatorTests
{
    /// <summary>
    /// The types the shipped SpeakingAnims list is expected to hold; the three-type test also uses
    /// them to shorten their time ranges.
    /// </summary>
    private static readonly BodyAnimationType[] Speaking = { BodyAnimationType.Speaking_1, BodyAnimationType.Speaking_2, BodyAnimationType.Speaking_3 };

    [Fact]
    public void The_lesson_greets_then_listens_and_speaks_as_speech_starts_and_stops()
    {
        using var rig = new AvatarAnimationRig();
        Assert.Equal(BodyAnimationType.Greeting, rig.Body.Current);
        rig.Step();
        Assert.Equal("Greeting", rig.Animator.GetCurrentStateName(0));

        // speech starting during the greeting does not cut it short
        rig.Speech.Playing.Value = true;
        rig.Step(10);
        Assert.Equal(BodyAnimationType.Greeting, rig.Body.Current);
        // Speech must be off again before the greeting ends, or the next animation would come from
        // the speaking list.
        rig.Speech.Playing.Value = false;

        var greeting = rig.Config.BodyAnimsTime[BodyAnimationType.Greeting];
        Assert.True(greeting.Y > 0, "the shipped greeting has a time range that ends it");
        // Y is the longest time that can be drawn, so passing it ends the greeting whatever the
        // draw was; the extra 0.05 leaves room for the frame that notices it.
        rig.StepTo(greeting.Y + 0.05);
        Assert.Contains(rig.Body.Current, rig.Config.ListeningAnims);
        Assert.Equal(rig.Body.Current.ToString(), rig.Animator.GetCurrentStateName(0));

        rig.Speech.Playing.Value = true;
        // No frame is stepped before these checks: the change of the flag alone makes the animator
        // choose a type and start the fade.
        Assert.Contains(rig.Body.Current, Speaking);
        Assert.True(rig.Animator.IsInTransition(0));
        rig.Step(1, rig.Config.BodyTransitionToSpeakingDuration + 0.01f);
        Assert.False(rig.Animator.IsInTransition(0), "the speaking fade takes the speaking fade time");

        rig.Speech.Playing.Value = false;
        Assert.Contains(rig.Body.Current, rig.Config.ListeningAnims);
        // The same step that finished the speaking fade has to leave this one running, so the
        // config's listening fade must be longer by more than 0.01 seconds.
        rig.Step(1, rig.Config.BodyTransitionToSpeakingDuration + 0.01f);
        Assert.True(rig.Animator.IsInTransition(0), "the listening fade is the longer listening fade time");
    }

    [Fact]
    public void A_list_of_three_never_plays_a_type_twice_in_a_row()
    {
        using var rig = new AvatarAnimationRig(new RigOptions
        {
            Config = c =>
            {
                c.Greeting = false;
                // A play lasts 0.2 seconds at most and its end is noticed within one 0.05 step, so
                // 39 changes need under 10 seconds; the 400 steps of the loop allow 20.
                foreach (var s in Speaking) c.BodyAnimsTime[s] = new Vector2(0.1f, 0.2f);
            },
        });
        rig.Speech.Playing.Value = true;
        // Every play draws a new end time, so a type played again is seen as a play of its own.
        var seen = new List<BodyAnimationType> { rig.Body.Current };
        double end = rig.Body.EndTime;
        for (int i = 0; i < 400 && seen.Count < 40; i++)
        {
            rig.Step(1, 0.05f);
            if (rig.Body.EndTime == end) continue;
            end = rig.Body.EndTime;
            seen.Add(rig.Body.Current);
        }
        Assert.True(seen.Count >= 40);
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        // Also rules out two types taking turns, which the neighbour check alone would let
        // through.
        Assert.Equal(3, seen.Distinct().Count());
    }

    [Fact]
    public void A_list_of_one_replays_its_type_when_the_timer_runs_out()
    {
        using var one = new AvatarAnimationRig(new RigOptions
        {
            Config = c =>
            {
                c.Greeting = false;
                // With one entry the rule against repeats cannot hold, so the same type has to be
                // picked again.
                c.SpeakingAnims = new() { BodyAnimationType.Speaking_2 };
                c.BodyAnimsTime[BodyAnimationType.Speaking_2] = new Vector2(0.5f, 0.5f);
            },
        });
        one.Speech.Playing.Value = true;
        double firstEnd = one.Body.EndTime;
        one.StepTo(firstEnd + 0.01);
        Assert.Equal(BodyAnimationType.Speaking_2, one.Body.Current);
        // Both ends of the range are 0.5, so the replay, begun within a frame of firstEnd, ends
        // about 0.5 seconds after it; comparing with 0.4 leaves slack.
        Assert.True(one.Body.EndTime > firstEnd + 0.4, "the single speaking type was played again with a new timer");
    }

    /// <summary>
    /// The first two rows sit on either side of the limit: 0.5 is refused and starts on Idle_1,
    /// 0.51 is allowed and starts on the greeting. The third row shows the config flag overriding a
    /// view of 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, false, BodyAnimationType.Idle_1)]
    [InlineData(0.51f, false, true, BodyAnimationType.Greeting)]
    [InlineData(0f, true, true, BodyAnimationType.Greeting)]
    [InlineData(1f, false, true, BodyAnimationType.Greeting)]
    public void The_view_allows_body_animations_strictly_above_half_or_in_every_view_when_configured(float view, bool everyView, bool allowed, BodyAnimationType first)
    {
        using var rig = new AvatarAnimationRig(new RigOptions { FullbodyView = view, Config = c => c.BodyAnimsInNonFullbodyView = everyView });
        Assert.Equal(allowed, rig.Body.IsBodyAnimsAllowed);
        Assert.Equal(first, rig.Body.Current);
    }

    [Fact]
    public void Idle_1_is_not_replayed_while_the_view_disallows_and_the_greeting_never_comes_later()
    {
        using var rig = new AvatarAnimationRig(new RigOptions { FullbodyView = 0f });
        Assert.Equal(BodyAnimationType.Idle_1, rig.Body.Current);
        double end = rig.Body.EndTime;
        // Each play draws a new end time, so an unchanged EndTime after both switches shows that
        // nothing was started over Idle_1.
        rig.Speech.Playing.Value = true;
        rig.Speech.Playing.Value = false;
        Assert.Equal(end, rig.Body.EndTime);

        // Raising the view plays a listening animation at once. The greeting belongs to start-up,
        // so one missed there is not made up for.
        rig.Lesson.FullbodyView.Value = 1f;
        Assert.Contains(rig.Body.Current, rig.Config.ListeningAnims);
        Assert.NotEqual(BodyAnimationType.Greeting, rig.Body.Current);
        rig.Lesson.FullbodyView.Value = 0.2f;
        Assert.Equal(BodyAnimationType.Idle_1, rig.Body.Current);
    }

    [Fact]
    public void PlayBodyAnim_plays_at_once_with_the_listening_fade_for_a_type_outside_the_speaking_list()
    {
        using var rig = new AvatarAnimationRig();
        rig.Lesson.PlayBodyAnim.Execute(BodyAnimationType.AFK);
        Assert.Equal(BodyAnimationType.AFK, rig.Body.Current);
        // Stops 0.05 seconds short of the listening fade, and the next step of 0.1 goes 0.05 past
        // it, which fixes the fade's length to within that margin. A speaking fade would be over
        // too early.
        rig.Step(1, rig.Config.BodyTransitionToListeningDuration - 0.05f);
        Assert.True(rig.Animator.IsInTransition(0));
        rig.Step(1, 0.1f);
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.Equal("AFK", rig.Animator.GetCurrentStateName(0));
    }

    [Fact]
    public void The_avatar_plays_its_own_body_clips_in_place_of_the_placeholders()
    {
        using var rig = new AvatarAnimationRig();
        foreach (var (type, placeholder) in rig.Config.BodyPlaceholders)
        {
            // The lookup is by type name on layer 0. The package must hold a clip for every
            // placeholder type, or the table indexer below throws.
            var played = rig.Animator.GetStateClip(0, type.ToString());
            Assert.NotSame(placeholder, played);
            Assert.Same(rig.Package.AnimationsData!.GetBodyAnimations()[type].GetClip(), played);
        }
    }

    [Fact]
    public void An_offset_and_turned_avatar_is_brought_back_to_the_origin_in_one_second()
    {
        using var rig = new AvatarAnimationRig(new RigOptions { AvatarLocalPosition = new Vector3(0.3f, 0.1f, -0.4f), AvatarLocalEuler = new Vector3(0, 40, 0) });
        rig.Step(1, 0.5f);
        // It is the parent that moves, cancelling the avatar's local offset, so the checks read
        // the avatar's world pose. The two steps add up to 1.01 seconds, just past the end.
        Assert.True(rig.Avatar.Transform.Position.Length() > 0.05f, "half-way the parent is still moving");
        rig.Step(1, 0.51f);
        Assert.True(rig.Avatar.Transform.Position.Length() < 1e-4f, $"avatar at {rig.Avatar.Transform.Position}");
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; a value near 1 means no turn is left.
        Assert.True(MathF.Abs(Quaternion.Dot(rig.Avatar.Transform.Rotation, Quaternion.Identity)) > 0.99999f);
    }

    /// <summary>A turn about more than one axis (tilted and turned round) is undone as a whole, not axis by axis.</summary>
    [Theory]
    [InlineData(350f, 190f, 0f)]
    [InlineData(20f, 40f, 0f)]
    [InlineData(-15f, 30f, 25f)]
    public void A_turn_about_several_axes_is_undone_in_one_second(float x, float y, float z)
    {
        // Undoing a combined turn applies the inverse turns in reverse order, so negated angles do
        // not do it: for (20, 40, 0), a parent at (-20, -40, 0) would leave the avatar partly
        // turned. The parent's position must allow for its own rotation too, because that also
        // swings the avatar's offset round.
        var offset = new Vector3(0.2f, -0.1f, 0.3f);
        using var rig = new AvatarAnimationRig(new RigOptions { AvatarLocalPosition = offset, AvatarLocalEuler = new Vector3(x, y, z) });
        rig.Step(1, 1.01f);
        Assert.True(MathF.Abs(Quaternion.Dot(rig.Avatar.Transform.Rotation, Quaternion.Identity)) > 0.99999f, $"avatar turned {rig.Avatar.Transform.EulerAngles}");
        Assert.True(rig.Avatar.Transform.Position.Length() < 1e-4f, $"avatar at {rig.Avatar.Transform.Position}");
    }

    [Fact]
    public void Time_scale_0_holds_the_body_timer_the_animator_and_the_compensation()
    {
        using var rig = new AvatarAnimationRig(new RigOptions { AvatarLocalPosition = new Vector3(0.5f, 0, 0) });
        // A quarter of a second puts the greeting and the one-second compensation in mid-course,
        // so anything still running during the pause shows up as a change.
        rig.Step(1, 0.25f);
        var parentAt = rig.Parent.Transform.Position;
        double stateTime = rig.Animator.GetCurrentStateTime(0);
        double end = rig.Body.EndTime;
        rig.T.Rt.Time.TimeScale = 0f;
        // Thirty seconds of frame time pass while game time stands still, so a timer, animator or
        // tween on unscaled time would be caught.
        rig.Step(600, 0.05f);
        Assert.Equal(BodyAnimationType.Greeting, rig.Body.Current);
        Assert.Equal(end, rig.Body.EndTime);
        Assert.Equal(stateTime, rig.Animator.GetCurrentStateTime(0));
        Assert.Equal(parentAt, rig.Parent.Transform.Position);
        rig.T.Rt.Time.TimeScale = 1f;
        // The end time kept through the pause still applies on game time, so the greeting ends as
        // if there had been no pause.
        rig.StepTo(end + 0.05);
        Assert.NotEqual(BodyAnimationType.Greeting, rig.Body.Current);
    }

    [Fact]
    public void An_empty_speaking_list_keeps_the_current_animation_and_warns_once()
    {
        using var rig = new AvatarAnimationRig(new RigOptions
        {
            Config = c =>
            {
                c.Greeting = false;
                c.SpeakingAnims.Clear();
            },
        });
        // Whichever listening animation came up at the start is the reference; with no speaking
        // type to choose from, it must stay.
        var listening = rig.Body.Current;
        rig.Speech.Playing.Value = true;
        rig.Step(300, 0.1f);
        Assert.True(rig.Body.Current == listening || rig.Config.ListeningAnims.Contains(rig.Body.Current));
        Assert.Equal(listening, rig.Body.Current);
        Assert.Equal(1, rig.Warnings("SpeakingAnims is empty"));
    }

    [Fact]
    public void An_empty_listening_list_at_the_start_idles_instead_of_the_rest_pose_and_warns_once()
    {
        using var rig = new AvatarAnimationRig(new RigOptions
        {
            Config = c =>
            {
                c.Greeting = false;
                c.ListeningAnims.Clear();
            },
        });
        // Nothing is playing yet, so there is no current animation to keep as with the empty
        // speaking list; the body falls back to Idle_1.
        Assert.Equal(BodyAnimationType.Idle_1, rig.Body.Current);
        rig.Step(30, 0.1f);
        Assert.Equal("Idle_1", rig.Animator.GetCurrentStateName(0));
        Assert.Equal(1, rig.Warnings("ListeningAnims is empty; the body idles Idle_1"));
    }

    [Theory]
    [InlineData(10f, 5f, 5f, 10f, "reversed")]
    [InlineData(-2f, 3f, 0f, 3f, "negative")]
    public void A_reversed_or_negative_range_is_mended_and_reported_once(float x, float y, float min, float max, string problem)
    {
        // (10, 5) is taken as 5 to 10, and (-2, 3) as 0 to 3. The bad range goes in through the
        // config hook, after the file has been loaded.
        using var rig = new AvatarAnimationRig(new RigOptions { Config = c => c.BodyAnimsTime[BodyAnimationType.AFK] = new Vector2(x, y) });
        for (int i = 0; i < 3; i++)
        {
            // Read before the command, so EndTime minus now is the drawn duration itself. Three
            // plays draw from the mended range, yet the report comes once.
            double now = rig.Now;
            rig.Lesson.PlayBodyAnim.Execute(BodyAnimationType.AFK);
            Assert.InRange(rig.Body.EndTime - now, min, max);
            rig.Step();
        }
        Assert.Equal(1, rig.Warnings(problem));
    }

    [Fact]
    public void A_state_the_controller_lacks_is_reported_once_and_the_body_goes_on()
    {
        using var rig = new AvatarAnimationRig(new RigOptions
        {
            Config = c =>
            {
                // Rebuilds the controller with the same layers and state names but without AFK.
                // Reusing the clip objects means the placeholder tables still refer to the clips
                // that the states play.
                var controller = new Engine.Animation.AnimatorController("NoAfk");
                foreach (var layer in c.Controller!.Layers)
                {
                    var l = controller.AddLayer(layer.Name);
                    foreach (var s in layer.States) if (s.Name != "AFK") l.AddState(s.Name, s.Clip);
                }
                c.Controller = controller;
            },
        });
        rig.Step();
        rig.Lesson.PlayBodyAnim.Execute(BodyAnimationType.AFK);
        rig.Lesson.PlayBodyAnim.Execute(BodyAnimationType.AFK);
        rig.Step(3);
        // Current names the type last asked for, even though the Animator could not follow and
        // still plays the greeting.
        Assert.Equal(BodyAnimationType.AFK, rig.Body.Current);
        Assert.Equal("Greeting", rig.Animator.GetCurrentStateName(0));
        Assert.Equal(1, rig.Warnings("has no state 'AFK'"));
        // A later request for a state that exists takes effect at once, so the failed one leaves
        // nothing blocked.
        rig.Lesson.PlayBodyAnim.Execute(BodyAnimationType.Idle_2);
        Assert.Equal("Idle_2", rig.Animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_clip_naming_bones_the_avatar_lacks_is_reported_once_and_plays_the_rest()
    {
        using var rig = new AvatarAnimationRig(new RigOptions
        {
            Tables = (body, _) =>
            {
                var own = body[BodyAnimationType.Idle_2].GetClip();
                // The avatar's own clip is left as it is: its curves are added to a new looping
                // clip of equal length, along with one for a bone the avatar does not have.
                var clip = new Engine.Animation.AnimationClip("Idle_2_extra") { Length = own.Length, IsLooping = true };
                clip.TransformCurves.AddRange(own.TransformCurves);
                clip.TransformCurves.Add(new Engine.Animation.TransformCurves("NoSuchBone")
                {
                    Position = new Engine.Animation.Vector3Curve(new[] { 0f }, new[] { Vector3.One }),
                });
                body[BodyAnimationType.Idle_2] = new Modules.Animation.BodyAnimationData(clip);
            },
        });
        rig.Lesson.PlayBodyAnim.Execute(BodyAnimationType.Idle_2);
        rig.Step(30);
        Assert.Equal("Idle_2", rig.Animator.GetCurrentStateName(0));
        // Thirty frames have played the clip by now, so a warning given on each frame would show
        // up as a higher count.
        Assert.Equal(1, rig.Warnings("NoSuchBone"));
    }

    [Fact]
    public void An_emotionless_package_leaves_the_animator_and_the_avatar_untouched()
    {
        // Without AnimationsData the commands and speech below must be ignored: the Animator gets
        // no controller, both animators stay at None, and the 0.4 offset is not compensated.
        using var rig = new AvatarAnimationRig(new RigOptions { Emotionless = true, AvatarLocalPosition = new Vector3(0.4f, 0, 0) });
        rig.Lesson.PlayBodyAnim.Execute(BodyAnimationType.AFK);
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Glad);
        rig.Speech.Playing.Value = true;
        rig.Step(120, 0.05f);
        Assert.Null(rig.Animator.RuntimeAnimatorController);
        Assert.Equal(BodyAnimationType.None, rig.Body.Current);
        Assert.Equal(FaceAnimationType.None, rig.Face.Current);
        Assert.Equal(Vector3.Zero, rig.Parent.Transform.Position);
        // Catches a compensation tween that was started but has not moved the parent, which the
        // position check would miss.
        Assert.Equal(0, Engine.Tweening.Tweens.ActiveCount());
    }
}
