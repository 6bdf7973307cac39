/*
 * Checks small engine services one by one: seeded random numbers, event listeners, class-wide
 * state, link opening and logging. Tests that need an engine boot their own TestHost and dispose
 * it at the end. The class-wide state test relies on the private Registry class, whose static
 * constructor hooks its field into the reset that a new engine performs.
 */
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Engine;

public class BasicsTests
{
    [Fact]
    public void Random_ranges_respect_their_bounds_and_a_seed_replays()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            int v = a.Range(0, 5);
            Assert.Equal(v, b.Range(0, 5));
            Assert.InRange(v, 0, 4);
            seen.Add(v);
            float f = a.Range(-1f, 1f);
            // The result is dropped, but the draw must happen: both sources have to use up the
            // same numbers, or the next integer comparison would be out of step.
            b.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        // The integer range leaves out its upper bound, so 0 to 5 yields the five values 0 to 4.
        Assert.Equal(5, seen.Count);
        Assert.Equal(3, a.Range(3, 3));   // empty range: the minimum
        Assert.Equal(7, a.Range(7, 8));
    }

    [Fact]
    public void Event_listeners_run_in_the_order_added_and_changes_during_a_call_wait_for_the_next()
    {
        var e = new GameEvent();
        var calls = new List<string>();
        void Third() => calls.Add("third");
        e.AddListener(() => calls.Add("first"));
        e.AddListener(() => { calls.Add("second"); e.AddListener(Third); });
        e.Invoke();
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        // Takes off the listener added during the first call. The delegate passed here matches
        // because delegates with the same target and method are equal.
        e.RemoveListener(Third);
        e.Invoke();
        Assert.Equal(["first", "second"], calls);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Class_wide_state_is_reset_by_every_new_engine()
    {
        // Touching the field first runs the static constructor, so the reset is registered before
        // the host boots.
        Registry.Instance = "stale";
        using var host = new TestHost();
        Assert.Null(Registry.Instance);
    }

    private static class Registry
    {
        public static string? Instance;
        static Registry() => EngineHost.RegisterStaticReset(() => Instance = null);
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("fb://page/123", true)]
    [InlineData("market://details?id=x", true)]
    [InlineData("--help", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    [InlineData("https://example.org/\nrm", false)]
    public void Only_plain_links_are_handed_to_the_system(string address, bool accepted)
    {
        using var host = new TestHost();
        Assert.Equal(accepted, host.Platform.OpenAddress(address));
        // A refused address must also leave no trace in the list of opened ones.
        Assert.Equal(accepted, host.Platform.OpenedAddresses.Contains(address));
    }

    [Fact]
    public void The_log_reaches_every_sink_with_its_level()
    {
        var a = new CaptureLogSink();
        var b = new CaptureLogSink();
        var log = new Log(a, b);
        log.Info("LEVEL UP");
        log.Warning("careful");
        log.Error("broken");
        Assert.Equal(["LEVEL UP", "careful", "broken"], a.Messages);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], b.Entries.Select(e => e.Level));
    }
}
