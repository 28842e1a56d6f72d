/*
 * Loads whole lesson scenes through the rig and checks how they are put together: which services
 * exist, the order in which they start and tick, and the frames in which the host hears "loaded"
 * and "ready". What a lesson contains is settled by the rig's package, playback and connection
 * settings and by the global flags, so the tests set these before LoadLesson. Tests with a pending
 * package then publish it through IsLoaded, which continues the build inside the setter. Others
 * unload the scene and check that nothing stays behind.
 */
using Corvelan.Lesson.TTS;
using Corvelan.Core.Flutter;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.SceneSetup;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Corvelan.Common.Net;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.Rendering;

namespace Vantor.Lesson.Tests;

/// <summary>The lesson scene's contexts, start orders and the notifications that follow from them.</summary>
public sealed class LessonWiringTests : IDisposable
{
    private readonly LessonRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private const string Loaded = FlutterConstants.ACTIVITY_LOADED_CALLBACK, Ready = FlutterConstants.ACTIVITY_READY_CALLBACK;

    /// <summary>
    /// These services start in both modes, after the speech services, so the two cases of the
    /// theory share the list.
    /// </summary>
    private const string SceneServices = "SceneSetupController VideoBackgroundController ChatInitializationNotifier BackgroundFitController ScreenOrientationController SceneLoadingEventsNotifier";

    /// <summary>
    /// The lesson's services with their real implementations, as the container resolved them: the
    /// connection is created before the queue registers on it, the scene set-up starts before the
    /// services that look for its avatar, "Activity loaded" is scheduled last, and playback is fed
    /// before the buffer it reads from is filled for the next frame.
    /// </summary>
    [Theory]
    [InlineData(false, "TtsController TtsTextConsumer TtsAudioConsumer TtsAudioCache SocketIo TtsQueue " + SceneServices, "TtsPlaybackTracker StreamAudioSource StreamAudioBuffer")]
    [InlineData(true, "LipsyncModeHandler " + SceneServices, "LipsyncModeHandler StreamAudioSource StreamAudioBuffer")]
    public void The_lesson_starts_and_ticks_its_services_in_binding_order(bool lipsyncOnly, string starts, string ticks)
    {
        // The installer reads this flag while the scene loads, so it has to be set before
        // LoadLesson.
        _rig.GlobalModel.IsLipsyncOnly.Value = lipsyncOnly;
        _rig.Playback = null;
        _rig.RealSpeechConnection = true;
        _rig.LoadLesson();

        var context = _rig.Context.Context;
        // The whole sequence is compared, so adding, removing or moving a service binding means
        // changing the expected strings too.
        Assert.Equal(starts.Split(' '), context.Initializables.Select(s => s.GetType().Name));
        Assert.Equal(ticks.Split(' '), context.Tickables.Select(s => s.GetType().Name));
    }

    [Fact]
    public void A_loaded_package_is_built_inside_the_start_and_ready_follows_loaded_by_one_frame()
    {
        // LoadLesson returns the frame in which the scene's context started; the frame numbers
        // below are counted from it.
        int start = _rig.LoadLesson();

        // Everything exists in the frame the lesson started in: the whole build ran in the set-up's start hook.
        Assert.NotNull(_rig.LessonModel.Avatar.Value);
        Assert.NotNull(_rig.Find("Avatar Parent"));
        Assert.NotNull(_rig.Find(CameraController.PivotName));
        Assert.NotNull(_rig.Find(FlutterConstants.ACTIVITY_MESSAGES_LISTENER_NAME));
        Assert.Equal(_rig.Find("Camera Pivot")!.Transform, _rig.Container.Resolve<Camera>().Transform.Parent);

        _rig.Step(5);
        // With the start in frame 10, "loaded" goes out in frame 12 and "ready" in frame 13.
        Assert.Equal(start + 2, _rig.FrameOf(Loaded));
        Assert.Equal(start + 3, _rig.FrameOf(Ready));
        Assert.Equal(new[] { Loaded, Ready }, _rig.Messages);
    }

    [Fact]
    public void A_package_that_loads_later_makes_the_lesson_ready_three_frames_after_it_is_published()
    {
        _rig.NextPackage = () => TestPackages.Pending(TestPackages.Character(), TestPackages.Environment());
        int start = _rig.LoadLesson();
        _rig.Step(4);
        Assert.Null(_rig.LessonModel.Avatar.Value);
        // "Loaded" does not wait for the package, so the host has it already while the avatar is
        // still missing.
        Assert.Equal(new[] { Loaded }, _rig.Messages);

        int published = Time.FrameCount;
        _rig.Package!.IsLoaded.Value = true;   // the build continues inside this setter
        Assert.NotNull(_rig.LessonModel.Avatar.Value);
        _rig.Step(4);

        // "Loaded" keeps its place relative to the start, while "ready" is counted from the frame
        // in which the package was published.
        Assert.Equal(start + 2, _rig.FrameOf(Loaded));
        Assert.Equal(published + 3, _rig.FrameOf(Ready));
        Assert.Single(_rig.Messages, Ready);
    }

    [Fact]
    public void A_failed_package_gives_activity_loaded_only_and_builds_nothing()
    {
        _rig.NextPackage = () =>
        {
            var m = TestPackages.Pending(TestPackages.Character(), TestPackages.Environment());
            // The package has already failed when the lesson first looks at it, so this covers a
            // failure known at the start, not one that arrives later.
            m.IsLoaded.Value = false;
            return m;
        };
        _rig.LoadLesson();
        _rig.Step(10);

        Assert.Equal(new[] { Loaded }, _rig.Messages);
        Assert.Null(_rig.LessonModel.Avatar.Value);
        // The listener is put on the camera during the build, so its absence shows that the build
        // never reached the camera either.
        Assert.Null(_rig.Container.Resolve<Camera>().GetComponent<AudioListener>());
        Assert.Null(_rig.Find("Avatar Parent"));
        Assert.Null(_rig.Find("DirectionalLight"));
    }

    [Fact]
    public void Unloading_before_the_package_loads_builds_nothing_and_never_sends_ready()
    {
        _rig.NextPackage = () => TestPackages.Pending(TestPackages.Character(), TestPackages.Environment());
        _rig.LoadLesson();
        // The package model is kept here because the test publishes it after its lesson is gone.
        var package = _rig.Package!;
        _rig.Step(3);
        _rig.UnloadLesson();
        package.IsLoaded.Value = true;
        // The extra frames give a late "ready" or a late build the time to show itself.
        _rig.Step(5);

        Assert.Equal(new[] { Loaded }, _rig.Messages);
        // The search includes inactive objects, so a light that was built but not switched on
        // would be found as well.
        Assert.Empty(GameObject.FindObjectsByType<Light>(true));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_speech_chain_follows_the_lip_sync_only_flag_at_install(bool lipsyncOnly)
    {
        _rig.GlobalModel.IsLipsyncOnly.Value = lipsyncOnly;
        _rig.LoadLesson();
        var c = _rig.Container;

        // The two modes exclude each other: the handler exists only with the flag on, and the
        // queue, connection and tracker only with it off. The audio source is shared by both.
        Assert.Equal(lipsyncOnly, c.TryResolve<LipsyncModeHandler>(out _));
        Assert.Equal(!lipsyncOnly, c.TryResolve<ITtsQueue>(out _));
        Assert.Equal(!lipsyncOnly, c.TryResolve<ISocketIo>(out _));
        Assert.Equal(!lipsyncOnly, c.TryResolve<TtsPlaybackTracker>(out _));
        Assert.True(c.TryResolve<IStreamAudioSource>(out _));
    }

    [Fact]
    public void Lip_sync_only_mode_plays_the_hosts_samples()
    {
        _rig.GlobalModel.IsLipsyncOnly.Value = true;
        _rig.LoadLesson();
        _rig.Step();
        var receiver = _rig.Container.Resolve<FlutterReceiver>();

        // Four samples on one channel become a single clip of length 4.
        receiver.SendLipsyncData("{\"audioData\":[0.1,0.2,0.3,0.4],\"channels\":1,\"sampleRate\":24000}");

        Assert.Single(_rig.Playback!.Clips);
        Assert.Equal(4, _rig.Playback.Total);
        _rig.Playback.PlayAll();
        // The end of playback is noticed in a tick, so a frame has to pass before the one reset
        // can be counted.
        _rig.Step();
        Assert.Equal(1, _rig.Playback.Resets);
    }

    [Fact]
    public void Switching_lip_sync_only_on_after_install_keeps_the_normal_chain_but_silences_the_camera()
    {
        _rig.NextPackage = () => TestPackages.Pending(TestPackages.Character(), TestPackages.Environment());
        _rig.LoadLesson();
        // The flag changes between install and build. The speech chain was chosen at install and
        // stays, but the camera's listener is chosen during the build and so follows the new
        // value.
        _rig.GlobalModel.IsLipsyncOnly.Value = true;
        _rig.Package!.IsLoaded.Value = true;

        Assert.True(_rig.Container.TryResolve<ITtsQueue>(out _));
        Assert.IsType<DummyAudioListener>(_rig.Container.Resolve<Camera>().GetComponent<AudioListener>());
    }

    [Fact]
    public void A_second_lesson_after_an_unload_shares_nothing_with_the_first()
    {
        _rig.LoadLesson();
        _rig.Step(4);
        // These references are taken before the unload, since the rig's properties point to the
        // second lesson after the next load.
        var first = (Model: _rig.LessonModel, Receiver: _rig.Container.Resolve<FlutterReceiver>(), Camera: _rig.Container.Resolve<Camera>(), Avatar: _rig.LessonModel.Avatar.Value!);
        _rig.UnloadLesson();
        Assert.True(first.Avatar.IsDestroyed);
        Assert.True(first.Receiver.IsDestroyed);
        Assert.True(first.Camera.IsDestroyed);

        // Without this the first lesson's messages would still be in the list compared at the end.
        _rig.Sent.Clear();
        _rig.LoadLesson();
        _rig.Step(4);

        Assert.NotSame(first.Model, _rig.LessonModel);
        Assert.NotSame(first.Receiver, _rig.Container.Resolve<FlutterReceiver>());
        Assert.NotSame(first.Camera, _rig.Container.Resolve<Camera>());
        Assert.False(_rig.LessonModel.Avatar.Value!.IsDestroyed);
        Assert.Equal(new[] { Loaded, Ready }, _rig.Messages);
        // exactly one of each scene object: nothing of the first lesson is left over
        Assert.Single(GameObject.FindObjectsByType<Light>(), l => l.Type == LightType.Directional);
        Assert.Single(GameObject.FindObjectsByType<FlutterReceiver>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_avatar_context_points_the_eyes_at_the_camera_when_the_avatar_has_them(bool eyes)
    {
        _rig.NextPackage = () => TestPackages.Loaded(TestPackages.Character(cd =>
        {
            // The component is added to the prefab's "Avatar" object before the package is handed
            // over, so the built avatar already carries it when its context starts.
            if (eyes) cd.Prefab = cd.Prefab!.Then("Avatar", root => root.AddComponent<Engine.LipSync.EyeController>());
        }), TestPackages.Environment());
        _rig.LoadLesson();

        var avatar = _rig.LessonModel.Avatar.Value!;
        var controller = avatar.GetComponent<Engine.LipSync.EyeController>();
        Assert.Equal(eyes, controller != null);
        if (eyes)
        {
            // The target is the camera's own transform, so the eyes follow the camera when the
            // view changes.
            Assert.Same(_rig.Container.Resolve<Camera>().Transform, controller!.LookTarget);
            Assert.True(controller.IsInitialized);
            Assert.Equal(0.05f, controller.Settings.UpdateDelay);   // the delay is back to its own value
        }
        // An avatar without eyes must not stop the build: the camera pivot is there in both cases.
        Assert.NotNull(_rig.Find(CameraController.PivotName));
    }

    [Fact]
    public void Test_mode_queues_the_registered_bindings_into_the_avatar_context()
    {
        // The component and both global settings have to be in place before the load, because the
        // avatar's context is built during it.
        var bindings = new GameObject("TestingLessonBindings").AddComponent<BindingsProbe>();
        _rig.GlobalModel.IsTesting = true;
        _rig.GlobalModel.TestingLessonBindings = bindings;
        _rig.LoadLesson();

        Assert.Same(_rig.LessonModel, bindings.LessonModel);
    }

    [Fact]
    public void Outside_test_mode_the_registered_bindings_are_left_alone()
    {
        // IsTesting is left alone here, so registering the component is not enough for it to be
        // injected.
        var bindings = new GameObject("TestingLessonBindings").AddComponent<BindingsProbe>();
        _rig.GlobalModel.TestingLessonBindings = bindings;
        _rig.LoadLesson();

        Assert.Null(bindings.LessonModel);
    }

    /// <summary>Stands for the test panel's bindings component.</summary>
    public sealed class BindingsProbe : Component
    {
        /// <summary>
        /// Filled by injection only. It stays null when the component is not queued, and the tests
        /// read that as the sign.
        /// </summary>
        [Inject(Optional = true)] public LessonModel? LessonModel;
    }
}
