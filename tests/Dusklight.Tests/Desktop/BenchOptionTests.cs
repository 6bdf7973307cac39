/*
 * Covers the frame statistics behind the --bench option: reading the option, attaching a collector
 * to an engine, stepping frames through it and checking the text of its report. FrameStats.Step
 * runs the engine's frame itself, so these tests call it in place of the host's own step. Report
 * is read once the frames are done.
 */
using Dusklight.App;
using Dusklight.Engine;

namespace Dusklight.Tests.Desktop;

public class BenchOptionTests
{
    [Theory]
    [InlineData(new[] { "--level", "3", "--autoplay", "--bench" }, true)]
    [InlineData(new[] { "--scene", "Gameplay", "--mode", "hit", "--frames", "1800", "--bench" }, true)]
    [InlineData(new[] { "--level", "3", "--autoplay" }, false)]
    public void Bench_is_read_and_off_by_default(string[] args, bool expected)
    {
        var o = new LaunchOptions();
        var parse = o.BuildCommand().Parse(args);
        Assert.Empty(parse.Errors);
        // Parse alone only finds errors; the values are read from the options object after Invoke
        // has run.
        Assert.Equal(0, parse.Invoke());
        Assert.Equal(expected, o.Bench);
        using var engine = new EngineHost(new EngineOptions());
        // Attach gives null when the option is off, so callers must handle a missing collector.
        Assert.Equal(expected, FrameStats.Attach(engine, o) is not null);
    }

    [Fact]
    public void A_headless_bench_run_reports_every_frame()
    {
        var o = new LaunchOptions();
        o.BuildCommand().Parse(["--headless", "--bench"]).Invoke();
        using var engine = new EngineHost(new EngineOptions());
        var stats = FrameStats.Attach(engine, o)!;
        for (int i = 0; i < 10; i++) FrameStats.Step(stats, engine, 1f / 64f);
        string report = stats.Report();
        Assert.Contains("Bench: frames 10 (10 sampled)", report, StringComparison.Ordinal);
        Assert.Contains("collections gen0", report, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_loaded_behind_the_loading_screen_reports_its_build_its_steps_and_how_its_navigation_surface_was_made()
    {
        var o = new LaunchOptions();
        o.BuildCommand().Parse(["--headless", "--bench"]).Invoke();
        using var host = Dusklight.Tests.Core.CoreTestKit.Host(2, Dusklight.Game.GameManager.StoryMode);
        var stats = FrameStats.Attach(host.Engine, o)!;
        host.LoadScene(Dusklight.Game.GameBuildList.Loading);
        // The level is built over several frames while the loading screen is active, so the loop
        // steps until the scene changes. The limit of 60 frames keeps a load that does not finish
        // from hanging the test.
        for (int i = 0; i < 60 && host.Engine.Scenes.ActiveScene!.Name != Dusklight.Game.GameBuildList.Gameplay; i++) FrameStats.Step(stats, host.Engine, 1f / 64f);
        string report = stats.Report();
        Assert.Contains("Bench: main-thread work of the last load in the background ('Gameplay', ", report, StringComparison.Ordinal);
        // The navigation surface's step goes first, ahead of the merging.
        Assert.Matches(@"frames\): build \d+ ms, Prebake \d+ ms, MergeAhead \d+ ms", report);
        // The loading screen's frames after its first, before the level's: where a load's work would show as a hitch.
        Assert.Matches(@"Bench: loading frames \d+ to \d+: \d+ over 50 ms; the longest: frame \d+ \d+ ms \(simulation \d+, drawing \d+\)", report);
        Assert.Contains("Bench: navigation surface: ", report, StringComparison.Ordinal);
        Assert.DoesNotContain("Bench: navigation surface: none", report, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rank is p times the count, rounded up: 0.5 x 4 = 2 picks the second value, and 0.99 x 10
    /// = 9.9 picks the tenth. An empty list gives 0 instead of an index error.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.5, 0)]
    [InlineData(new double[] { 4 }, 0.99, 4)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.99, 10)]
    public void Percentile_is_nearest_rank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(sorted, p));
}
