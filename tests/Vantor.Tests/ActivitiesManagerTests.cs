/*
 * Drives the activities manager through a booted headless runtime and checks which scenes stay
 * loaded, which activity name it remembers and which messages the host receives. Commands enter as
 * host messages to the Core receiver, and nothing moves on until a test steps frames, so the
 * number of frames between two commands decides whether they overlap. Run plays such sequences
 * from a short script, while Manager resolves the manager behind them for its name, hook, reload
 * and disposal. Each test builds and disposes its own fixture, so scenes, log lines and messages
 * start afresh.
 */
using Corvelan.Common.Services;
using Corvelan.Core.Flutter;
using Engine;
using R3;

namespace Corvelan.Tests;

public class ActivitiesManagerTests
{
    private const string Core = ActivitySceneFixture.Core;
    private const string Unloaded = "Activity unloaded";

    /// <summary>
    /// Runs a script of host commands: "L:Name" sends LoadActivity, "U" sends UnloadActivity, "." runs
    /// one frame more. Each command runs the frame that dispatches it.
    /// </summary>
    private static void Run(ActivitySceneFixture f, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Commands cost a frame too: in "L:ActivityA U" the unload is dispatched one frame
            // after the load, in "L:ActivityA . . U" three frames after it. An unknown step
            // throws, so a mistyped script can't pass as a shorter one.
            if (step == ".") f.T.Step();
            else if (step == "U") f.T.Command(Core, "UnloadActivity", "");
            else if (step.StartsWith("L:", StringComparison.Ordinal)) f.T.Command(Core, "LoadActivity", step[2..]);
            else throw new ArgumentException(step);
        }
        // Five further frames let pending loads, unloads and the delayed unload message finish
        // before the caller asserts.
        f.T.Step(5);
    }

    /// <summary>
    /// Resolves by the interface to reach the instance that the host commands drive; the cast
    /// throws if the container binds another implementation.
    /// </summary>
    private static ActivitiesManager Manager(ActivitySceneFixture f) => (ActivitiesManager)f.T.Resolve<IActivitiesManager>();

    /// <summary>
    /// A row gives the script, the scenes left in load order, the remembered name and the number of
    /// unload messages. For example, loading ActivityA, then ActivityB, then unloading once leaves
    /// ActivityA loaded and remembered, with 1 message.
    /// </summary>
    [Theory]
    // one load, then unloads: each unload sends the message, also when nothing is left
    [InlineData("L:ActivityA . .", "ActivityA", "ActivityA", 0)]
    [InlineData("L:ActivityA . . U . . .", "", "", 1)]
    [InlineData("L:ActivityA . . U . . . U . . .", "", "", 2)]
    [InlineData("U . . .", "", "", 1)]
    // a load over a loaded activity keeps the first loaded; unloads take the newest first
    [InlineData("L:ActivityA . . L:ActivityB . .", "ActivityA ActivityB", "ActivityB", 0)]
    [InlineData("L:ActivityA . . L:ActivityB . . U . . .", "ActivityA", "ActivityA", 1)]
    [InlineData("L:ActivityA . . L:ActivityB . . U . . . U . . .", "", "", 2)]
    [InlineData("L:ActivityA . . L:ActivityA . . U . . . U . . .", "", "", 2)]
    // two loads at once: the one completing last is remembered
    [InlineData("L:ActivityA L:ActivityB . . .", "ActivityA ActivityB", "ActivityB", 0)]
    // an unload while a load runs cancels it: the scene goes as it comes in, then the message
    [InlineData("L:ActivityA U . . .", "", "", 1)]
    [InlineData("L:ActivityA U . . . U . . .", "", "", 2)]
    [InlineData("L:ActivityA U L:ActivityB . . .", "ActivityB", "ActivityB", 1)]
    // an unload while a load runs and an earlier activity is remembered unloads both
    [InlineData("L:ActivityA . . L:ActivityB U . . .", "", "", 1)]
    public void Host_commands_load_and_unload_activities(string script, string loaded, string remembered, int unloadedMessages)
    {
        // Two load frames keep a load running when the next command arrives a frame later, which
        // the rows with "L:ActivityA U" and "L:ActivityA L:ActivityB" rely on.
        using var f = new ActivitySceneFixture(loadFrames: 2);
        Run(f, script);
        // Removing empty entries turns "" into an empty array, so an empty column means that no
        // activity scene may be left.
        Assert.Equal(loaded.Split(' ', StringSplitOptions.RemoveEmptyEntries), f.Loaded());
        Assert.Equal(remembered, Manager(f).ActivityName);
        Assert.Equal(Enumerable.Repeat(Unloaded, unloadedMessages), f.Messages());
        if (remembered.Length > 0) Assert.Equal(remembered, f.T.Rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Activity_unloaded_arrives_two_frames_after_the_unload_and_no_message_follows_a_load()
    {
        using var f = new ActivitySceneFixture();
        var arrivals = new List<(int Frame, string Message)>();
        // Subscribed before the load, so a message sent after loading would be caught as well;
        // forwarded log lines are left out because they would add entries of their own.
        f.T.Rt.Bridge.MessageSent += m => { if (!m.StartsWith("Log: ", StringComparison.Ordinal)) arrivals.Add((f.T.Rt.Time.FrameCount, m)); };
        f.T.Command(Core, "LoadActivity", "ActivityA");
        f.T.Step(5);
        Assert.Empty(arrivals);
        Assert.NotNull(GameObject.Find("ActivityARoot"));

        f.T.Command(Core, "UnloadActivity", "");
        // Command has already run the dispatching frame, so this is the frame of the unload
        // itself: if it reads 10, the message must arrive in frame 12.
        int unloadFrame = f.T.Rt.Time.FrameCount;
        Assert.Empty(f.Loaded());
        f.T.Step(5);
        Assert.Equal(new[] { (unloadFrame + 2, Unloaded) }, arrivals);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    public void Load_then_unload_written_at_once_leaves_nothing_loaded(int pairs)
    {
        using var f = new ActivitySceneFixture(loadFrames: 2);
        for (int i = 0; i < pairs; i++)
        {
            // Send steps no frame, unlike Command, so with 50 pairs 100 commands are written
            // before the first frame runs.
            f.T.Host.Send(Core, "LoadActivity", "ActivityA");
            f.T.Host.Send(Core, "UnloadActivity", "");
        }
        Assert.True(f.T.StepUntil(() => f.Messages().Length == pairs, 20));
        // The wait ends as soon as the count is reached; these frames would expose a surplus
        // message or a scene that comes in late.
        f.T.Step(5);
        Assert.Empty(f.Loaded());
        Assert.Equal("", Manager(f).ActivityName);
        Assert.Equal(Enumerable.Repeat(Unloaded, pairs), f.Messages());
    }

    [Fact]
    public void Two_activities_of_one_name_unload_newest_first_by_instance()
    {
        using var f = new ActivitySceneFixture();
        Run(f, "L:ActivityA . .");
        // Both copies will share one name, so the instance is kept now, while Single can still
        // find just one.
        var first = f.T.Rt.Scenes.LoadedScenes.Single(s => s.Name == "ActivityA");
        Run(f, "L:ActivityA . .");
        var warning = Assert.Single(f.T.Log.Lines, l => l.Type == LogType.Warning).Condition;
        Assert.Equal("(Vantor): Activity ActivityA stays loaded: ActivityA was loaded over it; the next unload unloads ActivityA, and only a further one ActivityA", warning);
        Run(f, "U . . .");
        // the newer copy went; the older one, found by instance, is the one left
        Assert.Same(first, Assert.Single(f.T.Rt.Scenes.LoadedScenes, s => s.Name == "ActivityA"));
        Run(f, "U . . .");
        Assert.Empty(f.Loaded());
    }

    [Fact]
    public void A_load_over_a_loaded_activity_warns_naming_the_scene_left_loaded()
    {
        using var f = new ActivitySceneFixture();
        Run(f, "L:ActivityA . . L:ActivityB");
        var warnings = f.T.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Condition).ToList();
        var warning = Assert.Single(warnings);
        Assert.StartsWith("(Vantor): Activity ActivityA stays loaded", warning);
        Assert.Contains("ActivityB", warning);
    }

    [Fact]
    public void A_load_of_no_scene_is_reported_and_changes_nothing()
    {
        using var f = new ActivitySceneFixture();
        Run(f, "L:ActivityA . .");
        var manager = Manager(f);
        var loads = new List<string>();
        // Subscribed after ActivityA has loaded, so an entry in the list could only come from the
        // failed load.
        using var sub = manager.OnLoaded.Subscribe(loads.Add);

        Run(f, "L:Nowhere . .");

        Assert.Contains(f.T.Log.Lines, l => l.Type == LogType.Exception && l.Condition.Contains("Nowhere"));
        Assert.Equal("ActivityA", manager.ActivityName);
        Assert.Equal(new[] { "ActivityA" }, f.Loaded());
        Assert.Empty(loads);
        Assert.Empty(f.Messages());
    }

    [Fact]
    public void An_unload_whose_scene_is_gone_keeps_the_name_and_sends_nothing()
    {
        using var f = new ActivitySceneFixture();
        Run(f, "L:ActivityA . .");
        // Unloads the scene directly, without the manager, which therefore still remembers the
        // name when the host's unload arrives. That unload ends in a logged exception before the
        // name is cleared or the message sent.
        f.T.Rt.Scenes.UnloadSceneAsync("ActivityA");
        Run(f, "U . . .");
        Assert.Equal("ActivityA", Manager(f).ActivityName);
        Assert.Empty(f.Messages());
        Assert.Contains(f.T.Log.Lines, l => l.Type == LogType.Exception && l.Condition.Contains("ActivityA"));
    }

    [Fact]
    public void A_set_hook_is_awaited_before_the_scene_unloads_and_serves_one_unload()
    {
        using var f = new ActivitySceneFixture();
        var manager = f.T.Resolve<IActivitiesManager>();
        Run(f, "L:ActivityA . .");
        // The test holds the hook's task open, so the unload stays pending through all the frames
        // of the next Run until SetResult.
        var gate = new TaskCompletionSource();
        int calls = 0;
        manager.SetUnloadHook(() => { calls++; return gate.Task; });

        Run(f, "U . . .");
        Assert.Equal(new[] { "ActivityA" }, f.Loaded());
        Assert.Empty(f.Messages());
        gate.SetResult();
        f.T.Step(3);
        Assert.Empty(f.Loaded());
        Assert.Equal(new[] { Unloaded }, f.Messages());

        Run(f, "L:ActivityA . . U . . .");
        // The gate is already completed, so a second hook call would not hold up this unload; only
        // the counter shows that the hook was dropped after its first use.
        Assert.Equal(1, calls);
        Assert.Empty(f.Loaded());
    }

    [Fact]
    public void A_failing_hook_ends_the_unload_before_the_hook_is_reset()
    {
        using var f = new ActivitySceneFixture();
        var manager = f.T.Resolve<IActivitiesManager>();
        Run(f, "L:ActivityA . .");
        int calls = 0;
        manager.SetUnloadHook(() => { calls++; return Task.FromException(new InvalidOperationException("hook broke")); });
        // The second unload calls the hook again, because the first one failed before reaching the
        // reset; the scene stays loaded both times.
        Run(f, "U . . . U . . .");
        Assert.Equal(2, calls);
        Assert.Equal(new[] { "ActivityA" }, f.Loaded());
        Assert.Empty(f.Messages());
        Assert.Equal(2, f.T.Log.Lines.Count(l => l.Type == LogType.Exception && l.Condition.Contains("hook broke")));
    }

    [Fact]
    public void The_message_wait_is_not_cancelled_by_the_stop_hook()
    {
        using var f = new ActivitySceneFixture();
        var manager = Manager(f);
        Run(f, "L:ActivityA . .");
        f.T.Command(Core, "UnloadActivity", "");
        // Falls between the unload and its message, which is due two frames after the unload.
        manager.Dispose();
        f.T.Step(3);
        Assert.Equal(new[] { Unloaded }, f.Messages());
        // the commands no longer reach it
        Run(f, "L:ActivityB . . U . . .");
        Assert.Empty(f.Loaded());
        // A load and unload that still got through would also leave nothing loaded, but would add
        // a second message.
        Assert.Equal(new[] { Unloaded }, f.Messages());
    }

    [Fact]
    public async Task Reload_unloads_and_loads_the_remembered_activity_without_a_message()
    {
        using var f = new ActivitySceneFixture();
        var manager = f.T.Resolve<IActivitiesManager>();
        Run(f, "L:ActivityA . .");
        // The reloaded scene has the same name, so only the destroyed state of the old root proves
        // that it was really replaced.
        var first = GameObject.Find("ActivityARoot");
        int completed = 0;

        // Not awaited at once: the reload needs frames, and only this test steps them, so awaiting
        // here would never end. The later await rethrows any failure.
        var reload = manager.Reload(() => completed++);
        f.T.Step(5);
        await reload;

        Assert.Equal(1, completed);
        Assert.True(first!.IsDestroyed);
        Assert.Equal(new[] { "ActivityA" }, f.Loaded());
        Assert.Equal("ActivityA", f.T.Rt.Scenes.ActiveScene.Name);
        Assert.Empty(f.Messages());
    }

    [Fact]
    public void Reload_with_nothing_remembered_fails_like_a_load_of_no_scene()
    {
        using var f = new ActivitySceneFixture();
        var manager = f.T.Resolve<IActivitiesManager>();
        int completed = 0;
        var reload = manager.Reload(() => completed++);
        f.T.Step(5);
        // The failure stays in the returned task, so the test reads its state instead of awaiting
        // it, which would throw.
        Assert.True(reload.IsFaulted);
        Assert.Equal(0, completed);
        Assert.Empty(f.Messages());
    }
}
