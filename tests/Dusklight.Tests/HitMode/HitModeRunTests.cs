/*
 * Plays hit-mode runs through to their end and checks what the player is left with. The first test
 * uses the gameplay scene: three enemies are met and shot in turn, the gun is emptied into the
 * air, and the failed screen, the stored best and the coins are compared with the three hits. The
 * second uses the small HitScene with advertisements that always fill, and counts what happens
 * when one run ends several times over.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Ads;
using Dusklight.Tests.Core;
using Xunit;

namespace Dusklight.Tests.Scoring;

public class HitModeRunTests
{
    [Fact]
    public void A_hit_mode_run_in_the_gameplay_scene_enemies_come_shots_score_the_ammunition_counts_and_the_run_ends_when_it_is_gone()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        var ads = CoreTestKit.Ads(host);
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        var player = host.Find("FPS Player");
        // A few steps in from the corner start, so that no spawn point is within a lunge of the player.
        var start = player.Transform.Position;
        player.GetComponent<PlayerHealth>()!.MoveTo(new Vector3(start.X + 4.5f, start.Y, start.Z), player.Transform.Rotation);
        var weapons = player.GetComponent<WeaponManager>()!;
        var gun = weapons.CurrentWeapon!;
        Assert.Equal("Rifle", gun.Name);
        // Six bullets and no reserve rule out a reload, so the run can end within the test, once
        // hits stop refunding bullets.
        gun.bulletsLeft = 6;
        gun.ammo = 0;
        var score = HitMode.Instance!;
        var spawner = EnemyPoolManager.instance!;
        var ammoLabel = score.ammo!;

        // At the start of round n the spawner has brought n enemies, since each hit calls the next
        // one. The loop waits for that count before it takes LastSpawned as its target.
        for (int hit = 1; hit <= 3; hit++)
        {
            host.StepUntil(() => spawner.SpawnCount == hit, 10);
            var enemy = spawner.LastSpawned!.GetComponent<ZombieHandlerScript2>()!;
            // It notices the player and comes for him.
            host.StepUntil(() => enemy.running, 200);
            float gap = Distance(enemy, player);
            host.StepSeconds(0.5f);
            // The gap must shrink by more than 0.5 in half a second, so an enemy that plays its
            // run animation on the spot would fail.
            Assert.True(Distance(enemy, player) < gap - 0.5f, "the enemy closes in");
            Assert.Equal("run", enemy.anim!.CurrentState);

            int before = gun.bulletsLeft;
            Aim(player, enemy.Transform.Position);
            Assert.True(weapons.Fire());
            Assert.Equal(hit * 10, score.scoreValue);
            Assert.Equal(": " + (hit * 10), score.Score!.Text);
            // The shot takes one bullet and the hit gives one back, 6 to 5 to 6, so the label must
            // show the count from before the shot.
            Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), ammoLabel.Text);
            Assert.Equal("die", enemy.anim.CurrentState);
            host.StepSeconds(0.25f);
        }
        Assert.Equal(30, host.Store.GetInt("highscore"));

        // Three hits refunded their bullets; now every shot misses until the gun is empty.
        var view = player.GetComponent<FirstPersonController>()!.View!;
        // Tips the view about 69 degrees away from level, so the shots pass any enemy coming for
        // the player.
        view.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f);
        // The variable holds the count expected after each shot: from six bullets it runs 5, 4, 3,
        // 2, 1, 0.
        for (int left = gun.bulletsLeft - 1; left >= 0; left--)
        {
            Assert.True(weapons.Fire());
            Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), ammoLabel.Text);
            host.StepSeconds(0.25f);
        }
        Assert.False(weapons.Fire());
        // Waits beyond HitMode.GameOverDelay, so the check started by the last shot finds the
        // magazine empty and opens the failed screen.
        host.StepSeconds(2.5f);
        var failed = host.Find("Level Failed Screen");
        Assert.True(failed.ActiveInHierarchy);
        // The game-over screen counts up the run's score and the coins its hits banked, and shows the best.
        var result = failed.GetComponent<levelFailedHandler>()!;
        Assert.Equal(30, result.tempScore);
        Assert.Equal(3 * Earnings.CoinsPerHit, result.tempCash);
        Assert.Equal(": 30", score.HighScore!.Text);
        Assert.True(host.Find(PanelBindings.BestRow).ActiveInHierarchy);
        // SettingsKeys.Score holds the coin balance that the shop spends, not the points; the best
        // score is kept under "highscore".
        Assert.Equal(3 * Earnings.CoinsPerHit, host.Store.GetInt(SettingsKeys.Score));
        Assert.True(ads.Video >= 1);
    }

    private static float Distance(Component enemy, SceneObject player) => Vector3.Distance(enemy.Transform.Position, player.Transform.Position);

    /// <summary>
    /// Turns the body about the vertical axis alone: the height difference is set to 0, so the
    /// player stays upright. The target has to differ in X or Z, or there is no direction to look
    /// in.
    /// </summary>
    private static void Aim(SceneObject player, Vector3 at)
    {
        var p = player.Transform.Position;
        player.Transform.Rotation = EulerMath.LookRotation(new Vector3(at.X - p.X, 0f, at.Z - p.Z), Vector3.UnitY);
    }

    [Fact]
    public void Several_ends_of_one_run_raise_level_failed_each_time_but_the_player_sees_one_advertisement()
    {
        // The advertisement settings are installed ahead of GameSetup, so they are in place when
        // the game is set up.
        using var host = new TestHost(install: e =>
        {
            var settings = new AdSettings();
            settings.Networks.AlwaysFill(AdTestKit.Latency);
            AdSettings.Install(e, settings);
            GameSetup.Install(e, new GameStart { SelectedLevel = 1, GameMode = GameManager.HitMode });
        });
        host.LoadAdObjects();
        // Without a reserve each of the three misses starts its own check, and all three later
        // find the magazine empty, so the level fails three times.
        var s = HitScene.Build(host, magazine: 3, reserve: 0);
        s.Miss();
        s.Miss();
        s.Miss();
        host.StepSeconds(2.5f);
        Assert.Equal(3, s.Level.Failed);
        var overlay = AdTestKit.Ads(host).Overlay;
        Assert.True(overlay.IsShowing);
        // Of the three requests the first shows the advertisement and the other two are turned
        // away with this message.
        Assert.Equal(2, host.CountLog(AdOverlay.AlreadyShowingMessage));
    }
}
