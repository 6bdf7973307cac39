using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.FrontEnd;

namespace Dusklight.Tests.Comfort;

/// <summary>The free mouse travels to a panel's buttons; the view waits for it.</summary>
public class LookHoldTests
{
    private static (float Yaw, float Pitch) View()
    {
        var player = FirstPersonController.Instance!;
        return (player.Transform.EulerAngles.Y, player.Owner.GetComponent<FirstPersonLook>()!.Pitch);
    }

    [Fact]
    public void Yaw_and_pitch_are_the_same_before_and_after_clicking_the_pause_screens_resume()
    {
        var (host, ui, _) = ComfortTestKit.Level(interactive: false);
        using var _h = host;
        host.CloseObjective();
        host.Step(4);
        Assert.True(host.Engine.Display().CursorLocked);
        host.Tap(Key.P);
        Assert.True(ui.PauseScreen!.ActiveSelf);
        Assert.False(host.Engine.Display().CursorLocked);
        var before = View();

        // The hand moves the mouse across the screen to the button, then clicks.
        for (int i = 0; i < 10; i++)
        {
            host.Input.Look(new Vector2(-34f, 22f));
            host.Step();
        }
        host.ClickButton(host.Engine.Find("Resume Button")!.GetComponent<UiButton>()!);
        host.Step(2);
        Assert.False(ui.PauseScreen.ActiveSelf);
        Assert.True(host.Engine.Display().CursorLocked);
        Assert.Equal(before, View());

        // Captured again, the mouse looks around as before.
        host.Input.Look(new Vector2(20f, 0f));
        host.Step();
        Assert.NotEqual(before.Yaw, View().Yaw);
    }
}
