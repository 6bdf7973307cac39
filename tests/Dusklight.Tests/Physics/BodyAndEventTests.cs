/*
 * Checks how character bodies and velocity bodies move against solids, and which trigger and
 * collision hooks run when colliders meet. Each test makes its own host, builds a small scene in a
 * callback, then sets a velocity or moves a transform, steps the host and reads positions or the
 * events of a ContactRecorder. The callback fills the captured locals, so they are usable only
 * once the scene is loaded. Expected distances rest on 64 steps to the second: a speed of 4 held
 * for 64 steps covers 4 units.
 */
using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Tests.Physics;

public class BodyAndEventTests
{
    /// <summary>
    /// The feet start 1 above the floor top at height 0, so the first 64 steps cover the fall and
    /// the landing before any walking.
    /// </summary>
    [Fact]
    public void A_character_stands_on_the_floor_and_walks()
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            body = b.Player(new Vector3(0, 1f, 0));
        });
        host.Step(64);
        Assert.True(body!.IsGrounded);
        Assert.Equal(0f, body.Transform.Position.Y, 2);
        body.DesiredVelocity = new Vector3(0, 0, 4);
        host.Step(64);
        // One second at speed 4 must give 4 units to one decimal, which leaves no room for a slow
        // build-up of speed.
        Assert.Equal(4f, body.Transform.Position.Z, 1);
        Assert.Equal(0f, body.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_character_slides_along_a_wall_instead_of_passing_through()
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            b.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1));
            body = b.Player(Vector3.Zero);
        });
        // Normalizing keeps the speed at 4 and splits it into about 2.83 along X and 2.83 along Z,
        // so only the Z part runs into the wall.
        body!.DesiredVelocity = Vector3.Normalize(new Vector3(1, 0, 1)) * 4f;
        host.Step(128);
        var p = body.Transform.Position;
        // The wall is 1 thick around Z 3, so its near face is at 2.5. The body's centre must stop
        // at least 0.39 short of that face.
        Assert.True(p.Z < 2.5f - 0.39f, $"went into the wall: {p}");
        // Contact comes with X still near 2. A body that stuck there would fail, while one that
        // keeps its X speed for all 128 steps gets to about 5.7.
        Assert.True(p.X > 4f, $"did not slide: {p}");
        Assert.True(body.HitSides || p.Z > 2f);
    }

    /// <summary>
    /// The box spans Z 3 to 9, and its centre at half the ledge height puts its top exactly at that
    /// height. Two seconds at speed 3 would bring the body to Z 6 if nothing stopped it, well onto
    /// the ledge.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void A_character_steps_up_low_ledges_only(float ledge, bool climbs)
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            b.Box("Ledge", new Vector3(0, ledge / 2f, 6), new Vector3(10, ledge, 6));
            body = b.Player(Vector3.Zero);
        });
        body!.DesiredVelocity = new Vector3(0, 0, 3);
        host.Step(128);
        var p = body.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 4f, $"stopped at the ledge: {p}");
            Assert.Equal(ledge, p.Y, 2);
        }
        else
        {
            // Blocked means the centre stays more than 0.3 before the ledge's front face at Z 3,
            // with the feet still on the floor.
            Assert.True(p.Z < 3f - 0.3f, $"walked onto a high ledge: {p}");
            Assert.Equal(0f, p.Y, 2);
        }
    }

    [Fact]
    public void A_jump_rises_and_lands_again()
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            body = b.Player(Vector3.Zero);
        });
        // Lets the body settle on the floor first, so that the jump starts from the ground.
        host.Step(4);
        body!.Jump(5f);
        // A quarter of a second at 5 upward would give 1.25 without gravity; more than 0.8 must be
        // left once gravity has slowed it.
        host.Step(16);
        Assert.False(body.IsGrounded);
        Assert.True(body.Transform.Position.Y > 0.8f);
        host.Step(64);
        Assert.True(body.IsGrounded);
        Assert.Equal(0f, body.Transform.Position.Y, 2);
    }

    /// <summary>
    /// The platform is moved by writing its transform, 2/64 a step or 2 units a second: up 4 units
    /// in 128 steps, then down 3 in 96. The body has no velocity of its own, so its height must
    /// come from following the platform.
    /// </summary>
    [Fact]
    public void A_character_rides_a_platform_up_and_down()
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        BoxCollider? lift = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            lift = b.Box("Lift", new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 4));
            body = b.Player(new Vector3(0, 0.5f, 0));
        });
        host.Step(8);
        for (int i = 0; i < 128; i++)
        {
            lift!.Transform.Position += new Vector3(0, 2f / 64f, 0);
            host.Step();
        }
        // The box is 0.5 high, so its top is 0.25 above its position. One decimal allows for a
        // small lag behind the moving top.
        Assert.Equal(lift!.Transform.Position.Y + 0.25f, body!.Transform.Position.Y, 1);
        for (int i = 0; i < 96; i++)
        {
            lift.Transform.Position -= new Vector3(0, 2f / 64f, 0);
            host.Step();
        }
        // On the way down the body has to stay on the sinking top; hanging in the air behind it
        // would leave it ungrounded.
        Assert.True(body.IsGrounded);
        Assert.Equal(lift.Transform.Position.Y + 0.25f, body.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_velocity_body_moves_and_stops_at_walls()
    {
        using var host = PhysicsFixtures.Host();
        VelocityBody? body = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            b.Box("Wall", new Vector3(0, 1, 5), new Vector3(10, 2, 1));
            var ball = b.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
            body = ball.Owner.AddComponent<VelocityBody>();
        });
        body!.Velocity = new Vector3(0, 0, 2);
        host.Step(64);
        Assert.Equal(2f, body.Transform.Position.Z, 1);
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);
        host.Step(128);
        // The wall's near face is at 4.5 and the ball's radius is 0.5, so its centre may reach 4,
        // plus 0.01 of slack. Unhindered, three seconds at speed 2 would have brought it to 6.
        Assert.True(body.Transform.Position.Z <= 4.5f - 0.5f + 0.01f);
        // The test never sets Motion itself; having a VelocityBody on the same object is what
        // makes the collider count as a moving body.
        Assert.Equal(ColliderMotion.Body, body.Owner.GetComponent<Collider>()!.Motion);
    }

    [Fact]
    public void Walking_through_a_trigger_volume_reports_one_enter_and_one_leave_to_both_objects()
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        ContactRecorder? zone = null, walker = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            zone = b.Box("Zone", new Vector3(0, 1, 5), new Vector3(4, 2, 2), trigger: true).Owner.AddComponent<ContactRecorder>();
            body = b.Player(Vector3.Zero);
            walker = body.Owner.AddComponent<ContactRecorder>();
        });
        // The zone spans Z 4 to 6. Three seconds at speed 4 cover 12 units, enough to go in and
        // come out on the far side.
        body!.DesiredVelocity = new Vector3(0, 0, 4);
        host.Step(192);
        // Collision entries are filtered out because the walker's recorder also hears of solids
        // such as the floor; what remains must match in order and number.
        Assert.Equal(["enter Player", "leave Player"], zone!.Events.Where(e => !e.StartsWith("hit", StringComparison.Ordinal)));
        Assert.Equal(["enter Zone", "leave Zone"], walker!.Events.Where(e => !e.StartsWith("hit", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("collider off")]
    [InlineData("object hidden")]
    [InlineData("zone off")]
    public void Switching_a_collider_off_inside_a_trigger_ends_the_contact_with_a_leave(string how)
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        ContactRecorder? zone = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            zone = b.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).Owner.AddComponent<ContactRecorder>();
            body = b.Player(Vector3.Zero);
        });
        host.Step(4);
        Assert.Equal(["enter Player"], zone!.Events);
        // The contact is ended from either side: the first two cases act on the visitor, the last
        // on the zone's own collider, whose object must still hear the leave.
        switch (how)
        {
            case "collider off": body!.Enabled = false; break;
            case "object hidden": body!.Owner.SetActive(false); break;
            default: zone.Owner.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        // No step runs between the switch and this check, so the leave must be sent during the
        // switch itself, not at the next step.
        Assert.Equal(["enter Player", "leave Player"], zone.Events);
        // Further steps must add neither a second leave nor a new enter.
        host.Step(4);
        Assert.Equal(2, zone.Events.Count);
    }

    /// <summary>
    /// Both colliders overlap from the start but keep the default Motion and have no body, and such
    /// a pair raises no trigger events.
    /// </summary>
    [Fact]
    public void A_static_object_in_a_static_trigger_reports_nothing()
    {
        using var host = PhysicsFixtures.Host();
        ContactRecorder? zone = null;
        host.LoadFixture(b =>
        {
            zone = b.Box("Zone", Vector3.Zero, new Vector3(4, 2, 4), trigger: true).Owner.AddComponent<ContactRecorder>();
            b.Sphere("Rock", Vector3.Zero, 0.5f);
        });
        host.Step(4);
        Assert.Empty(zone!.Events);
    }

    [Fact]
    public void A_kinematic_collider_moved_by_code_enters_triggers()
    {
        using var host = PhysicsFixtures.Host();
        var (zone, mover) = host.ZoneAndMover();
        // Moves 10 units in 64 steps, about 0.16 a step. With radius 0.5 the ball touches the zone
        // from Z 3.5 to 6.5, so it spends many steps inside and ends well beyond.
        for (int i = 0; i < 64; i++)
        {
            mover.Transform.Position += new Vector3(0, 0, 10f / 64f);
            host.Step();
        }
        Assert.Equal(["enter Mover", "leave Mover"], zone.Events);
    }

    [Fact]
    public void Collisions_are_reported_once_per_new_contact_to_both_objects()
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        ContactRecorder? post = null, walker = null;
        host.LoadFixture(b =>
        {
            b.Floor().Owner.Layer = 0;
            post = b.Box("Post", new Vector3(0, 1, 3), new Vector3(1, 2, 1)).Owner.AddComponent<ContactRecorder>();
            body = b.Player(Vector3.Zero);
            walker = body.Owner.AddComponent<ContactRecorder>();
        });
        // Standing for 8 steps gives one floor entry, not one a step, and keeps that entry ahead
        // of the post's.
        host.Step(8);
        Assert.Equal(["hit Floor"], walker!.Events);
        // Walk into the post and keep pushing: one contact.
        body!.DesiredVelocity = new Vector3(0, 0, 3);
        host.Step(128);
        Assert.Equal(1, post!.Collisions);
        Assert.Equal("Player", post.LastCollision!.Value.Other.Name);
        Assert.Equal(["hit Floor", "hit Post"], walker.Events);
        // Back off, come again: a second contact.
        body.DesiredVelocity = new Vector3(0, 0, -3);
        // Half a second at speed 3 takes the body 1.5 away, which breaks the contact; the 64 steps
        // after it are enough to come back and touch again.
        host.Step(32);
        body.DesiredVelocity = new Vector3(0, 0, 3);
        host.Step(64);
        Assert.Equal(2, post.Collisions);
        // The walker is given a normal that points from the post back towards it, along negative
        // Z.
        Assert.True(walker.LastCollision!.Value.Normal.Z < -0.9f);
    }

    [Fact]
    public void Trigger_hooks_do_not_run_while_the_game_is_paused()
    {
        using var host = PhysicsFixtures.Host();
        var (zone, mover) = host.ZoneAndMover();
        host.Time.TimeScale = 0f;
        // Puts the ball in the middle of the zone while time stands still. The entry is not lost:
        // it is reported by the first step after time runs again.
        mover.Transform.Position = new Vector3(0, 0, 5);
        host.Step(4);
        Assert.Empty(zone.Events);
        host.Time.TimeScale = 1f;
        host.Step();
        Assert.Equal(["enter Mover"], zone.Events);
    }

    /// <summary>
    /// The sphere sits on a child object, yet its contact with the volume must arrive at the
    /// recorder on the player, the object that carries it.
    /// </summary>
    [Fact]
    public void A_trigger_carried_by_the_player_reports_static_volumes_to_the_player_object()
    {
        using var host = PhysicsFixtures.Host();
        CharacterBody? body = null;
        ContactRecorder? player = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            b.Box("Finish", new Vector3(0, 1, 4), new Vector3(2, 2, 2), trigger: true);
            body = b.Player(Vector3.Zero);
            player = body.Owner.AddComponent<ContactRecorder>();
            var reach = b.Create("Reach", body.Owner);
            reach.Transform.LocalPosition = new Vector3(0, 1, 1);
            var sphere = reach.AddComponent<SphereCollider>();
            sphere.Radius = 0.5f;
            sphere.IsTrigger = true;
        });
        host.Step(2);
        // Nothing here sets the Motion of the child's collider; it becomes kinematic because it is
        // carried by a moving body. Left static, it would report nothing against the static
        // volume.
        Assert.Equal(ColliderMotion.Kinematic, host.Find("Reach").GetComponent<Collider>()!.Motion);
        body!.DesiredVelocity = new Vector3(0, 0, 3);
        // In 40 steps the body's centre gets to about Z 1.9, over 1 short of the volume's face at
        // 3. The sphere reaches 1.5 ahead, to about 3.4, so the enter comes from the sphere and
        // not from the body.
        host.Step(40);
        Assert.Contains("enter Finish", player!.Events);
        // The player's own trigger must not be reported to the player as something it has entered.
        Assert.DoesNotContain("enter Reach", player.Events);
    }
}
