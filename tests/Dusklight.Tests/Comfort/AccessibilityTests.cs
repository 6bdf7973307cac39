/*
 * Runs small scenes and story levels frame by frame to check softened lightning, captions, and
 * hold-or-toggle sprint and crouch. The lightning tests share a scene built by LightningHost and
 * move from flash to flash with NextFlash. The caption tests mostly call Subtitles directly and
 * read back its Text and Count. The movement tests start from ComfortTestKit.Level and close the
 * objective panel before pressing keys, because the player has no control until then. Options are
 * set on the running host, and frames are stepped before the result is read.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Comfort;

public class AccessibilityTests
{
    /// <summary>
    /// The objects are made inside the fixture callback, so the locals start as null and are filled
    /// by the time LoadFixture returns. The light hangs under the flash object, so switching that
    /// object switches the light, and its intensity of 3 is the full brightness the tests compare
    /// with.
    /// </summary>
    private static (TestHost Host, Lightning Lightning, Light Light) LightningHost()
    {
        Lightning? made = null;
        Light? light = null;
        var host = new TestHost(3, install: e => GameSetup.Install(e));
        host.LoadFixture(b =>
        {
            SceneKit.FillClips(b.Create("Clips").AddComponent<AudioClipsSource>());
            var flash = b.Create("Flash");
            light = b.Create("Flash Light", flash).AddComponent<Light>();
            light.Kind = LightKind.Directional;
            light.Intensity = 3f;
            // Starts dark, so the flash object becoming active marks a flash made by Lightning and
            // not the state the scene was built in.
            flash.SetActive(false);
            made = b.Create("Lightning").AddComponent<Lightning>();
            made.Light = flash;
        });
        return (host, made!, light!);
    }

    /// <summary>
    /// Waits for dark first and only then for light. Without the first wait, a call made during a
    /// flash would return at once with that same flash and its old intensity. Each wait is limited
    /// to 64 * 40 = 2560.
    /// </summary>
    private static void NextFlash(TestHost host, Lightning lightning)
    {
        host.StepUntil(() => !lightning.Light!.ActiveSelf, 64 * 40);
        host.StepUntil(() => lightning.Light!.ActiveSelf, 64 * 40);
    }

    [Fact]
    public void Softened_lightning_flashes_dimmer_and_goes_back_to_full_when_switched_off()
    {
        var (host, lightning, light) = LightningHost();
        using var _h = host;
        NextFlash(host, lightning);
        Assert.Equal(3f, light.Intensity);

        host.Options().SoftenLightning = true;
        NextFlash(host, lightning);
        Assert.Equal(3f * ComfortHooks.SoftFlashShare, light.Intensity, 4);
        // A second softened flash must have the same intensity as the first. If the share were
        // taken from the already dimmed light, it would shrink again with each flash.
        NextFlash(host, lightning);
        Assert.Equal(3f * ComfortHooks.SoftFlashShare, light.Intensity, 4);

        // Off again: the next thundering flash is back to full (the silent second flash of a double keeps the first's light).
        host.Options().SoftenLightning = false;
        // NextFlash could stop at that silent second flash, so the wait is on the intensity
        // itself, with a longer limit. The assert after it shows that full intensity came back
        // with a lit flash, not in the dark between two.
        host.StepUntil(() => light.Intensity == 3f, 64 * 60);
        Assert.True(lightning.Light!.ActiveSelf);
    }

    [Fact]
    public void Thunder_is_captioned_only_with_subtitles_on()
    {
        var (host, lightning, _) = LightningHost();
        using var _h = host;
        var subtitles = Subtitles.For(host.Engine);
        NextFlash(host, lightning);
        host.Step();
        Assert.Equal(0, subtitles.Count);

        host.Options().Subtitles = true;
        NextFlash(host, lightning);
        host.Step();
        Assert.Equal(Subtitles.ThunderText, subtitles.Text);
        // The "Subtitles" object is present while a caption stands; the stacking test below finds
        // it gone once the last caption has left.
        Assert.NotNull(host.TryFind("Subtitles"));
    }

    [Fact]
    public void Captions_stack_up_to_three_newest_last_and_each_leaves_after_its_time_also_in_a_pause()
    {
        using var host = CoreTestKit.Host();
        host.Options().Subtitles = true;
        // Game time stands still as in a pause, so captions can run out below only if their time
        // is counted apart from the time scale.
        host.Time.TimeScale = 0f;
        var s = Subtitles.For(host.Engine);
        Subtitles.Show(host.Engine, "one", 1f);
        Subtitles.Show(host.Engine, "two", 3f);
        Subtitles.Show(host.Engine, "three", 3f);
        Subtitles.Show(host.Engine, "four", 3f);
        // Empty text and a NaN duration must add no line. If either did, it would push "two" out
        // of the three places and change the expected text.
        Subtitles.Show(host.Engine, "", 3f);
        Subtitles.Show(host.Engine, "bad", float.NaN);
        host.Step();
        // Four valid captions went in and three fit, so the oldest, "one", gave way before its own
        // second was up.
        Assert.Equal("two\nthree\nfour", s.Text);
        host.StepSeconds(3.1f);
        Assert.Equal(0, s.Count);
        Assert.Null(host.TryFind("Subtitles"));
    }

    // The snarl of a zombie that has seen the player says where it came from.
    [Theory]
    [InlineData("ahead", Subtitles.ZombieNoticedAheadText)]
    [InlineData("behind", Subtitles.ZombieNoticedBehindText)]
    [InlineData("left", Subtitles.ZombieNoticedLeftText)]
    [InlineData("right", Subtitles.ZombieNoticedRightText)]
    public void The_snarl_of_a_zombie_that_saw_the_player_is_captioned_with_where_it_is(string where, string caption)
    {
        using var host = CoreTestKit.Host();
        var view = host.Engine.CreateObject("Eye").Transform;
        view.Position = new Vector3(3f, 1.6f, -2f);
        // The turn of 35 degrees makes the view's axes differ from the world's, so a direction
        // worked out from world axes would not pass. The pitch of 10 degrees checks that looking
        // down a little does not disturb the answer.
        view.EulerAngles = new Vector3(10f, 35f, 0f);
        // Pitch tilts Forward off the horizontal, so its height is dropped and the length brought
        // back to 1. The offset below is then exactly 8 units along the ground.
        var flatForward = Vector3.Normalize(new Vector3(view.Forward.X, 0f, view.Forward.Z));
        var flatRight = Vector3.Normalize(new Vector3(view.Right.X, 0f, view.Right.Z));
        var offset = where switch { "ahead" => flatForward, "behind" => -flatForward, "left" => -flatRight, _ => flatRight } * 8f;
        // The eye is at height 1.6, so taking 1.6 off puts the zombie at height 0, as if on the
        // floor. The caption has to ignore that drop.
        Assert.Equal(caption, Subtitles.ZombieNoticed(view, view.Position + offset + new Vector3(0f, -1.6f, 0f)));
        // With no view there is nothing to measure a direction from, so the caption without a
        // direction is expected.
        Assert.Equal(Subtitles.ZombieNoticedText, Subtitles.ZombieNoticed(null, offset));
    }

    [Fact]
    public void The_same_caption_again_stays_one_line_held_for_the_longer_time()
    {
        using var host = CoreTestKit.Host();
        host.Options().Subtitles = true;
        var s = Subtitles.For(host.Engine);
        Subtitles.Show(host.Engine, "[a zombie snarls]", 1f);
        Subtitles.Show(host.Engine, "[your heart pounds]", 1f);
        // Repeating a caption that still stands keeps its first place and lengthens its time from
        // 1 to 2 seconds, instead of adding a third line.
        Subtitles.Show(host.Engine, "[a zombie snarls]", 2f);
        host.Step();
        Assert.Equal("[a zombie snarls]\n[your heart pounds]", s.Text);
        // After 1.5 seconds the heartbeat's 1 second is over, while the snarl's 2 seconds are not.
        host.StepSeconds(1.5f);
        Assert.Equal("[a zombie snarls]", s.Text);
    }

    [Fact]
    public void The_kids_line_stands_once_on_the_screen_in_his_box_not_again_in_the_captions()
    {
        var (host, ui, _) = ComfortTestKit.Level();
        using var _h = host;
        host.Options().Subtitles = true;
        ui.KidDialogueShow();
        host.Step(2);
        Assert.True(ui.KidDialogue!.ActiveInHierarchy);
        Assert.Equal(0, Subtitles.For(host.Engine).Count);
    }

    [Theory]
    [InlineData(HoldOrToggle.Hold)]
    [InlineData(HoldOrToggle.Toggle)]
    public void Sprint_lasts_while_held_or_from_one_press_to_the_next(HoldOrToggle mode)
    {
        var (host, _, _) = ComfortTestKit.Level();
        using var _h = host;
        host.CloseObjective();
        host.Options().SprintMode = mode;
        host.Step();
        var player = FirstPersonController.Instance!;
        // Sprinting needs movement as well as its key, so W stays down through the checks that
        // follow.
        host.Input.Hold(Key.W);
        host.Input.Hold(Key.LeftShift);
        host.Step(4);
        Assert.True(player.IsSprinting);
        host.Input.Release(Key.LeftShift);
        host.Step(4);
        // With the key up, only toggle mode may still be sprinting; hold mode has nothing more to
        // check.
        Assert.Equal(mode == HoldOrToggle.Toggle, player.IsSprinting);
        if (mode == HoldOrToggle.Hold) return;

        int released = player.SprintReleaseCount;
        host.Tap(Key.LeftShift);
        Assert.False(player.IsSprinting);
        Assert.Equal(released + 1, player.SprintReleaseCount);
        // A toggled sprint also ends when the player stops.
        host.Tap(Key.LeftShift);
        Assert.True(player.IsSprinting);
        // Stopping must clear the toggle and not just suspend it. W goes down again with Shift
        // untouched, so a toggle that had survived the stop would show up as a sprint.
        host.Input.Release(Key.W);
        host.Step(2);
        host.Input.Hold(Key.W);
        host.Step(2);
        Assert.False(player.IsSprinting);
    }

    [Fact]
    public void Crouch_in_toggle_mode_stays_down_until_pressed_again()
    {
        var (host, _, _) = ComfortTestKit.Level();
        using var _h = host;
        host.CloseObjective();
        host.Options().CrouchMode = HoldOrToggle.Toggle;
        host.Step();
        var player = FirstPersonController.Instance!;
        host.Tap(Key.C);
        // The tap has already let go of the key, so these 8 frames show that the crouch lasts
        // without it.
        host.Step(8);
        Assert.True(player.IsCrouching);
        host.Tap(Key.C);
        Assert.False(player.IsCrouching);
    }
}
