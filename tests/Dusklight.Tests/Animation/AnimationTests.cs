/*
 * Checks the two animation players, Animator with its triggers and LegacyAnimation with named
 * clips, and the ProceduralMotions sampler that supplies poses. Components are added in a fixture,
 * and host steps advance their state time, fades and rotations. Assertions read the current state
 * and pose, with tolerances where the result depends on elapsed time.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Animation;

public class AnimationTests
{
    [Fact]
    public void Triggers_enter_their_states_and_the_last_trigger_can_be_read()
    {
        using var host = new TestHost();
        Animator? anim = null;
        host.LoadFixture(b => anim = b.Create("Zombie").AddComponent<Animator>());
        host.Step();
        Assert.Equal("idle", anim!.CurrentState);
        anim.SetTrigger("run");
        host.Step();
        Assert.Equal(("run", "idle", "run"), (anim.CurrentState, anim.PreviousState, anim.LastTrigger));
        // After this the trigger "attack" enters the state "attack 3", so trigger names and state
        // names may differ.
        anim.MapTrigger("attack", "attack 3");
        anim.SetTrigger("attack");
        // Read without a step in between: the state changes inside SetTrigger itself.
        Assert.Equal("attack 3", anim.CurrentState);
        Assert.Equal(2, anim.TriggerCount);
    }

    [Fact]
    public void A_dead_character_stays_dead_whatever_triggers_follow()
    {
        using var host = new TestHost();
        Animator? anim = null;
        host.LoadFixture(b => anim = b.Create("Zombie").AddComponent<Animator>());
        anim!.SetTrigger("die");
        // Gives the fall time to finish, so the body lies at its full 90 degrees when the pose is
        // read.
        host.StepSeconds(2f);
        anim.SetTrigger("walk");
        host.Step();
        Assert.Equal("die", anim.CurrentState);
        // The refused trigger is still recorded, so LastTrigger tells what was asked for and not
        // what is playing.
        Assert.Equal("walk", anim.LastTrigger);
        Assert.Equal(90f, anim.Pose.BodyPitch, 1);
    }

    [Fact]
    public void Poses_swing_limbs_when_walking_raise_arms_when_running_and_lunge_on_attack()
    {
        var walk = ProceduralMotions.Sample(ProceduralMotions.Kind.Walk, 0.275f);
        // The legs must swing in opposite directions at the sampled moment, each by more than 20
        // degrees.
        Assert.True(walk.LeftLeg > 20f && walk.RightLeg < -20f);
        var run = ProceduralMotions.Sample(ProceduralMotions.Kind.Run, 0.1f);
        Assert.True(run.LeftArm > 70f && run.RightArm > 70f);
        var attack = ProceduralMotions.Sample(ProceduralMotions.Kind.Attack, 0.45f);
        Assert.True(attack.BodyForward > 0.4f);
        Assert.Equal(attack.BodyForward, attack.Get("BodyForward"));
        // A name the pose does not know reads as 0 instead of throwing.
        Assert.Equal(0f, attack.Get("Tail"));
    }

    [Fact]
    public void A_cross_fade_blends_from_the_old_pose_to_the_new()
    {
        using var host = new TestHost();
        LegacyAnimation? clips = null;
        host.LoadFixture(b =>
        {
            clips = b.Create("Zombie").AddComponent<LegacyAnimation>();
            clips.Clips.AddRange(["walk", "run", "attack 3"]);
            clips.DefaultState = "walk";
        });
        host.StepSeconds(1f);
        clips!.CrossFade("attack 3", 0.5f);
        host.StepSeconds(0.25f);
        Assert.True(clips.IsPlaying("attack 3"));
        // 0.25 s of a 0.5 s fade is half way; the range leaves room for the step length.
        Assert.InRange(clips.FadeProgress, 0.4f, 0.6f);
        var mid = clips.Pose;
        // Sampled at the same state time as the running clip, so a difference in the torso can
        // only come from the old pose still being mixed in.
        var pure = ProceduralMotions.Sample(ProceduralMotions.Kind.Attack, clips.StateTime);
        Assert.NotEqual(pure.Torso, mid.Torso);
        host.StepSeconds(0.5f);
        // 0.75 s have passed since the fade began, more than its 0.5 s, and progress stops at 1.
        Assert.Equal(1f, clips.FadeProgress);
        Assert.Equal("attack 3", clips.LastCrossFade);
    }

    [Fact]
    public void Asking_a_clip_player_for_a_clip_it_lacks_is_logged_and_changes_nothing()
    {
        using var host = new TestHost();
        LegacyAnimation? clips = null;
        host.LoadFixture(b =>
        {
            clips = b.Create("Zombie").AddComponent<LegacyAnimation>();
            clips.Clips.AddRange(["walk", "run"]);
            clips.DefaultState = "walk";
        });
        // "fly" is not in Clips, so the request is logged and the walk goes on.
        clips!.CrossFade("fly");
        Assert.Equal("walk", clips.CurrentState);
        Assert.Contains(host.Messages, m => m.Contains("no clip named 'fly'", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_an_animator_on_starts_its_default_state_and_turns_a_door()
    {
        using var host = new TestHost();
        Animator? anim = null;
        SceneObject? door = null;
        host.LoadFixture(b =>
        {
            door = b.Create("Door");
            anim = door.AddComponent<Animator>();
            anim.DefaultState = "open";
            anim.Rotations.Add(new RotationMotion { State = "open", Target = door.Transform, ToEuler = new Vector3(0, 90, 0), Duration = 1f });
            // Switched off before the first step, so the default state does not start and the door
            // stays still for the second that follows.
            anim.Enabled = false;
        });
        host.StepSeconds(1f);
        Assert.Equal("", anim!.CurrentState);
        anim.Enabled = true;
        host.StepSeconds(0.5f);
        // Half of the 1 s turn gives 90 * 0.5 = 45 degrees, compared to the whole degree.
        Assert.Equal(45f, door!.Transform.EulerAngles.Y, 0);
        host.StepSeconds(1f);
        // After 1.5 s the turn is over and the door rests at 90 degrees without turning further.
        Assert.Equal(90f, door.Transform.EulerAngles.Y, 1);
    }
}
