using System.Text.Json.Serialization;

namespace Corvelan.Lesson.TTS;

/// <summary>Payload of "badSequenceError": a request came in a state of the service that does not allow it.</summary>
public sealed class BadSequenceError
{
    /// <summary>The kinds of sequence error; compared exactly.</summary>
    public static class ErrorTypes
    {
        public const string SessionAlreadyInitialized = "tts_session_is_already_initialized";
        public const string SessionNotInitialized = "tts_session_is_not_initialized";
        public const string StreamAlreadyOpened = "tts_stream_is_already_open";
        public const string StreamNotOpened = "tts_stream_is_closed";
        /// <summary>The service's text ends with a blank, and so does this constant.</summary>
        public const string InvalidStateTransition = "invalid_state_transition ";
    }

#pragma warning disable IDE1006 // the service's error records keep its lower-case keys as field names
    public string? type;
    [JsonConverter(typeof(LenientJsonConverter<string>))] public string? text;
#pragma warning restore IDE1006
}
