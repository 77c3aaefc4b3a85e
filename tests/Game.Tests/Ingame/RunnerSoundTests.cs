/*
 * Swaps the audio system's device for one that only records clip names, then plays a run to each
 * result and reads that list to check what sounded. The list is emptied between the result screen
 * and the button click, so the last check sees only what the click and the frame after it started.
 */
using Parade.Engine;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

public class RunnerSoundTests
{
    /// <summary>Plays nothing aloud; remembers the name of every clip started.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Raised before it is returned, so voices are numbered 1, 2, 3 and no two plays share a
        /// number.
        /// </summary>
        private int next;
        public List<string> Played { get; } = new();
        public bool LoadClip(AudioClip clip) => true;
        public int Play(AudioClip clip, float volume, bool loop, float startTime = 0f) { Played.Add(clip.Name); return ++next; }
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetLoop(int voice, bool loop) { }
        public bool IsPlaying(int voice) => false;
        public bool IsPaused(int voice) => false;
        public float GetTime(int voice) => 0f;
        public void Update(float unscaledDeltaTime) { }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(InGameState.Clear, "NextButton")]
    [InlineData(InGameState.Fail, "RetryButton")]
    public void START_taps_but_NEXT_and_RETRY_play_no_sound_while_the_result_sounds_stay(InGameState result, string button)
    {
        using var w = new RunnerWorld();
        var device = new RecordingDevice();
        w.World.Systems.Get<AudioSystem>().Device = device;
        w.Step();
        w.Start();
        Assert.Contains("common_button", device.Played);
        w.PlaceBeforeGoal();
        // Set after the move past the items, so no item picked up on the way can change the level
        // that decides the result.
        w.SetLevel(result == InGameState.Clear ? InGameConst.PlayerMaxLevel : 0);
        w.RunToGoal();
        w.Seconds(3.6f);
        Assert.Contains(result == InGameState.Clear ? "goal_clear" : "goal_fail", device.Played);

        device.Played.Clear();
        w.Click(button);
        w.Step();
        Assert.DoesNotContain("common_button", device.Played);
        Assert.Equal(InGameState.Ready, w.State);
    }
}
