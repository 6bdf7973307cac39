using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Testing;

/// <summary>One reading of a soak run: the managed heap after a full collection and what is alive.</summary>
/// <param name="AllocatedBytes">Bytes this thread (the frame loop's) allocated since the previous sample, the sampling itself left out.</param>
public readonly record struct SoakSample(int Frame, double GameSeconds, long HeapBytes, long AllocatedBytes, SceneCensus Census)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame {Frame} ({GameSeconds:0}s): heap {HeapBytes / 1024.0:0.0} KiB, {AllocatedBytes / 1024.0:0.0} KiB allocated since the last sample, {Census.Objects} objects, {Census.Components} components, {Census.Behaviours} behaviours, {Census.ActiveRoots}+{Census.KeptRoots} roots, {Census.SceneLoads} scene loads");
}

/// <summary>
/// Runs an engine for many frames and samples the managed heap (after a full, compacting
/// collection) and the live objects at fixed intervals. Between samples it fails on any logged
/// exception and then clears the captured log, so the harness's own memory stays flat.
/// </summary>
public sealed class SoakRunner(TestHost host)
{
    private long allocatedAtLastSample = GC.GetAllocatedBytesForCurrentThread();

    public List<SoakSample> Samples { get; } = [];

    /// <summary>Frames between two samples.</summary>
    public int SampleEvery { get; init; } = 3600;

    /// <summary>Runs <paramref name="frames"/> frames, calling <paramref name="eachFrame"/> (frame index) before each.</summary>
    public void Run(int frames, Action<int>? eachFrame = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke(i);
            host.Step();
            if ((i + 1) % SampleEvery == 0) Sample();
        }
    }

    /// <summary>Checks the log, clears it, collects fully and records a sample.</summary>
    public SoakSample Sample()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtLastSample;
        host.ThrowIfExceptionLogged();
        host.Capture.Clear();
        if (SceneCensus.FindNonFiniteTransform(host.Engine) is { } bad)
            throw new InvalidOperationException("A transform is not finite: " + bad);
        var sample = new SoakSample(host.Engine.Time.FrameCount, host.Engine.Time.TimeExact, FullyCollectedHeap(), allocated, SceneCensus.Take(host.Engine));
        Samples.Add(sample);
        allocatedAtLastSample = GC.GetAllocatedBytesForCurrentThread();
        return sample;
    }

    public static long FullyCollectedHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    public string Describe() => string.Join("\n", Samples.Select(s => s.ToString()));
}
