/*
 * Checks that switching music off and on starts the clip belonging to the current scene, and that
 * the master sound switch still overrules it. The menu tests flip the setting through the menu's
 * toggle, and the others set SoundManager.MusicEnabled. Both act on the one MusicSource, whose
 * clip and playing state are then read, mostly after a step.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.FrontEnd;
using Xunit;

namespace Dusklight.Tests.Core;

/// <summary>Music switched off and on again: the scene's music plays again at once.</summary>
public sealed class MusicSwitchTests
{
    [Fact]
    public void In_the_menu_the_music_toggle_off_and_on_plays_the_menu_music_again()
    {
        var (host, menu, _) = FrontEndTestKit.Menu();
        // The host arrives as part of a tuple, so this second variable exists only to have it
        // disposed at the end of the test.
        using var _h = host;
        var music = SoundManager.Instance!.MusicSource;
        Assert.True(music.IsPlaying);
        // The method flips the setting on each call: the first turns music off and the second
        // turns it on.
        menu.MusicEnable();
        host.Step();
        Assert.False(music.IsPlaying);
        menu.MusicEnable();
        host.Step();
        Assert.True(music.IsPlaying);
        Assert.Same(AudioClipsSource.Instance!.MainMenuClip, music.Clip);
        Assert.True(music.Loop);
    }

    [Fact]
    public void In_a_level_the_music_switched_off_and_on_plays_the_level_music_again()
    {
        using var host = CoreTestKit.Story(2);
        host.Ads();
        host.Step();
        var sound = SoundManager.Instance!;
        var music = sound.MusicSource;
        Assert.Same(AudioClipsSource.Instance!.GamePlayClip, music.Clip);
        sound.MusicEnabled = false;
        host.StepSeconds(1f);
        Assert.False(music.IsPlaying);
        sound.MusicEnabled = true;
        host.Step();
        Assert.True(music.IsPlaying);
        Assert.Same(AudioClipsSource.Instance.GamePlayClip, music.Clip);
    }

    [Fact]
    public void Music_switched_off_in_the_menu_and_on_in_a_level_plays_the_level_music()
    {
        var (host, menu, _) = FrontEndTestKit.Menu();
        using var _h = host;
        menu.MusicEnable();
        // The mode is set before the load, because the gameplay scene chooses its content by it.
        GameManager.Instance!.GameMode = GameManager.StoryMode;
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        var sound = SoundManager.Instance!;
        sound.MusicEnabled = true;
        host.Step();
        Assert.True(sound.MusicSource.IsPlaying);
        // Music was off during the scene change, so the source must not come back with the menu's
        // clip.
        Assert.Same(AudioClipsSource.Instance!.GamePlayClip, sound.MusicSource.Clip);
    }

    [Fact]
    public void Switching_music_on_while_the_master_switch_is_off_stays_silent()
    {
        var store = new MemoryKeyValueStore();
        // The master switch is saved as text, and it must be in the store before the menu is
        // built.
        store.SetString(SettingsKeys.SoundsSettings, "False");
        var (host, menu, _) = FrontEndTestKit.Menu(store);
        using var _h = host;
        menu.MusicEnable();
        // Two flips bring the music setting back to where it began, so only the master switch can
        // account for the silence.
        menu.MusicEnable();
        host.Step();
        Assert.False(SoundManager.Instance!.MusicSource.IsPlaying);
    }

    [Fact]
    public void Switching_music_on_when_it_is_on_already_does_not_restart_it()
    {
        var (host, _, _) = FrontEndTestKit.Menu();
        using var _h = host;
        var sound = SoundManager.Instance!;
        int starts = sound.MusicSource.StartCount;
        sound.MusicEnabled = true;
        // A restart would leave IsPlaying true, so the number of starts is compared instead.
        Assert.Equal(starts, sound.MusicSource.StartCount);
    }
}
