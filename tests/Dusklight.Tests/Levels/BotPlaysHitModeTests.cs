/*
 * Loads the gameplay scene in hit mode, installs an AutoplayBot in the engine and steps until the
 * bot reports an outcome. Failed is the expected end here, since a hit-mode run finishes through
 * the level-failed event once the gun is empty. The score, the ammunition and the stored high
 * score are checked afterwards.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Core;
using Xunit;
using Xunit.Abstractions;

namespace Dusklight.Tests.Levels;

/// <summary>The bot plays a hit-mode run through the camera and the fire input until the ammunition is gone.</summary>
public class BotPlaysHitModeTests(ITestOutputHelper output)
{
    [Fact]
    public void A_hit_mode_run_scores_ends_when_the_gun_is_empty_and_stores_the_high_score()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        int failed = 0;
        // Added before the bot is installed, so that no failure during its run goes uncounted.
        UiManager.Instance!.OnLevelFailed.AddListener(() => failed++);
        var bot = AutoplayBot.Install(host.Engine);
        bot.HitModeHits = 4;

        // Gives up after 300 seconds of game time, 19200 steps; the outcome is then still Playing
        // and the first assertion fails.
        host.StepUntil(() => bot.Outcome != AutoplayOutcome.Playing, 64 * 300);
        var score = HitMode.Instance!;
        var gun = WeaponManager.Instance!.CurrentWeapon!;
        output.WriteLine($"hit mode: gun {gun.bulletsLeft}/{gun.ammo}, player dead {FirstPersonController.Instance!.PlayerDead}, runs ended {score.RunsEnded}; {bot.Outcome} after {bot.GameTimeUsed:0.0} s, score {score.scoreValue}; last doing '{bot.Doing}'");

        Assert.Equal(AutoplayOutcome.Failed, bot.Outcome);
        Assert.True(failed >= 1, "the level-failed event was not raised");
        Assert.True(WeaponManager.Instance!.CurrentWeapon is { bulletsLeft: 0, ammo: 0 }, "the run ended with ammunition left");
        Assert.True(score.scoreValue > 0, $"the bot scored {score.scoreValue}");
        // The bot's own target sets the least score: four hits' worth of points.
        Assert.True(score.scoreValue >= bot.HitModeHits * HitMode.PointsPerHit, "the bot missed enemies it aimed at");
        Assert.Equal(score.scoreValue, host.Store.GetInt("highscore"));
    }
}
