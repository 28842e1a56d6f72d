/*
 * Exercises the lesson's loading screen with an avatar package that starts empty, so each test
 * decides when progress moves and how the load ends. A test loads the lesson through the rig,
 * writes to the package's observable values and then steps frames before it reads the screen. The
 * background image is checked alongside, because it may be drawn only once the package has
 * delivered its texture.
 */
using Corvelan.Common.Avatars;
using Corvelan.Lesson;
using Corvelan.Lesson.SceneSetup;
using Engine;
using Engine.UI;

namespace Vantor.Lesson.Tests;

/// <summary>The lesson's own screen while its avatar package loads, and after the load ends either way.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    private readonly LessonRig _rig = new() { NextPackage = () => new AvatarAddressableModel() };

    public void Dispose() => _rig.Dispose();

    private LessonLoadingScreen Screen() => _rig.Find(LessonLoadingScreen.ObjectName)!.GetComponent<LessonLoadingScreen>()!;

    private RawImage Background() => _rig.Find(LessonScene.BackgroundImageName)!.GetComponent<RawImage>()!;

    /// <summary>
    /// The percentage is cut down, not rounded: 0.999 has to read 99%, so the caption does not
    /// claim 100% early.
    /// </summary>
    [Theory]
    [InlineData(0f, "Loading the tutor  0%")]
    [InlineData(0.425f, "Loading the tutor  42%")]
    [InlineData(0.999f, "Loading the tutor  99%")]
    public void While_the_package_loads_the_screen_shows_its_progress_and_no_background(float progress, string caption)
    {
        _rig.LoadLesson();
        _rig.Package!.LoadingProgress.Value = progress;
        _rig.Step();
        Assert.True(Screen().GameObject.ActiveInHierarchy);
        Assert.Equal(caption, Screen().Caption);
        Assert.Equal(progress, Screen().Shown);
        // no texture yet: the background image is not drawn at all (it would be a white square)
        Assert.False(Background().IsActiveAndEnabled);
    }

    [Fact]
    public void Once_the_package_is_in_the_screen_goes_and_the_background_shows_its_texture()
    {
        _rig.LoadLesson();
        var package = _rig.Package!;
        package.LoadingProgress.Value = 0.5f;
        // The records are moved onto the package instance the lesson already holds. They go in
        // before IsLoaded turns true, so whatever reacts to the flag finds them.
        var filled = TestPackages.Pending(TestPackages.Character(), TestPackages.Environment());
        package.AvatarAddressable = filled.AvatarAddressable;
        package.CharacterData = filled.CharacterData;
        package.EnvironmentData = filled.EnvironmentData;
        package.LoadingProgress.Value = 1f;
        package.IsLoaded.Value = true;
        _rig.Step(2);
        Assert.False(Screen().GameObject.ActiveInHierarchy);
        Assert.True(Background().IsActiveAndEnabled);
        Assert.NotNull(Background().Texture);
    }

    [Fact]
    public void After_a_failure_the_screen_stays_with_a_short_message_in_place_of_the_bar()
    {
        _rig.LoadLesson();
        _rig.Package!.LoadingProgress.Value = 0.3f;
        // Writing false reports a failed load; the progress test leaves the flag unwritten and the
        // lesson counts as still loading.
        _rig.Package.IsLoaded.Value = false;
        _rig.Step(30);
        Assert.True(Screen().GameObject.ActiveInHierarchy);
        Assert.Equal(LessonLoadingScreen.FailureText, Screen().Caption);
        Assert.False(_rig.Find("Track")!.ActiveInHierarchy);
        Assert.False(Background().IsActiveAndEnabled);
    }
}
