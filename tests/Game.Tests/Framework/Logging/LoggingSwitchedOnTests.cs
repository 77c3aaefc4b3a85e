/*
 * Checks the logging facades with some channels compiled in, and the logger's runtime switch on
 * top of them. The defines must stay ahead of all other code, as the language demands, and they
 * decide which calls in this source exist at all. Single-world tests compare the log entries
 * directly; the last one boots two worlds and checks that a component's lines reach the right
 * logger for the right number of frames.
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

        // Only the error and advertising calls evaluate their argument; the info and warning calls
        // vanish together with theirs.
        Assert.Equal(2, evaluated);
        Assert.Equal(new[] { new LogEntry(LogLevel.Error, "broken"), new LogEntry(LogLevel.Info, "ad loaded") }, t.Log.Entries);
    }

    [Fact]
    public void DebugLog_formats_prints_absent_objects_and_asserts_nothing()
    {
        DebugLog.LogFormat("{0} of {1}", 3, 5);
        // A null object is logged as the text "Null", not as an empty line.
        DebugLog.LogWarning(null);
        DebugLog.Assert(false, "never reported");
        DebugLog.Assert(false, (object)"never reported");

        Assert.Equal(new[] { new LogEntry(LogLevel.Info, "3 of 5"), new LogEntry(LogLevel.Warning, "Null") }, t.Log.Entries);
    }

    [Fact]
    public void Nothing_is_emitted_once_the_logger_is_off()
    {
        // The channels are still compiled in here, so this tests the runtime switch alone.
        t.World.Logger.Enabled = false;
        OrvAdvancedDebugLog.LogError("late");
        DebugLog.Log("late");
        Assert.Empty(t.Log.Entries);
    }

    /// <summary>Logs one line through each facade in every update, tagged with its object and frame.</summary>
    private sealed class Chatter : Component
    {
        protected override void OnUpdate()
        {
            // The name and frame in the tag show which world wrote a line and when; the prefix
            // shows which route it took.
            string tag = $"{Name} frame {World.Clock.FrameCount}";
            OrvAdvancedDebugLog.LogError("facade " + tag);
            DebugLog.Log("debuglog " + tag);
            World.Logger.Error("logger " + tag);
        }
    }

    [Fact]
    public void Two_booted_worlds_in_one_process_each_log_to_their_own_logger_under_their_own_switch()
    {
        // Sets the static option just before instantiating the manager. Both worlds are booted
        // before either steps, so the option already reads true when the quiet world runs its
        // first frame, and that world must still follow the false it was booted with.
        TestWorld Boot(string name, bool devLog)
        {
            var w = new TestWorld(withResources: true);
            w.CopyGameResource("Prefabs/Framework/GameManager.json");
            BootOptions.KeepEngineLogOn = devLog;
            Template.Instantiate("Prefabs/Framework/GameManager");
            new SceneObject(name, w.World).AddComponent<Chatter>();
            return w;
        }
        using var quiet = Boot("quiet", devLog: false);
        using var chatty = Boot("chatty", devLog: true);

        // Frames of the two worlds interleave on one thread, as two hosts would drive them.
        for (int i = 0; i < 3; i++)
        {
            quiet.Host.Step();
            chatty.Host.Step();
        }

        // Keeps only the Chatter lines by their " frame " marker, so other boot messages do not
        // affect the comparison.
        static string[] Lines(TestWorld w) => w.Log.Entries.Select(e => e.Message).Where(m => m.Contains(" frame ")).ToArray();
        // Builds three lines per frame in the order Chatter writes them: two frames for "quiet"
        // give six lines, for frames 0 and 1.
        string[] Expected(string name, int frames) => Enumerable.Range(0, frames)
            .SelectMany(f => new[] { $"facade {name} frame {f}", $"debuglog {name} frame {f}", $"logger {name} frame {f}" }).ToArray();
        // The boot switches the quiet world's logger off in frame 1, after that frame's updates; the other keeps logging.
        Assert.Equal(Expected("quiet", 2), Lines(quiet));
        // The loop runs frames 0 to 2, and the chatty world must log in each, nine lines in all.
        Assert.Equal(Expected("chatty", 3), Lines(chatty));
        Assert.False(quiet.World.Logger.Enabled);
        Assert.True(chatty.World.Logger.Enabled);
    }
}
