/*
 * Plays the first-person controller, weapons and health through simulated input and checks how
 * they work with the game's IFirstPersonRules. Host installs the physics world and a
 * RecordingRules object as the rules service, and Level builds a floor and an armed player. A test
 * sets the answers of the rules, steps the host at least once so that the components start, then
 * drives keys, mouse or methods and reads the state and the recorded calls. Answers needed at
 * start-up, such as the spawn index, must be set before that first step.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;
using Dusklight.Tests.Physics;

namespace Dusklight.Tests.FirstPerson;

/// <summary>Records every rule call; its answers are set by the test.</summary>
internal sealed class RecordingRules : IFirstPersonRules
{
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Tests that leave this at -1 rely on the player staying at the origin where the rig puts him;
    /// the walking test, for one, measures its distance from there.
    /// </summary>
    public int SpawnIndex = -1;
    /// <summary>
    /// Runs inside ChooseFirstWeapon, so a test can change the slots at the very moment the manager
    /// asks.
    /// </summary>
    public Action<WeaponManager>? FirstWeapon;
    /// <summary>
    /// The answer of OnShotHit: true means that the rules have dealt with the hit, and the weapon
    /// then leaves the damage receiver alone.
    /// </summary>
    public bool HandleHits;
    public List<int> MagazineAtShot { get; } = [];

    public int ChooseSpawnPoint(PlayerHealth health) { Calls.Add("spawn"); return SpawnIndex; }
    public void ChooseFirstWeapon(WeaponManager weapons) { Calls.Add("first weapon"); FirstWeapon?.Invoke(weapons); }
    public void OnPlayerCollision(FirstPersonController player, Collision collision) => Calls.Add("collision " + collision.Other.Name);
    public void OnGameOver(PlayerHealth health) => Calls.Add("game over");
    public void OnSprintReleased(FirstPersonController player) => Calls.Add("sprint released");
    public bool OnShotHit(Weapon weapon, in RaycastHit hit) { Calls.Add("hit " + hit.Object.Name); return HandleHits; }
    /// <summary>
    /// Reads the magazine during the call, so the list shows whether the round was already taken
    /// off when the rule ran.
    /// </summary>
    public void OnMagazineShot(Weapon weapon) { Calls.Add("magazine shot"); MagazineAtShot.Add(weapon.bulletsLeft); }
}

public class FirstPersonTests
{
    /// <summary>
    /// The service handed to the host is this same object, so answers changed in the middle of a
    /// test take effect at the next call.
    /// </summary>
    private readonly RecordingRules rules = new();

    /// <summary>
    /// The services are registered through the install callback, ahead of the scene that Level
    /// loads, because components look to the rules as early as their first step.
    /// </summary>
    private TestHost Host() => new(install: e =>
    {
        NavigationWorld.Install(e);
        e.AddService<IFirstPersonRules>(rules);
    });

    /// <summary>A floor, a player at the origin facing +Z with 15 weapon slots, and whatever <paramref name="more"/> adds.</summary>
    private SceneObject Level(TestHost host, Action<SceneBuilder, SceneObject>? more = null, int magazine = 5, int reserve = 7)
    {
        // Filled in by the callback below, which has to run before LoadFixture returns for the
        // result to be non-null.
        SceneObject? player = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            player = FirstPersonRig.Build(b.Engine, "FPS Player", Vector3.Zero);
            // The last slot, 14, is the only one not owned, so a test that wants it drawn has to
            // grant it first.
            for (int i = 0; i < 15; i++) FirstPersonRig.AddWeapon(player, "Gun " + i, magazine, reserve, owned: i != 14);
            // Runs last, when the player and his weapons exist, so the callback can look up and
            // change their components.
            more?.Invoke(b, player);
        });
        return player!;
    }

    /// <summary>
    /// Callers step the host once before using this, so that the manager has chosen its weapon.
    /// </summary>
    private static Weapon Gun(SceneObject player) => player.GetComponent<WeaponManager>()!.CurrentWeapon!;

    [Fact]
    public void The_start_point_rule_places_the_player_when_his_health_first_runs()
    {
        using var host = Host();
        rules.SpawnIndex = 1;
        var player = Level(host, (b, p) =>
        {
            var health = p.GetComponent<PlayerHealth>()!;
            for (int i = 0; i < 3; i++)
            {
                var point = b.Create("Spawn " + i);
                // The points differ only in X, at 0, 10 and 20, so the final position tells which
                // index was used: 1 gives X = 10.
                point.Transform.Position = new Vector3(i * 10f, 0, 5);
                point.Transform.EulerAngles = new Vector3(0, 90, 0);
                health.PlayerSpwanPoints.Add(point.Transform);
            }
        });
        host.Step();
        Assert.Contains("spawn", rules.Calls);
        // Compared exactly: nothing may shift the player within the step that places him.
        Assert.Equal(new Vector3(10, 0, 5), player.Transform.Position);
        Assert.Equal(90f, player.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_start_point_outside_the_list_is_logged_and_the_player_stays()
    {
        using var host = Host();
        // No points are added here, so the list is empty and 4 lies outside it. The bad index must
        // end in a log message, not in an exception.
        rules.SpawnIndex = 4;
        var player = Level(host);
        host.Step();
        Assert.True(player.Transform.Position.Length() < 1e-4f, $"moved to {player.Transform.Position}");
        Assert.Contains(host.Messages, m => m.Contains("start point 4", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_weapon_rule_chooses_the_slot_before_it_is_drawn()
    {
        using var host = Host();
        rules.FirstWeapon = w =>
        {
            // Both changes are needed to draw slot 14: the index selects it, and the flag makes it
            // an owned weapon.
            w.firstWeapon = 14;
            w.Weapons[14]!.haveWeapon = true;
        };
        var player = Level(host);
        host.Step();
        var manager = player.GetComponent<WeaponManager>()!;
        Assert.Equal(14, manager.CurrentIndex);
        Assert.Same(manager.Weapons[14], Weapon.Current);
        Assert.True(manager.Weapons[14]!.Owner.ActiveSelf);
        Assert.False(manager.Weapons[0]!.Owner.ActiveSelf);
    }

    [Fact]
    public void Each_shot_lowers_the_magazine_then_calls_the_magazine_rule_and_an_empty_magazine_reloads_from_the_reserve()
    {
        using var host = Host();
        var player = Level(host, magazine: 5, reserve: 7);
        host.Step();
        var gun = Gun(player);
        gun.Automatic = false;
        var manager = player.GetComponent<WeaponManager>()!;
        for (int i = 0; i < 5; i++)
        {
            Assert.True(manager.Fire());
            // The pause lets the weapon's firing interval pass, so that the next Fire is accepted.
            host.StepSeconds(0.25f);
        }
        Assert.Equal([4, 3, 2, 1, 0], rules.MagazineAtShot);
        // Nobody asked for a reload: emptying the magazine starts it, and Fire is turned down
        // while it runs.
        Assert.True(gun.IsReloading);
        Assert.False(manager.Fire());
        host.StepSeconds(gun.ReloadTime + 0.1f);
        // The reserve of 7 gives 5 to the magazine and keeps 2.
        Assert.Equal((5, 2), (gun.bulletsLeft, gun.ammo));
        for (int i = 0; i < 5; i++) { manager.Fire(); host.StepSeconds(0.25f); }
        host.StepSeconds(gun.ReloadTime + 0.1f);
        // The last two rounds of the reserve go in; the reserve is empty.
        Assert.Equal((2, 0), (gun.bulletsLeft, gun.ammo));
        // Three tries with two rounds left: the third fires nothing and starts no reload. The
        // total is 5 + 5 + 2 = 12 shots.
        for (int i = 0; i < 3; i++) { manager.Fire(); host.StepSeconds(0.25f); }
        Assert.Equal((0, 0), (gun.bulletsLeft, gun.ammo));
        Assert.False(gun.IsReloading);
        Assert.Equal(12, gun.ShotsFired);
    }

    [Theory]
    [InlineData(5, 7, 3, 5, 5)]   // 3 in the magazine: 2 go in
    [InlineData(5, 1, 3, 4, 0)]   // reserve smaller than the room
    [InlineData(5, 7, 5, 5, 7)]   // full: no reload
    [InlineData(5, 0, 0, 0, 0)]   // nothing to load
    [InlineData(5, 4, 6, 6, 4)]   // over-full (a refunded round): nothing taken
    public void A_reload_moves_what_fits_from_the_reserve(int magazine, int reserve, int loaded, int expectLoaded, int expectReserve)
    {
        using var host = Host();
        var player = Level(host, magazine: magazine, reserve: reserve);
        host.Step();
        var gun = Gun(player);
        gun.bulletsLeft = loaded;
        // What moves is the smaller of the free room and the reserve. With 3 of 5 loaded and 7 in
        // reserve, 2 move and 5 stay; with 6 of 5 loaded the room is negative, and nothing may
        // flow back into the reserve.
        gun.StartReload();
        host.StepSeconds(gun.ReloadTime + 0.1f);
        Assert.Equal((expectLoaded, expectReserve), (gun.bulletsLeft, gun.ammo));
    }

    [Fact]
    public void Fire1_is_the_left_mouse_button_left_ctrl_or_the_right_trigger_and_an_automatic_fires_at_its_rate()
    {
        using var host = Host();
        var player = Level(host, magazine: 100, reserve: 0);
        host.Step();
        var gun = Gun(player);
        gun.FireRate = 8f;
        host.Input.HoldMouse(MouseButton.Left);
        host.StepSeconds(1f);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        // Eight intervals of 1/8 s fit into the second; a shot on the first frame as well makes
        // nine.
        Assert.InRange(gun.ShotsFired, 8, 9);
        int before = gun.ShotsFired;
        host.Input.Tap(Key.LeftControl);
        // Lets the firing interval pass, so that the trigger press below is not swallowed by the
        // shot from the key.
        host.StepSeconds(0.25f);
        host.Input.Pad(GamepadButton.RightTrigger, true);
        host.Step();
        host.Input.Pad(GamepadButton.RightTrigger, false);
        host.StepSeconds(0.5f);
        // The tap and the one-step trigger press are both shorter than the 1/8 s interval, so even
        // an automatic weapon fires once for each.
        Assert.Equal(before + 2, gun.ShotsFired);
    }

    [Fact]
    public void A_click_on_a_button_or_while_time_stands_still_is_not_a_shot()
    {
        using var host = Host();
        UiButton? button = null;
        var player = Level(host, (b, _) =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UiCanvas>();
            var image = b.Create("Pause", canvas).AddComponent<UiImage>();
            // Puts the 200 by 100 button in a corner, so that the later clicks at (640, 500) miss
            // it and reach the weapon.
            image.Anchor = image.Pivot = Vector2.Zero;
            image.Offset = new Vector2(0f, 0f);
            image.Size = new Vector2(200f, 100f);
            button = image.Owner.AddComponent<UiButton>();
            button.TargetGraphic = image;
        }, magazine: 100, reserve: 0);
        host.Step();
        var gun = Gun(player);
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);

        host.ClickButton(button);
        host.StepSeconds(0.5f);
        Assert.Equal(1, clicks);
        // The click reached the button's listener and must not also count as Fire1.
        Assert.Equal(0, gun.ShotsFired);

        host.Click(new Vector2(640f, 500f));
        host.StepSeconds(0.5f);
        Assert.Equal(1, gun.ShotsFired);

        // Both fire inputs come while time stands still. Half a second of running time afterwards
        // shows that they were dropped and not stored up for later.
        host.Engine.Time.TimeScale = 0f;
        host.Click(new Vector2(640f, 500f));
        host.Input.Tap(Key.LeftControl);
        host.Step(4);
        host.Engine.Time.TimeScale = 1f;
        host.StepSeconds(0.5f);
        Assert.Equal(1, gun.ShotsFired);
    }

    [Fact]
    public void A_shot_reports_its_hit_to_the_rules_and_damages_a_receiver_unless_the_rules_took_it()
    {
        using var host = Host();
        CharacterDamageReceiver? zombie = null;
        var player = Level(host, (b, _) =>
        {
            var z = b.Shape<CapsuleCollider>("Zombie", new Vector3(0, 1f, 6));
            z.Owner.Layer = 13;
            zombie = z.Owner.AddComponent<CharacterDamageReceiver>();
        });
        host.Step();
        var manager = player.GetComponent<WeaponManager>()!;
        var gun = Gun(player);
        // The camera looks along +Z at eye height; the capsule stands in the way.
        Assert.True(manager.Fire());
        // Contacts are filtered out because the player's touch of the floor is recorded too. What
        // remains fixes the order: the start-up rules first, then the hit, then the magazine rule.
        Assert.Equal(["spawn", "first weapon", "hit Zombie", "magazine shot"], rules.Calls.Where(c => !c.StartsWith("collision", StringComparison.Ordinal)));
        Assert.Equal(1, zombie!.HitCount);
        Assert.Equal(100f - gun.Damage, zombie.Health);
        Assert.True(gun.MuzzleFlashVisible);
        Assert.Equal("Zombie", gun.LastImpact.Collider!.Name);
        Assert.True(gun.LastImpact.OnCharacter);
        // From here on the rules claim the hits. They are still asked, so their count rises to 2,
        // but the receiver stays at one hit with unchanged health. The impact is counted either
        // way.
        rules.HandleHits = true;
        host.StepSeconds(0.5f);
        Assert.True(manager.Fire());
        Assert.Equal(2, rules.Calls.Count(c => c == "hit Zombie"));
        Assert.Equal(1, zombie.HitCount);
        Assert.Equal(100f - gun.Damage, zombie.Health);
        Assert.Equal(2, gun.ImpactCount);
        host.StepSeconds(0.5f);
        Assert.False(gun.MuzzleFlashVisible);
    }

    [Fact]
    public void Each_release_of_sprint_notifies_once()
    {
        using var host = Host();
        var player = Level(host);
        var controller = player.GetComponent<FirstPersonController>()!;
        int events = 0;
        host.Step();
        controller.SprintReleased.AddListener(() => events++);
        host.Input.Hold(Key.W);
        host.Input.Hold(Key.LeftShift);
        host.Step(20);
        Assert.True(controller.IsSprinting);
        Assert.Equal(0, events);
        host.Input.Release(Key.LeftShift);
        host.Step(20);
        Assert.Equal(1, events);
        Assert.False(controller.IsSprinting);
        // W is still held, so this short press and release makes a second sprint release. The
        // listener and the rules must agree on two.
        host.Input.Tap(Key.LeftShift);
        host.Step(5);
        Assert.Equal(2, events);
        Assert.Equal(2, rules.Calls.Count(c => c == "sprint released"));
    }

    [Fact]
    public void Walking_and_sprinting_move_the_player_at_their_speeds_and_set_the_moving_flag()
    {
        using var host = Host();
        var player = Level(host);
        var controller = player.GetComponent<FirstPersonController>()!;
        // Lets the player settle on the floor with no key held, so the moving flag has to be
        // false.
        host.Step(4);
        Assert.False(controller.PlayerMoving);
        host.Input.Hold(Key.W);
        host.Step(64);
        Assert.True(controller.PlayerMoving);
        float walked = player.Transform.Position.Z;
        // 64 steps are one second, so the distance equals the speed. The wider margin below it
        // leaves room for getting up to speed.
        Assert.InRange(walked, controller.WalkSpeed * 0.9f, controller.WalkSpeed * 1.05f);
        host.Input.Hold(Key.LeftShift);
        host.Step(64);
        // Only the second stretch counts, so the distance already walked is taken off.
        Assert.InRange(player.Transform.Position.Z - walked, controller.SprintSpeed * 0.9f, controller.SprintSpeed * 1.05f);
        host.Input.Release(Key.W);
        host.Input.Release(Key.LeftShift);
        host.Step(2);
        Assert.False(controller.PlayerMoving);
        Assert.True(controller.FootstepCount > 0);
    }

    [Fact]
    public void Mouse_look_turns_the_body_and_tilts_the_view_and_stops_when_switched_off()
    {
        using var host = Host();
        var player = Level(host);
        var look = player.GetComponent<FirstPersonLook>()!;
        var view = player.GetComponent<FirstPersonController>()!.View!;
        host.Step();
        host.Input.Look(new Vector2(600, 0)); // 90 degrees right at 0.15 per pixel
        host.Step();
        // Turning right from +Z ends at -X in this right-handed world. The body itself turns, not
        // just the view.
        Assert.True(Vector3.Distance(player.Transform.Forward, -Vector3.UnitX) < 1e-3f, player.Transform.Forward.ToString());
        host.Input.Look(new Vector2(0, 100));
        host.Step();
        // 100 pixels at 0.15 degrees give 15, and positive pitch looks down.
        Assert.Equal(15f, look.Pitch, 3);
        Assert.True(view.Forward.Y < 0f, "looking down");
        look.InvertY = true;
        host.Input.Look(new Vector2(0, 100));
        host.Step();
        // With Y inverted the same mouse movement takes the 15 degrees off again.
        Assert.Equal(0f, look.Pitch, 3);
        look.Enabled = false;
        var before = player.Transform.Rotation;
        host.Input.Look(new Vector2(300, 0));
        host.Step();
        Assert.Equal(before, player.Transform.Rotation);
    }

    [Fact]
    public void Setting_the_dead_flag_kills_the_player_at_the_next_step_and_game_over_follows_two_seconds_later()
    {
        using var host = Host();
        var player = Level(host);
        var controller = player.GetComponent<FirstPersonController>()!;
        var health = player.GetComponent<PlayerHealth>()!;
        // Eye height before death, kept to measure the drop of the view later.
        var eye = controller.View!.LocalPosition.Y;
        host.Step();
        controller.PlayerDead = true;
        host.Step();
        // The flag is a request that the step uses up: it is cleared, and the death shows in the
        // health component as 100 damage.
        Assert.False(controller.PlayerDead);
        Assert.True(health.IsDead);
        Assert.Equal(0f, health.Health);
        Assert.Equal(100f, health.DamageTaken);
        // 1.9 s and then 0.2 s more bracket the two-second delay from both sides.
        host.StepSeconds(1.9f);
        Assert.Equal(0, health.GameOverCount);
        host.StepSeconds(0.2f);
        Assert.Equal(1, health.GameOverCount);
        Assert.Contains("game over", rules.Calls);
        Assert.True(controller.View.LocalPosition.Y < eye - 0.5f, "the view dropped");
        // A dead player neither walks nor shoots.
        host.Input.Hold(Key.W);
        host.Step(32);
        // Half a second of holding W must not move him.
        Assert.Equal(0f, player.Transform.Position.Z, 2);
        Assert.False(player.GetComponent<WeaponManager>()!.Fire());
    }

    [Fact]
    public void Two_game_overs_scheduled_close_together_both_run()
    {
        using var host = Host();
        var player = Level(host);
        var health = player.GetComponent<PlayerHealth>()!;
        host.Step();
        health.Damage(100f);
        health.GameOverAfter(2f);
        host.StepSeconds(0.5f);
        // The player is already at zero health, yet this damage still adds to the total, giving
        // 200.
        health.Damage(100f);
        health.GameOverAfter(2f);
        // The calls are due 2 s and 2.5 s after the first damage, and 3.5 s pass in all. The
        // second call must neither replace the first nor be dropped because one is pending.
        host.StepSeconds(3f);
        Assert.Equal(200f, health.DamageTaken);
        Assert.Equal(2, health.GameOverCount);
    }

    [Fact]
    public void The_collision_rule_sees_each_new_contact_of_the_player()
    {
        using var host = Host();
        var player = Level(host, (b, _) => b.Box("Spikes", new Vector3(0, 1, 3), new Vector3(2, 2, 1)).Owner.Tag = "hurt");
        host.Step(4);
        host.Input.Hold(Key.W);
        // Pushing against the box for many frames is one contact, not one for each frame.
        host.Step(64);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.S);
        // Backing off ends the contact, so walking up again counts as a new one. The floor is
        // never left, which keeps its count at 1.
        host.Step(32);
        host.Input.Release(Key.S);
        host.Input.Hold(Key.W);
        host.Step(64);
        Assert.Equal(2, rules.Calls.Count(c => c == "collision Spikes"));
        Assert.Equal(1, rules.Calls.Count(c => c == "collision Floor"));
    }

    [Fact]
    public void Jump_and_crouch_keys_work()
    {
        using var host = Host();
        var player = Level(host);
        var controller = player.GetComponent<FirstPersonController>()!;
        var body = player.GetComponent<CharacterBody>()!;
        host.Step(4);
        host.Input.Tap(Key.Space);
        // Twelve steps, about 0.19 s, catch him in the air; the 64 after that give him time to
        // land.
        host.Step(12);
        Assert.True(player.Transform.Position.Y > 0.5f);
        host.Step(64);
        Assert.True(body.IsGrounded);
        host.Input.Hold(Key.C);
        host.Step(32);
        Assert.True(controller.IsCrouching);
        // The height is read after 32 steps, which leaves time for a gradual change, and is
        // compared to two decimals.
        Assert.Equal(controller.CrouchHeight, body.Height, 2);
        host.Input.Release(Key.C);
        host.Step(32);
        Assert.Equal(controller.StandingHeight, body.Height, 2);
    }
}
