using Parade.Engine;

namespace Parade.Engine.Tests.Audio;

/// <summary>The silent device reuses its voices; a voice that ended or was stopped must not come back through a reused one.</summary>
public sealed class NullAudioDeviceTests
{
    [Fact]
    public void Stopped_and_ended_voices_stay_gone_when_later_sounds_reuse_their_places()
    {
        var device = new NullAudioDevice();
        var shortClip = new AudioClip("blip", 0.1f);
        var longClip = new AudioClip("tune", 5f);
        int stopped = device.Play(longClip, 0.5f, loop: true);
        int ended = device.Play(shortClip, 1f, loop: false);
        device.Stop(stopped);
        device.Update(0.2f);
        Assert.False(device.IsPlaying(ended));

        var fresh = new List<int>();
        for (int i = 0; i < 20; i++) fresh.Add(device.Play(longClip, 0.25f, loop: false, startTime: 1f));
        Assert.False(device.IsPlaying(stopped) || device.IsPaused(stopped));
        Assert.False(device.IsPlaying(ended));
        Assert.Equal(0f, device.GetTime(stopped));
        Assert.Equal(20, fresh.Distinct().Count());
        foreach (int v in fresh)
        {
            Assert.True(device.IsPlaying(v));
            Assert.False(device.IsPaused(v));
            Assert.Equal(1f, device.GetTime(v));
            Assert.Equal(0.25f, device.GetVolume(v));
        }
        Assert.Equal(20, device.VoiceCount);
    }
}
