/*
 * Checks the game's two sound singletons and the clip catalogue by reading the state of their
 * audio sources (play counts, clip, loop, volume, enabled). SoundManager is made on first request
 * or taken from the scene, and its master switch comes from stored text, so Menu writes the store
 * before loading the main menu. AudioManager has to be placed in a scene, keeps the first instance
 * and holds its on/off flags in static state. Several tests therefore dispose one host and open
 * another, to show that such state does not carry over between engines.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

public class SoundManagerTests
{
    /// <summary>
    /// The clips are shared by the tests and told apart by reference; their samples are all zero.
    /// </summary>
    private static readonly AudioClip Music = new("music", new float[44100]);
    private static readonly AudioClip Other = new("other", new float[44100]);
    private static readonly AudioClip Click = new("click", new float[100]);

    /// <summary>
    /// The text goes into the store before the scene loads, because the manager reads its switch
    /// when it comes up. Null leaves the key unset, which is a different case from storing an empty
    /// text.
    /// </summary>
    private static TestHost Menu(string? stored = null)
    {
        var host = CoreTestKit.Host();
        if (stored is not null) host.Store.SetString(SettingsKeys.SoundsSettings, stored);
        host.LoadScene(GameBuildList.MainMenu);
        return host;
    }

    [Fact]
    public void The_first_request_creates_one_kept_manager_and_later_requests_return_it_silently()
    {
        using var host = Menu();
        var sm = SoundManager.Instance!;
        Assert.Equal("(singleton) SoundManager", sm.Owner.Name);
        Assert.Equal(1, host.CountLog("[Singleton] An instance of SoundManager is needed in the scene, so '(singleton) SoundManager' was created and will survive scene loads."));
        // The log length after creation is the baseline: neither the scene change nor the second
        // request may add a line.
        int lines = host.Capture.Entries.Count;
        host.LoadScene(GameBuildList.Shop);
        Assert.Same(sm, SoundManager.Instance);
        Assert.True(sm.IsAlive());
        Assert.Equal(lines, host.Capture.Entries.Count);
    }

    [Fact]
    public void A_manager_placed_in_the_scene_is_used_as_it_is()
    {
        using var host = CoreTestKit.Host();
        host.LoadFixture(b => b.Create("Sound").AddComponent<SoundManager>());
        var sm = SoundManager.Instance!;
        Assert.Equal("Sound", sm.Owner.Name);
        Assert.Equal(1, host.CountLog("[Singleton] Using instance already created: Sound"));
        // Only a manager created on demand is kept across scenes; one placed by hand stays in the
        // scene it was put in.
        Assert.NotSame(host.Engine.Persistent, sm.Owner.Scene);
    }

    [Fact]
    public void Two_managers_in_the_scene_are_reported()
    {
        using var host = CoreTestKit.Host();
        host.LoadFixture(b =>
        {
            b.Create("Sound A").AddComponent<SoundManager>();
            b.Create("Sound B").AddComponent<SoundManager>();
        });
        // The doubled manager is reported in the log, yet the caller still gets an instance to
        // work with.
        Assert.NotNull(SoundManager.Instance);
        Assert.Equal(1, host.CountLog("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));
    }

    [Fact]
    public void Once_an_instance_is_destroyed_no_new_one_is_made_and_the_flag_clears_for_the_next_engine()
    {
        // The block disposes this host before the next one opens, so the "already destroyed" state
        // has to be cleared between the two.
        using (var host = CoreTestKit.Host())
        {
            host.LoadFixture(b => b.Create("Sound").AddComponent<SoundManager>());
            var sm = SoundManager.Instance!;
            host.Engine.Destroy(sm.Owner);
            // Lets the destruction take effect before Instance is asked for again.
            host.Step();
            // After its destruction the singleton answers null and logs a line, where a first
            // request would have created a new one.
            Assert.Null(SoundManager.Instance);
            Assert.Equal(1, host.CountLog("[Singleton] Instance 'SoundManager' already destroyed on application quit. Won't create again - returning null."));
        }
        using var next = Menu();
        Assert.NotNull(SoundManager.Instance);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("  false ", false)]
    [InlineData("TRUE", true)]
    [InlineData("maybe", true)]
    [InlineData("", true)]
    public void The_master_switch_starts_from_the_stored_text(string? stored, bool on)
    {
        // Case and surrounding spaces do not matter, so "  false " switches off. A text that is
        // neither true nor false, such as "maybe" or the empty one, leaves the switch on, as does
        // a missing key.
        using var host = Menu(stored);
        var sm = SoundManager.Instance!;
        Assert.Equal(on, sm.EnableSounds);
        // The sources are enabled even for a stored "False": the switch blocks new sounds and
        // leaves the sources alone.
        Assert.True(sm.MusicSource.Enabled);
        Assert.True(sm.EffectsSource.Enabled);
    }

    [Fact]
    public void A_stored_integer_under_the_sound_key_reads_as_the_default()
    {
        // Filled before the host is built, so the integer is there from the start. A zero under
        // this key must not be taken for "off", since only text is read.
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.SoundsSettings, 0);
        using var host = CoreTestKit.Host(store: store);
        host.LoadScene(GameBuildList.MainMenu);
        Assert.True(SoundManager.Instance!.EnableSounds);
    }

    [Fact]
    public void With_the_master_switch_off_nothing_new_starts_and_both_sources_stay_enabled()
    {
        using var host = Menu("False");
        var sm = SoundManager.Instance!;
        sm.PlayEffect(Click);
        sm.PlayBackgroundMusic(Music);
        sm.PlayVocal(Click);
        // PlayCount counts starts, so zero means that the calls were refused, not that a sound
        // began and was cut off.
        Assert.Equal(0, sm.EffectsSource.PlayCount);
        Assert.Equal(0, sm.MusicSource.PlayCount);
        Assert.True(sm.MusicSource.Enabled && sm.EffectsSource.Enabled);
    }

    [Fact]
    public void Effects_off_silences_effects_only_and_music_off_stops_music_only()
    {
        using var host = Menu();
        var sm = SoundManager.Instance!;
        sm.PlayBackgroundMusic(Music);
        sm.EffectsEnabled = false;
        sm.PlayEffect(Click);
        Assert.Equal(0, sm.EffectsSource.OneShotCount);
        Assert.True(sm.MusicSource.IsPlaying);
        Assert.True(sm.MusicEnabled);
        // Music can still be changed with effects off: the new clip replaces the one playing.
        sm.PlayBackgroundMusic(Other);
        Assert.Same(Other, sm.MusicSource.Clip);

        sm.EffectsEnabled = true;
        sm.MusicEnabled = false;
        // Switching music off also stops what is already playing, not just later requests.
        Assert.False(sm.MusicSource.IsPlaying);
        sm.PlayEffect(Click);
        // One, not two: the call refused while effects were off was not stored up and played
        // later.
        Assert.Equal(1, sm.EffectsSource.OneShotCount);
    }

    [Fact]
    public void Music_restarts_from_the_start_and_loops_and_effects_overlap()
    {
        using var host = Menu();
        var sm = SoundManager.Instance!;
        sm.PlayBackgroundMusic(Music);
        sm.PlayBackgroundMusic(Music);
        // Asking for the clip that is already playing starts it again instead of being ignored.
        Assert.Equal(2, sm.MusicSource.PlayCount);
        Assert.Equal(0f, sm.MusicSource.PlayPosition);
        Assert.True(sm.MusicSource.Loop);
        sm.PlayEffect(Click);
        sm.PlayEffect(Click);
        // Both effects are one-shots on the same source, so the second does not cut off the first.
        Assert.Equal(2, sm.EffectsSource.OneShotCount);
    }

    [Fact]
    public void A_missing_clip_plays_nothing()
    {
        using var host = Menu();
        var sm = SoundManager.Instance!;
        sm.PlayEffect(null);
        sm.PlayBackgroundMusic(null);
        sm.PlayVocal(null);
        // Null is accepted by the three play calls without an exception and starts neither source.
        Assert.Equal(0, sm.EffectsSource.PlayCount + sm.MusicSource.PlayCount);
    }

    [Theory]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(1.7f, 1.7f, 1f)]
    [InlineData(0.25f, 0.25f, 0.25f)]
    public void Volume_setters_keep_the_value_above_zero_and_the_source_within_one(float value, float kept, float volume)
    {
        using var host = Menu();
        var sm = SoundManager.Instance!;
        sm.EffectsVolume = value;
        sm.MusicVolume = value;
        // The manager only cuts off below zero, so -0.5 becomes 0 but 1.7 is remembered as 1.7.
        // The source limits itself to 1, which is why the two are checked against different
        // numbers.
        Assert.Equal(kept, sm.EffectsVolume);
        Assert.Equal(kept, sm.MusicVolume);
        Assert.Equal(volume, sm.EffectsSource.Volume);
        Assert.Equal(volume, sm.MusicSource.Volume);
    }

    [Fact]
    public void Play_without_a_default_clip_only_warns_and_with_one_plays_it()
    {
        using var host = Menu();
        var sm = SoundManager.Instance!;
        sm.Play();
        // The trailing space belongs to the message; the count looks for this exact text.
        Assert.Equal(1, host.CountLog("Default Audio Clip is required for SoundManager "));
        sm.DefaultBGClip = Music;
        sm.Play();
        Assert.Same(Music, sm.MusicSource.Clip);
        Assert.True(sm.MusicSource.IsPlaying);
    }

    [Fact]
    public void The_remaining_operations_work_on_the_effects_source_and_the_switch()
    {
        // The master switch is off but the sources stay on (a switched-off source is silent).
        using var host = Menu("False");
        var sm = SoundManager.Instance!;
        // Given the loop flag, PlayEffect starts the effects source even with the master switch
        // off, unlike the call with the clip alone, and takes over the flag as Loop.
        sm.PlayEffect(Music, true);
        Assert.True(sm.IsEffectsPlaying());
        Assert.True(sm.EffectsSource.Loop);
        // A null clip still stops the effects source; no matching clip is needed.
        sm.StopEffect(null);
        Assert.False(sm.IsEffectsPlaying());
        sm.Resume();
        Assert.True(sm.EnableSounds);
        sm.Pause();
        // Pause turns the master switch off and, unlike a stored "False" at the start, disables
        // the music source too.
        Assert.False(sm.EnableSounds);
        Assert.False(sm.MusicSource.Enabled);
        // Writes the switch as text, the form in which the next start reads it.
        sm.PersistSetting();
        Assert.Equal("False", host.Store.GetString(SettingsKeys.SoundsSettings));
    }

    [Fact]
    public void The_first_live_catalogue_is_registered_and_a_destroyed_one_gives_way()
    {
        using var host = CoreTestKit.Host();
        host.LoadFixture(b => b.Create("Clips A").AddComponent<AudioClipsSource>());
        var first = AudioClipsSource.Instance!;
        // A second live catalogue does not push out the first.
        host.Engine.CreateObject("Clips B").AddComponent<AudioClipsSource>();
        Assert.Same(first, AudioClipsSource.Instance);
        // Loading another scene destroys the first catalogue with its own scene, and only then can
        // another become the instance.
        host.LoadScene(GameBuildList.Gameplay);
        Assert.NotSame(first, AudioClipsSource.Instance);
        Assert.NotNull(AudioClipsSource.Instance!.GenericButtonClip);
    }
}

public class AudioManagerTests
{
    private static readonly AudioClip Song = new("song", new float[44100]);

    [Fact]
    public void The_first_audio_manager_is_kept_and_a_newcomer_removes_itself()
    {
        using var host = CoreTestKit.Host();
        host.LoadFixture(b => b.Create("Audio").AddComponent<AudioManager>());
        var first = AudioManager.Instance!;
        // The first manager outlives this second scene load, so two exist for a moment and the
        // newcomer has to go.
        host.LoadFixture(b => b.Create("Audio").AddComponent<AudioManager>());
        // The newcomer's removal needs a frame before the search below counts one.
        host.Step();
        Assert.Same(first, AudioManager.Instance);
        var all = new List<AudioManager>();
        host.Engine.FindComponents(all);
        Assert.Single(all);
    }

    [Fact]
    public void Toggles_flip_the_flags_and_the_button_sprites_and_music_off_stops_the_song()
    {
        using var host = CoreTestKit.Host();
        host.LoadFixture(b => b.Create("Audio").AddComponent<AudioManager>());
        var am = AudioManager.Instance!;
        am.SoundBtnEnabledImage = new Sprite("sound on");
        am.SoundBtnDisabledImage = new Sprite("sound off");
        am.MusicBtnEnabledImage = new Sprite("music on");
        am.MusicBtnDisabledImage = new Sprite("music off");
        var button = host.Engine.CreateObject("Button");
        var image = button.AddComponent<UiImage>();
        // Placed on the same object as the image, because the toggles change the sprite of the
        // button they are given.
        var ui = button.AddComponent<UiButton>();

        // Sound is on at the start, so the first toggle turns it off and shows the disabled
        // sprite.
        am.SoundToggling(ui);
        Assert.False(AudioManager.IsSoundOn);
        Assert.Same(am.SoundBtnDisabledImage, image.Sprite);

        am.PlaySingleBg(Song, 0.5f, loop: true);
        Assert.True(am.SoundSource!.IsPlaying);
        // Playing a song renames the source's object after the clip.
        Assert.Equal("song", am.SoundSource.Owner.Name);
        am.MusicToggling(ui);
        Assert.False(AudioManager.IsMusicOn);
        Assert.False(am.SoundSource.IsPlaying);
        Assert.Same(am.MusicBtnDisabledImage, image.Sprite);
        am.MusicToggling(ui);
        // Switching music back on starts the source again without another PlaySingleBg call.
        Assert.True(am.SoundSource.IsPlaying);
        Assert.Same(am.MusicBtnEnabledImage, image.Sprite);
    }

    [Fact]
    public void Effects_play_only_while_sound_is_on()
    {
        using var host = CoreTestKit.Host();
        host.LoadFixture(b => b.Create("Audio").AddComponent<AudioManager>());
        var am = AudioManager.Instance!;
        AudioManager.IsSoundOn = false;
        am.PlaySingleSfx(Song, 1f);
        Assert.False(am.SfxSource!.IsPlaying);
        // Loop reads true after the refused call and false after the one that plays, so it is the
        // playing path that clears it.
        Assert.True(am.SfxSource.Loop);
        AudioManager.IsSoundOn = true;
        am.PlaySingleSfx(Song, 1f);
        Assert.True(am.SfxSource.IsPlaying);
        Assert.False(am.SfxSource.Loop);
        am.StopSFx();
        Assert.False(am.SfxSource.IsPlaying);
    }

    [Fact]
    public void The_toggles_do_not_leak_into_the_next_engine()
    {
        using (var host = CoreTestKit.Host())
        {
            host.LoadFixture(b => b.Create("Audio").AddComponent<AudioManager>());
            AudioManager.IsSoundOn = false;
            AudioManager.IsMusicOn = false;
        }
        // No scene with an AudioManager is loaded here, so the flags must have been reset without
        // one. Instance stays null as well: this singleton is not created on request.
        using var next = new TestHost();
        Assert.True(AudioManager.IsSoundOn);
        Assert.True(AudioManager.IsMusicOn);
        Assert.Null(AudioManager.Instance);
    }
}
