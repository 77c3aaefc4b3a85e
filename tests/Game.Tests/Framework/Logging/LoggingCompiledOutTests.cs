/*
 * Calls the logging facades with arguments that count their own evaluation, then expects a count
 * of 0 and an empty log. The calls depend on symbols defined in the calling source file, so adding
 * a matching define here would defeat the test.
 */
using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.Tests.Framework;

/// <summary>This file defines no logging switch, as the release build: every facade call is dropped with its arguments.</summary>
public sealed class LoggingCompiledOutTests : IDisposable
{
    private readonly TestWorld t = new();
    private int evaluated;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Any call that survives compilation raises the counter, even if its text never reaches the
    /// log.
    /// </summary>
    private string SideEffect()
    {
        evaluated++;
        return "message";
    }

    [Fact]
    public void Calls_without_their_switch_neither_evaluate_arguments_nor_log()
    {
        OrvAdvancedDebugLog.Log(SideEffect());
        OrvAdvancedDebugLog.Log((object)SideEffect());
        OrvAdvancedDebugLog.LogWarning(SideEffect());
        OrvAdvancedDebugLog.LogError(SideEffect());
        OrvAdvancedDebugLog.DBLog(SideEffect());
        OrvAdvancedDebugLog.AdLog(SideEffect());
        DebugLog.Log(SideEffect());
        DebugLog.LogError(SideEffect());
        DebugLog.LogFormat("{0}", SideEffect());
        DebugLog.LogException(new InvalidOperationException(SideEffect()));

        Assert.Equal(0, evaluated);
        Assert.Empty(t.Log.Entries);
    }
}
