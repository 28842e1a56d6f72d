using Corvelan.Common.Net;
using Engine.Json;

namespace Corvelan.Lesson.TTS;

/// <summary>
/// Decoding of the service's payloads: argument 0 of an event is a JSON string whose content is the
/// record's JSON text. Anything else (another JSON value, no argument, content that is not an object
/// fitting the record) fails with a <see cref="HostJsonException"/>.
/// </summary>
public static class TtsPayload
{
    public static T Read<T>(EventSocketResponse response) where T : class
    {
        var content = response.GetValue<string>(0)
            ?? throw new HostJsonException($"Payload of {response.EventName} is null, not a string holding {typeof(T).Name}");
        return HostJson.Read<T>(content)
            ?? throw new HostJsonException($"Payload of {response.EventName} holds null, not {typeof(T).Name}");
    }
}
