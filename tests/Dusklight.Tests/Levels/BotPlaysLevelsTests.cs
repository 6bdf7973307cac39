/*
 * Starts a story level, installs an AutoplayBot and steps until it reports an outcome, once for
 * each level number from Levels. Winning is not enough: the time used must fit the battery and the
 * next level must be unlocked in the store.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Xunit.Abstractions;

namespace Dusklight.Tests.Levels;

/// <summary>The bot plays each story level through the game's own inputs and must win it in time.</summary>
public class BotPlaysLevelsTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_completes_the_level_within_its_battery_time(int level)
    {
        using var host = CoreTestKit.Story(level);
        host.Ads();
        var bot = AutoplayBot.Install(host.Engine);
        // Read before any stepping here, as timeLeft runs down during play.
        float battery = TimerScript.Instance!.timeLeft;
        // Thirty seconds beyond the battery, so a late bot still gets an outcome to report: 120 s
        // allows 9600 steps.
        host.StepUntil(() => bot.Outcome != AutoplayOutcome.Playing, (int)((battery + 30f) * 64f));
        var player = FirstPersonController.Instance;
        output.WriteLine($"level {level}: {bot.Outcome} after {bot.GameTimeUsed:0.0} s of {battery:0} s; last doing '{bot.Doing}'; player at {player?.Transform.Position}");
        Assert.True(bot.Outcome == AutoplayOutcome.Completed, $"level {level}: {bot.Outcome} while {bot.Doing} after {bot.GameTimeUsed:0.0} s");
        Assert.True(bot.GameTimeUsed <= battery, $"level {level} took {bot.GameTimeUsed} s of a {battery} s battery");
        Assert.True(host.Engine.Store.GetInt(SettingsKeys.UnlockLevel) >= level + 1, "UnlockLevel was not raised");
    }
}
