using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>Measures the game time between readings.</summary>
public sealed class OrvTimer
{
    /// <summary>The game clock at the last reading; 0 when the timer is created.</summary>
    public float CurrentGameTime { get; set; }

    public float GetElapsedGameTime()
    {
        float now = Clock.Time;
        float result = now - CurrentGameTime;
        CurrentGameTime = now;
        return result;
    }
}
