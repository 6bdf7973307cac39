using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Interaction;

/// <summary>The gun in the player's hand answers the shot: it kicks, flashes for a moment and settles.</summary>
public class WeaponViewModelTests
{
    [Fact]
    public void A_shot_kicks_the_gun_back_and_lights_the_muzzle_only_for_the_flash()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step(2);
        var weapon = WeaponManager.Instance!.CurrentWeapon!;
        var view = weapon.Owner.GetComponent<WeaponViewModel>()!;
        Assert.NotNull(view.Model);
        var rest = view.Model!.LocalPosition;
        Assert.False(view.FlashLight!.Enabled);

        Assert.True(WeaponManager.Instance.Fire());
        host.Step();
        Assert.True(view.FlashLight.Enabled);
        Assert.True(view.FlashMesh!.Enabled);
        Assert.True(view.Model.LocalPosition.Z < rest.Z - 0.02f, "the shot did not kick the gun back");

        host.StepSeconds(1f);
        Assert.False(view.FlashLight.Enabled);
        Assert.False(view.FlashMesh.Enabled);
        Assert.Equal(rest.Z, view.Model.LocalPosition.Z, 3);
    }
}
