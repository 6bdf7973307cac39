/*
 * Checks that the difficulty choice is stored, is refused when it is no difficulty, and reaches
 * the level that is built. The options test works over a store in memory; the theory fills the
 * store first, builds the level from it and compares the timer and the view cones with the
 * LevelContent tables. The last two tests read those tables alone and need no host. Levels count
 * from 1 while tables and level records are indexed from 0, hence the level - 1.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Levels;

public class DifficultyTests
{
    [Fact]
    public void Normal_is_the_default_and_a_choice_is_kept_under_its_own_options_key()
    {
        var store = new MemoryKeyValueStore();
        using var host = CoreTestKit.Host(store: store);
        var options = ComfortSettings.For(host.Engine);
        Assert.Equal(Difficulty.Normal, options.Difficulty);
        // Reading the default must not write it: the key appears in the store once a choice is
        // made.
        Assert.False(store.HasKey(ComfortKeys.Difficulty));
        options.Difficulty = Difficulty.Easy;
        Assert.Equal("options.difficulty", ComfortKeys.Difficulty);
        Assert.Equal("easy", store.GetString(ComfortKeys.Difficulty, ""));
        // A value that is no difficulty is refused and the choice kept.
        options.Difficulty = (Difficulty)7;
        Assert.Equal(Difficulty.Easy, options.Difficulty);
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("difficulty", StringComparison.Ordinal));
    }

    public static TheoryData<int, Difficulty> Levels() => new()
    {
        { 4, Difficulty.Easy }, { 4, Difficulty.Normal }, { 4, Difficulty.Hard },
        { 9, Difficulty.Easy }, { 9, Difficulty.Hard },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_is_built_with_the_battery_and_the_zombies_sight_of_the_difficulty(int level, Difficulty difficulty)
    {
        var store = new MemoryKeyValueStore();
        // The stored form is the enum name in lower case, "easy" for Easy. It has to be in the
        // store before the story host is built from it.
        store.SetString(ComfortKeys.Difficulty, difficulty.ToString().ToLowerInvariant());
        using var host = CoreTestKit.Story(level, store);
        float battery = LevelContent.BatterySeconds[level - 1] * LevelContent.BatteryScale(difficulty);
        // The timer starts on whole seconds, so the scaled battery is rounded before it is
        // compared.
        Assert.Equal(MathF.Round(battery), TimerScript.Instance!.timeLeft);
        float sight = LevelContent.SightScale(difficulty);
        var record = GamePlayManager.instance!.MyLevelSetting[level - 1];
        // Without a zombie in the record the loop below would pass having checked nothing.
        Assert.NotEmpty(record.FightObjects);
        foreach (var zombie in record.FightObjects)
        {
            var cone = zombie.GetComponent<ViewCone>()!;
            Assert.Equal(LevelContent.ViewAngles[level - 1] * sight, cone.maxAngle, 3);
            Assert.Equal(LevelContent.ViewRanges[level - 1] * sight, cone.maxRadius, 3);
        }
    }

    [Fact]
    public void Easy_gives_more_battery_and_less_sight_than_normal_and_hard_less_battery_and_more_sight()
    {
        for (int level = 1; level <= 10; level++)
        {
            float normal = LevelContent.BatteryFor(level, Difficulty.Normal);
            Assert.Equal(LevelContent.BatterySeconds[level - 1], normal);
            Assert.True(LevelContent.BatteryFor(level, Difficulty.Easy) > normal);
            Assert.True(LevelContent.BatteryFor(level, Difficulty.Hard) < normal);
        }
        // The scale multiplies both angle and range, so below 1 means a narrower and shorter cone.
        Assert.True(LevelContent.SightScale(Difficulty.Easy) < 1f);
        Assert.Equal(1f, LevelContent.SightScale(Difficulty.Normal));
        Assert.True(LevelContent.SightScale(Difficulty.Hard) > 1f);
    }

    [Fact]
    public void Normal_leaves_a_first_timer_about_three_minutes_on_the_first_night_and_never_less_than_a_later_one()
    {
        Assert.InRange(LevelContent.BatteryFor(1, Difficulty.Normal), 170f, 190f);
        Assert.InRange(LevelContent.BatteryFor(10, Difficulty.Normal), 130f, 150f);
        // Starts at 2 because each level is held against the one before; equal batteries are
        // allowed.
        for (int level = 2; level <= 10; level++)
            Assert.True(LevelContent.BatteryFor(level, Difficulty.Normal) <= LevelContent.BatteryFor(level - 1, Difficulty.Normal), $"level {level} has more battery than the one before");
        // Easy and Hard keep their share of Normal, in whole seconds.
        Assert.Equal(270f, LevelContent.BatteryFor(1, Difficulty.Easy));
        Assert.Equal(105f, LevelContent.BatteryFor(10, Difficulty.Hard));
    }
}
