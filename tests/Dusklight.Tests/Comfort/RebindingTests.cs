/*
 * Checks that a control can be given another key and that the change reaches the stored settings,
 * the player's movement and the hints on screen. The tests of the settings screen open the KEYS
 * tab, click an action's row so that it listens, and send the next key with Tap. The tests of the
 * level and the tutorial call Rebind on the options directly and step before reading, so that the
 * texts can catch up. Objects are found by name, so these names must match those the screens are
 * built with.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Dusklight.Tests.FrontEnd;

namespace Dusklight.Tests.Comfort;

public class RebindingTests
{
    /// <summary>
    /// Reads what the row shows, not what the option holds. The object's name is the action's
    /// display name plus " Key", as in "Sprint Key".
    /// </summary>
    private static string KeyCaption(TestHost host, BoundAction action) =>
        host.Find(ComfortSettings.ActionName(action) + " Key").GetComponentInChildren<UiText>()!.Text;

    [Fact]
    public void A_control_takes_the_next_key_pressed_and_is_stored()
    {
        var (host, _) = ComfortTestKit.MenuSettings();
        using var _h = host;
        host.ShowTab("KEYS");
        host.Click("Sprint Key");
        Assert.Equal(KeyBindingRow.Listening, KeyCaption(host, BoundAction.Sprint));
        host.Tap(Key.Q);
        Assert.Equal(Key.Q, host.Options().KeyOf(BoundAction.Sprint));
        // The key is stored by its name, under an entry of its own for each action.
        Assert.Equal("Q", host.Store.GetString(ComfortKeys.KeyFor(BoundAction.Sprint)));
        Assert.Equal("Q", KeyCaption(host, BoundAction.Sprint));
    }

    [Fact]
    public void A_key_another_control_has_is_swapped_so_no_two_share_one()
    {
        var (host, _) = ComfortTestKit.MenuSettings();
        using var _h = host;
        host.ShowTab("KEYS");
        host.Click("Jump Key");
        // W belongs to Move forward and Space to Jump. Jump takes W, and Move forward gets the
        // Space that Jump gave up, so neither is left without a key.
        host.Tap(Key.W);
        var o = host.Options();
        Assert.Equal(Key.W, o.KeyOf(BoundAction.Jump));
        Assert.Equal(Key.Space, o.KeyOf(BoundAction.MoveForward));
        Assert.Contains("Move forward moved to SPACE", host.Find("Keys Hint").GetComponent<UiText>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Escape_while_listening_keeps_the_old_key_and_does_not_reach_the_back_key()
    {
        var (host, menu) = ComfortTestKit.MenuSettings();
        using var _h = host;
        var exit = host.Engine.FindComponent<ExitPanel>()!;
        // Escape is also the menu's back key, and its first press changes nothing on screen. The
        // flag is compared because it would be the only trace of an Escape that got through.
        bool toggleBefore = exit.isExit;
        host.ShowTab("KEYS");
        host.Click("Grab Key");
        host.Tap(Key.Escape);
        Assert.Equal(Key.E, host.Options().KeyOf(BoundAction.Grab));
        Assert.Equal("E", KeyCaption(host, BoundAction.Grab));
        Assert.Equal(toggleBefore, exit.isExit);
        Assert.True(menu.SettingPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.F12)]
    [InlineData(Key.LeftAlt)]
    [InlineData(Key.D3)]
    public void A_key_the_game_keeps_is_refused(Key key)
    {
        var (host, _) = ComfortTestKit.MenuSettings();
        using var _h = host;
        host.ShowTab("KEYS");
        host.Click("Reload Key");
        // The key is refused with a message in the hint, and Reload stays on R.
        host.Tap(key);
        Assert.Equal(Key.R, host.Options().KeyOf(BoundAction.Reload));
        Assert.Contains("kept by the game", host.Find("Keys Hint").GetComponent<UiText>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Reset_puts_every_control_back_and_clears_the_stored_keys()
    {
        var (host, _) = ComfortTestKit.MenuSettings();
        using var _h = host;
        var o = host.Options();
        // Two controls are changed through the options first, so that the reset has stored entries
        // to remove.
        o.Rebind(BoundAction.MoveLeft, Key.J, out _);
        o.Rebind(BoundAction.Crouch, Key.X, out _);
        host.ShowTab("KEYS");
        host.Click("Reset Keys Button");
        foreach (var action in Enum.GetValues<BoundAction>())
        {
            Assert.Equal(ComfortSettings.DefaultKeyOf(action), o.KeyOf(action));
            // The entries must be gone, not overwritten with the default keys.
            Assert.False(host.Store.HasKey(ComfortKeys.KeyFor(action)));
        }
        Assert.Equal("A", KeyCaption(host, BoundAction.MoveLeft));
    }

    [Fact]
    public void A_rebound_key_drives_the_player_in_the_level()
    {
        var (host, _, _) = ComfortTestKit.Level();
        using var _h = host;
        host.CloseObjective();
        host.Options().Rebind(BoundAction.MoveForward, Key.I, out _);
        host.Step();
        var player = FirstPersonController.Instance!;
        var start = player.Transform.Position;
        // The old key is held for a quarter of a second and must not move the player. It is
        // released before the new key is tried, so the movement can only come from I.
        host.Input.Hold(Key.W);
        host.Step(16);
        Assert.False(player.PlayerMoving);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.I);
        host.Step(16);
        Assert.True(player.PlayerMoving);
        Assert.NotEqual(start, player.Transform.Position);
    }

    /// <summary>
    /// Includes inactive children, so a text can be read while its object is switched off.
    /// </summary>
    private static string Text(TestHost host, string name) => Hud.HudTestKit.Any(host, name).GetComponentInChildren<UiText>(includeInactive: true)!.Text;

    [Fact]
    public void Every_hint_in_a_level_names_the_grab_and_pause_keys_as_bound()
    {
        var (host, _, _) = ComfortTestKit.Level(5);
        using var _h = host;
        // Confirms the hint's wording with the default key, so that its absence further down means
        // something.
        Assert.Contains("E grab", Text(host, Game.Hud.ControlsName));
        host.Options().Rebind(BoundAction.Grab, Key.F, out _);
        host.Options().Rebind(BoundAction.Pause, Key.O, out _);
        host.Step(2);
        string line = Text(host, Game.Hud.ControlsName);
        Assert.Contains("F grab", line);
        Assert.Contains("O pause", line);
        Assert.DoesNotContain("E grab", line);
        // The buttons as they come up, when something is in reach or the delivery can be made.
        var reach = FirstPersonController.Instance!.Owner.GetComponent<GrabReach>()!;
        // The settings are counted from zero, so level 5 is entry 4.
        var open = GamePlayManager.instance!.MyLevelSetting[4].OpenButton!;
        reach.Prompt!.SetActive(true);
        reach.GrabButton!.Owner.SetActive(true);
        open.SetActive(true);
        host.Step();
        Assert.Equal("GRAB  [F]", Text(host, InteractionSceneContent.GrabButtonName));
        // Opening is done with the grab key too, so both buttons must name F after a single
        // rebind.
        Assert.Equal("OPEN  [F]", open.GetComponentInChildren<UiText>(includeInactive: true)!.Text);
        Assert.Equal(Key.F, reach.GrabKey);
        Assert.Equal("[F] Grab ", reach.PromptPrefix);
    }

    [Fact]
    public void The_hit_mode_line_names_the_reload_key_and_nothing_to_grab()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        // Registered before the scene loads, so the level has the service from its first frame.
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        host.Options().Rebind(BoundAction.Reload, Key.T, out _);
        host.Step(2);
        string line = Text(host, Game.Hud.ControlsName);
        Assert.Contains("T reload", line);
        Assert.DoesNotContain("grab", line);
    }

    [Fact]
    public void How_to_play_names_the_walking_and_running_keys_as_bound()
    {
        var (host, _, _) = FrontEndTestKit.Menu();
        using var _h = host;
        host.Click("Tutorial Button");
        host.Step(2);
        // Four one-letter keys are written together as WASD.
        Assert.Equal("WASD to walk, LEFT SHIFT to run.\nSPACE to jump garden fences and hedges.", Text(host, "Tutorial Text 0"));
        host.Click("Tutorial Close Button");
        host.Options().Rebind(BoundAction.Sprint, Key.Q, out _);
        host.Options().Rebind(BoundAction.MoveForward, Key.Up, out _);
        host.StepSeconds(1f);
        host.Click("Tutorial Button");
        host.Step(2);
        // With UP in place of W the names are separated by slashes, since running them together
        // could not be read.
        Assert.Equal("UP/A/S/D to walk, Q to run.\nSPACE to jump garden fences and hedges.", Text(host, "Tutorial Text 0"));
    }
}
