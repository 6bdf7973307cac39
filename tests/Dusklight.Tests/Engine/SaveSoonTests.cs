/*
 * Checks the delayed write of the key-value store: a change sets off one flush about a second
 * later, measured in real time rather than game time. The tests note FlushCount, make a change,
 * then step the host until the count moves and compare the time taken. A frame lasts 1/64 s, so 64
 * steps make a second. RefusingStore stands for a disk that fails, to show that retries are spaced
 * out.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Comfort;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Engine;

/// <summary>A change reaches the disk about a second after it is made, whatever else happens in the game.</summary>
public class SaveSoonTests
{
    /// <summary>Steps until the store has written (or 3 s of frames); the real seconds that took.</summary>
    private static float SecondsUntilWritten(TestHost host, MemoryKeyValueStore store, int flushesBefore)
    {
        int frames = 0;
        // The limit of 192 frames keeps a store that never writes from hanging the test; the
        // unsaved-changes check below then fails.
        while (store.FlushCount == flushesBefore && frames < 192)
        {
            host.Step();
            frames++;
        }
        Assert.False(store.HasUnsavedChanges);
        return frames * host.FrameTime;
    }

    [Fact]
    public void A_change_is_written_a_second_later_and_not_before()
    {
        var store = new MemoryKeyValueStore();
        using var host = new TestHost(store: store);
        host.LoadFixture(_ => { });
        host.Step();
        int flushes = store.FlushCount;
        store.SetInt("x", 1);
        // 60 frames are 0.94 s, just short of the second. The next check allows 0.1 s more, which
        // is six frames.
        host.Step(60);
        Assert.Equal(flushes, store.FlushCount);
        Assert.InRange(SecondsUntilWritten(host, store, flushes), 0f, 0.1f);
        // Nothing new: nothing more is written.
        host.Step(200);
        Assert.Equal(flushes + 1, store.FlushCount);
    }

    [Fact]
    public void A_change_under_a_pause_is_written_on_real_time()
    {
        var store = new MemoryKeyValueStore();
        using var host = new TestHost(store: store);
        host.LoadFixture(_ => { });
        host.Step();
        // Game time stands still from here, so a delay counted on it would never run out.
        host.Time.TimeScale = 0f;
        int flushes = store.FlushCount;
        store.SetString("y", "z");
        Assert.InRange(SecondsUntilWritten(host, store, flushes), 0.9f, 1.1f);
    }

    [Fact]
    public void A_won_level_an_option_and_a_high_score_are_each_on_disk_within_a_second()
    {
        var store = new MemoryKeyValueStore();
        var (host, ui, _) = ComfortTestKit.Level(level: 3, store: store);
        using var _h = host;

        int flushes = store.FlushCount;
        ui.OnLevelCompleted.Invoke();
        // Winning level 3 unlocks level 4. The value can be read at once, before it is flushed.
        Assert.Equal(4, store.GetInt(SettingsKeys.UnlockLevel));
        Assert.InRange(SecondsUntilWritten(host, store, flushes), 0.9f, 1.1f);

        // A new baseline for each change, so the earlier flush is not taken for this one.
        flushes = store.FlushCount;
        host.Options().InvertY = true;
        Assert.InRange(SecondsUntilWritten(host, store, flushes), 0.9f, 1.1f);

        flushes = store.FlushCount;
        store.SetInt(SettingsKeys.HighScore, 120);
        Assert.InRange(SecondsUntilWritten(host, store, flushes), 0.9f, 1.1f);
    }

    [Fact]
    public void A_store_that_cannot_write_is_tried_again_every_few_seconds_not_every_frame()
    {
        var store = new RefusingStore();
        using var host = new TestHost(store: store);
        host.LoadFixture(_ => { });
        store.SetInt("x", 1);
        host.Step(64 * 11);
        // 704 frames are 11 s. FlushCount also counts failed attempts, so trying again in every
        // frame would give hundreds.
        Assert.InRange(store.FlushCount, 2, 4);
    }

    private sealed class RefusingStore : MemoryKeyValueStore
    {
        protected override bool Persist() => false;
    }
}
