/*
 * Loads lessons whose environment may carry a background video and checks how the player and the
 * background image work together. The decoder is replaced through the static
 * VideoPlayer.SourceFactory by a scripted source of 20 frames, 8 by 6, so no real file is read.
 * Start prepares the package, loads the lesson and hands back the player and image; the tests then
 * step frames until the state they need is reached.
 */
using Engine;
using Engine.Rendering;
using Engine.Tests;
using Engine.UI;
using Engine.Video;

namespace Vantor.Lesson.Tests;

/// <summary>The environment's background video in the background image.</summary>
public sealed class VideoBackgroundTests : IDisposable
{
    private readonly LessonRig _rig = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the real factory before
    /// it is replaced.
    /// </summary>
    private readonly Func<VideoClip, IVideoFrameSource> _realFactory = VideoPlayer.SourceFactory;
    private readonly ScriptedFrameSource _source = new(width: 8, height: 6, frames: 20);

    public VideoBackgroundTests() => VideoPlayer.SourceFactory = _ => _source;

    public void Dispose()
    {
        // The factory is static and outlives this instance; without the restore, later tests would
        // receive this test's source.
        VideoPlayer.SourceFactory = _realFactory;
        _rig.Dispose();
    }

    private (VideoPlayer Player, RawImage Image) Start(bool withVideo = true)
    {
        var clip = withVideo ? new VideoClip("background", "/content/background.mp4") { Width = 8, Height = 6 } : null;
        // The package factory has to be set before LoadLesson, which is what uses it.
        _rig.NextPackage = () => TestPackages.Loaded(TestPackages.Character(), TestPackages.Environment(video: clip));
        _rig.LoadLesson();
        return (_rig.Container.Resolve<VideoPlayer>(), _rig.Container.Resolve<RawImage>());
    }

    [Fact]
    public void The_sprite_stays_until_the_video_has_its_first_frame_then_the_video_shows()
    {
        var (player, image) = Start();
        var sprite = image.Texture;
        var target = player.TargetTexture!;
        Assert.Equal((8, 6, 0), (target.Width, target.Height, target.Depth));
        Assert.Same(sprite, image.Texture);

        // The swap is tied to the first decoded frame, not to the start of playback, so the image
        // does not show an empty texture in between.
        Assert.True(ScriptedFrameSource.StepUntil(_rig.Rt, () => player.FrameIndex >= 0));
        Assert.Same(target, image.Texture);
        // Frame events are off again once the first frame has done the swap.
        Assert.False(player.SendFrameReadyEvents);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_video_that_stopped_after_it_had_started_plays_again_on_the_next_frame()
    {
        var (player, _) = Start();
        Assert.True(ScriptedFrameSource.StepUntil(_rig.Rt, () => player.IsPlaying));
        player.Pause();
        _rig.Step();
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void The_freeze_flag_prepares_and_starts_the_video_at_speed_zero()
    {
        // Set before the lesson loads, so that it already holds when the video is prepared.
        _rig.GlobalModel.Freeze = true;
        var (player, image) = Start();
        Assert.True(ScriptedFrameSource.StepUntil(_rig.Rt, () => player.FrameIndex >= 0));
        // Real time passes as well as frames, so a video running at normal speed would have a
        // chance to move past frame 0.
        for (int i = 0; i < 20; i++) { Thread.Sleep(1); _rig.Step(); }

        Assert.Equal(0f, player.PlaybackSpeed);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, player.FrameIndex);
        Assert.Same(player.TargetTexture, image.Texture);
    }

    [Fact]
    public void An_environment_without_a_video_keeps_its_sprite()
    {
        var (player, image) = Start(withVideo: false);
        _rig.Step(5);
        Assert.Null(player.Clip);
        Assert.Null(player.TargetTexture);
        Assert.Same(_rig.Package!.EnvironmentData!.Background!.Texture, image.Texture);
    }

    [Fact]
    public void The_videos_render_texture_is_released_when_the_lesson_ends()
    {
        var (player, _) = Start();
        // The texture is held from before the unload, so its state can be checked whatever the
        // player refers to afterwards.
        var target = player.TargetTexture!;
        _rig.UnloadLesson();
        Assert.True(target.IsDestroyed && target.ReleaseCount > 0);
        // The source may be disposed on another thread after the unload returns, hence the wait of
        // up to 5 seconds.
        Assert.True(SpinWait.SpinUntil(() => _source.Disposed, 5000), "the decoder was not stopped");
    }

    [Fact]
    public void A_package_that_never_loads_never_starts_the_video()
    {
        var clip = new VideoClip("background", "/content/background.mp4") { Width = 8, Height = 6 };
        _rig.NextPackage = () => TestPackages.Pending(TestPackages.Character(), TestPackages.Environment(video: clip));
        _rig.LoadLesson();
        _rig.Step(10);
        var player = _rig.Container.Resolve<VideoPlayer>();
        // The pending package does contain a clip, so a null here shows that the player is given
        // it only after loading has finished.
        Assert.Null(player.Clip);
        Assert.False(player.IsPlaying);
    }
}
