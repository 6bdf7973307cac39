/*
 * Checks that a scene's sound catalogue is filled with distinct, usable clips and that the music
 * follows the scene. ClipLibrary.Fill puts clips on an AudioClipsSource and ClipLibrary.Slots
 * reads them back as one array, so the first test needs only a bare fixture. The later tests load
 * whole scenes and compare by reference with SynthClips.Instance, which works only while that
 * shared set hands out the same clip objects each time.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Hud;

/// <summary>The catalogue's 18 slots hold the game's own sounds, in every scene that plays them.</summary>
public class ClipLibraryTests
{
    [Fact]
    public void Every_slot_gets_its_own_audible_clip_and_the_music_loops_are_long()
    {
        using var host = new TestHost();
        AudioClipsSource? catalogue = null;
        host.LoadFixture(b => catalogue = b.Create("Clips").AddComponent<AudioClipsSource>());
        ClipLibrary.Fill(catalogue!);
        var slots = ClipLibrary.Slots(catalogue!);
        Assert.Equal(18, slots.Length);
        // Distinct counts null as one value, so a single empty slot would still pass here; the
        // NotNull in the loop catches it.
        Assert.Equal(18, slots.Distinct().Count());
        foreach (var clip in slots)
        {
            Assert.NotNull(clip);
            // Samples swing around zero, so the peak is taken over absolute values: a clip that
            // reaches -0.8 and +0.5 has a peak of 0.8.
            float peak = 0f;
            foreach (var v in clip!.Samples) peak = MathF.Max(peak, MathF.Abs(v));
            Assert.True(peak > 0.3f, $"'{clip.Name}' is nearly silent ({peak}).");
            Assert.True(peak <= 1f, $"'{clip.Name}' clips ({peak}).");
        }
        Assert.True(catalogue!.MainMenuClip!.Length >= 10f);
        Assert.True(catalogue.LevelSelectionClip!.Length >= 10f);
        Assert.True(catalogue.GamePlayClip!.Length >= 10f);
        Assert.True(catalogue.GenericButtonClip!.Length < 0.5f, "A button sound is short.");
    }

    [Fact]
    public void The_clips_are_made_once_and_shared_by_every_scene()
    {
        Assert.Same(SynthClips.Instance, SynthClips.Instance);
        Assert.Same(SynthClips.Instance.Grab, SynthClips.Instance.Grab);
    }

    [Theory]
    [InlineData(GameBuildList.MainMenu)]
    [InlineData(GameBuildList.LevelSelection)]
    [InlineData(GameBuildList.Shop)]
    [InlineData(GameBuildList.Gameplay)]
    [InlineData(GameBuildList.Teaser)]
    public void Scenes_that_play_sounds_carry_the_filled_catalogue(string scene)
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        host.Ads();
        host.LoadScene(scene);
        host.Step();
        var catalogue = AudioClipsSource.Instance!;
        Assert.All(ClipLibrary.Slots(catalogue), c => Assert.NotNull(c));
        Assert.Same(SynthClips.Instance.Grab, catalogue.grab);
    }

    [Fact]
    public void A_level_switches_the_music_to_the_level_clip_and_the_menu_switches_it_back()
    {
        using var host = CoreTestKit.Host(2, GameManager.StoryMode);
        host.Ads();
        host.LoadScene(GameBuildList.MainMenu);
        host.Step(2);
        Assert.Same(SynthClips.Instance.MenuMusic, SoundManager.Instance!.MusicSource.Clip);
        host.LoadScene(GameBuildList.Gameplay);
        host.Step(2);
        // The manager is looked up again after the scene load instead of being kept from the menu.
        Assert.Same(SynthClips.Instance.LevelAmbience, SoundManager.Instance!.MusicSource.Clip);
        Assert.True(SoundManager.Instance.MusicSource.IsPlaying);
    }
}
