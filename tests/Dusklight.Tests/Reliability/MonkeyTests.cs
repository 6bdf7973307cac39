using System.Globalization;
using Dusklight.Testing;
using Xunit.Abstractions;

namespace Dusklight.Tests.Reliability;

/// <summary>
/// Random play across every scene: clicks on real buttons and anywhere, keys, mouse, pad, scene
/// jumps. Four fixed seeds of 25,000 frames make 100,000 frames at 1/16 s a frame; a failure names
/// its seed. Set DUSKLIGHT_MONKEY_SEED=0x... to replay one seed (it runs as an extra case).
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    private const int FramesPerSeed = 25_000;

    public static TheoryData<string> Seeds()
    {
        var data = new TheoryData<string> { "0x5EED0001", "0xD05C1167", "0x13A7BEEF", "0x0BADC0DE" };
        if (MonkeyDriver.SeedFromEnvironment() is { } replay)
            data.Add("0x" + replay.ToString("X", CultureInfo.InvariantCulture));
        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_play_across_every_scene_raises_no_exception_and_keeps_every_transform_finite(string seedText)
    {
        ulong seed = ulong.Parse(seedText.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var scenes = ReliabilityKit.SceneNames();
        // Every scene gets its share; the first takes what the division leaves over.
        var plan = scenes.Select((s, i) => (s, FramesPerSeed / scenes.Count + (i == 0 ? FramesPerSeed % scenes.Count : 0))).ToList();
        using var monkey = new MonkeyDriver(() => ReliabilityKit.Game(seed), seed, new MonkeyOptions { BeforeSceneLoad = ReliabilityKit.ChooseLevel });

        var report = monkey.Run(plan);

        output.WriteLine(report.ToString());
        Assert.Equal(FramesPerSeed, report.Frames);
        Assert.True(report.ButtonClicks > 100, report.ToString());
        Assert.True(report.SceneChanges > scenes.Count, report.ToString());
    }
}
