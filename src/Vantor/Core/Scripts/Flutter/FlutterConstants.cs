/*
 * Holds the fixed texts of the host protocol as compile-time constants, so an assembly that uses
 * one keeps the old text until it is rebuilt.
 */
namespace Corvelan.Core.Flutter;

/// <summary>Receiver object names and callback texts of the host protocol.</summary>
public static class FlutterConstants
{
    public const string CORE_MESSAGES_RECEIVER_NAME = "CoreFlutterMessagesReceiver";
    public const string ACTIVITY_MESSAGES_LISTENER_NAME = "ActivityFlutterMessagesReceiver";
    public const string CORE_LOADED_CALLBACK = "Core loaded";
    public const string ACTIVITY_LOADED_CALLBACK = "Activity loaded";
    public const string ACTIVITY_UNLOADED_CALLBACK = "Activity unloaded";
    /// <summary>
    /// LoggerModule appends the LogData JSON straight after this prefix, so the trailing space is
    /// the only separator and the JSON starts at index 5.
    /// </summary>
    public const string LOG_CALLBACK_START_KEY = "Log: ";
    public const string ASSET_BUNDLE_REQUEST_SENT_CALLBACK = "Asset bundle download request sent";
    public const string ASSET_BUNDLE_REQUEST_DOWNLOAD_PROGRESS_CALLBACK = "Asset bundle download progress: ";
    public const string ASSET_BUNDLE_REQUEST_FAILED_CALLBACK = "Asset bundle download failed: ";
    public const string ASSET_BUNDLE_REQUEST_COMPLETED_CALLBACK = "Asset bundle download completed";
    public const string ACTIVITY_READY_CALLBACK = "Activity ready";
    /// <summary>
    /// Prefix for a ClipEndedData payload, which carries the finished message's id.
    /// </summary>
    public const string TTS_SENTENCE_ENDED_CALLBACK = "TTS message ended: ";
}
