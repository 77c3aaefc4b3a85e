using R3;

namespace Parade.Engine;

/// <summary>
/// R3's default providers, installed once for the process: each call goes to the providers of the
/// world that is current on the calling thread, so a stream made without naming a provider joins its
/// own world's loop even while other worlds run on other threads.
/// </summary>
internal static class CurrentWorldProviders
{
    private static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        ObservableSystem.DefaultFrameProvider = new Frames();
        ObservableSystem.DefaultTimeProvider = new Time();
        // The unit value's static lives in a box the runtime makes when the type is first used: that was
        // the process's first button click, inside a frame. It is made here, with the providers.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Unit).TypeHandle);
    }

    private sealed class Frames : FrameProvider
    {
        public override long GetFrameCount() => World.Current.FrameProvider.GetFrameCount();
        public override void Register(IFrameRunnerWorkItem callback) => World.Current.FrameProvider.Register(callback);
    }

    private sealed class Time : TimeProvider
    {
        private static GameTimeProvider Of => World.Current.TimeProvider;
        public override DateTimeOffset GetUtcNow() => Of.GetUtcNow();
        public override long GetTimestamp() => Of.GetTimestamp();
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Of.CreateTimer(callback, state, dueTime, period);
    }
}
