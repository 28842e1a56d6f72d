/*
 * Checks how scenes are loaded and unloaded by name through ScenesManager. A load sets its
 * progress to 0 at once, follows the engine over the coming frames and finally makes the first
 * scene of that name the active one. Errors and cancellation come back in the returned task and
 * are not thrown by the call. Time passes only through Step on the fixture's runtime, so a test
 * decides how far a load has got, and f.Loaded() names the activity scenes present.
 */
using Corvelan.Common.Services;
using Engine;
using R3;

namespace Corvelan.Tests;

public class ScenesManagerTests
{
    [Fact]
    public void A_load_writes_progress_each_frame_from_zero_and_makes_the_scene_active()
    {
        using var f = new ActivitySceneFixture(loadFrames: 4);
        var scenes = f.T.Resolve<IScenesManager>();
        // Starts outside the 0 to 1 range, so the value delivered on subscribing, seen[0], cannot
        // be mistaken for progress written by the load.
        var progress = new ReactiveProperty<float>(-1f);
        var seen = new List<float>();
        progress.Subscribe(seen.Add);

        var load = scenes.Load("ActivityA", progress, CancellationToken.None);
        Assert.Equal(0f, progress.Value);
        Assert.False(load.IsCompleted);
        // The limit of 10 frames turns a load that never completes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 10 && !load.IsCompleted; i++) f.T.Step();

        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal("ActivityA", f.T.Rt.Scenes.ActiveScene.Name);
        Assert.Equal(-1f, seen[0]);
        Assert.Equal(0f, seen[1]);
        Assert.Equal(1f, seen[^1]);
        // Pairs each value with its successor, leaving out the start value: -1, 0, 0.5, 1 would
        // give (0, 0.5) and (0.5, 1). Progress may stand still but must not fall.
        Assert.True(seen.Skip(1).Zip(seen.Skip(2)).All(p => p.First <= p.Second), string.Join(", ", seen));
        Assert.Contains(seen, v => v > 0f && v < 1f);
    }

    [Fact]
    public void A_name_that_is_no_scene_fails_before_any_frame_and_changes_nothing()
    {
        using var f = new ActivitySceneFixture();
        var scenes = f.T.Resolve<IScenesManager>();
        var active = f.T.Rt.Scenes.ActiveScene;
        var progress = new ReactiveProperty<float>(0.5f);

        var load = scenes.Load("NoSuchScene", progress, CancellationToken.None);

        Assert.True(load.IsFaulted);
        Assert.Contains("NoSuchScene", load.Exception!.InnerException!.Message);
        // The one visible effect of the failed call: progress went from 0.5 to 0, so it is reset
        // before the name is found to be unknown.
        Assert.Equal(0f, progress.Value);
        Assert.Same(active, f.T.Rt.Scenes.ActiveScene);
        Assert.Empty(f.Loaded());
    }

    [Fact]
    public void Loading_a_loaded_name_adds_a_second_copy_and_the_first_found_is_made_active()
    {
        using var f = new ActivitySceneFixture();
        var scenes = f.T.Resolve<IScenesManager>();
        var first = scenes.Load("ActivityA", null, CancellationToken.None);
        f.T.Step(3);
        // Kept as an object because the second copy has the same name, and only the reference can
        // tell the two apart later.
        var firstScene = f.T.Rt.Scenes.ActiveScene;
        scenes.Load("ActivityB", null, CancellationToken.None);
        f.T.Step(3);
        var again = scenes.Load("ActivityA", null, CancellationToken.None);
        f.T.Step(3);

        Assert.True(first.IsCompletedSuccessfully && again.IsCompletedSuccessfully);
        Assert.Equal(new[] { "ActivityA", "ActivityB", "ActivityA" }, f.Loaded());
        // The active scene is looked up by name after loading, and the lookup finds the older copy
        // first. The new copy is present but does not become active.
        Assert.Same(firstScene, f.T.Rt.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_wait_ends_as_cancelled_but_the_scene_still_comes_in_without_becoming_active(bool byDispose)
    {
        using var f = new ActivitySceneFixture(loadFrames: 3);
        // A manager of its own, so the Dispose case does not stop the one in the runtime's
        // container.
        var manager = new ScenesManager();
        using var cts = new CancellationTokenSource();
        var active = f.T.Rt.Scenes.ActiveScene;

        var load = manager.Load("ActivityA", null, cts.Token);
        // One of three frames, so the load is under way when the wait is cancelled. The five steps
        // afterwards let the engine finish it.
        f.T.Step();
        if (byDispose) manager.Dispose(); else cts.Cancel();
        f.T.Step(5);

        Assert.True(load.IsCanceled);
        // Cancelling ends only the manager's wait; the engine's load cannot be called back. A
        // caller that cancels must expect the scene to turn up and may have to unload it.
        Assert.Equal(new[] { "ActivityA" }, f.Loaded());
        Assert.Same(active, f.T.Rt.Scenes.ActiveScene);
    }

    [Fact]
    public void Calls_after_the_stop_fail()
    {
        using var f = new ActivitySceneFixture();
        var manager = new ScenesManager();
        manager.Dispose();
        // The stopped state is reported through a failed task, so a caller that ignores the task
        // will not notice it.
        Assert.True(manager.Load("ActivityA", null, CancellationToken.None).IsFaulted);
        Assert.True(manager.Unload("ActivityA", CancellationToken.None).IsFaulted);
        Assert.Empty(f.Loaded());
    }

    [Fact]
    public void Unload_removes_the_scene_with_its_objects_and_an_unloaded_name_fails()
    {
        using var f = new ActivitySceneFixture();
        var scenes = f.T.Resolve<IScenesManager>();
        scenes.Load("ActivityA", null, CancellationToken.None);
        f.T.Step(3);
        // Fetched before the unload, since the object's destroyed state is checked through this
        // reference afterwards.
        var root = GameObject.Find("ActivityARoot");
        Assert.NotNull(root);

        var unload = scenes.Unload("ActivityA", CancellationToken.None);
        f.T.Step();
        Assert.True(unload.IsCompletedSuccessfully);
        Assert.Empty(f.Loaded());
        Assert.True(root!.IsDestroyed);

        // The name is known but no longer loaded, which makes this a failure that names the scene
        // and not a silent success.
        var again = scenes.Unload("ActivityA", CancellationToken.None);
        f.T.Step();
        Assert.True(again.IsFaulted);
        Assert.Contains("ActivityA", again.Exception!.InnerException!.Message);
    }
}
