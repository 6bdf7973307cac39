/*
 * Exercises scene props in small fixtures: swinging doors, a trigger-operated shop door, a
 * ping-pong lift and a switch that shows content by game mode. Each test hands a builder callback
 * to InteractionTestKit.Props, which creates the objects and captures them in locals or a holder,
 * so those references are usable only after Props has returned. The test then steps the host's
 * clock and checks angles, heights, active flags, log counts and the last sound played. Sounds and
 * clips are reached through static instances, and the test must dispose the host when it ends.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Interaction;

public class PropTests
{
    /// <summary>
    /// In degrees: a quarter turn about the vertical axis, so an open door reads 90 from Yaw and a
    /// closed one 0.
    /// </summary>
    private static readonly Vector3 OpenAngles = new(0f, 90f, 0f);

    private static (TestHost Host, OpenRespectiveDoor Set, SceneObject Door) Doors(int level, bool mainDoor)
    {
        // Both are filled in by the callback while Props builds the scene, which is what the
        // null-forgiving return relies on. The caller owns the returned host and must dispose it.
        OpenRespectiveDoor? set = null;
        SceneObject? door = null;
        var host = InteractionTestKit.Props(level, GameManager.StoryMode, b =>
        {
            door = b.Create("Door");
            set = b.Create("Door Set").AddComponent<OpenRespectiveDoor>();
            set.Doors = [door];
            set.DoorOpenPositions = [OpenAngles];
            set.mainDoor = mainDoor;
        });
        return (host, set!, door!);
    }

    private static float Yaw(SceneObject o) => o.Transform.EulerAngles.Y;

    [Fact]
    public void In_level_1_the_main_door_waits_for_the_call_then_turns_open_over_1_5_s_with_the_door_sound()
    {
        var (host, set, door) = Doors(1, mainDoor: true);
        using (host)
        {
            // Longer than the 1.5 s turn, so a door that had started by itself would already show
            // an angle.
            host.StepSeconds(2f);
            Assert.Equal(0f, Yaw(door), 3);
            Assert.Equal(0, host.CountLog("door open"));

            set.opendoors();
            Assert.Equal(1, host.CountLog("door open"));
            Assert.Same(AudioClipsSource.Instance!.openDoor, InteractionTestKit.Effects.LastOneShot);
            // Halfway through the turn. The wide range accepts any easing, yet rejects a door that
            // has not moved or has jumped straight to 90.
            host.StepSeconds(0.75f);
            Assert.InRange(Yaw(door), 10f, 89f);
            // Brings the total to 1.55 s, just past the end of the turn.
            host.StepSeconds(0.8f);
            Assert.Equal(90f, Yaw(door), 2);
        }
    }

    /// <summary>
    /// The cases cover a main door on two later levels and sets without the flag on levels 1 and 2.
    /// A main door on level 1 needs the call and has its own test.
    /// </summary>
    [Theory]
    [InlineData(2, true, true)]
    [InlineData(7, true, true)]
    [InlineData(2, false, false)]
    [InlineData(1, false, false)]
    public void From_level_2_the_main_door_opens_by_itself_silently_and_other_sets_never_do(int level, bool mainDoor, bool opens)
    {
        var (host, _, door) = Doors(level, mainDoor);
        using (host)
        {
            // The log entry is due within the first frame, while the angle needs the full turn,
            // hence the 1.6 s below.
            host.Step();
            Assert.Equal(opens ? 1 : 0, host.CountLog("door open"));
            host.StepSeconds(1.6f);
            Assert.Equal(opens ? 90f : 0f, Yaw(door), 2);
            // Opening without the door sound: the sound manager was never asked for one.
            Assert.True(SoundManager.Instance!.EffectsSource.OneShotCount == 0);
        }
    }

    [Fact]
    public void Door_sets_missing_open_angles_open_the_doors_they_have_angles_for()
    {
        SceneObject? second = null;
        OpenRespectiveDoor? set = null;
        using var host = InteractionTestKit.Props(3, GameManager.StoryMode, b =>
        {
            second = b.Create("Second Door");
            set = b.Create("Door Set").AddComponent<OpenRespectiveDoor>();
            // Doors and angles pair up by index: the first door gets the only angle and the second
            // has none, so it must stay at 0 while the mismatch is logged.
            set.Doors = [b.Create("First Door"), second];
            set.DoorOpenPositions = [OpenAngles];
        });
        host.Step();
        set!.opendoors();
        host.StepSeconds(1.6f);
        Assert.Equal(90f, Yaw(set.Doors[0]), 2);
        Assert.Equal(0f, Yaw(second!), 3);
        Assert.Contains(host.Messages, m => m.Contains("has 2 doors but 1 open angles", StringComparison.Ordinal));
    }

    /// <summary>
    /// Carries the two components out of the builder callback, because a lambda cannot capture an
    /// out parameter.
    /// </summary>
    private sealed class Shop
    {
        public OpenIceCreamDoor Door = null!;
        public Animator Leaf = null!;
    }

    private static TestHost IceCreamDoor(bool isShop, bool canOpen, out Shop shop)
    {
        var s = new Shop();
        var host = InteractionTestKit.Props(2, GameManager.StoryMode, b =>
        {
            var hinge = b.Create("Leaf");
            s.Leaf = hinge.AddComponent<Animator>();
            s.Leaf.DefaultState = "open";
            s.Leaf.Rotations.Add(new RotationMotion { State = "open", Target = hinge.Transform, ToEuler = new Vector3(0f, 90f, 0f), Duration = 1f });
            // Starts disabled, so the leaf rests at 0 and Enabled turning true is the sign that
            // the door was triggered. The default state then swings it to 90 degrees in 1 s.
            s.Leaf.Enabled = false;
            var volume = b.Create("Door Volume");
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            s.Door = volume.AddComponent<OpenIceCreamDoor>();
            s.Door.doorAnimation = [s.Leaf];
            s.Door.isIceCreamDoor = isShop;
            s.Door.CanOpenDoor = canOpen;
        });
        shop = s;
        return host;
    }

    /// <summary>A ball (not the player) rolled into the door volume.</summary>
    private static void RollIn(TestHost host)
    {
        var ball = host.Engine.CreateObject("Ball");
        // Starts away from the volume so that it has to enter it. At 4 units a second, one second
        // carries the centre from z = -3 to about z = 1, through the origin; with gravity off it
        // stays at the same height.
        ball.Transform.Position = new Vector3(0f, 0f, -3f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        var body = ball.AddComponent<VelocityBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, 4f);
        host.StepSeconds(1f);
    }

    [Fact]
    public void The_shop_entrance_opens_with_sound_and_animation_when_it_may_be_entered()
    {
        using var host = IceCreamDoor(isShop: true, canOpen: true, out var shop);
        host.Step();
        RollIn(host);
        Assert.True(shop.Leaf.Enabled);
        Assert.Equal(1, host.CountLog("enter ice cream shop"));
        Assert.Same(AudioClipsSource.Instance!.openDoor, InteractionTestKit.Effects.LastOneShot);
        // The ball made contact partway through the previous second, so one more second is enough
        // for the whole 1 s swing.
        host.StepSeconds(1f);
        Assert.Equal(90f, shop.Leaf.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_shop_entrance_that_may_not_be_entered_ignores_every_entry()
    {
        using var host = IceCreamDoor(isShop: true, canOpen: false, out var shop);
        host.Step();
        RollIn(host);
        Assert.False(shop.Leaf.Enabled);
        Assert.Equal(0, host.CountLog("enter ice cream shop"));
        Assert.Equal(0f, shop.Leaf.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Another_door_of_the_kind_swings_open_for_anything_silently()
    {
        // CanOpenDoor is false here as well, yet the door opens: the flag holds back only a shop
        // entrance.
        using var host = IceCreamDoor(isShop: false, canOpen: false, out var shop);
        host.Step();
        RollIn(host);
        Assert.True(shop.Leaf.Enabled);
        Assert.Equal(0, host.CountLog("enter ice cream shop"));
        Assert.Null(InteractionTestKit.Effects.LastOneShot);
    }

    [Fact]
    public void The_lift_ping_pongs_9_5_units_at_2_units_a_second_and_lifts_made_later_move_in_step()
    {
        RingLift? first = null;
        using var host = InteractionTestKit.Props(1, GameManager.StoryMode, b =>
        {
            first = b.Create("Lift A").AddComponent<RingLift>();
            first.Transform.Position = new Vector3(3f, 1f, 4f);
        });
        host.Step();
        // The lower end is the height the lift was placed at, 1, and the upper end is 1 + 9.5 =
        // 10.5.
        Assert.Equal(1f, first!.min);
        Assert.Equal(10.5f, first.max);

        host.StepSeconds(2f);
        var second = host.Engine.CreateObject("Lift B").AddComponent<RingLift>();
        // Same starting height as the first lift, so the two heights can be compared directly.
        // Having been created 2 s later, it matches only if motion follows the game clock and not
        // the lift's own age.
        second.Transform.Position = new Vector3(-5f, 1f, 0f);
        host.Step();
        // Must ascend, as time only runs forward. The expected heights are about 7, 10.5, 2 and 8;
        // at 9 s, for example, 18 units of travel fold back to 19 - 18 = 1 above the base.
        foreach (float t in (float[])[3f, 4.75f, 9f, 13f])
        {
            host.StepUntil(() => host.Time.Time >= t);
            // Uses the actual clock, since stepping by frames can stop slightly past t.
            float want = 1f + GameMath.PingPong(2f * host.Time.Time, 9.5f);
            Assert.Equal(want, first.Transform.Position.Y, 4);
            Assert.Equal(first.Transform.Position.Y, second.Transform.Position.Y, 4);
            Assert.Equal(new Vector2(3f, 4f), new Vector2(first.Transform.Position.X, first.Transform.Position.Z));
        }
        // Top at 4.75 s of game time: 9.5 units up.
        Assert.Equal(9.5f, GameMath.PingPong(2f * 4.75f, 9.5f), 4);
    }

    [Theory]
    [InlineData(GameManager.HitMode, false, true)]
    [InlineData(GameManager.StoryMode, true, false)]
    public void The_mode_switch_shows_the_content_of_the_mode_and_hides_neither(int mode, bool story, bool shooting)
    {
        Switch? sw = null;
        using var host = InteractionTestKit.Props(1, mode, b =>
        {
            sw = b.Create("Mode Switch").AddComponent<Switch>();
            // Both contents begin hidden, so whichever is active after one frame was shown by the
            // switch.
            sw.storyMode = CoreTestKit.Hidden(b, "Story");
            sw.shooting = CoreTestKit.Hidden(b, "Shooting");
        });
        host.Step();
        Assert.Equal(story, sw!.storyMode!.ActiveSelf);
        Assert.Equal(shooting, sw.shooting!.ActiveSelf);

        // Shown content stays shown: the switch acts once and never hides.
        sw.storyMode.SetActive(true);
        sw.shooting.SetActive(true);
        host.Step(3);
        Assert.True(sw.storyMode.ActiveSelf && sw.shooting.ActiveSelf);
    }
}
