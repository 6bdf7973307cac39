using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.FrontEnd;

namespace Dusklight.Tests.Comfort;

public class RebindingTests
{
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
        o.Rebind(BoundAction.MoveLeft, Key.J, out _);
        o.Rebind(BoundAction.Crouch, Key.X, out _);
        host.ShowTab("KEYS");
        host.Click("Reset Keys Button");
        foreach (var action in Enum.GetValues<BoundAction>())
        {
            Assert.Equal(ComfortSettings.DefaultKeyOf(action), o.KeyOf(action));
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
        host.Input.Hold(Key.W);
        host.Step(16);
        Assert.False(player.PlayerMoving);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.I);
        host.Step(16);
        Assert.True(player.PlayerMoving);
        Assert.NotEqual(start, player.Transform.Position);
    }
}
