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
