/*
 * Checks that each bound action can be moved to another key and that the game and its on-screen
 * texts follow. One test walks the settings menu's keys page; others rebind on a running level,
 * step so the change arrives, then tap the old and the new key. The last starts from a store in
 * which a saved key collides with another control's default.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Comfort;

/// <summary>Every control can go on another key, fire and night vision too, and the HUD names the keys as bound.</summary>
public class EveryControlTests
{
    /// <summary>
    /// Reads the line of control hints straight from the HUD, so the tests compare what the player
    /// sees and not the bindings behind it.
    /// </summary>
    private static string Hints(TestHost host) => host.Find(Game.Hud.ControlsName).GetComponent<UiText>()!.Text;

    [Fact]
    public void Every_control_has_a_row_on_the_keys_page()
    {
        var (host, _) = ComfortTestKit.MenuSettings();
        using var _h = host;
        host.ShowTab("KEYS");
        // The loop goes over the enum itself, so an action added later without a row on the page
        // fails here by name.
        foreach (var action in Enum.GetValues<BoundAction>())
            Assert.True(host.Find(ComfortSettings.ActionName(action) + " Key").ActiveInHierarchy, action + " has no row");
        Assert.Contains(BoundAction.Fire, Enum.GetValues<BoundAction>());
        Assert.Contains(BoundAction.NightVision, Enum.GetValues<BoundAction>());
    }

    [Fact]
    public void Fire_on_another_key_fires_from_it_and_no_longer_from_left_ctrl()
    {
        var (host, _, _) = ComfortTestKit.Level(level: 7);
        using var _h = host;
        host.CloseObjective();
        Assert.True(host.Options().Rebind(BoundAction.Fire, Key.F, out _));
        host.Step();
        var weapons = FirstPersonController.Instance!.Owner.GetComponentInChildren<WeaponManager>()!;
        var gun = weapons.CurrentWeapon!;
        int shots = gun.ShotsFired;
        // The old key is tried first, and a second passes before counting, so a late shot would
        // still be seen. The tap on F must then add exactly one.
        host.Tap(Key.LeftControl);
        host.StepSeconds(1f);
        Assert.Equal(shots, gun.ShotsFired);
        host.Tap(Key.F);
        Assert.Equal(shots + 1, gun.ShotsFired);
    }

    [Fact]
    public void Night_vision_on_another_key_switches_from_it_and_the_button_names_it()
    {
        using var host = CoreTestKit.Story(4);
        host.Step();
        host.Options().Rebind(BoundAction.NightVision, Key.V, out _);
        // The button's label is refreshed while frames run, so it is read only after these.
        host.Step(2);
        var button = host.Find(Game.Hud.NightVisionButtonName).GetComponent<UiButton>()!;
        Assert.Equal("NIGHT VISION  [V]", button.Owner.GetComponentInChildren<UiText>()!.Text);
        var effects = host.Engine.Rendering().Effects;
        // N is the default key for night vision; once V has taken over, it must leave the effect
        // off.
        host.Tap(Key.N);
        Assert.False(effects.NightVision);
        host.Tap(Key.V);
        Assert.True(effects.NightVision);
    }

    [Fact]
    public void The_hud_hints_name_the_bound_keys_and_follow_a_rebinding()
    {
        var (host, _, _) = ComfortTestKit.Level();
        using var _h = host;
        Assert.Equal("WASD move  -  mouse look  -  E grab  -  click to fire  -  P pause", Hints(host));
        var o = host.Options();
        o.Rebind(BoundAction.Pause, Key.O, out _);
        o.Rebind(BoundAction.Grab, Key.F, out _);
        o.Rebind(BoundAction.MoveForward, Key.Up, out _);
        host.Step();
        // Four single letters run together as WASD, but with forward on the Up key the names are
        // parted by slashes, giving UP/A/S/D. The mouse hints are the same before and after.
        Assert.Equal("UP/A/S/D move  -  mouse look  -  F grab  -  click to fire  -  O pause", Hints(host));
    }

    [Fact]
    public void A_stored_key_that_a_later_control_had_by_default_stays_with_the_player()
    {
        // Saved before night vision could be bound: the player had put jump on N.
        var store = new MemoryKeyValueStore();
        store.SetString(ComfortKeys.KeyFor(BoundAction.Jump), "N");
        using var host = CoreTestKit.Host(store: store);
        var o = host.Options();
        Assert.Equal(Key.N, o.KeyOf(BoundAction.Jump));
        // Night vision also defaults to N, and here the default gives way: the saved choice keeps
        // the key and night vision is left with none. This differs from a saved W for jump, which
        // loses to moving forward and is warned about.
        Assert.Equal(Key.None, o.KeyOf(BoundAction.NightVision));
        Assert.Equal(Key.W, o.KeyOf(BoundAction.MoveForward));
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("NOT SET", ComfortSettings.KeyName(o.KeyOf(BoundAction.NightVision)));
        // A frame must also run with a control that has no key at all.
        host.Step();
    }
}
