using System.Diagnostics;
using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// Debug logging by severity and channel. Each operation exists only where its switch is defined
/// at the call site: elsewhere the compiler drops the call together with its arguments.
/// </summary>
public static class OrvAdvancedDebugLog
{
    // The running world's logger, so the facade obeys that world's logging switch; nothing is logged without a world.
    private static Logger? Logger => World.CurrentOrNull?.Logger;

    [Conditional("Orv_DEBUG_LOG")]
    public static void Log(string Message) => Logger?.Info(Message);

    [Conditional("Orv_DEBUG_LOG")]
    public static void Log(object Message) => Logger?.Info(LogText.Of(Message));

    [Conditional("Orv_DEBUG_LOG")]
    public static void Log(string Message, SceneObject Context) => Logger?.Info(Message);

    [Conditional("Orv_DEBUG_LOG_WARNING")]
    public static void LogWarning(string Message) => Logger?.Warning(Message);

    [Conditional("Orv_DEBUG_LOG_WARNING")]
    public static void LogWarning(object Message) => Logger?.Warning(LogText.Of(Message));

    [Conditional("Orv_DEBUG_LOG_WARNING")]
    public static void LogWarning(string Message, SceneObject context) => Logger?.Warning(Message);

    [Conditional("Orv_DEBUG_LOG_ERROR")]
    public static void LogError(string Message) => Logger?.Error(Message);

    [Conditional("Orv_DEBUG_LOG_ERROR")]
    public static void LogError(object Message) => Logger?.Error(LogText.Of(Message));

    [Conditional("Orv_DEBUG_LOG_ERROR")]
    public static void LogError(string Message, SceneObject Context) => Logger?.Error(Message);

    [Conditional("DEBUG_DB_LOG")]
    public static void DBLog(string Message) => Logger?.Info(Message);

    /// <summary>The advertising channel.</summary>
    [Conditional("DEBUG_Ad_LOG")]
    public static void AdLog(string Message) => Logger?.Info(Message);
}
