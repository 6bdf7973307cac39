/*
 * Boots two separate engines through the same path, so that they differ only in the Video.Show
 * call and the ten further steps Setup gives one of them. Each benchmark then advances its own
 * engine by one frame of 1/64 s, and state carries over from one invoke to the next.
 */
using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>A frame with the ad hub, the wrapper and both top banners up; and one with a video advertisement over the game.</summary>
[MemoryDiagnoser]
public class AdFrameBench
{
    private EngineHost banners = null!;
    private EngineHost video = null!;

    private static EngineHost Boot()
    {
        var engine = new EngineHost();
        var settings = new AdSettings();
        settings.Networks.AlwaysFill(0.05f);
        // At 1/64 s a step, 120 seconds come to 7,680 steps, of which Setup uses ten after Show.
        settings.Networks.VideoLengthSeconds = 120f;
        AdSettings.Install(engine, settings);
        engine.Scenes.Add("Bench", PlaceholderScenes.AddAdvertising);
        engine.Scenes.LoadScene("Bench");
        for (int i = 0; i < 30; i++) engine.Step(1f / 64f);
        return engine;
    }

    [GlobalSetup]
    public void Setup()
    {
        banners = Boot();
        video = Boot();
        AdSystem.For(video).Video.Show();
        for (int i = 0; i < 10; i++) video.Step(1f / 64f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        banners.Dispose();
        video.Dispose();
    }

    [Benchmark]
    public void FrameWithBanners() => banners.Step(1f / 64f);

    [Benchmark]
    public void FrameWithVideoAd() => video.Step(1f / 64f);
}
