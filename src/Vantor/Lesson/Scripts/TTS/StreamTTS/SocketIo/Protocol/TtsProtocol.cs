/*
 * Fixes the wire names of the speech events as compile-time constants, grouped by direction and
 * outcome; each must match the service's spelling exactly, case included, or the event finds no
 * handler.
 */
namespace Corvelan.Lesson.TTS;

/// <summary>Event names of the speech service conversation.</summary>
public static class TtsProtocol
{
    /// <summary>Events the client sends.</summary>
    public static class Requests
    {
        public const string InitSession = "initTtsSession";
        public const string OpenStream = "openTtsStream";
        public const string Eos = "eosTts";
        public const string HandleChunk = "handleTtsChunk";
    }

    /// <summary>Answers the service sends.</summary>
    public static class Responses
    {
        public const string SessionInitialized = "ttsSessionInitialized";
        /// <summary>
        /// The value has no "Session" in it, unlike the name above, so it can't be derived from the
        /// constant's name.
        /// </summary>
        public const string SessionFinished = "ttsFinished";
        public const string StreamOpened = "ttsStreamOpen";
        public const string StreamFinished = "ttsStreamFinished";
        public const string ChunkReady = "ttsChunkReady";
    }

    /// <summary>Error events the service sends.</summary>
    public static class Errors
    {
        public const string BadPayload = "badPayloadError";
        public const string BadSequence = "badSequenceError";
        public const string ServerError = "serverError";
        /// <summary>
        /// The value ends in "Error" although the constant's name does not.
        /// </summary>
        public const string RateLimitExceeded = "rateLimitExceededError";
        public const string ProviderError = "providerError";
    }
}
