using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Panels;

/// <summary>The failed screen says how the level was lost, not always that the battery died.</summary>
public class FailReasonTests
{
    [Theory]
    [InlineData("battery", FailReasons.Battery)]
    [InlineData("zombie", FailReasons.Caught)]
    [InlineData("fell", FailReasons.Fell)]
    [InlineData("died", FailReasons.Died)]
    [InlineData("live fence", FailReasons.Shocked)]
    [InlineData("pit", FailReasons.Hurt)]
    public void The_failed_screen_names_what_lost_the_level(string how, string title)
    {
        using var host = CoreTestKit.Story(6);
        host.Ads();
        host.Step();
        switch (how)
        {
            case "battery":
                TimerScript.Instance!.timeLeft = 1f;
                TimerScript.Instance.clock = false;
                // The opening objective holds the battery while it is read: past that, the last second runs out.
                host.StepUntil(() => UiManager.Instance!.LevelFailedScreen!.ActiveSelf, 64 * 60);
                break;
            case "zombie":
                host.Engine.FindComponent<ZombiePursuit>()!.GameOver();
                break;
            case "fell":
                PlayerManager.instance!.GameOver();
                break;
            case "died":
                host.Engine.GetService<IFirstPersonRules>()!.OnGameOver(host.Engine.FindComponent<PlayerHealth>()!);
                break;
            case "live fence" or "pit":
            {
                // A touch of the neighbourhood's own live fence, or of another "hurt" thing.
                var touched = how == "pit" ? host.Engine.CreateObject("Pit Floor") : host.Find("Live Fence Front");
                touched.Tag = FirstPersonGameRules.HurtTag;
                var box = touched.GetComponentInChildren<BoxCollider>() ?? touched.AddComponent<BoxCollider>();
                host.Engine.GetService<IFirstPersonRules>()!.OnPlayerCollision(FirstPersonController.Instance!, new Collision(box, box.Transform.Position, Vector3.UnitY));
                host.StepSeconds(FirstPersonGameRules.FailDelay + 0.1f);
                break;
            }
        }
        host.Step();
        var ui = UiManager.Instance!;
        Assert.True(ui.LevelFailedScreen!.ActiveSelf);
        Assert.Equal(title, ui.LevelFailedTitle!.Text);
    }
}
