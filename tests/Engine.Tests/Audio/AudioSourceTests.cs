namespace Parade.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static (World world, HeadlessHost host, AudioSource source, NullAudioDevice device) Setup(float clipLength = 1f)
    {
        var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        var host = new HeadlessHost(world, frameTime: 0.1f);
        host.Step(); // the first frame has no length
        var device = (NullAudioDevice)world.Systems.Get<AudioSystem>().Device;
        var source = new SceneObject("Speaker", world).AddComponent<AudioSource>();
        source.Clip = new AudioClip("jingle", clipLength, "SE/jingle");
        return (world, host, source, device);
    }

    [Fact]
    public void A_clip_plays_for_its_length_unless_it_loops()
    {
        var (_, host, s, _) = Setup(clipLength: 1f);
        Assert.Equal("jingle", s.ClipName);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        host.Step(5);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        host.Step(6);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        host.Step(25);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        host.Dispose();
    }

    [Fact]
    public void Pause_keeps_the_time_resume_continues_play_restarts_and_stop_resets()
    {
        var (_, host, s, _) = Setup(clipLength: 2f);
        s.Play();
        host.Step(5);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        host.Step(30);
        Assert.Equal(0.5f, s.Time, 3);
        s.UnPause();
        Assert.True(s.IsPlaying);
        host.Step(5);
        Assert.Equal(1.0f, s.Time, 3);

        s.Play();
        Assert.Equal(0f, s.Time);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        s.UnPause(); // nothing to resume
        Assert.False(s.IsPlaying);
        host.Dispose();
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_and_scaled_by_the_master_volume(float set, float expected)
    {
        var (world, host, s, device) = Setup();
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
        s.Play();
        world.Systems.Get<AudioSystem>().MasterVolume = 0.5f;
        Assert.Equal(expected * 0.5f, device.GetVolume(1), 5);
        host.Dispose();
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_it_and_play_on_awake_starts_it_on_enable()
    {
        var (world, host, s, device) = Setup(clipLength: 10f);
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Equal(0, device.VoiceCount);
        s.Play(); // a disabled source does not sound
        Assert.Equal(0, device.VoiceCount);

        s.PlayOnAwake = true;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        s.PlayOneShot(new AudioClip("blip", 0.2f));
        Assert.Equal(2, device.VoiceCount);
        host.Step(3);
        Assert.Equal(1, device.VoiceCount);

        SceneObject.Destroy(s.SceneObject);
        host.Step();
        Assert.Equal(0, device.VoiceCount);
        Assert.Equal(0, world.Systems.Get<AudioSystem>().SourceCount);
        host.Dispose();
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_no_clip_means_nothing_plays()
    {
        var (_, host, s, device) = Setup();
        s.Play();
        s.Clip = new AudioClip("other", 1f);
        Assert.False(s.IsPlaying);
        Assert.Equal("other", s.ClipName);
        s.Clip = null;
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal("", s.ClipName);
        Assert.Equal(0, device.VoiceCount);
        host.Dispose();
    }

    [Fact]
    public void A_new_device_takes_over_playing_sources_at_their_time()
    {
        var (world, host, s, old) = Setup(clipLength: 5f);
        s.Play();
        host.Step(10);
        var replacement = new NullAudioDevice();
        world.Systems.Get<AudioSystem>().Device = replacement;
        Assert.Equal(0, old.VoiceCount); // the old device was disposed
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.Time, 3);
        host.Step(5);
        Assert.Equal(1.5f, s.Time, 3);
        host.Dispose();
    }

    [Fact]
    public void One_shots_beyond_the_budget_end_the_oldest_still_sounding_and_starting_them_allocates_nothing()
    {
        var (world, host, s, device) = Setup(clipLength: 10f);
        var other = new SceneObject("Other speaker", world).AddComponent<AudioSource>();
        var pickup = new AudioClip("pickup", 10f, "SE/pickup");
        var blip = new AudioClip("blip", 0.05f, "SE/blip");
        s.Play(); // the music is not a one-shot and is never ended for one
        other.PlayOneShot(blip);
        host.Step(); // the blip has ended, unheard of by the budget until it is full
        // A warm-up burst past the budget, so what the pools hold is made before the measured one.
        for (int i = 0; i < AudioSystem.MaxOneShots * 2; i++) s.PlayOneShot(pickup);
        s.Stop();
        host.Step();

        s.Play();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AudioSystem.MaxOneShots + 5; i++) (i % 2 == 0 ? s : other).PlayOneShot(pickup);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(AudioSystem.MaxOneShots + 1, device.VoiceCount); // the budget's one-shots and the music
        Assert.True(s.IsPlaying);
        host.Step();
        Assert.Equal(AudioSystem.MaxOneShots + 1, device.VoiceCount);
        host.Dispose();
    }
}
