/*
 * Plays the ledge climb in a started story level. The player is put before the wall, walks into it
 * with W held and jumps; the tests then read the climb count, the body's position and whether the
 * climb volume is enabled. The volume starts disabled, and EdgeClimbTriggerActivate has to switch
 * it on before LedgeClimb can lift anyone.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Interaction;

/// <summary>The gameplay scene's ledge: a terrace wall too high to jump onto, with an approach that arms its climb volume.</summary>
public class ClimbTests
{
    private static Vector3 Ledge(StoryLevel s) => s.Host.Find(InteractionSceneContent.LedgeName).Transform.Position;

    private static void WalkToTheWallAndJump(StoryLevel s)
    {
        s.PutPlayerAt(Ledge(s) + new Vector3(0f, 0f, -6f));
        s.Host.Input.Hold(Key.W);
        s.Host.StepSeconds(2f);
        s.Host.Input.Tap(Key.Space);
        // W stays held for four frames after the jump is tapped, so the player is still pushing at
        // the wall as the jump starts.
        s.Host.Step(4);
        s.Host.Input.Release(Key.W);
        s.Host.StepSeconds(1.5f);
    }

    [Fact]
    public void Walking_up_arms_the_climb_volume_and_a_jump_there_lifts_the_player_onto_the_ledge()
    {
        using var s = StoryLevel.Start(2);
        var volume = s.Host.Engine.FindComponent<LedgeClimb>()!.Owner.GetComponent<BoxCollider>()!;
        Assert.False(volume.Enabled);

        WalkToTheWallAndJump(s);

        Assert.True(volume.Enabled);
        Assert.Equal(1, volume.Owner.GetComponent<LedgeClimb>()!.ClimbCount);
        var p = s.Body.Transform.Position;
        Assert.InRange(p.Y, 2.15f, 2.3f);
        Assert.True(p.Z > Ledge(s).Z, $"the player should stand on the ledge, not at its foot: {p}");
        Assert.True(s.Body.IsGrounded);
        Assert.True(s.Player.Owner.GetComponent<FirstPersonController>()!.InputEnabled);
    }

    [Fact]
    public void An_unarmed_climb_volume_lifts_nobody()
    {
        using var s = StoryLevel.Start(2);
        // With the arming object gone the volume stays disabled, so the same walk and jump must
        // end at street level before the wall.
        s.Host.Engine.Destroy(s.Host.Engine.FindComponent<EdgeClimbTriggerActivate>()!.Owner);
        s.Host.Step();

        WalkToTheWallAndJump(s);

        Assert.Equal(0, s.Host.Engine.FindComponent<LedgeClimb>()!.ClimbCount);
        Assert.InRange(s.Body.Transform.Position.Y, -0.01f, 0.05f);
        Assert.True(s.Body.Transform.Position.Z < Ledge(s).Z);
    }

    [Fact]
    public void Later_entries_leave_the_armed_volume_as_it_is()
    {
        using var s = StoryLevel.Start(2);
        var arm = s.Host.Engine.FindComponent<EdgeClimbTriggerActivate>()!;
        s.PutPlayerAt(arm.Transform.Position - new Vector3(0f, 1f, 0f));
        Assert.True(arm.triggerToActivate!.Enabled);
        // Disabled by hand as a marker: putting the player at the same spot again must leave it
        // off, while going far away and coming back must switch it on.
        arm.triggerToActivate.Enabled = false;
        s.PutPlayerAt(arm.Transform.Position - new Vector3(0f, 1f, 0f));
        Assert.False(arm.triggerToActivate.Enabled);
        s.PutPlayerAt(new Vector3(500f, 0f, 150f));
        s.PutPlayerAt(arm.Transform.Position - new Vector3(0f, 1f, 0f));
        Assert.True(arm.triggerToActivate.Enabled);
    }
}
