using Corvelan.Common.Flutter;
using Corvelan.Lesson.Installers;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.TTS;
using Engine;
using Engine.Audio;
using Engine.LipSync;

namespace Vantor.Chain.Tests;

/// <summary>
/// A lesson waits between replies for most of its life: an idle frame of the whole speech chain
/// (queue, consumers, playback, lip-sync, host messenger) allocates nothing once warm.
/// </summary>
public class IdleFrameAllocationTests
{
    [Fact]
    public void An_idle_frame_of_the_speech_chain_allocates_nothing()
    {
        using var runtime = new ChainRuntime();
        var socket = new FakeSocketIo();
        _ = new FakeSpeechService(socket);
        runtime.GlobalModel.AvatarData = new AvatarData { Voice = "en-us", DefaultLang = "en" };
        var device = new ManualAudioDevice();
        Assert.True(AudioSystem.Start(device, new AudioConfiguration(24000, 1, 256)));
        try
        {
            runtime.Rt.Scenes.SetActiveScene(runtime.Scene);
            var avatar = new GameObject("Avatar", runtime.Scene);
            var source = avatar.AddComponent<AudioSource>();
            avatar.AddComponent<LipSyncAnalyser>().AudioSource = source;
            var context = runtime.StartLesson(new SpeechChainInstaller { SocketIo = socket });
            context.Container.Resolve<LessonModel>().Avatar.Value = avatar;
            var queue = context.Container.Resolve<TtsQueue>();
            Assert.True(runtime.StepUntil(() => queue.State.CurrentValue == ETtsState.Opened && queue.QueuedCount == 0, 60));

            var block = new float[256];
            void Frame()
            {
                runtime.Rt.Step(1f / 60f);
                device.Pump(block);
                device.Pump(block);
            }
            // Warm up until a whole window of frames allocates nothing: start-up work that ends late on
            // another thread (more so on a busy machine) reaches the main thread in some frame first.
            // Bounded, so that frames which always allocate still fail below.
            for (int window = 0; window < 100 && AllocatedBy(Frame, 120) != 0; window++) Thread.Sleep(20);
            Assert.Equal(0, AllocatedBy(Frame, 600));
            Assert.Equal(ETtsState.Opened, queue.State.CurrentValue);
        }
        finally { AudioSystem.Shutdown(); }
    }

    /// <summary>Bytes the calling thread allocates over <paramref name="frames"/> frames (other threads' allocations do not count).</summary>
    private static long AllocatedBy(Action frame, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
