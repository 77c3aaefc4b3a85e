using System.Diagnostics;
using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// Debug logging by severity and channel. Each operation exists only where its switch is defined
/// at the call site: elsewhere the compiler drops the call together with its arguments.
/// </summary>
public static class OrvAdvancedDebugLog
{
    [Conditional("Orv_DEBUG_LOG")]
    public static void Log(string Message) => Engine.Log.Info(Message);

    [Conditional("Orv_DEBUG_LOG")]
    public static void Log(object Message) => Engine.Log.Info(LogText.Of(Message));

    [Conditional("Orv_DEBUG_LOG")]
    public static void Log(string Message, SceneObject Context) => Engine.Log.Info(Message);

    [Conditional("Orv_DEBUG_LOG_WARNING")]
    public static void LogWarning(string Message) => Engine.Log.Warning(Message);

    [Conditional("Orv_DEBUG_LOG_WARNING")]
    public static void LogWarning(object Message) => Engine.Log.Warning(LogText.Of(Message));

    [Conditional("Orv_DEBUG_LOG_WARNING")]
    public static void LogWarning(string Message, SceneObject context) => Engine.Log.Warning(Message);

    [Conditional("Orv_DEBUG_LOG_ERROR")]
    public static void LogError(string Message) => Engine.Log.Error(Message);

    [Conditional("Orv_DEBUG_LOG_ERROR")]
    public static void LogError(object Message) => Engine.Log.Error(LogText.Of(Message));

    [Conditional("Orv_DEBUG_LOG_ERROR")]
    public static void LogError(string Message, SceneObject Context) => Engine.Log.Error(Message);

    [Conditional("DEBUG_DB_LOG")]
    public static void DBLog(string Message) => Engine.Log.Info(Message);

    /// <summary>The advertising channel.</summary>
    [Conditional("DEBUG_Ad_LOG")]
    public static void AdLog(string Message) => Engine.Log.Info(Message);
}
