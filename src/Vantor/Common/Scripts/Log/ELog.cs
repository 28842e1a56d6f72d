namespace Corvelan;

/// <summary>Log channels; every line the system writes names one of them.</summary>
public enum ELog
{
    Default = 0,
    Vantor = 1,
    Addressables = 2,
    FlutterFrom_Core = 3,
    FlutterFrom_CtB = 4,
    FlutterFrom_Lessson = 5,
    FlutterTo = 6,
    SocketIo = 7,
    StreamTts = 8,
    HttpTts = 9,
    StreamAudio = 10,
    Animation = 11,
    PostProcessing = 12,
}

public static class ELogExt
{
    /// <summary>The channel's display text, as it appears between the brackets of a log line.</summary>
    public static string GetString(this ELog logType) => logType switch
    {
        ELog.Default => "Default",
        ELog.Vantor => "Vantor",
        ELog.Addressables => "Addressables",
        ELog.FlutterFrom_Core => "FlutterFrom, Core",
        ELog.FlutterFrom_CtB => "FlutterFrom, CtB",
        ELog.FlutterFrom_Lessson => "FlutterFrom, Lesson",
        ELog.FlutterTo => "FlutterTo",
        ELog.SocketIo => "Socket.io",
        ELog.StreamTts => "StreamTts",
        ELog.HttpTts => "HttpTts",
        ELog.StreamAudio => "StreamAudio",
        ELog.Animation => "Animation",
        ELog.PostProcessing => "PostProcessing",
        _ => throw new Exception(string.Format("string mapping for {0}.{1} not found.", typeof(ELog).FullName, logType)),
    };
}
