/*
 * Follows zombies from first sight to the kill by stepping a TestHost frame by frame and reading
 * their flags, agent, animator and log lines. Three kinds are covered: the story zombie with
 * FOVDetection, and the hit-mode and clip-player kinds, which use FOVDetection1. The usual order
 * is that one frame brings sight and running and a later one the attack, so the number of steps
 * before an assert matters. Walls that are switched on and off open or cut the sight line.
 * ClipZombie builds the clip-player kind by hand, while the others come from EnemyKit.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Physics;
using Xunit;

namespace Dusklight.Tests.Enemies;

public class ZombiePursuitTests
{
    // The player floats at this height so that no contact with the floor nudges him.
    private static readonly Vector3 PlayerAt = new(0f, 1f, 0f);

    /// <summary>
    /// The default height equals the player's, so distances run purely along Z unless a test passes
    /// its own y.
    /// </summary>
    private static Vector3 Ahead(float z, float y = 1f) => new(0f, y, z);

    [Fact]
    public void A_zombie_walks_runs_at_speed_3_while_it_sees_the_player_and_walks_on_to_where_it_last_saw_him()
    {
        using var host = EnemyKit.Host();
        ZombieHandlerScript? zombie = null;
        SceneObject? wall = null;
        var level = host.Level(PlayerAt, (b, p) =>
        {
            zombie = EnemyKit.StoryZombie(b, p, Ahead(8f), moves: true);
            wall = b.Box("Wall", new Vector3(0f, 1.5f, 4f), new Vector3(6f, 3f, 0.3f)).Owner;
            // The wall is built with the level but starts switched off, so the test can cut the
            // sight line later with a single call.
            wall.SetActive(false);
        });
        var agent = EnemyKit.AgentOf(zombie!);
        var animator = EnemyKit.AnimatorOf(zombie!);
        Assert.True(zombie!.walking);
        Assert.False(zombie.running);

        host.Step();
        Assert.True(FOVDetection.instance!.isInFov);
        Assert.True(zombie.running);
        Assert.False(zombie.walking);
        // The text is matched as the game logs it, spelling included. A count of one shows that
        // the switch to running happens once.
        Assert.Equal(1, host.CountLog("runing"));
        Assert.Equal("run", animator.LastTrigger);
        Assert.Equal(3f, agent.Speed);
        Assert.False(zombie.Sound!.Enabled);

        // The destination follows the player every frame while he is in view.
        level.Health.MoveTo(new Vector3(1.5f, 1f, 0f), Quaternion.Identity);
        host.Step();
        Assert.Equal(1.5f, agent.Destination.X, 3);
        // The player is at z = 0 and the zombie starts at 8, so closing in means that Z falls.
        float before = zombie.Transform.Position.Z;
        host.Step(8);
        Assert.True(zombie.Transform.Position.Z < before, "the zombie closes in");

        // Lost behind a wall: back to walking, towards where he was last seen.
        var lastSeen = agent.Destination;
        // Vector3 is a value type, so the destination stored just above is a copy and stays put
        // whatever the agent does next.
        wall!.SetActive(true);
        host.Step();
        Assert.False(FOVDetection.instance.isInFov);
        Assert.True(zombie.walking);
        Assert.False(zombie.running);
        Assert.Equal("walk", animator.LastTrigger);
        // Losing sight takes the agent from the running speed of 3 down to 2.
        Assert.Equal(2f, agent.Speed);
        Assert.Equal(1, host.CountLog("sdfdsdfd"));
        level.Health.MoveTo(new Vector3(-1.5f, 1f, 0f), Quaternion.Identity);
        // The player has just moved to the other side while hidden. The zombie must not know, so
        // the destination has to stay at the stored point.
        host.Step(4);
        Assert.Equal(lastSeen, agent.Destination);
        Assert.True(agent.Enabled);
        Assert.Equal(0, zombie.AttackCount);
    }

    [Theory]
    [InlineData(2f, true)]      // exactly the stopping distance attacks
    [InlineData(2.0625f, false)]
    public void The_attack_starts_at_the_stopping_distance_and_not_beyond(float distance, bool attacks)
    {
        using var host = EnemyKit.Host();
        ZombieHandlerScript? zombie = null;
        // The limit is 2. The failing case of 2.0625 is 2 + 1/16, which a float holds exactly, so
        // rounding cannot blur the edge.
        host.Level(PlayerAt, (b, p) => zombie = EnemyKit.StoryZombie(b, p, Ahead(distance), stop: 2f));
        host.Step(3);
        Assert.Equal(attacks, zombie!.over);
        Assert.Equal(attacks ? 1 : 0, zombie.AttackCount);
        // An attack clears both movement flags; without one, at least one of them has to be set.
        Assert.Equal(attacks, zombie.running == false && zombie.walking == false);
    }

    [Theory]
    [InlineData(1.5f, 1.0f, true)]   // above, 1.8 away in all: attacked
    [InlineData(-1.2f, 1.0f, true)]  // below
    [InlineData(2.0f, 1.5f, false)]  // 1.5 away on the ground, 2.5 in all: chased, not attacked
    public void The_attack_measures_the_full_distance_in_three_dimensions(float height, float ahead, bool attacks)
    {
        using var host = EnemyKit.Host();
        ZombieHandlerScript? zombie = null;
        // Both are lifted to a base height of 3, so the player stays above the floor even at -1.2.
        // The distances are √(1.5² + 1²) ≈ 1.8 and √(1.2² + 1²) ≈ 1.56, which attack, and √(2² +
        // 1.5²) = 2.5, which is beyond the stopping distance of 2.
        host.Level(new Vector3(0f, 3f + height, 0f), (b, p) => zombie = EnemyKit.StoryZombie(b, p, Ahead(ahead, 3f), stop: 2f));
        host.Step(3);
        // Makes sure that a missing attack means the zombie is chasing, not that it failed to see
        // the player.
        Assert.True(zombie!.over || zombie.running, "the player is in view");
        Assert.Equal(attacks, zombie.over);
        // The zombie only ever turns about the vertical axis.
        Assert.Equal(0f, zombie.Transform.EulerAngles.X, 3);
    }

    [Fact]
    public void The_attack_hides_the_interface_stops_the_agent_scares_and_holds_the_camera_and_the_player_dies_3_s_later()
    {
        using var host = EnemyKit.Host();
        ZombieHandlerScript? zombie = null;
        var level = host.Level(PlayerAt, (b, p) => zombie = EnemyKit.StoryZombie(b, p, Ahead(1.5f)));
        host.Step();
        // The first step starts the run and the second the attack, since the player is already
        // within reach at 1.5.
        host.Step();
        Assert.True(zombie!.over);
        float attackTime = zombie.AttackTime;
        Assert.Equal("attack", EnemyKit.AnimatorOf(zombie).LastTrigger);
        Assert.False(zombie.UI!.ActiveSelf);
        Assert.False(zombie.Pausebutton!.ActiveSelf);
        Assert.True(EnemyKit.AgentOf(zombie).IsStopped);
        Assert.Contains(host.Messages, m => m.StartsWith("zombie is sttoped......", StringComparison.Ordinal) && m.EndsWith("--2", StringComparison.Ordinal));
        Assert.Same(level.Clips.JumpScars, SoundManager.Instance!.EffectsSource.LastOneShot);
        Assert.False(zombie.sml!.Enabled);

        // The camera is held on the look-at point, shaking a little at first, then still.
        var camera = level.Controller.View!;
        var face = zombie.LookAtPointForGameOver!.Position;
        // The direction is taken before the next frames and serves as the fixed reference for both
        // camera checks.
        var look = Vector3.Normalize(face - camera.Position);
        host.Step();
        // The dot product of two unit vectors is the cosine of the angle between them: 0.99 allows
        // about 8 degrees of shaking, and 0.99999 below only about a quarter of a degree.
        Assert.True(Vector3.Dot(camera.Forward, look) > 0.99f);
        host.StepSeconds(GameOverView.ShakeSeconds);
        Assert.True(Vector3.Dot(camera.Forward, look) > 0.99999f);

        host.StepUntil(() => level.Controller.PlayerDead || level.Health.IsDead);
        // Death is timed from the attack and not from first sight, to within a tenth of a second.
        Assert.Equal(attackTime + ZombieHandlerScript.DeadDelay, host.Time.Time, 1);
        host.StepUntil(() => level.Failed > 0);
        // The failed screen follows 2 s after the death, so the level ends DeadDelay + 2 s after
        // the attack.
        Assert.Equal(attackTime + ZombieHandlerScript.DeadDelay + 2f, host.Time.Time, 1);
        Assert.Equal(100f, level.Health.DamageTaken);
        Assert.True(level.Ui.LevelFailedScreen!.ActiveSelf);

        // Final: the detector reports nothing from now on and there is no second attack.
        host.StepSeconds(3f);
        Assert.False(FOVDetection.instance!.isInFov);
        // The three extra seconds leave room for a repeat, so counts that are still one show that
        // attack and failure happen once.
        Assert.Equal(1, zombie.AttackCount);
        Assert.Equal(1, level.Failed);
        Assert.Equal(1, host.CountLog("runing"));
    }

    [Fact]
    public void After_the_level_is_won_by_grabbing_a_zombie_that_sees_the_player_chases_on_and_one_that_does_not_stops()
    {
        using var host = EnemyKit.Host(level: 3);
        ZombieHandlerScript? seeing = null;
        SceneObject? wall = null;
        host.Level(PlayerAt, (b, p) =>
        {
            b.Create("Player Manager").AddComponent<PlayerManager>().teaserMode = true;
            seeing = EnemyKit.StoryZombie(b, p, Ahead(10f), moves: true);
            wall = b.Box("Wall", new Vector3(0f, 1.5f, 5f), new Vector3(6f, 3f, 0.3f)).Owner;
            wall.SetActive(false);
        });
        host.Step(4);
        // The test sets the win flag itself, after four frames in which the chase has got going.
        PlayerManager.instance!.levelCompleteCheck = true;
        var agent = EnemyKit.AgentOf(seeing!);
        float z = seeing!.Transform.Position.Z;
        host.Step(32);
        Assert.True(agent.Enabled);
        // Winning alone must not stop a zombie that sees the player: over 32 frames it has to gain
        // more than one unit.
        Assert.True(seeing.Transform.Position.Z < z - 1f, "it keeps closing in at speed");
        Assert.True(agent.Velocity.Length() > 2f);

        wall!.SetActive(true);
        host.Step();
        // With the level won, losing sight switches the agent off, where before a win it would
        // walk on to the last seen point.
        Assert.False(agent.Enabled);
        z = seeing.Transform.Position.Z;
        host.Step(16);
        // The positions are compared without tolerance, so even a slight drift would fail.
        Assert.Equal(z, seeing.Transform.Position.Z);
    }

    [Fact]
    public void A_hit_mode_enemy_finds_the_player_by_name_and_its_attack_blinds_every_detector_of_its_kind_until_the_next_one_is_created()
    {
        using var host = EnemyKit.Host(level: 1, mode: GameManager.HitMode);
        ZombieHandlerScript2? enemy = null;
        SceneObject? template = null;
        var level = host.Level(PlayerAt, (b, p) =>
        {
            enemy = EnemyKit.HitEnemy(b, Ahead(1.5f));
            // The template is built now and instantiated at the end, because a SceneBuilder is at
            // hand only inside this callback.
            template = EnemySceneContent.BuildEnemyTemplate(b);
        });
        host.Step();
        // HitEnemy is given no player, so the enemy and its detector must have found this
        // transform on their own.
        Assert.Same(level.Player.Transform, enemy!.target);
        Assert.Same(level.Player.Transform, FOVDetection1.instance!.player);
        Assert.Equal("run", enemy.anim!.LastTrigger);
        Assert.True(enemy.Sound!.Enabled);
        Assert.True(enemy.Sound.IsPlaying, "a running enemy groans");
        host.Step();
        Assert.True(enemy.over);
        // The flag is static and so shared by the detectors of this type: one attack blinds them
        // together.
        Assert.True(FOVDetection1.over);
        Assert.Equal("attack", enemy.anim.LastTrigger);
        Assert.False(enemy.Sound.Enabled);
        Assert.Equal(1, host.CountLog("attack"));
        host.Step();
        // The player is still 1.5 ahead in plain view, so only the shared flag can explain the
        // false answer.
        Assert.False(FOVDetection1.instance.isInFov);

        host.StepUntil(() => level.Health.IsDead);
        Assert.Equal(enemy.AttackTime + SharedSightZombie.DeadDelay, host.Time.Time, 1);

        host.Engine.Instantiate(template!, new Vector3(10f, 1f, 10f), Quaternion.Identity);
        // No step comes in between, so creating the new enemy is itself what clears the shared
        // flag.
        Assert.False(FOVDetection1.over);
    }

    [Fact]
    public void The_zombie_model_shows_its_animation_walking_then_running_with_its_arms_up()
    {
        using var host = EnemyKit.Host();
        ZombieHandlerScript? zombie = null;
        SceneObject? wall = null;
        host.Level(PlayerAt, (b, p) =>
        {
            zombie = EnemyKit.StoryZombie(b, p, Ahead(8f));
            wall = b.Box("Wall", new Vector3(0f, 1.5f, 4f), new Vector3(6f, 3f, 0.3f)).Owner;
        });
        var body = zombie!.Transform.Find(CharacterModels.BodyName)!;
        var leg = body.Find("LeftLeg")!;
        var arm = body.Find("Torso/RightArm")!;
        host.StepSeconds(0.3f);
        Assert.Equal("walk", EnemyKit.AnimatorOf(zombie).CurrentState);
        // The dot product with the identity is the cosine of half the turn, so it falls below
        // 0.99999 once the leg has turned by about half a degree.
        Assert.True(Quaternion.Dot(leg.LocalRotation, Quaternion.Identity) < 0.99999f, "the legs swing");
        wall!.SetActive(false);
        host.StepSeconds(0.5f);
        Assert.Equal("run", EnemyKit.AnimatorOf(zombie).CurrentState);
        // Arms held out in front: the hand end of the arm points forward, not down.
        var hand = arm.TransformDirection(-Vector3.UnitY);
        // The hand is at the arm's local -Y end. A dot product above 0.8 means it points within
        // about 37 degrees of straight ahead.
        Assert.True(Vector3.Dot(hand, zombie.Transform.Forward) > 0.8f);
    }

    [Fact]
    public void The_clip_player_zombie_cross_fades_its_clips_and_sounds_while_running()
    {
        using var host = EnemyKit.Host(level: 1, mode: GameManager.HitMode);
        ZombieHandlerScript1? zombie = null;
        host.Level(PlayerAt, (b, p) => zombie = ClipZombie(b, Ahead(1.5f)));
        var clips = zombie!.Owner.GetComponent<LegacyAnimation>()!;
        host.Step();
        // Sight starts the run clip in the first frame; at 1.5, inside the stopping distance of 2,
        // the attack clip follows in the second.
        Assert.Equal("run", clips.LastCrossFade);
        Assert.True(zombie.Sound!.Enabled);
        host.Step();
        Assert.Equal("attack 3", clips.LastCrossFade);
        Assert.True(zombie.over);
        Assert.True(FOVDetection1.over);
    }

    /// <summary>A zombie of the clip-player kind: same body, a legacy clip player and the shared detector.</summary>
    internal static ZombieHandlerScript1 ClipZombie(SceneBuilder b, Vector3 at)
    {
        var zombie = b.Create("Clip Zombie");
        zombie.Transform.Position = at;
        // Looks at the origin's axis at its own height, so it turns towards a player standing
        // there without tilting.
        zombie.Transform.LookAt(new Vector3(0f, at.Y, 0f));
        var (eye, face, _) = EnemySceneContent.AddZombieBody(b, zombie, "groan", withAnimator: false);
        zombie.GetComponent<NavAgent>()!.StoppingDistance = 2f;
        // Without acceleration the agent gathers no speed, so the zombie stays at the distance the
        // test chose.
        zombie.GetComponent<NavAgent>()!.Acceleration = 0f;
        var clips = zombie.AddComponent<LegacyAnimation>();
        // The names must include those the pursuit cross-fades to, such as "run" and "attack 3",
        // which the test checks.
        clips.Clips.AddRange(["walk", "run", "attack 3", "die"]);
        var detector = zombie.AddComponent<FOVDetection1>();
        detector.raycastPoint = eye;
        var pursuit = zombie.AddComponent<ZombieHandlerScript1>();
        pursuit.anim = clips;
        pursuit.LookAtPointForGameOver = face;
        return pursuit;
    }
}
