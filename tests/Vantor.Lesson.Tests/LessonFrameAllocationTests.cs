using Engine;
using Engine.Rendering;
using Engine.Tests;
using Engine.Video;

namespace Vantor.Lesson.Tests;

/// <summary>The running lesson's per-frame work allocates nothing once it has settled.</summary>
public sealed class LessonFrameAllocationTests : IDisposable
{
    private readonly LessonRig _rig = new();
    private readonly Func<VideoClip, IVideoFrameSource> _realFactory = VideoPlayer.SourceFactory;

    public void Dispose()
    {
        VideoPlayer.SourceFactory = _realFactory;
        _rig.Dispose();
    }

    [Fact]
    public void A_lesson_frame_with_video_post_processing_and_background_fit_allocates_nothing()
    {
        VideoPlayer.SourceFactory = _ => new ScriptedFrameSource(width: 8, height: 6, frames: 10_000);
        var clip = new VideoClip("background", "/content/background.mp4") { Width = 8, Height = 6 };
        _rig.NextPackage = () => TestPackages.Loaded(TestPackages.Character(cd => cd.EnablePostProcessing = true),
            TestPackages.Environment(spot: true, video: clip), new Material(Shader.ColorGradeName));
        _rig.LoadLesson();
        var player = _rig.Container.Resolve<VideoPlayer>();
        Assert.True(ScriptedFrameSource.StepUntil(_rig.Rt, () => player.FrameIndex >= 3));
        _rig.LessonModel.FullbodyView.Value = 0.5f;
        _rig.Step(30);

        long framesBefore = player.FrameIndex;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) _rig.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The decoder runs on its own thread, which a loaded machine may hold back: what matters is that
        // frames kept arriving while the lesson frames were measured.
        Assert.True(ScriptedFrameSource.StepUntil(_rig.Rt, () => player.FrameIndex > framesBefore), "the video did not keep playing");
    }
}
