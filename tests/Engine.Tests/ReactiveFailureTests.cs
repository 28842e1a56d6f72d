/*
 * Checks that, under a running TestRuntime, an exception in one ReactiveCommand subscriber goes to
 * the engine log and does not stop the next subscriber.
 */
using R3;

namespace Engine.Tests;

public class ReactiveFailureTests
{
    [Fact]
    public void Failing_reactive_subscriber_is_logged_at_exception_level_and_later_subscribers_still_run()
    {
        using var t = new TestRuntime();
        var command = new ReactiveCommand<string>();
        int second = 0;
        command.Subscribe(s => throw new InvalidOperationException("subscriber failed on " + s));
        command.Subscribe(_ => second++);
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try { command.Execute("x"); }
        finally { Console.SetOut(stdout); }
        Assert.Equal(1, second);
        Assert.Contains(t.Log.Lines, l => l.Type == LogType.Exception && l.Condition.Contains("subscriber failed on x"));
        // R3's default handler prints unhandled exceptions to the console, so empty output shows
        // that the engine's handler took its place.
        Assert.Equal("", captured.ToString());
    }
}
