/*
 * Checks SoundManager in a started app, with a RecordingAudioDevice showing what really reaches
 * the sound device. The constructor installs the device, loads settings from a temporary folder
 * and writes the clip bundles, and Sound then stores the switches and starts the app. That order
 * matters because the manager has to find all of them in place. Music uses one looping player that
 * holds a single clip, effects mix on a second player, and one-shots get a temporary source of
 * their own.
 */
using Felt.Engine;
using Felt.Shell.Tests.Views;
using Framework;

namespace Felt.Shell.Tests.Sound;

public sealed class SoundManagerTests : ViewTest
{
    readonly RecordingAudioDevice _device = new();
    readonly TempFolder _settings = new();

    public SoundManagerTests()
    {
        Audio.Device = _device;
        StoredSettings.Load(_settings.Path);
        // The clips last one second, which the one-shot test relies on when it runs past their
        // end.
        foreach (var name in new[] { "lobby", "table", "click", "chip" })
            WriteBundle(name + ".ass", (AssetKind.AudioClip, name, AudioFixtures.Wav(seconds: 1f)));
        // The bundle itself is valid and only the sound bytes are not, so the failure comes at
        // decoding.
        WriteBundle("broken.ass", (AssetKind.AudioClip, "broken", "not a sound at all"u8.ToArray()));
    }

    protected override void Cleanup()
    {
        // The app is taken down first, while its settings folder still exists.
        base.Cleanup();
        _settings.Dispose();
    }

    /// <summary>Starts the app with these stored switch values (null: not stored).</summary>
    SoundManager Sound(int? music = null, int? effect = null)
    {
        // A null stores nothing, which lets a test see the default for a missing key.
        if (music is int m)
            StoredSettings.SetInt(SoundManager.MusicEnableKey, m);
        if (effect is int e)
            StoredSettings.SetInt(SoundManager.EffectEnableKey, e);
        var entry = Start();
        FrameLoop.RunFrames(1);
        return entry.GetComponent<SoundManager>()!;
    }

    [Fact]
    public void The_players_are_made_before_the_first_frame()
    {
        var sound = Sound();
        var entry = sound.SceneObject;
        Assert.NotNull(entry.GetComponent<AudioListener>());
        Assert.Same(entry, sound.MusicPlayer.SceneObject);
        Assert.True(sound.MusicPlayer.Loop);
        Assert.Equal(SoundManager.EffectObjectName, sound.EffectPlayer.SceneObject.Name);
        Assert.False(sound.EffectPlayer.Loop);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_switch_is_on_exactly_when_its_stored_value_is_1(int? stored, bool on)
    {
        var sound = Sound(music: stored, effect: stored);
        Assert.Equal(on, sound.musicEnable);
        Assert.Equal(on, sound.effectEnable);
        sound.PlayMusic("lobby");
        sound.PlayEffect("click");
        sound.PlayOneShot("chip");
        // With no stored value sound is on; any stored number but 1 turns it off. Off means no
        // request reaches the device, for all three ways of playing.
        Assert.Equal(on ? ["lobby", "click", "chip"] : [], _device.Played);
    }

    [Fact]
    public void Music_switched_on_after_a_stored_0_is_stored_as_1_and_plays()
    {
        var sound = Sound(music: 0);
        sound.PlayMusic("lobby");
        // The call made while music was off is not remembered, so it has to be made again below.
        Assert.Empty(_device.Played);

        sound.musicEnable = true;
        Assert.Equal(1, StoredSettings.GetInt(SoundManager.MusicEnableKey));
        // Reloading from disk shows that the switch was written to its file and not just held in
        // memory.
        StoredSettings.Load(_settings.Path);
        Assert.Equal(1, StoredSettings.GetInt(SoundManager.MusicEnableKey));
        sound.PlayMusic("lobby");
        Assert.Equal(["lobby"], _device.Played);
        Assert.True(sound.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void Switching_off_is_stored_as_0_and_leaves_playing_music_alone()
    {
        var sound = Sound();
        sound.PlayMusic("lobby");
        sound.musicEnable = false;
        sound.effectEnable = false;
        Assert.Equal(0, StoredSettings.GetInt(SoundManager.MusicEnableKey));
        Assert.Equal(0, StoredSettings.GetInt(SoundManager.EffectEnableKey));
        // The switch only bars new plays; StopMusic is what ends the current one.
        Assert.True(sound.MusicPlayer.IsPlaying);
        sound.StopMusic();
        Assert.False(sound.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void The_same_music_twice_restarts_without_reloading_and_new_music_frees_the_old()
    {
        var sound = Sound();
        sound.PlayMusic("lobby");
        var clip = sound.MusicPlayer.Clip;
        FrameLoop.RunFrames(10);
        sound.PlayMusic("lobby");
        Assert.Same(clip, sound.MusicPlayer.Clip);
        // Two plays but one load: the clip is kept, and its first voice is stopped before it
        // starts again.
        Assert.Equal(["lobby", "lobby"], _device.Played);
        Assert.Equal(["lobby"], _device.Loaded);
        Assert.Equal(1, _device.Stopped);

        sound.PlayMusic("table");
        Assert.Equal(["lobby"], _device.Unloaded);
        // The old clip's sound data is freed when other music takes its place, so only one piece
        // of music stays loaded.
        Assert.Equal(AudioDataLoadState.Unloaded, clip!.LoadState);
        Assert.Equal("table", sound.MusicPlayer.Clip!.Name);
        Assert.True(sound.MusicPlayer.IsPlaying);
    }

    [Fact]
    public void Missing_or_damaged_clips_play_nothing()
    {
        var sound = Sound();
        sound.PlayMusic("lobby");
        using var log = new LogCapture();
        sound.PlayMusic("silence");
        // Missing music still ends the piece that was playing and leaves the player without a
        // clip.
        Assert.Null(sound.MusicPlayer.Clip);
        Assert.False(sound.MusicPlayer.IsPlaying);
        sound.PlayEffect("broken");
        sound.PlayOneShot("nothing");
        Assert.Equal(["lobby"], _device.Played);
        Assert.Contains(log.Errors, e => e.Contains("silence", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("nothing", StringComparison.Ordinal));

        // A damaged clip is not kept: stopping it by name leaves the other effects playing.
        sound.PlayEffect("click");
        sound.StopEffect("broken");
        // "broken" was never kept as a played effect, so stopping it does nothing and "click"
        // plays on.
        Assert.Equal(1, _device.Playing);
    }

    [Fact]
    public void Effects_are_loaded_once_mix_on_the_effect_player_and_stop_only_by_a_played_name()
    {
        var sound = Sound();
        sound.PlayEffect("click");
        sound.PlayEffect("click");
        sound.PlayEffect("chip");
        Assert.Equal(["click", "chip"], _device.Loaded);
        // The repeated "click" is mixed in as a voice of its own: two clips loaded, three voices.
        Assert.Equal(3, _device.Playing);

        // "table" exists as a clip but was not played as an effect, so nothing stops.
        sound.StopEffect("table");
        Assert.Equal(3, _device.Playing);
        sound.StopEffect("chip");
        // Naming one played effect silences the whole player, both "click" voices included.
        Assert.Equal(0, _device.Playing);
    }

    [Fact]
    public void An_effect_whose_sound_was_freed_is_loaded_again()
    {
        var sound = Sound();
        sound.PlayEffect("click");
        // Frees the sound behind the manager's back, so the clip it holds can no longer play.
        _device.LoadedClips["click"].UnloadAudioData();
        sound.PlayEffect("click");
        Assert.Equal(["click", "click"], _device.Loaded);
        // A new clip object is loaded; the freed one is not revived.
        Assert.NotSame(_device.LoadedClips["click"], _device.FirstLoaded["click"]);
    }

    [Fact]
    public void A_one_shot_plays_from_a_temporary_source_that_goes_when_done_and_cannot_be_stopped()
    {
        var sound = Sound();
        sound.PlayOneShot("chip");
        var holder = SceneObject.Find("One shot audio");
        Assert.NotNull(holder);
        Assert.Equal(System.Numerics.Vector3.Zero, holder.Transform.Position);
        sound.StopEffect("chip");
        sound.StopEffect();
        // Neither form of StopEffect reaches it, because the one-shot does not play on the effect
        // player.
        Assert.Equal(1, _device.Playing);
        // 70 frames of 1/60 s are about 1.17 s, just past the clip's one second.
        FrameLoop.RunFrames(70, 1f / 60f);
        Assert.False(holder.IsAlive);
    }
}
