using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dusklight.Engine;

namespace Dusklight.Bench;

/// <summary>
/// One frame's sound at 60 fps (800 frames at 48 kHz) from a crowd of groans at 22.05 kHz, every
/// one of them in earshot: what the game's thread pays for mixing its own sound. Each iteration
/// starts the crowd afresh and mixes 64 frames (a second of sound, shorter than the clip); past
/// the mixer's limit only the loudest voices are summed.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 64)]
public class MixerBench
{
    private const int Rate = 48000;
    private SoftwareMixer mixer = null!;
    private readonly float[] frame = new float[800 * 2];

    [Params(8, SoftwareMixer.OneShotVoices)]
    public int Voices;

    private AudioClip clip = null!;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new SoftwareMixer(Rate, new AudioRing(Rate));
        var groan = new float[22050 * 2];
        for (int i = 0; i < groan.Length; i++) groan[i] = MathF.Sin(i * 0.05f) * 0.2f;
        clip = new AudioClip("Groan", groan, 22050);
    }

    [IterationSetup]
    public void Start()
    {
        for (int i = 0; i < Voices; i++) mixer.PlayOneShot(clip, 0.2f + i % 7 * 0.1f, i % 11 / 10f, 0.9f + i % 5 * 0.05f);
    }

    [GlobalCleanup]
    public void Cleanup() => mixer.Dispose();

    [Benchmark]
    public void Frame() => mixer.Mix(frame);
}
