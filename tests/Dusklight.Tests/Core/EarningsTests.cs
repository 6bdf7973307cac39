/*
 * Checks coin and best-score handling when the save holds missing, negative or very large values.
 * The first two tests call Earnings directly on an in-memory store, while the rest run the shop or
 * hit mode over a store filled beforehand, which shows that the screens use the same corrected
 * numbers. The store outlives the host it is passed to, and that is how coins earned in a level
 * reach the shop.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.FrontEnd;
using Xunit;

namespace Dusklight.Tests.Core;

/// <summary>The coin balance and the best score as the game counts them, whatever the save holds.</summary>
public sealed class EarningsTests
{
    /// <summary>
    /// A null row leaves the key unwritten, as in a new save. With -40 stored, banking 25 gives 25
    /// and not -15; banking -30 leaves 100 untouched; and int.MaxValue - 5 plus 25 stops at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(null, 25, 25)]
    [InlineData(100, 25, 125)]
    [InlineData(-40, 25, 25)]
    [InlineData(100, 0, 100)]
    [InlineData(100, -30, 100)]
    [InlineData(int.MaxValue - 5, 25, int.MaxValue)]
    public void Banking_adds_to_the_balance_counting_a_negative_one_as_0_and_never_wraps(int? stored, int coins, int expected)
    {
        var store = new MemoryKeyValueStore();
        if (stored is { } s) store.SetInt(SettingsKeys.Score, s);
        Assert.Equal(expected, Earnings.Bank(store, coins));
        Assert.Equal(expected, Earnings.Balance(store));
    }

    /// <summary>
    /// A stored -40 counts as 0, which covers a price of 0 but not of 100. A refused purchase keeps
    /// the coins: 499 against 500 leaves 499.
    /// </summary>
    [Theory]
    [InlineData(-40, 100, false, 0)]
    [InlineData(-40, 0, true, 0)]
    [InlineData(600, 500, true, 100)]
    [InlineData(499, 500, false, 499)]
    public void Spending_takes_the_price_only_when_the_balance_covers_it(int stored, int price, bool bought, int left)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.Score, stored);
        Assert.Equal(bought, Earnings.Spend(store, price));
        Assert.Equal(left, Earnings.Balance(store));
    }

    [Fact]
    public void A_stored_negative_balance_shows_as_0_in_the_shop()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.Score, -40);
        using var host = FrontEndTestKit.Host(store);
        host.LoadScene(GameBuildList.Shop);
        host.Step();
        Assert.Equal("0", host.Find("Coin Text").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_stored_negative_best_shows_as_0_and_the_first_hit_beats_it()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.HighScore, -5);
        using var host = CoreTestKit.Host(1, GameManager.HitMode, store);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.StepSeconds(1f);
        var run = HitMode.Instance!;
        Assert.Equal(": 0", run.HScore!.Text);
        run.ShowFinalScores();
        Assert.Equal(": 0", run.HighScore!.Text);
        // One hit is worth 10 points, which beats a best counted as 0 and is written to the store
        // at once.
        run.OnHit();
        Assert.Equal(10, host.Store.GetInt(SettingsKeys.HighScore));
        Assert.Equal(": 10", run.HScore.Text);
    }

    [Fact]
    public void The_cash_of_a_completed_level_buys_a_locked_weapon_in_the_shop()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.Score, 450);
        // The level's host is disposed before the shop's is created, so the store is the only link
        // between them.
        using (var level = CoreTestKit.Story(3, store))
        {
            level.Ads();
            level.StepSeconds(2f);
            UiManager.Instance!.OnLevelCompleted.Invoke();
            level.Step();
        }
        // From 450 the level has to pay at least 50, or the weapon costing 500 could not be bought
        // below.
        Assert.True(Earnings.Balance(store) >= 500);
        int balance = Earnings.Balance(store);
        using var host = FrontEndTestKit.Host(store);
        host.LoadScene(GameBuildList.Shop);
        host.Step();
        var shop = host.Engine.FindComponent<WeaponSelectionHandler>()!;
        shop.ToggleRight();
        shop.Unlock();
        Assert.Equal(1, store.GetInt(SettingsKeys.M4));
        Assert.Equal(balance - 500, Earnings.Balance(store));
    }
}
