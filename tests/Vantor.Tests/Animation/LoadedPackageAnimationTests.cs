/*
 * Loads an avatar package through the content catalogs from a loopback host, then runs the body
 * and face animators on the result. The load rig supplies both the package and the runtime, and
 * the animation rig is built over them once loading has finished. From there the test follows a
 * lesson's start: greeting, speech, then an emotion.
 */
using Corvelan.Tests.Content;
using Engine.Animation;
using Modules.Animation;

namespace Corvelan.Tests.Animation;

/// <summary>The animators on the sample avatar as the content catalogs deliver it over loopback HTTP.</summary>
public sealed class LoadedPackageAnimationTests(ContentHostFixture host) : IClassFixture<ContentHostFixture>
{
    [Fact]
    public void A_loaded_package_brings_its_animator_and_the_lesson_greets_speaks_and_shows_emotions()
    {
        // The host is a fixture shared through the class, so faults set earlier must not reach
        // this load.
        host.ClearFaults();
        using var load = new AvatarLoadRig(host.BaseUrl);
        load.SetEnv("stg");
        load.SetAvatar("Avatar_Persona01");
        var package = load.StartLoad();
        // StartLoad hands out the package before loading is done, so its animation data may be
        // read only after this wait succeeds.
        Assert.True(load.WaitLoaded());

        var rig = AvatarAnimationRig.OverPackage(load.T, package);
        Assert.IsType<AnimatorOverrideController>(rig.Animator.RuntimeAnimatorController);
        Assert.Equal(BodyAnimationType.Greeting, rig.Body.Current);
        rig.Step();
        Assert.Equal("Greeting", rig.Animator.GetCurrentStateName(0));
        Assert.Same(package.AnimationsData!.GetBodyAnimations()[BodyAnimationType.Greeting].GetClip(), rig.Animator.GetStateClip(0, "Greeting"));

        // Speech starts once the greeting's end has passed, so that the body is free to take a
        // speaking animation.
        rig.StepTo(rig.Body.EndTime + 0.05);
        rig.Speech.Playing.Value = true;
        // Any member of the configured list is accepted, as the test doesn't fix which speaking
        // animation is chosen.
        Assert.Contains(rig.Body.Current, rig.Config.SpeakingAnims);
        rig.Lesson.PlayFaceAnim.Execute(FaceAnimationType.Glad);
        rig.Step();
        Assert.Equal("Glad", rig.Animator.GetCurrentStateName(1));
        Assert.DoesNotContain(load.T.Log.Lines, l => l.Condition.Contains("(Animation)") || l.Condition.StartsWith("Animator on", StringComparison.Ordinal));
    }
}
