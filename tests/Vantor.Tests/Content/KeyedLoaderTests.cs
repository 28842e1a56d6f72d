/*
 * Checks how the loader retries, shares and cancels loads by key, using the real content system
 * and the fixture's server. Started gives each test its own rig and loader; the test then starts
 * loads and steps the runtime until their tasks complete, since nothing advances without stepping.
 * Results are judged by the tasks, the logged warnings, the server's request counts and the static
 * count of operations in progress.
 */
using Corvelan.Common.Addressable;
using Corvelan.Common.Avatars;
using Corvelan.Common.Data;
using Engine;
using R3;

namespace Corvelan.Tests.Content;

/// <summary>The keyed content loader's attempts, sharing and cancellation, on the real content system.</summary>
public sealed class KeyedLoaderTests : IClassFixture<ContentHostFixture>
{
    private readonly ContentHostFixture _host;

    public KeyedLoaderTests(ContentHostFixture host)
    {
        _host = host;
        // The fixture is shared by the tests of this class, so a fault set by one would otherwise
        // still apply in the next.
        _host.ClearFaults();
    }

    /// <summary>The result of a task that has completed.</summary>
    private static T Done<T>(Task<T> task) => task.IsCompletedSuccessfully ? task.Result : throw new InvalidOperationException("not done");

    /// <summary>
    /// Unwraps the AggregateException a task stores. A task that is running, cancelled or
    /// successful has no exception, so this throws rather than returning null.
    /// </summary>
    private static Exception Failure(Task task) => task.Exception?.InnerException ?? throw new InvalidOperationException("did not fail");

    private static List<string> Warnings(VantorTestRuntime t) =>
        t.Log.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Condition).ToList();

    /// <summary>
    /// The environment is set but start-up has not been waited for; a load made right away waits
    /// for it by itself. The caller owns the rig and must dispose it.
    /// </summary>
    private (AvatarLoadRig Rig, IAddressablesLoader Loader) Started()
    {
        var rig = new AvatarLoadRig(_host.BaseUrl);
        rig.SetEnv("stg");
        return (rig, rig.T.Resolve<IAddressablesLoader>());
    }

    [Fact]
    public void A_first_attempt_that_succeeds_logs_no_warning()
    {
        var (rig, loader) = Started();
        using var _ = rig;
        var task = loader.LoadAsset<AvatarAddressable>("Avatar_Persona01");
        Assert.True(rig.T.StepUntil(() => task.IsCompleted));
        Assert.NotNull(Done(task).CharacterData);
        Assert.Empty(Warnings(rig.T));
    }

    [Fact]
    public void A_key_that_always_fails_costs_every_attempt_then_fails_with_the_count()
    {
        var (rig, loader) = Started();
        using var _ = rig;
        // The key is in no catalog, so each attempt fails for the same reason and the default of
        // three attempts is used up.
        var task = loader.LoadAsset<AvatarAddressable>("Avatar_Missing");
        Assert.True(rig.T.StepUntil(() => task.IsCompleted));
        var e = Failure(task);
        Assert.Equal("(Addressables): Loading Avatar_Missing failed after 3 attempts.", e.Message);
        var w = Warnings(rig.T);
        // One warning per attempt, numbered from 1, in addition to the final exception that
        // carries the total.
        Assert.Equal(3, w.Count);
        for (int i = 0; i < 3; i++)
            Assert.StartsWith($"(Addressables): Loading attempt {i + 1}/3 of Avatar_Missing failed. asyncOp.Status: Failed, asyncOp.Exception: Engine.Content.ContentException: No catalog has the key 'Avatar_Missing'", w[i]);
    }

    [Fact]
    public void Attempts_are_spaced_by_a_back_off_that_a_cancellation_ends()
    {
        var (rig, loader) = Started();
        using var _ = rig;
        using var cts = new CancellationTokenSource();
        // a missing key fails at once: without a back-off every attempt would be made in this one call
        var task = loader.LoadAsset<AvatarAddressable>("Avatar_Missing", null, cts.Token);
        Assert.True(rig.T.StepUntil(() => Warnings(rig.T).Count >= 1));
        // Stepping stopped at the first warning, so exactly one warning here means the second
        // attempt is still held back when the cancellation comes.
        Assert.Single(Warnings(rig.T));
        cts.Cancel();
        Assert.True(rig.T.StepUntil(() => task.IsCompleted));
        Assert.True(task.IsCanceled);
        // The attempt's warning includes the long exception text, so it is shortened to a fixed
        // marker before comparing; the other warning only loses its prefix. No second attempt may
        // appear.
        Assert.Equal(new[] { "Loading attempt 1/3", "Loading cancelled." },
            Warnings(rig.T).Select(w => w.Contains("Loading attempt", StringComparison.Ordinal) ? "Loading attempt 1/3" : w["(Addressables): ".Length..]));
    }

    [Fact]
    public void With_no_attempts_allowed_the_load_fails_at_once_and_starts_nothing()
    {
        var (rig, loader) = Started();
        using var _ = rig;
        // The limit is changed on the rig's own configuration before the load starts. With zero
        // allowed, no attempt is made and the load still ends in the usual failure, counting 0.
        rig.T.Resolve<DevConfig>().AddressablesMaxLoadAttempts = 0;
        var task = loader.LoadAsset<AvatarAddressable>("Avatar_Persona01");
        Assert.True(rig.T.StepUntil(() => task.IsCompleted));
        Assert.Equal("(Addressables): Loading Avatar_Persona01 failed after 0 attempts.", task.Exception!.InnerException!.Message);
        // The key is valid, so a bundle line in the log would mean that a load had been started
        // after all.
        Assert.DoesNotContain(rig.T.Conditions, c => c.Contains(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_callers_of_one_key_share_one_operation_and_both_follow_its_progress()
    {
        var (rig, loader) = Started();
        using var _ = rig;
        var p1 = new ReactiveProperty<float>(0);
        var p2 = new ReactiveProperty<float>(0);
        var a = loader.LoadAsset<AvatarAddressable>("Avatar_Persona02", p1);
        // Asked for before the runtime is stepped again, so the first load is still in progress
        // and can be joined.
        var b = loader.LoadAsset<AvatarAddressable>("Avatar_Persona02", p2);
        Assert.True(rig.T.StepUntil(() => a.IsCompleted && b.IsCompleted));
        Assert.Same(Done(a), Done(b));
        Assert.Equal(1f, p1.Value);
        Assert.Equal(1f, p2.Value);
        // The shared operation must be removed once it ends, or later loads of the key would find
        // a stale entry.
        Assert.Equal(0, AddressablesLoader.InProgressCount());
    }

    /// <summary>
    /// Every successful load holds the content until it is released: loads that shared one operation,
    /// and a later load of the key, each give their hold back, and the last release unloads the bundle.
    /// </summary>
    [Fact]
    public void Each_load_holds_the_content_until_released_and_the_last_release_unloads_it()
    {
        var (rig, loader) = Started();
        using var _ = rig;
        var a = loader.LoadAsset<AvatarAddressable>("Avatar_Persona02");
        var b = loader.LoadAsset<AvatarAddressable>("Avatar_Persona02");
        Assert.True(rig.T.StepUntil(() => a.IsCompleted && b.IsCompleted));
        // This load starts after the shared operation has ended, yet it gets the same object,
        // because the content is still held.
        var c = loader.LoadAsset<AvatarAddressable>("Avatar_Persona02");
        Assert.True(rig.T.StepUntil(() => c.IsCompleted));
        Assert.Same(Done(a), Done(c));
        // Three loads mean three holds. Releasing a and b brings them to two and then one, and the
        // bundle has to stay loaded after each.
        foreach (var load in new[] { a, b })
        {
            loader.Release(Done(load));
            Assert.Contains("avatar_persona02", Engine.Content.ContentSystem.Instance.LoadedBundleNames());
        }
        // The third release drops the last hold, and the bundle is gone as soon as the call
        // returns.
        loader.Release(Done(c));
        Assert.DoesNotContain("avatar_persona02", Engine.Content.ContentSystem.Instance.LoadedBundleNames());
        loader.Release(Done(c));   // one release too many changes nothing
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_caller_logs_it_and_stops_the_transfer_only_when_no_other_caller_waits(bool anotherWaits)
    {
        var (rig, loader) = Started();
        using var _ = rig;
        var path = ContentHostFixture.BundlePath("stg", "avatar_persona08");
        // Slow sends the body in 20 parts with 25 ms after each, about half a second in all, which
        // leaves time to cancel in the middle of the transfer.
        _host.SetFault(path, ServeFault.Slow);
        // The server's counts build up over the tests that share the fixture, so only the
        // difference from this value means anything.
        int before = _host.Requests(path);
        using var cts = new CancellationTokenSource();
        var first = loader.LoadAsset<AvatarAddressable>("Avatar_Persona08", null, cts.Token);
        var other = anotherWaits ? loader.LoadAsset<AvatarAddressable>("Avatar_Persona08") : null;
        // Cancelling only after the server has seen the request makes sure that a running transfer
        // is tested, not one that never began.
        Assert.True(rig.T.StepUntil(() => _host.Requests(path) == before + 1));
        cts.Cancel();
        rig.T.Step();
        Assert.True(first.IsCanceled);
        Assert.Contains("(Addressables): Loading cancelled.", Warnings(rig.T));
        // With another caller the operation lives on and counts as 1; without one the cancellation
        // has already removed it.
        Assert.Equal(anotherWaits ? 1 : 0, AddressablesLoader.InProgressCount());

        // With another caller this is the load already waiting; otherwise it is a new load made
        // after the cancelled one, which must not inherit the cancellation.
        var second = other ?? loader.LoadAsset<AvatarAddressable>("Avatar_Persona08");
        Assert.True(rig.T.StepUntil(() => second.IsCompleted));
        Assert.True(second.IsCompletedSuccessfully);
        // a caller still waiting kept the transfer; without one it stopped, and the new request fetched afresh
        Assert.Equal(before + (anotherWaits ? 1 : 2), _host.Requests(path));
        Assert.Equal(0, AddressablesLoader.InProgressCount());
    }

    [Fact]
    public void A_load_asked_for_before_the_start_up_waits_for_it()
    {
        using var rig = new AvatarLoadRig(_host.BaseUrl);
        var loader = rig.T.Resolve<IAddressablesLoader>();
        var task = loader.LoadAsset<AvatarAddressable>("Avatar_Persona01");
        // No environment has been sent, so start-up cannot begin. Thirty steps show that the load
        // neither fails nor starts it, and the log confirms that no catalog was requested.
        rig.T.Step(30);
        Assert.False(task.IsCompleted);
        Assert.DoesNotContain(rig.T.Conditions, c => c.Contains("Loading from", StringComparison.Ordinal));
        // Sending the environment starts the initialisation, and the load already waiting then
        // completes without being asked for again.
        rig.SetEnv("stg");
        Assert.True(rig.T.StepUntil(() => task.IsCompleted));
        Assert.True(task.IsCompletedSuccessfully);
    }
}
