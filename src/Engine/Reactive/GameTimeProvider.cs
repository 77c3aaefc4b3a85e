namespace Parade.Engine;

/// <summary>
/// A time provider that follows the game clock (scaled time). Timers fire in the world's async
/// phase; due times are compared in ticks computed from the accumulated clock, so a 1 s timer
/// advanced in 1/60 s steps fires on the 60th frame, not the 61st.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<GameTimer> timers = new();
    private readonly List<GameTimer> due = new();
    private long nowTicks;

    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(nowTicks);
    public override long GetTimestamp() => nowTicks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public int ActiveTimers => timers.Count;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new GameTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Moves the clock to the given game time and fires every timer that is due.</summary>
    internal void AdvanceTo(double seconds)
    {
        nowTicks = (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        if (timers.Count == 0) return;
        due.Clear();
        foreach (var t in timers) if (t.DueTicks <= nowTicks) due.Add(t);
        foreach (var t in due)
        {
            if (!t.Armed || t.DueTicks > nowTicks) continue;
            if (t.PeriodTicks > 0) t.DueTicks += t.PeriodTicks;
            else { t.Armed = false; timers.Remove(t); }
            try { t.Fire(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void Clear() => timers.Clear();

    private sealed class GameTimer : ITimer
    {
        private readonly GameTimeProvider owner;
        private readonly TimerCallback callback;
        private readonly object? state;
        public long DueTicks;
        public long PeriodTicks;
        public bool Armed;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object? state)
        {
            this.owner = owner;
            this.callback = callback;
            this.state = state;
        }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            owner.timers.Remove(this);
            Armed = false;
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            DueTicks = owner.nowTicks + Math.Max(0, dueTime.Ticks);
            PeriodTicks = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
            Armed = true;
            owner.timers.Add(this);
            return true;
        }

        public void Dispose() { Armed = false; owner.timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
