namespace Modules.Logs;

/// <summary>One forwarded engine log line, as the host receives it after "Log: ".</summary>
public class LogData
{
    public string? Type;
    public string? Condition;
    public string? StackTrace;
}
