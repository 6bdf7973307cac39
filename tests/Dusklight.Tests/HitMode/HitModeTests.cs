/*
 * Checks the scoring, bullet refund, ammunition label and end-of-run check of hit mode with real
 * shots in a small level. HitScene.Build makes the level and steps it once; HitEnemy and Miss then
 * fire one shot each and advance the clock by 0.25 s, which the timings in the tests have to
 * include. A hit scores 10, refunds a bullet and calls the next enemy. A shot with an empty
 * reserve starts a delayed check, which ends the run if the magazine is empty at that time.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Enemies;
using Xunit;

namespace Dusklight.Tests.Scoring;

/// <summary>Counts the writes of one key, passing everything through to memory.</summary>
internal sealed class CountingStore(string key) : IKeyValueStore
{
    private readonly MemoryKeyValueStore inner = new();
    /// <summary>
    /// Counts SetInt calls for the watched key, including a test's own seeding, so a test notes the
    /// number before it acts. Float and string writes and deletions are not counted.
    /// </summary>
    public int Writes { get; private set; }
    public int GetInt(string k, int defaultValue = 0) => inner.GetInt(k, defaultValue);
    public float GetFloat(string k, float defaultValue = 0f) => inner.GetFloat(k, defaultValue);
    public string GetString(string k, string defaultValue = "") => inner.GetString(k, defaultValue);
    public void SetInt(string k, int value)
    {
        // The count rises even when the value is the one already stored, which is how a needless
        // write is noticed.
        if (k == key) Writes++;
        inner.SetInt(k, value);
    }
    public void SetFloat(string k, float value) => inner.SetFloat(k, value);
    public void SetString(string k, string value) => inner.SetString(k, value);
    public bool HasKey(string k) => inner.HasKey(k);
    public void DeleteKey(string k) => inner.DeleteKey(k);
    public void DeleteAll() => inner.DeleteAll();
    public void Flush() { }
}

/// <summary>
/// Bundles the parts of one built level that the tests act on and read. The test that made the host
/// still owns and disposes it; this object reaches it through Level.Host.
/// </summary>
internal sealed class HitScene
{
    public required EnemyLevel Level { get; init; }
    public required HitMode Score { get; init; }
    public required EnemyPoolManager Spawner { get; init; }
    /// <summary>
    /// This enemy is placed by hand and does not come from the spawner. After a hit it is destroyed
    /// when its 3 s are over, whereas the spawner's own enemies are put away for reuse.
    /// </summary>
    public required ZombieHandlerScript2 Enemy { get; init; }

    public static Vector3 EnemyAt => new(0f, 0f, 6f);
    public Vector3 Chest => EnemyAt + new Vector3(0f, 1.6f, 0f);

    /// <summary>
    /// The player at the origin with the hit-mode weapon; an enemy 6 ahead looking away; a spawner whose
    /// one point lies behind the player, facing away, so nothing ever sees or reaches him.
    /// </summary>
    public static HitScene Build(TestHost host, int magazine = 10, int reserve = 20)
    {
        // The components come into being inside the builder callback, so they are carried out
        // through these locals and are set once the level has been made.
        HitMode? score = null;
        EnemyPoolManager? spawner = null;
        ZombieHandlerScript2? enemy = null;
        var level = host.Level(Vector3.Zero, (b, _) =>
        {
            var hud = b.Create("Hit HUD");
            score = hud.AddComponent<HitMode>();
            // Score, ammo and HScore are the labels shown during play; ScoreGameOver and HighScore
            // are filled when the run ends. The two sets are easily confused by name.
            score.Score = Label(b, hud, "Score", ": 0");
            score.ammo = Label(b, hud, "Ammo", "");
            score.HScore = Label(b, hud, "High Score", "");
            score.ScoreGameOver = Label(b, hud, "Final Score", "");
            score.HighScore = Label(b, hud, "Final High Score", "");
            spawner = b.Create("Spawner").AddComponent<EnemyPoolManager>();
            spawner.Enemies = EnemySceneContent.BuildEnemyTemplate(b);
            var point = b.Create("Spawn Point");
            point.Transform.Position = new Vector3(0f, 0f, -15f);
            point.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
            spawner.SpwanPonts = [point.Transform];
            enemy = EnemyKit.HitEnemy(b, EnemyAt);
            enemy.Transform.EulerAngles = Vector3.Zero;
        }, magazine, reserve);
        // This step lets the scene start, after which the spawner has brought its first enemy and
        // SpawnCount is 1.
        host.Step();
        return new HitScene { Level = level, Score = score!, Spawner = spawner!, Enemy = enemy! };
    }

    private static UiText Label(SceneBuilder b, SceneObject parent, string name, string text)
    {
        var label = b.Create(name, parent).AddComponent<UiText>();
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Aims at the fixed place where the enemy was set. It dies where it stands, so a second call
    /// within 3 s strikes the same body.
    /// </summary>
    public void HitEnemy()
    {
        Assert.True(Level.ShootAt(Chest));
        Level.Host.StepSeconds(0.25f);
    }

    public void Miss()
    {
        // True here means that the shot was fired; nothing is struck.
        Assert.True(Level.ShootSky());
        Level.Host.StepSeconds(0.25f);
    }
}

public class HitModeTests
{
    private static TestHost Host(IKeyValueStore? store = null) => EnemyKit.Host(1, GameManager.HitMode, store);

    [Fact]
    public void A_reload_shows_the_filled_magazine_without_waiting_for_a_shot()
    {
        using var host = Host();
        var s = HitScene.Build(host, magazine: 10, reserve: 20);
        s.Miss();
        s.Miss();
        Assert.Equal("8", s.Score.ammo!.Text);
        Assert.True(s.Level.Gun.StartReload());
        // The extra 0.1 s carries the clock safely past the end of the reload. The label must
        // change from 8 to 10 with no further shot.
        host.StepSeconds(s.Level.Gun.ReloadTime + 0.1f);
        Assert.Equal(10, s.Level.Gun.bulletsLeft);
        Assert.Equal("10", s.Score.ammo.Text);
    }

    [Fact]
    public void The_first_hit_on_a_fresh_device_scores_10_stores_it_refunds_a_bullet_spawns_the_next_enemy_and_plays_the_grab_sound()
    {
        using var host = Host();
        var s = HitScene.Build(host);
        var level = s.Level;
        // With nothing stored under "highscore" the best score reads as 0.
        Assert.Equal(": 0", s.Score.HScore!.Text);
        Assert.Equal(": 0", s.Score.Score!.Text);
        Assert.Equal(2, level.Weapons.CurrentIndex);
        Assert.Equal(1, s.Spawner.SpawnCount);

        s.HitEnemy();
        Assert.Equal(1, host.CountLog("hit"));
        Assert.Equal(1, host.CountLog("Hit++"));
        Assert.Equal(10, s.Score.scoreValue);
        // The best is stored at the moment of the hit, not at the end of the run, so leaving early
        // loses nothing.
        Assert.Equal(10, host.Store.GetInt("highscore"));
        Assert.Equal(": 10", s.Score.HScore.Text);
        Assert.Equal(": 10", s.Score.Score.Text);
        // The magazine held 10: the shot takes one and the refund returns it.
        Assert.Equal(10, level.Gun.bulletsLeft);
        Assert.Equal("10", s.Score.ammo!.Text);
        Assert.Same(level.Clips.grab, SoundManager.Instance!.EffectsSource.LastOneShot);
        Assert.Equal(2, s.Spawner.SpawnCount);

        // The enemy dies where it stands and is removed 3 s after the hit.
        var enemy = s.Enemy;
        Assert.Equal("die", enemy.anim!.LastTrigger);
        Assert.False(enemy.Enabled);
        Assert.False(enemy.agent!.Enabled);
        Assert.False(enemy.Sound!.Enabled);
        Assert.False(enemy.Owner.GetComponent<FOVDetection1>()!.Enabled);
        // The hit is handled by hit mode and must not also count as damage on the body's receiver.
        Assert.Equal(0f, enemy.Owner.GetComponent<CharacterDamageReceiver>()!.HitCount);
        // Together with the 0.25 s in HitEnemy this is 2.75 s after the hit, just before the
        // removal; the next half second crosses the 3 s.
        host.StepSeconds(2.5f);
        Assert.True(enemy.Owner.IsAlive());
        host.StepSeconds(0.5f);
        Assert.False(enemy.Owner.IsAlive());
    }

    [Fact]
    public void A_hit_on_the_dying_body_within_its_3_s_counts_again()
    {
        using var host = Host();
        var s = HitScene.Build(host);
        s.HitEnemy();
        s.HitEnemy();
        Assert.Equal(20, s.Score.scoreValue);
        // One enemy from the start and one for each hit, including the hit on the dying body, make
        // three.
        Assert.Equal(3, s.Spawner.SpawnCount);
        Assert.Equal(10, s.Level.Gun.bulletsLeft);
        Assert.Equal(2, host.CountLog("Hit++"));
        host.StepSeconds(3f);
        Assert.False(s.Enemy.Owner.IsAlive());
    }

    [Fact]
    public void A_score_equal_to_the_stored_best_writes_nothing_and_a_better_one_is_stored_at_the_hit()
    {
        var store = new CountingStore("highscore");
        store.SetInt("highscore", 10);
        // Seeding the best score above has already been counted, so later writes are measured from
        // this number.
        int before = store.Writes;
        using var host = Host(store);
        var s = HitScene.Build(host);
        Assert.Equal(": 10", s.Score.HScore!.Text);
        // The first hit brings the score to 10, equal to the best, and must not write. The second
        // brings it to 20 and must write exactly once.
        s.HitEnemy();
        Assert.Equal(before, store.Writes);
        s.HitEnemy();
        Assert.Equal(before + 1, store.Writes);
        Assert.Equal(20, store.GetInt("highscore"));
    }

    [Fact]
    public void Shots_while_the_reserve_holds_bullets_never_start_a_check_even_when_the_magazine_empties()
    {
        using var host = Host();
        var s = HitScene.Build(host, magazine: 2, reserve: 4);
        s.Miss();
        Assert.Equal("1", s.Score.ammo!.Text);
        s.Miss();
        Assert.Equal("0", s.Score.ammo.Text);
        host.StepSeconds(3f);
        Assert.Equal(0, s.Score.ChecksStarted);
        Assert.Equal(0, s.Level.Failed);
        // No reload was asked for by the test, yet the empty magazine has been filled again with 2
        // of the 4 bullets in reserve.
        Assert.Equal(2, s.Level.Gun.bulletsLeft);
    }

    [Fact]
    public void The_last_bullet_hitting_an_enemy_refunds_one_before_the_check_so_the_run_goes_on()
    {
        using var host = Host();
        var s = HitScene.Build(host, magazine: 1, reserve: 0);
        s.HitEnemy();
        // The check starts although the refund has put a bullet back, 1 to 0 to 1. It looks at the
        // magazine only when its delay is over, finds one bullet and lets the run go on.
        Assert.Equal(1, s.Score.ChecksStarted);
        Assert.Equal("1", s.Score.ammo!.Text);
        host.StepSeconds(3f);
        Assert.Equal(0, s.Level.Failed);
        // The final score label still has the text that Build gave it, so the end of the run was
        // never reached.
        Assert.Equal("", s.Score.ScoreGameOver!.Text);
    }

    [Fact]
    public void Each_shot_with_an_empty_reserve_starts_a_check_and_every_check_that_finds_the_magazine_empty_ends_the_run()
    {
        var store = new CountingStore("highscore");
        store.SetInt("highscore", 50);
        using var host = Host(store);
        var s = HitScene.Build(host, magazine: 3, reserve: 0);
        float firstShot = host.Time.Time;
        // The hit leaves the magazine at 3 and the misses take it to 2, 1 and 0. The shots fall 0,
        // 0.25, 0.5 and 0.75 s after the first, sooner than the first check is due, so all four
        // checks find the magazine empty.
        s.HitEnemy();
        s.Miss();
        s.Miss();
        s.Miss();
        Assert.Equal(4, s.Score.ChecksStarted);
        Assert.Equal("0", s.Score.ammo!.Text);
        host.StepUntil(() => s.Level.Failed > 0);
        // The delay is measured from the first shot, whose check is the first to end the run.
        Assert.Equal(firstShot + HitMode.GameOverDelay, host.Time.Time, 1);
        // The last check falls due 0.75 s after the first, so one more second covers all of them.
        host.StepSeconds(1f);
        Assert.Equal(4, s.Level.Failed);
        Assert.Equal(4, s.Score.RunsEnded);
        Assert.Equal(": 10", s.Score.ScoreGameOver!.Text);
        // The run's 10 points do not beat the stored 50, so the game-over label and the store both
        // keep 50.
        Assert.Equal(": 50", s.Score.HighScore!.Text);
        Assert.Equal(50, host.Store.GetInt("highscore"));
        Assert.True(s.Level.Ui.LevelFailedScreen!.ActiveSelf);
    }

    [Fact]
    public void The_check_waits_on_game_time_and_stands_still_while_paused()
    {
        using var host = Host();
        var s = HitScene.Build(host, magazine: 1, reserve: 0);
        s.Miss();
        host.Engine.Time.TimeScale = 0f;
        // Five seconds of steps at a time scale of 0 add nothing to game time. The check is still
        // pending afterwards and needs the two further seconds below.
        host.StepSeconds(5f);
        Assert.Equal(0, s.Level.Failed);
        host.Engine.Time.TimeScale = 1f;
        host.StepSeconds(2f);
        Assert.Equal(1, s.Level.Failed);
    }

    [Fact]
    public void A_miss_bound_in_the_scene_refreshes_only_the_ammunition_label()
    {
        using var host = Host();
        var s = HitScene.Build(host);
        // The count is changed without a shot, so a label reading "7" can only have come from
        // HitMiss reading the gun.
        s.Level.Gun.bulletsLeft = 7;
        s.Score.HitMiss();
        Assert.Equal("7", s.Score.ammo!.Text);
        Assert.Equal(": 0", s.Score.Score!.Text);
        Assert.Equal(0, s.Score.ChecksStarted);
    }

    /// <summary>
    /// Number returns just the digits and a minus sign; the ": " seen on the score labels is added
    /// elsewhere.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(12345678, "12345678")]
    [InlineData(-40, "-40")]
    public void Numbers_are_plain_decimals_without_grouping(int value, string text) => Assert.Equal(text, HitMode.Number(value));
}
