/*
 * Runs small zombie scenes through a TestHost in simulated time and checks what can be seen or
 * heard of them: animator states and poses, hit markers, splashes, sparks, bullet holes and shared
 * meshes. Scene prepares the walled pursuit for the state test, and Feedback adds the hit display
 * for the two shooting tests. Objects are captured in locals by the level callback, so they can be
 * used only once the host has built the level. Reactions show up in a later frame, which is why a
 * step follows each shot before the asserts.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Physics;
using Xunit;

namespace Dusklight.Tests.Enemies;

/// <summary>Which state a zombie's animator plays through its pursuit, and what the pose then looks like.</summary>
public class ZombieAnimationTests
{
    /// <summary>
    /// Has the same height as the points from Ahead, so player and zombie are level and differ only
    /// along Z.
    /// </summary>
    private static readonly Vector3 PlayerAt = new(0f, 1f, 0f);

    private static Vector3 Ahead(float z) => new(0f, 1f, z);

    /// <summary>A story zombie walking behind a wall; the wall goes when <paramref name="seen"/>, and the player may be shot at it.</summary>
    private static (EnemyLevel Level, ZombieHandlerScript Zombie, SceneObject Wall) Scene(TestHost host, float distance)
    {
        ZombieHandlerScript? zombie = null;
        SceneObject? wall = null;
        var level = host.Level(PlayerAt, (b, p) =>
        {
            zombie = EnemyKit.StoryZombie(b, p, Ahead(distance));
            // It stands guard walking on the spot until it sees the player.
            zombie.Owner.GetComponent<Animator>()!.DefaultState = "walk";
            // The wall stands halfway, at z = 4 for a distance of 8 and at 0.75 for 1.5, so it
            // blocks the view in both layouts.
            wall = b.Box("Wall", new Vector3(0f, 1.5f, distance * 0.5f), new Vector3(6f, 3f, 0.3f)).Owner;
        });
        return (level, zombie!, wall!);
    }

    /// <summary>
    /// Says how far a case is taken: anything but Unseen removes the wall, and Shot fires as well.
    /// It has to be public because a public test method takes it as a parameter.
    /// </summary>
    public enum Moment { Unseen, Seen, Close, Shot }

    [Theory]
    [InlineData(Moment.Unseen, 8f, "walk")]
    [InlineData(Moment.Seen, 8f, "run")]
    [InlineData(Moment.Close, 1.5f, "attack")]
    [InlineData(Moment.Shot, 8f, "die")]
    public void The_animator_plays_walk_while_unseen_run_while_chasing_attack_in_reach_and_die_when_shot(Moment moment, float distance, string state)
    {
        using var host = EnemyKit.Host();
        var (level, zombie, wall) = Scene(host, distance);
        var animator = EnemyKit.AnimatorOf(zombie);
        // Each case first spends half a second behind the wall and must be walking, so the state
        // asserted at the end is reached from there.
        host.StepSeconds(0.5f);
        Assert.Equal("walk", animator.CurrentState);
        if (moment != Moment.Unseen) wall.SetActive(false);
        host.StepSeconds(0.25f);
        if (moment == Moment.Shot)
        {
            Assert.True(level.ShootAt(zombie.Transform.Position + new Vector3(0f, 1.2f, 0f)));
            host.StepSeconds(0.25f);
            // Whatever the pursuit would do next, the dead stay dead.
            animator.SetTrigger("run");
            // The run trigger set just before gets plenty of time to take hold if the die state
            // let it, and the fall gets time to finish.
            host.StepSeconds(1.5f);
        }
        Assert.Equal(state, animator.CurrentState);
        var pose = animator.Pose;
        switch (moment)
        {
            case Moment.Unseen or Moment.Seen:
                // Shambling with the arms reaching ahead, more so at a run.
                Assert.True(pose.LeftArm > 50f && pose.RightArm > 50f, $"arms at {pose.LeftArm} and {pose.RightArm}");
                break;
            case Moment.Close:
                // At 1.5 the zombie is already in reach, so seeing the player leads on to the
                // attack, which sets over.
                Assert.True(zombie.over);
                break;
            case Moment.Shot:
                // A body pitch of 90 degrees means the zombie has tipped over completely; the
                // comparison is rounded to one decimal.
                Assert.Equal(90f, pose.BodyPitch, 1);
                break;
        }
    }

    private static HitFeedback Feedback(SceneBuilder b)
    {
        var hud = b.Create("HUD");
        return HitFeedback.Build(b, hud, b.Create("Crosshair", hud));
    }

    [Fact]
    public void A_hit_shows_the_marker_jerks_the_zombie_back_splashes_it_and_the_ground_and_sounds_the_kill()
    {
        using var host = EnemyKit.Host(level: 1, mode: GameManager.HitMode);
        ZombieHandlerScript2? enemy = null;
        HitFeedback? feedback = null;
        var level = host.Level(PlayerAt, (b, p) =>
        {
            enemy = EnemyKit.HitEnemy(b, Ahead(9f));
            feedback = Feedback(b);
        });
        var animator = EnemyKit.AnimatorOf(enemy!);
        // The torso angle must be read before the shot, since the jerk is measured as a change
        // from it.
        host.Step(4);
        float torsoBefore = animator.Pose.Torso;
        Assert.True(level.ShootAt(enemy!.Transform.Position + new Vector3(0f, 1.2f, 0f)));
        host.Step();
        Assert.Equal((1, 0), (feedback!.Hits, feedback.Misses));
        Assert.True(feedback.MarkerShown);
        Assert.All(feedback.Marker, m => Assert.True(m.Enabled));
        // One frame after the hit the flinch is still close to its full strength; it fades to zero
        // within FlinchSeconds, as checked below.
        Assert.True(animator.FlinchAmount > 0.8f);
        // Leaning back lowers the torso angle, so a torso at 20 before the hit has to be below 10
        // now.
        Assert.True(animator.Pose.Torso < torsoBefore - 10f, $"torso {animator.Pose.Torso} after {torsoBefore}");
        Assert.Same(SynthClips.Instance.Kill, SoundManager.Instance!.EffectsSource.LastOneShot);

        // The splash sits on the zombie where it was hit, the pool on the floor beneath.
        var splash = feedback.BodySplashes[0];
        Assert.True(splash.Owner.ActiveSelf);
        // The shot stops somewhere on the body and not exactly at the aimed point, hence the
        // margin of 0.6.
        Assert.True(Vector3.Distance(splash.Position, enemy.Transform.Position + new Vector3(0f, 1.2f, 0f)) < 0.6f);
        var pool = feedback.GroundSplashes[0];
        Assert.True(pool.Owner.ActiveSelf);
        Assert.True(pool.Position.Y < 0.1f, $"ground splash at {pool.Position}");

        // Just past the flinch time the passing effects must be gone, while the die state stays.
        host.StepSeconds(Animator.FlinchSeconds + 0.1f);
        Assert.Equal(0f, animator.FlinchAmount);
        Assert.False(feedback.MarkerShown);
        Assert.Equal("die", animator.CurrentState);
    }

    [Fact]
    public void A_miss_strikes_a_spark_and_leaves_a_hole_and_no_marker()
    {
        using var host = EnemyKit.Host(level: 1, mode: GameManager.HitMode);
        HitFeedback? feedback = null;
        var level = host.Level(PlayerAt, (b, p) =>
        {
            b.Box("Wall", new Vector3(0f, 1.5f, 5f), new Vector3(6f, 3f, 0.3f));
            feedback = Feedback(b);
        });
        host.Step();
        // ShootAt returns true here although there is no zombie to hit, so its result must not be
        // read as a hit; Hits and Misses tell those apart.
        Assert.True(level.ShootAt(new Vector3(0f, 1f, 5f)));
        host.Step();
        Assert.Equal((0, 1), (feedback!.Hits, feedback.Misses));
        Assert.False(feedback.MarkerShown);
        Assert.True(feedback.Sparks[0].Owner.ActiveSelf);
        var hole = feedback.Holes[0];
        Assert.True(hole.Owner.ActiveSelf);
        // The wall's centre is at 5 and it is 0.3 thick, so the face towards the player is at 5 -
        // 0.15 = 4.85.
        Assert.Equal(4.85f, hole.Position.Z, 1);
        // Sparks switch themselves off after SparkSeconds, but the hole has to outlast them.
        host.StepSeconds(HitFeedback.SparkSeconds + 0.05f);
        Assert.False(feedback.Sparks[0].Owner.ActiveSelf);
        Assert.True(hole.Owner.ActiveSelf);
    }

    [Fact]
    public void Every_zombie_draws_the_same_few_thousand_triangles_built_once()
    {
        using var host = EnemyKit.Host(level: 1, mode: GameManager.HitMode);
        ZombieHandlerScript2? a = null, b2 = null;
        host.Level(PlayerAt, (b, p) =>
        {
            a = EnemyKit.HitEnemy(b, Ahead(9f));
            b2 = EnemyKit.HitEnemy(b, new Vector3(3f, 1f, 9f));
        });
        var first = new List<MeshRenderer>();
        var second = new List<MeshRenderer>();
        a!.Owner.GetComponentsInChildren(first);
        b2!.Owner.GetComponentsInChildren(second);
        // Equal counts come first because the loop below pairs the renderers by index.
        Assert.Equal(first.Count, second.Count);
        // Compares references, not contents: two equal copies of a mesh would fail.
        for (int i = 0; i < first.Count; i++) Assert.Same(first[i].Mesh, second[i].Mesh);
        foreach (var kit in CharacterKits.All)
        {
            Assert.InRange(kit.TriangleCount, 300, 6000);
            // Past the hand-over distance each part draws its coarse twin, with well under the triangles.
            int far = 0;
            foreach (var part in kit.Parts)
            {
                var mesh = part.Mesh;
                // Half a unit before the hand-over distance the mesh returns itself, and half a
                // unit past it a different one.
                Assert.Same(mesh, mesh.ForDistance(CharacterKits.CoarseFrom - 0.5f));
                var coarse = mesh.ForDistance(CharacterKits.CoarseFrom + 0.5f);
                Assert.NotSame(mesh, coarse);
                far += coarse.TriangleCount;
            }
            // The coarse parts together must stay below half the kit's triangles: a kit of 3000
            // may draw at most 1499 from afar.
            Assert.True(far * 2 < kit.TriangleCount, $"{kit.Name}: {far} far triangles of {kit.TriangleCount}");
        }
    }

    [Fact]
    public void A_dead_zombie_lies_on_the_ground_not_in_it()
    {
        // There is no pursuit or player here, just the model and an animator triggered while the
        // scene is built, so nothing else can move the body.
        using var host = new TestHost();
        SceneObject? zombie = null;
        host.LoadFixture(b =>
        {
            zombie = b.Create("Zombie");
            CharacterModels.Zombie(b, zombie);
            zombie.AddComponent<Animator>().SetTrigger("die");
        });
        host.StepSeconds(2f);
        var body = zombie!.Transform.Find(CharacterModels.BodyName)!;
        // Its front (the torso's forward side at the chest) rests at the ground, the back above it.
        var torso = body.Find("Torso")!;
        // The two points lie 0.12 in front of and behind the torso's middle. Lying face down turns
        // that depth of 0.24 into height, so a chest near 0 puts the back near 0.24, above the
        // 0.15 asked for.
        var chest = torso.TransformPoint(new Vector3(0f, 0.4f, 0.12f));
        var back = torso.TransformPoint(new Vector3(0f, 0.4f, -0.12f));
        Assert.InRange(chest.Y, -0.05f, 0.08f);
        Assert.True(back.Y > 0.15f, $"back at {back.Y}");
    }

    [Theory]
    [InlineData(MotionStyle.Shambling)]
    [InlineData(MotionStyle.Upright)]
    [InlineData(MotionStyle.FourLegged)]
    public void Every_style_walks_with_its_legs_swinging_opposite_ways_and_runs_faster(MotionStyle style)
    {
        var kind = ProceduralMotions.Kind.Walk;
        float quarter = ProceduralMotions.Length(kind, style) / 4f;
        var walk = ProceduralMotions.Sample(kind, style, quarter);
        // The product is negative only when both legs are off centre and on opposite sides, which
        // is why the sample is taken a quarter into the cycle.
        Assert.True(walk.LeftLeg * walk.RightLeg < 0f, $"{style}: legs at {walk.LeftLeg} and {walk.RightLeg}");
        // Running faster shows as a shorter cycle, so the length for Run has to be the smaller
        // one.
        Assert.True(ProceduralMotions.Length(ProceduralMotions.Kind.Run, style) < ProceduralMotions.Length(kind, style));
    }
}
