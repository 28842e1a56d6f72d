using Engine.Json;

namespace Corvelan.Common.Net;

/// <summary>One server event: its name and the raw JSON text of each argument, as received.</summary>
public sealed class EventSocketResponse
{
    private readonly string[] _arguments;

    public EventSocketResponse(string eventName, IEnumerable<string> rawArguments)
    {
        EventName = eventName;
        _arguments = rawArguments.ToArray();
    }

    public string EventName { get; }
    public int Count => _arguments.Length;

    /// <summary>The raw JSON text of argument <paramref name="index"/>.</summary>
    public string GetRawText(int index) => _arguments[index];

    /// <summary>
    /// Argument <paramref name="index"/> read with the app's JSON reader: a string argument must be a
    /// JSON string. Fails with <see cref="HostJsonException"/> when it does not fit or is missing.
    /// </summary>
    public T? GetValue<T>(int index) where T : class
    {
        if (index < 0 || index >= _arguments.Length)
            throw new HostJsonException($"{EventName} has no argument {index} (it has {_arguments.Length})");
        return HostJson.Read<T>(_arguments[index]);
    }

    /// <summary>The whole event as text: its arguments as a JSON array.</summary>
    public override string ToString() => "[" + string.Join(",", _arguments) + "]";
}
