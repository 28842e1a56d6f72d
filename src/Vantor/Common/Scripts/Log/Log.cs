/*
 * Prefixes each text with its channel's display text and writes it at the matching engine log
 * level.
 */
using Engine;

namespace Corvelan;

/// <summary>Writes "(channel): text" lines to the engine log.</summary>
public sealed class Log : ILog
{
    public void Info(ELog module, string text) => EngineLog.Log(GetString(module, text));
    public void Warning(ELog module, string text) => EngineLog.LogWarning(GetString(module, text));
    public void Error(ELog module, string text) => EngineLog.LogError(GetString(module, text));
    public Exception Exception(ELog module, string text) => new(GetString(module, text));

    /// <summary>
    /// SocketIo with "up" gives "(Socket.io): up"; a value outside the enum throws.
    /// </summary>
    private static string GetString(ELog module, string text) => "(" + module.GetString() + "): " + text;
}
