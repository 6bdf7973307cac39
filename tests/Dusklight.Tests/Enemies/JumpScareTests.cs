/*
 * Plays a zombie's attack in the story scene and the ammunition display in the hit-mode scene,
 * both loaded whole so that the real HUD is tested. The scare test brings the player within reach,
 * waits for the attack, checks that the screen is cleared, then times the failed screen. The
 * ammunition test compares the label with the gun's own count before and after a reload.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Core;
using Xunit;

namespace Dusklight.Tests.Enemies;

/// <summary>The scare in a real level: nothing on screen but the zombie, a beat, then a failed screen that says what happened.</summary>
public class JumpScareTests
{
    [Fact]
    public void The_attack_clears_the_hud_minimap_and_hints_and_after_a_beat_the_failed_screen_says_a_zombie_caught_you()
    {
        using var host = CoreTestKit.Story(6);
        host.Ads();
        host.Step();
        var ui = UiManager.Instance!;
        var hud = ui.Owner;
        var minimap = GamePlayManager.instance!.minimap!;
        var controls = GamePlayManager.instance.controls!;
        // The minimap is switched on and the controls are checked first; otherwise their later
        // absence would prove nothing.
        minimap.SetActive(true);
        Assert.True(controls.ActiveInHierarchy);

        // Step up to the fight's zombie, face to face, within its reach.
        var zombie = ZombieHandlerScript.instance!;
        var z = zombie.Transform;
        // Stands the player 1.1 units in front of the zombie, and the next line turns him to face
        // it.
        var at = z.Position + z.Forward * 1.1f;
        PlayerHealth.Instance!.MoveTo(at, EulerMath.LookRotation(-z.Forward, Vector3.UnitY));
        host.StepUntil(() => zombie.over, 64 * 3);
        float attack = host.Time.Time;
        host.Step();

        var shown = new List<string>();
        // Looks at the HUD's direct children only. The three full screens are exempt, and names
        // are collected so that a failure says which piece stayed up.
        for (int i = 0; i < hud.Transform.ChildCount; i++)
        {
            var child = hud.Transform.GetChild(i).Owner;
            if (child.ActiveSelf && child != ui.LevelFailedScreen && child != ui.LevelCompleteScreen && child != ui.PauseScreen) shown.Add(child.Name);
        }
        Assert.Empty(shown);
        Assert.False(minimap.ActiveInHierarchy);
        Assert.False(controls.ActiveInHierarchy);
        Assert.True(ScareView.Instance!.Started);
        foreach (string piece in (string[])[Game.Hud.BatteryPlateName, Game.Hud.CounterPlateName, Game.Hud.ObjectivePanelName])
            Assert.False(Hud.HudTestKit.Any(host, piece).ActiveInHierarchy, piece + " stays up through the scare.");

        // A beat with the zombie in the face before the verdict.
        host.StepUntil(() => ui.LevelFailedScreen!.ActiveSelf, 64 * 6);
        // Measured from the moment the zombie's attack was seen, not from the start of the test.
        Assert.True(host.Time.Time - attack >= 2.5f, $"failed screen {host.Time.Time - attack} s after the attack");
        Assert.Equal(FailReasons.Caught, ui.LevelFailedTitle!.Text);
    }
}

/// <summary>Hit mode's ammunition reads as magazine and reserve.</summary>
public class HitModeAmmoTests
{
    [Fact]
    public void The_ammo_plate_shows_the_magazine_and_the_reserve_and_follows_a_reload()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        CoreTestKit.Ads(host);
        host.LoadScene(GameBuildList.Gameplay);
        host.Step(2);
        var gun = host.Find("FPS Player").GetComponent<WeaponManager>()!.CurrentWeapon!;
        var reserve = host.Find("Reserve Label").GetComponent<UiText>()!;
        Assert.Equal("/ " + gun.ammo, reserve.Text);
        // An emptied magazine makes the reload draw on the reserve, so the label has a new number
        // to follow.
        gun.bulletsLeft = 0;
        Assert.True(gun.StartReload());
        host.StepSeconds(gun.ReloadTime + 0.1f);
        Assert.Equal("/ " + gun.ammo, reserve.Text);
        // Both labels must sit on the same plate, next to each other in the hierarchy.
        Assert.Equal(HitMode.Instance!.ammo!.Transform.Parent, reserve.Transform.Parent);
    }
}
