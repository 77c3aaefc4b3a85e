/*
 * Exercises the shipped audio manager prefab in a test world, checking what its sources play,
 * pause, stop and replace. The constructor copies the prefab and sound files in, instantiates the
 * manager and steps one frame, so each test starts from a manager that has already run. Tests then
 * call the manager and read the result from its two sources or from the null audio device,
 * stepping the host wherever playback time has to move.
 */
using Parade.Engine;
using Parade.Game.Framework;

namespace Parade.Game.Tests.Framework;

public sealed class AudioManagerTests : IDisposable
{
    private readonly TestWorld t = new(withResources: true);
    private readonly OrvAudioManager audio;

    public AudioManagerTests()
    {
        t.CopyGameResource("Prefabs/Framework/AudioManager.json");
        t.CopyGameResource("SE/common_button.wav");
        t.CopyGameResource("SE/item_good.wav");
        t.CopyGameResource("BGM/home.ogg");
        // The same audio is copied under a second name, which gives the tests two distinct tracks
        // from one file.
        t.CopyGameResource("BGM/home.ogg", "BGM/other.ogg");
        var obj = Template.Instantiate("Prefabs/Framework/AudioManager");
        Assert.NotNull(obj);
        audio = obj!.GetComponent<OrvAudioManager>()!;
        t.Host.Step();
    }

    public void Dispose() => t.Dispose();

    private AudioSource Bgm => audio.BgmSource!;

    [Fact]
    public void The_shipped_manager_has_both_sources_and_full_volumes()
    {
        Assert.NotNull(audio.SESource);
        Assert.NotNull(audio.BgmSource);
        Assert.NotSame(audio.SESource, audio.BgmSource);
        Assert.Equal(1f, audio.SeVolume);
        Assert.Equal(1f, audio.BgmVolume);
    }

    [Fact]
    public void The_same_track_twice_plays_on_without_restarting()
    {
        Assert.True(audio.PlayBGM(GlobalAudioPath.BGM.HOME, true, AssetLoadType.Builtin));
        t.Host.Step(30);
        float before = Bgm.Time;

        // The first call used the shared constant and this one a plain string. False means nothing
        // was started, and the later time check shows that the position kept growing instead of
        // returning to zero.
        Assert.False(audio.PlayBGM("home", true, AssetLoadType.Builtin));
        t.Host.Step();

        Assert.True(audio.IsBGMPlaying());
        Assert.True(Bgm.Time > before);
    }

    [Fact]
    public void A_paused_track_stays_paused_when_asked_again_and_resumes_where_it_was()
    {
        audio.PlayBGM("home", true, AssetLoadType.Builtin);
        t.Host.Step(30);
        audio.PauseBGM();
        // The position is taken right after the pause, so ten further frames must leave it exactly
        // equal.
        float pausedAt = Bgm.Time;

        Assert.False(audio.PlayBGM("home", true, AssetLoadType.Builtin));
        t.Host.Step(10);
        Assert.False(audio.IsBGMPlaying());
        Assert.Equal(pausedAt, Bgm.Time);

        audio.UnPauseBGM();
        t.Host.Step();
        Assert.True(audio.IsBGMPlaying());
        Assert.True(Bgm.Time > pausedAt);
    }

    [Fact]
    public void After_a_stop_the_same_track_starts_again_from_the_beginning()
    {
        audio.PlayBGM("home", true, AssetLoadType.Builtin);
        t.Host.Step(30);
        audio.StopBGM();
        Assert.Null(Bgm.Clip);

        // The stop cleared the clip, so the same name counts as a new start and returns true, here
        // even with the other load type. No frame runs before the time is read, which is why it is
        // exactly 0.
        Assert.True(audio.PlayBGM("home", true, AssetLoadType.DL));
        Assert.True(audio.IsBGMPlaying());
        Assert.Equal(0f, Bgm.Time);
    }

    [Fact]
    public void Another_track_replaces_the_playing_one_at_once()
    {
        audio.PlayBGM("home", true, AssetLoadType.Builtin);
        t.Host.Step(5);

        Assert.True(audio.PlayBGM("other", false, AssetLoadType.Builtin));
        Assert.Equal("other", Bgm.ClipName);
        Assert.False(Bgm.Loop);
        Assert.True(audio.IsBGMPlaying());
    }

    [Fact]
    public void A_missing_track_silences_the_music_and_still_reports_a_start()
    {
        audio.PlayBGM("home", true, AssetLoadType.Builtin);

        // True here means that the request was taken as a change of track, not that sound is
        // playing; callers need IsBGMPlaying for that.
        Assert.True(audio.PlayBGM("nothing_here", true, AssetLoadType.Builtin));
        Assert.Null(Bgm.Clip);
        Assert.False(audio.IsBGMPlaying());
    }

    [Fact]
    public void A_new_effect_replaces_the_sounding_one_at_the_current_volume()
    {
        // The null device counts voices, so a count of 1 after the second effect shows that the
        // first was cut off and not layered under it.
        var device = (NullAudioDevice)t.World.Systems.Get<AudioSystem>().Device;
        audio.PlaySE(GlobalAudioPath.SE.COMMONBTN, true);
        Assert.Equal(1, device.VoiceCount);

        audio.SetSEVolume(0.5f);
        Assert.Equal(0.5f, audio.SESource!.Volume);
        audio.PlaySE("item_good", false);

        Assert.Equal(1, device.VoiceCount);
        Assert.Equal("item_good", audio.SESource.ClipName);
        // The volume set between the two effects has to survive the change of clip.
        Assert.Equal(0.5f, audio.SESource.Volume);
        Assert.True(audio.SESource.IsPlaying);
    }

    [Fact]
    public void A_missing_effect_leaves_the_sounding_one_alone()
    {
        audio.PlaySE("common_button", true);

        // Unlike a missing music track, a missing effect changes nothing: both the old clip and
        // its playback remain.
        audio.PlaySE("missing", false);

        Assert.Equal("common_button", audio.SESource!.ClipName);
        Assert.True(audio.SESource.IsPlaying);
    }
}
