/*
 * Checks how FirstValueAsync ends when its source completes, fails, is disposed or already holds a
 * match, and when its token is cancelled. Each test starts a wait, acts on the source or the
 * token, and reads the task's state without stepping a frame. The ending therefore has to take
 * effect inside the call that causes it.
 */
using R3;

namespace Engine.Tests;

/// <summary>Waiting for the first matching value ends with its source: nothing waits for ever on a source that is gone.</summary>
public class FirstValueTests
{
    [Fact]
    public void A_source_that_completes_without_a_match_ends_the_wait_with_an_error()
    {
        using var t = new TestRuntime();
        var subject = new Subject<int>();
        var wait = subject.FirstValueAsync(v => v > 5);
        // 1 fails v > 5, so the wait is still open when completion arrives; a value such as 6
        // would have ended it successfully.
        subject.OnNext(1);
        subject.OnCompleted();
        Assert.True(wait.IsFaulted);
        Assert.IsType<InvalidOperationException>(wait.Exception!.InnerException);
    }

    [Fact]
    public void A_source_that_fails_ends_the_wait_with_its_error()
    {
        using var t = new TestRuntime();
        var subject = new Subject<int>();
        var wait = subject.FirstValueAsync();
        var error = new IOException("connection gone");
        subject.OnCompleted(Result.Failure(error));
        Assert.True(wait.IsFaulted);
        // A task wraps its error in an AggregateException, hence InnerException; Same demands the
        // very object given to the source.
        Assert.Same(error, wait.Exception!.InnerException);
    }

    [Fact]
    public void A_disposed_reactive_property_ends_the_wait()
    {
        using var t = new TestRuntime();
        var prop = new ReactiveProperty<bool>(false);
        var wait = prop.FirstValueAsync(v => v);
        Assert.False(wait.IsCompleted);
        prop.Dispose();
        Assert.True(wait.IsFaulted);
    }

    [Fact]
    public void Cancellation_ends_the_wait_and_a_later_value_changes_nothing()
    {
        using var t = new TestRuntime();
        using var cts = new CancellationTokenSource();
        var prop = new ReactiveProperty<int>(0);
        var wait = prop.FirstValueAsync(v => v == 3, cts.Token);
        // The order matters: had 3 been set first, the wait would have completed with it before
        // the token was cancelled.
        cts.Cancel();
        prop.Value = 3;
        Assert.True(wait.IsCanceled);
    }

    [Fact]
    public async Task A_property_that_already_matches_completes_at_once()
    {
        using var t = new TestRuntime();
        var prop = new ReactiveProperty<int>(4);
        var wait = prop.FirstValueAsync(v => v == 4);
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal(4, await wait);
    }
}
