using Corvelan.Common.Net;

namespace Vantor.Speech.Tests;

/// <summary>Reconnection delays: 1000 ms doubling to at most 5000 ms, moved by up to half of themselves.</summary>
public sealed class ReconnectionBackoffTests
{
    private static ReconnectionBackoff Backoff(double draw) => ReconnectionBackoff.From(new EventSocketOptions(), () => draw);

    [Theory]
    // failed attempts before, random draw, expected delay in ms
    [InlineData(0, 0.0, 1000)]     // even tenth: down by 0
    [InlineData(1, 0.0, 2000)]
    [InlineData(2, 0.0, 4000)]
    [InlineData(3, 0.0, 5000)]     // 8000 capped
    [InlineData(0, 0.25, 875)]     // tenth 2 (even): down by floor(0.25 * 0.5 * 1000)
    [InlineData(0, 0.15, 1075)]    // tenth 1 (odd): up
    [InlineData(0, 0.999, 1499)]   // the most it can go up
    [InlineData(1, 0.999, 2999)]
    [InlineData(2, 0.999, 5000)]   // 5998 capped
    [InlineData(2, 0.8, 2400)]     // the most it can go down from 4000 with this draw
    [InlineData(40, 0.5, 5000)]
    [InlineData(100000, 0.3, 5000)] // no overflow however long the service is away
    public void Delays_double_move_by_the_draw_and_stop_at_the_largest(int failedAttempts, double draw, double expectedMs)
    {
        Assert.Equal(expectedMs, Backoff(draw).Delay(failedAttempts).TotalMilliseconds);
    }

    [Fact]
    public void Every_draw_stays_within_half_of_the_delay_and_the_largest()
    {
        for (int attempt = 0; attempt < 6; attempt++)
        {
            double nominal = 1000 * Math.Pow(2, attempt);
            for (double draw = 0; draw < 1; draw += 0.01)
            {
                double ms = Backoff(draw).Delay(attempt).TotalMilliseconds;
                Assert.InRange(ms, Math.Min(nominal * 0.5, 5000), Math.Min(nominal * 1.5, 5000));
            }
        }
    }
}
