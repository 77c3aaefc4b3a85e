using System.Diagnostics;
using System.Globalization;
using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// A logging facade in the shape of the engine logger, present only where the switch
/// <c>Orv_DEBUGLOG</c> is defined at the call site; elsewhere calls and their arguments are dropped.
/// A context names the object a message is about; it does not change the text.
/// </summary>
public static class DebugLog
{
    // The running world's logger, so the facade obeys that world's logging switch; nothing is logged without a world.
    private static Logger? Logger => World.CurrentOrNull?.Logger;

    public const string Switch = "Orv_DEBUGLOG";

    [Conditional(Switch)]
    public static void Log(object? Message) => Logger?.Info(LogText.Of(Message));

    [Conditional(Switch)]
    public static void Log(object? Message, SceneObject Context) => Logger?.Info(LogText.Of(Message));

    [Conditional(Switch)]
    public static void LogError(object? Message) => Logger?.Error(LogText.Of(Message));

    [Conditional(Switch)]
    public static void LogError(object? Message, SceneObject Context) => Logger?.Error(LogText.Of(Message));

    [Conditional(Switch)]
    public static void LogWarning(object? Message) => Logger?.Warning(LogText.Of(Message));

    [Conditional(Switch)]
    public static void LogWarning(object? Message, SceneObject Context) => Logger?.Warning(LogText.Of(Message));

    // Assertions report nothing and never stop the app.
    [Conditional(Switch)]
    public static void Assert(bool Condition, SceneObject Context) { }

    [Conditional(Switch)]
    public static void Assert(bool Condition, string Context) { }

    [Conditional(Switch)]
    public static void Assert(bool Condition, object Context) { }

    [Conditional(Switch)]
    public static void LogFormat(string format, params object?[] args) =>
        Logger?.Info(string.Format(CultureInfo.InvariantCulture, format, args));

    [Conditional(Switch)]
    public static void LogFormat(SceneObject context, string format, params object?[] args) =>
        Logger?.Info(string.Format(CultureInfo.InvariantCulture, format, args));

    [Conditional(Switch)]
    public static void LogException(Exception e) => Logger?.Exception(e);
}
