/*
 * Checks what moves the held weapon's model: a shot, an object within grab reach, and scenery
 * close in front of the eye. The tests let the view settle, bring in the cause, step the host and
 * compare the pose or the Lowered and Tuck values, and most then take the cause away and expect
 * the rest pose back. Shots and walls are tried in hit mode, grabbing in a story level. The view
 * is found through WeaponManager.Instance, so the scene has to be loaded and stepped first.
 */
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
        // A copy of the resting position, which later movement of the model does not alter.
        var rest = view.Model!.LocalPosition;
        Assert.False(view.FlashLight!.Enabled);

        Assert.True(WeaponManager.Instance.Fire());
        // Only one step, because the flash is short and a later look could find it already out.
        host.Step();
        Assert.True(view.FlashLight.Enabled);
        Assert.True(view.FlashMesh!.Enabled);
        Assert.True(view.Model.LocalPosition.Z < rest.Z - 0.02f, "the shot did not kick the gun back");

        host.StepSeconds(1f);
        Assert.False(view.FlashLight.Enabled);
        Assert.False(view.FlashMesh.Enabled);
        Assert.Equal(rest.Z, view.Model.LocalPosition.Z, 3);
    }

    [Fact]
    public void While_something_is_in_reach_to_grab_the_gun_is_lowered_out_of_its_way()
    {
        using var s = StoryLevel.Start(2);
        s.Host.Step();
        var view = WeaponManager.Instance!.CurrentWeapon!.Owner.GetComponent<WeaponViewModel>()!;
        // Lets the gun settle, so that the rest position is not taken in the middle of a movement.
        s.Host.StepSeconds(0.5f);
        var rest = view.Model!.LocalPosition;
        Assert.Equal(0f, view.Lowered, 2);

        // The first object at the feet, a step ahead.
        var item = s.Record.Objects[0];
        var body = s.Player.Transform;
        // The height is dropped so that a tilted view does not lift or sink the object. A forward
        // of (0, 0.6, 0.8) becomes (0, 0, 0.8), and normalising makes the distance a full 1.2
        // again.
        var ahead = new System.Numerics.Vector3(body.Forward.X, 0f, body.Forward.Z);
        item.Transform.Position = body.Position + System.Numerics.Vector3.Normalize(ahead) * 1.2f;
        s.Host.StepSeconds(0.5f);
        // Confirms that the reach found this very object, so the lowering checked next has the
        // intended cause.
        Assert.Same(item, FirstPersonController.Instance!.Owner.GetComponent<GrabReach>()!.Target);
        Assert.True(view.Lowered > 0.95f, $"lowered {view.Lowered}");
        Assert.True(view.Model.LocalPosition.Y < rest.Y - 0.15f, "the gun still stands in front of what is in reach");

        item.Transform.Position += new System.Numerics.Vector3(0f, 0f, 40f);
        s.Host.StepSeconds(1f);
        Assert.Equal(0f, view.Lowered, 2);
    }

    [Fact]
    public void Against_a_wall_at_arms_length_the_gun_is_drawn_back_instead_of_going_into_it()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step(2);
        var weapon = WeaponManager.Instance!.CurrentWeapon!;
        var view = weapon.Owner.GetComponent<WeaponViewModel>()!;
        // The model hangs under the eye, so its LocalPosition is measured from there and the wall
        // can be placed along the same axes.
        var eye = view.Model!.Parent!;
        var rest = view.Model.LocalPosition;
        host.StepSeconds(0.5f);
        Assert.Equal(0f, view.Tuck, 2);

        // A wall just beyond the body's reach, straight ahead.
        var wall = host.Engine.CreateObject("Wall In The Face");
        // The box is 0.1 thick and centred 0.5 ahead, so its near face stands at 0.45, the limit
        // the muzzle is held to below.
        wall.Transform.Position = eye.Position + eye.Forward * 0.5f;
        wall.Transform.Rotation = eye.Rotation;
        wall.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(4f, 4f, 0.1f);
        host.StepSeconds(0.5f);
        Assert.True(view.Tuck > 0.3f, $"tuck {view.Tuck}");
        // The muzzle end stays on this side of the wall.
        var muzzle = view.Model.TransformPoint(new System.Numerics.Vector3(0f, 0f, 0.5f));
        // The dot product keeps only the distance along the line of sight, so the gun's sideways
        // offset does not count.
        Assert.True(System.Numerics.Vector3.Dot(muzzle - eye.Position, eye.Forward) < 0.45f);

        host.Engine.Destroy(wall);
        host.StepSeconds(1f);
        Assert.Equal(0f, view.Tuck, 2);
        Assert.Equal(rest.Z, view.Model.LocalPosition.Z, 3);
    }

    [Fact]
    public void At_an_outer_corner_ahead_on_the_gun_side_the_gun_is_drawn_back_too()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step(2);
        var view = WeaponManager.Instance!.CurrentWeapon!.Owner.GetComponent<WeaponViewModel>()!;
        var eye = view.Model!.Parent!;
        host.StepSeconds(0.5f);
        Assert.Equal(0f, view.Tuck, 2);

        // A house corner just right of the line of sight: the view passes it, the barrel would not.
        var corner = host.Engine.CreateObject("Corner On The Right");
        // With a width of 2 and a depth of 2.5, the box begins 0.1 right of the line of sight and
        // spans 0.45 to 2.95 ahead. A check straight along the view would miss it.
        corner.Transform.Position = eye.Position + eye.Right * 1.1f + eye.Forward * 1.7f;
        corner.Transform.Rotation = eye.Rotation;
        corner.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(2f, 4f, 2.5f);
        host.StepSeconds(0.5f);
        Assert.True(view.Tuck > 0.3f, $"tuck {view.Tuck}");
    }
}
