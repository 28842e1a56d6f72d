namespace Corvelan.Common.Net;

/// <summary>
/// Exponential reconnection delays: the first delay, doubled for each failed attempt before, moved by
/// up to the randomisation factor of itself (a random draw picks the amount and the direction), and
/// never above the largest delay.
/// </summary>
public sealed class ReconnectionBackoff
{
    private readonly double _firstMs;
    private readonly double _maxMs;
    private readonly double _jitter;
    private readonly Func<double> _random;

    /// <param name="random">Uniform draws in [0, 1); thread-safe by default.</param>
    public ReconnectionBackoff(double firstMs, double maxMs, double randomizationFactor, Func<double>? random = null)
    {
        _firstMs = Math.Max(0, firstMs);
        _maxMs = Math.Max(_firstMs, maxMs);
        _jitter = Math.Clamp(randomizationFactor, 0, 1);
        _random = random ?? Random.Shared.NextDouble;
    }

    public static ReconnectionBackoff From(EventSocketOptions options, Func<double>? random = null) =>
        new(options.ReconnectionDelay, options.ReconnectionDelayMax, options.RandomizationFactor, random);

    /// <summary>Delay before the next attempt, after <paramref name="failedAttempts"/> attempts that failed since the drop.</summary>
    public TimeSpan Delay(int failedAttempts)
    {
        double ms = _firstMs * Math.Pow(2, Math.Clamp(failedAttempts, 0, 62));
        if (_jitter > 0)
        {
            double draw = _random();
            double deviation = Math.Floor(draw * _jitter * ms);
            ms = ((int)Math.Floor(draw * 10) & 1) == 0 ? ms - deviation : ms + deviation;
        }
        return TimeSpan.FromMilliseconds(Math.Min(ms, _maxMs));
    }
}
