/*
 * Plays short hit-mode runs and story levels against a key-value store, then reads the results
 * back from that store through LocalBoard. The store is created outside the hosts and outlives
 * them, so a result found there was really saved. In these runs a hit is worth 10 points, and
 * RecordRun returns the place a run took, counted from 1, or 0 when it was not kept. Other tests
 * write the board's keys by hand to check reading, formatting and the menu panel, which takes its
 * rows from the store when it is opened.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Xunit;
using static Dusklight.Tests.FrontEnd.FrontEndTestKit;

namespace Dusklight.Tests.FrontEnd;

/// <summary>The local leaderboard: hit mode's best runs and the levels' best times, kept with the progress.</summary>
public sealed class LeaderboardTests
{
    /// <summary>
    /// Set as the platform's today, so the recorded day does not depend on when the tests run.
    /// </summary>
    private static readonly DateOnly Christmas = new(2026, 12, 25);

    /// <summary>
    /// Starts a hit-mode game on the given store and runs its first frame. The name goes into the
    /// store before the host is created, and without one both name keys stay unset. The caller
    /// disposes the host.
    /// </summary>
    private static TestHost HitRun(IKeyValueStore store, string? name = null)
    {
        if (name is not null)
        {
            store.SetString(SettingsKeys.PlayerName, name);
            store.SetString(SettingsKeys.SetPlayerName, MainMenuHandler.ShowStoredNameValue);
        }
        var host = CoreTestKit.Host(1, GameManager.HitMode, store);
        host.Platform.FixedToday = Christmas;
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        return host;
    }

    /// <summary>
    /// Plays one whole run and disposes its host, leaving only the store to look at. A caught run
    /// ends through FailLevel, any other by running out of ammunition.
    /// </summary>
    private static void Run(IKeyValueStore store, int hits, string? name = null, bool caught = false)
    {
        using var host = HitRun(store, name);
        for (int i = 0; i < hits; i++) HitMode.Instance!.OnHit();
        if (caught) UiManager.Instance!.FailLevel(FailReasons.Caught);
        else
        {
            var gun = Weapon.Current!;
            // The rounds in the gun and the spare ones are both set to zero, so that the setScore
            // check finds nothing left to fire and ends the run.
            gun.bulletsLeft = 0;
            gun.ammo = 0;
            HitMode.Instance!.setScore();
            HitMode.Instance.setScore(); // two checks end the run twice: it is put on the board once
            // Waits a quarter of a second beyond the delay, so that the delayed game-over step has
            // also run before the host is disposed.
            host.StepSeconds(HitMode.GameOverDelay + 0.25f);
        }
    }

    [Fact]
    public void A_finished_run_goes_on_the_board_once_with_the_players_name_and_the_day()
    {
        var store = new MemoryKeyValueStore();
        Run(store, 3, "Mara");
        var runs = LocalBoard.Runs(store);
        // Three hits give 30 points, and the single entry shows that ending the run twice did not
        // record it twice.
        Assert.Equal([new BoardRun(30, "Mara", "2026-12-25")], runs);
    }

    [Fact]
    public void A_run_caught_by_a_zombie_goes_on_the_board_too_and_without_a_name_as_the_stranger()
    {
        var store = new MemoryKeyValueStore();
        Run(store, 2, caught: true);
        Assert.Equal([new BoardRun(20, PlayerNames.DefaultName, "2026-12-25")], LocalBoard.Runs(store));
    }

    [Fact]
    public void The_board_keeps_the_ten_best_runs_best_first_and_an_equal_later_run_below_the_earlier()
    {
        using var host = new TestHost();
        host.Platform.FixedToday = Christmas;
        var store = host.Store;
        // Twelve scores compete for ten places, in no order and with 120 twice. The two lowest, 10
        // and 20, drop off.
        int[] scores = [50, 120, 30, 120, 90, 10, 70, 60, 40, 80, 20, 100];
        foreach (int s in scores)
        {
            store.SetString(SettingsKeys.PlayerName, "P" + s);
            store.SetString(SettingsKeys.SetPlayerName, "yes");
            LocalBoard.RecordRun(host.Engine, s);
        }
        var runs = LocalBoard.Runs(store);
        Assert.Equal([120, 120, 100, 90, 80, 70, 60, 50, 40, 30], runs.Select(r => r.Score));
        // The board is full and ends with 30. An equal later run ranks below the earlier one,
        // which would be place 11, so it is not kept and 0 comes back. The 500 after it takes
        // place 1 and pushes the 30 off.
        Assert.Equal(0, LocalBoard.RecordRun(host.Engine, 30));
        Assert.Equal(1, LocalBoard.RecordRun(host.Engine, 500));
        Assert.Equal(0, LocalBoard.RecordRun(host.Engine, 0));
        Assert.Equal(10, LocalBoard.Runs(store).Count);
    }

    [Fact]
    public void Entries_the_game_would_not_write_are_left_off_and_a_bad_date_shows_as_a_dash()
    {
        var store = new MemoryKeyValueStore();
        // Slots are filled by hand with values of the wrong sign or type. Slot 1 has a negative
        // score and slot 3 has text for a score, so both are skipped without ending the read, and
        // slot 4 is still found.
        store.SetInt(LocalBoard.RunScoreKey(1), -50);
        store.SetString(LocalBoard.RunNameKey(1), "Negative");
        store.SetInt(LocalBoard.RunScoreKey(2), 40);
        // A bell control character and a right-to-left override follow the name. Both are stripped
        // on reading, which leaves "Bob".
        store.SetString(LocalBoard.RunNameKey(2), "Bob\u0007\u202E");
        store.SetString(LocalBoard.RunDateKey(2), "yesterday");
        store.SetString(LocalBoard.RunScoreKey(3), "lots");
        store.SetInt(LocalBoard.RunScoreKey(4), 90);
        store.SetFloat(LocalBoard.LevelTimeKey(1), float.NaN);
        store.SetFloat(LocalBoard.LevelTimeKey(2), -3f);
        store.SetFloat(LocalBoard.LevelTimeKey(3), 95.5f);
        // Reading sorts by score, not by slot: the 90 from slot 4 comes before the 40 from slot 2.
        // Slot 4 has no name or date stored and still counts.
        Assert.Equal([new BoardRun(90, "", "-"), new BoardRun(40, "Bob", "-")], LocalBoard.Runs(store));
        Assert.Null(LocalBoard.BestTime(store, 1));
        Assert.Null(LocalBoard.BestTime(store, 2));
        Assert.Equal(95.5f, LocalBoard.BestTime(store, 3));
    }

    [Fact]
    public void A_completed_level_keeps_its_time_only_when_it_beats_the_best()
    {
        var store = new MemoryKeyValueStore();
        using (var host = CoreTestKit.Story(4, store))
        {
            host.Ads();
            host.StepSeconds(20f);
            UiManager.Instance!.OnLevelCompleted.Invoke();
            // The level is completed a second time at about 25 seconds. Both the stored best and
            // LevelSeconds must keep the first completion, near 20; the range allows for frame
            // rounding.
            host.StepSeconds(5f);
            UiManager.Instance.OnLevelCompleted.Invoke();
            float best = LocalBoard.BestTime(store, 4)!.Value;
            Assert.InRange(best, 19.9f, 20.2f);
            Assert.Equal(best, UiManager.Instance.LevelSeconds);
        }
        // A new host on the same store plays the level again and takes 30 seconds, which is worse
        // than the stored 20 and must not replace it.
        using (var host = CoreTestKit.Story(4, store))
        {
            host.Ads();
            host.StepSeconds(30f);
            UiManager.Instance!.OnLevelCompleted.Invoke();
        }
        Assert.InRange(LocalBoard.BestTime(store, 4)!.Value, 19.9f, 20.2f);
        Assert.Null(LocalBoard.BestTime(store, 3));
    }

    [Fact]
    public void A_failed_level_sets_no_time()
    {
        var store = new MemoryKeyValueStore();
        using var host = CoreTestKit.Story(2, store);
        host.Ads();
        host.StepSeconds(3f);
        // Three seconds would be an easy best time, so a missing entry shows that failing does not
        // record one.
        UiManager.Instance!.FailLevel(FailReasons.Caught);
        Assert.Null(LocalBoard.BestTime(store, 2));
    }

    /// <summary>
    /// Seconds are rounded to the nearest whole before they are split: 59.5 becomes 60 and shows as
    /// 1:00, and 3725.5 becomes 3726, which is 1 hour, 2 minutes and 6 seconds. Hours appear only
    /// when there are any, and a huge value stops at 99:59:59.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "0:00")]
    [InlineData(59f, "0:59")]
    [InlineData(59.5f, "1:00")]
    [InlineData(151.2f, "2:31")]
    [InlineData(3725.5f, "1:02:06")]
    [InlineData(1e30f, "99:59:59")]
    public void Times_show_as_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, LocalBoard.FormatTime(seconds));

    [Fact]
    public void The_leaderboard_button_shows_the_board_from_the_saved_progress_each_time()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(LocalBoard.RunScoreKey(1), 420);
        store.SetString(LocalBoard.RunNameKey(1), "Mara");
        store.SetString(LocalBoard.RunDateKey(1), "2026-12-20");
        store.SetFloat(LocalBoard.LevelTimeKey(2), 98f);
        var (host, menu, _) = Menu(store);
        using var _h = host;
        Assert.True(menu.LeaderboardButton!.Interactable);
        host.Click("Leaderboard Button");
        // The panel's parent is the object that is shown and hidden, so that is where the active
        // state is read.
        Assert.True(Shown(menu.LeaderBoardPannel!.Transform.Parent!.Owner));
        string Cell(string name) => host.Find(name).GetComponent<UiText>()!.Text;
        Assert.Equal("1.", Cell("Leaderboard Place 1"));
        Assert.Equal("Mara", Cell("Leaderboard Name 1"));
        Assert.Equal("420", Cell("Leaderboard Score 1"));
        Assert.Equal("2026-12-20", Cell("Leaderboard Date 1"));
        // A row without a run stays in place with blank text, while a level without a time shows
        // NoTimeText.
        Assert.Equal("", Cell("Leaderboard Name 2"));
        Assert.False(host.Engine.FindComponent<LeaderboardPanel>()!.NoRuns!.Owner.ActiveSelf);
        Assert.Equal(LeaderboardPanel.NoTimeText, Cell("Leaderboard Time 1"));
        Assert.Equal("1:38", Cell("Leaderboard Time 2"));
        Assert.True(host.Find("Leaderboard Name 1").GetComponent<UiText>()!.Truncate);

        // A new best while the menu stands shows on the next opening.
        host.Click("Leaderboard Close Button");
        store.SetInt(LocalBoard.RunScoreKey(2), 10);
        store.SetString(LocalBoard.RunNameKey(2), "Jo");
        host.Click("Leaderboard Button");
        // The 420 keeps the first row, so the new run of 10 belongs on the second, which was blank
        // at the first opening.
        Assert.Equal("Jo", Cell("Leaderboard Name 2"));
    }

    [Fact]
    public void An_empty_board_says_how_to_get_on_it()
    {
        var (host, _, _) = Menu();
        using var _h = host;
        host.Click("Leaderboard Button");
        // With no runs stored the hint is active and the rows are blank, the reverse of the filled
        // board, where the hint is off.
        Assert.True(host.Find("Leaderboard No Runs").ActiveSelf);
        Assert.Equal("", host.Find("Leaderboard Score 1").GetComponent<UiText>()!.Text);
    }
}
