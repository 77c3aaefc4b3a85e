/*
 * Checks which logging calls survive when these three symbols are defined at compile time. The
 * definitions must stand before any other code and hold for this source file alone, so calls
 * compiled elsewhere are unaffected. Each test logs through the static loggers and then compares
 * the entries captured by the world's memory sink.
 */
#define Orv_DEBUG_LOG_ERROR
#define DEBUG_Ad_LOG
#define Orv_DEBUGLOG
using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.Tests.Framework;

/// <summary>This file switches on the error and advertising channels and DebugLog, but not info: as a debug build might.</summary>
public sealed class LoggingSwitchedOnTests : IDisposable
{
    private readonly TestWorld t = new();
    private int evaluated;

    public void Dispose() => t.Dispose();

    private string Counted(string text)
    {
        evaluated++;
        return text;
    }

    [Fact]
    public void Switched_on_channels_log_their_text_unchanged_and_the_others_stay_out()
    {
        OrvAdvancedDebugLog.LogError(Counted("broken"));
        OrvAdvancedDebugLog.AdLog(Counted("ad loaded"));
        OrvAdvancedDebugLog.Log(Counted("info is off"));
        OrvAdvancedDebugLog.LogWarning(Counted("warnings are off"));

        // Four calls were written but only two arguments were evaluated: a channel whose symbol is
        // undefined drops the whole call, so Counted never runs for it and its side effects are
        // lost.
        Assert.Equal(2, evaluated);
        Assert.Equal(new[] { new LogEntry(LogLevel.Error, "broken"), new LogEntry(LogLevel.Info, "ad loaded") }, t.Log.Entries);
    }

    [Fact]
    public void DebugLog_formats_prints_absent_objects_and_asserts_nothing()
    {
        DebugLog.LogFormat("{0} of {1}", 3, 5);
        DebugLog.LogWarning(null);
        DebugLog.Assert(false, "never reported");
        DebugLog.Assert(false, (object)"never reported");

        Assert.Equal(new[] { new LogEntry(LogLevel.Info, "3 of 5"), new LogEntry(LogLevel.Warning, "Null") }, t.Log.Entries);
    }

    [Fact]
    public void Nothing_is_emitted_once_the_logger_is_off()
    {
        t.World.Logger.Enabled = false;
        OrvAdvancedDebugLog.LogError("late");
        DebugLog.Log("late");
        Assert.Empty(t.Log.Entries);
    }
}
