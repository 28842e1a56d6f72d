namespace Corvelan;

/// <summary>The system's logger: one line per call, prefixed with its channel.</summary>
public interface ILog
{
    void Info(ELog module, string text);
    void Warning(ELog module, string text);
    void Error(ELog module, string text);

    /// <summary>Builds (but does not log or throw) an exception whose message is the channel line.</summary>
    Exception Exception(ELog module, string text);
}

public static class LogExtensions
{
    /// <summary>An Error line on <paramref name="module"/>: the text, then the failure's type, message and stack trace.</summary>
    public static void Failure(this ILog log, ELog module, string text, Exception failure) =>
        log.Error(module, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}. Exception: {1}, {2}, {3}",
            text, failure.GetType().Name, failure.Message, Engine.LogText.StackTraceWithoutSourcePaths(failure.StackTrace)));
}
