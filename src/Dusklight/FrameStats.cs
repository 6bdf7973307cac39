using System.Diagnostics;
using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.App;

/// <summary>
/// The --bench frame-time report: frame, simulation and drawing times per frame, allocations and
/// collections over the run and the start-up time to the first frame. Recording a frame writes into
/// preallocated arrays, so the measuring itself adds no garbage.
/// </summary>
internal sealed class FrameStats : IFrameSystem
{
    // Enough for 30 minutes at 60 fps; frames past it are counted but not sampled.
    private const int Capacity = 108_000;

    private static long processStart;

    private readonly double[] frameMs = new double[Capacity];
    private readonly double[] simMs = new double[Capacity];
    private readonly double[] drawMs = new double[Capacity];
    // What each frame allocated (all threads): garbage made every frame shows in every frame, an event in a few.
    private readonly int[] frameBytes = new int[Capacity];
    // Draw calls and triangles of each frame after the last scene load: the level as played, not
    // the result screen that happens to be the last frame of an autoplay run.
    private readonly int[] drawCalls = new int[Capacity];
    private readonly int[] drawTriangles = new int[Capacity];
    private readonly int[] lightTurns = new int[Capacity];
    private int drawSamples;
    private int samples, frames;
    private long frameStart, renderStart;
    private double firstFrameAt = -1;
    private long allocatedBefore;
    private readonly int[] collectionsBefore = new int[3];
    // The same counters from the frame after the last scene load: the level as played, without its loading.
    private bool sceneLoaded;
    private int steadyFrom = -1;
    private long allocatedSteady;
    private double loadFrameMs;
    private readonly int[] collectionsSteady = new int[3];
    // The scene loaded before the last one (the loading screen, say), and when its first frame ended:
    // from there to the end of the last scene's first frame is what a player waits through.
    private string? loadedName, previousName;
    private long loadedAt, previousLoadedAt;
    private int loadedFrame, previousLoadedFrame;
    private double longestPlayedMs;
    // And from a while after it, once first runs, first sounds and first paths are behind: the steady state.
    private const int SettleFrames = 120;
    private long allocatedSettled = -1;
    // Taken at the end of every frame, so what the report itself allocates (and anything after the loop) is not counted.
    private long allocatedAtEnd;
    private readonly int[] collectionsAtEnd = new int[3];
    private readonly int[] collectionsSettled = new int[3];
    private TimeSpan cpuSteady;

    private EngineHost? engine;

    private FrameStats() { }

    /// <summary>Marks the start of the process's own code, for the start-up figure.</summary>
    public static void MarkProcessStart() => processStart = Now();

    // Stages of start-up (window open, renderer ready...), for the report's split of the start-up figure.
    private static readonly (string Name, long At)[] stages = new (string, long)[16];
    private static int stageCount;

    /// <summary>Notes that a stage of start-up has ended now.</summary>
    public static void MarkStartStage(string name)
    {
        if (stageCount < stages.Length) stages[stageCount++] = (name, Now());
    }

    /// <summary>A recorder when --bench was given (null otherwise). Attach it before the renderer so its mark opens the drawing phase.</summary>
    public static FrameStats? Attach(EngineHost engine, LaunchOptions o)
    {
        if (!o.Bench) return null;
        var stats = new FrameStats { engine = engine };
        engine.AddSystem(FramePhase.Render, stats);
        engine.Scenes.SceneLoaded += scene =>
        {
            stats.sceneLoaded = true;
            stats.previousName = stats.loadedName;
            stats.loadedName = scene.Name;
        };
        return stats;
    }

    /// <summary>One engine frame, timed when a recorder is present.</summary>
    public static void Step(FrameStats? stats, EngineHost engine, float dt)
    {
        if (stats is null)
        {
            engine.Step(dt);
            return;
        }
        stats.Begin();
        engine.Step(dt);
        stats.End(engine);
    }

    // Render phase: everything before this mark in the frame was simulation.
    void IFrameSystem.Step(EngineHost engine) => renderStart = Now();

    private void Begin()
    {
        if (frames == 0)
        {
            allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
            for (int g = 0; g < 3; g++) collectionsBefore[g] = GC.CollectionCount(g);
        }
        renderStart = 0;
        frameStart = Now();
    }

    private void End(EngineHost engine)
    {
        long end = Now();
        long drawFrom = renderStart == 0 ? end : renderStart;
        if (frames == 0)
        {
            firstFrameAt = Ms(end - processStart);
            if (renderStart != 0 && stageCount < stages.Length) stages[stageCount++] = ("first scene built", renderStart);
        }
        if (steadyFrom >= 0 && !sceneLoaded) longestPlayedMs = Math.Max(longestPlayedMs, Ms(end - frameStart));
        int sample = samples < Capacity ? samples : -1;
        if (sample >= 0)
        {
            frameMs[samples] = Ms(end - frameStart);
            simMs[samples] = Ms(drawFrom - frameStart);
            drawMs[samples] = Ms(end - drawFrom);
            samples++;
        }
        if (steadyFrom >= 0 && drawSamples < Capacity)
        {
            var render = engine.Rendering();
            drawCalls[drawSamples] = render.LastDrawCalls;
            drawTriangles[drawSamples] = render.LastTriangles;
            lightTurns[drawSamples] = render.LastLightTurns;
            drawSamples++;
        }
        frames++;
        long allocatedNow = GC.GetTotalAllocatedBytes(precise: true);
        if (sample >= 0) frameBytes[sample] = (int)Math.Min(int.MaxValue, allocatedNow - allocatedAtEnd);
        allocatedAtEnd = allocatedNow;
        for (int g = 0; g < 3; g++) collectionsAtEnd[g] = GC.CollectionCount(g);
        if (steadyFrom >= 0 && frames == steadyFrom + SettleFrames)
        {
            allocatedSettled = GC.GetTotalAllocatedBytes(precise: true);
            for (int g = 0; g < 3; g++) collectionsSettled[g] = GC.CollectionCount(g);
        }
        if (sceneLoaded)
        {
            sceneLoaded = false;
            steadyFrom = frames;
            drawSamples = 0;
            loadFrameMs = Ms(end - frameStart);
            longestPlayedMs = 0;
            previousLoadedAt = loadedAt;
            previousLoadedFrame = loadedFrame;
            loadedAt = end;
            loadedFrame = frames;
            allocatedSteady = GC.GetTotalAllocatedBytes(precise: true);
            allocatedSettled = -1;
            for (int g = 0; g < 3; g++) collectionsSteady[g] = GC.CollectionCount(g);
            cpuSteady = ProcessCpu();
        }
    }

    /// <summary>The report, one figure a line.</summary>
    public string Report()
    {
        long allocated = allocatedAtEnd - allocatedBefore;
        var inv = CultureInfo.InvariantCulture;
        var frame = Sorted(frameMs);
        double median = Percentile(frame, 0.5);
        return string.Create(inv, $"""
            Bench: frames {frames} ({samples} sampled)
            Bench: frame time median {median:0.00} ms ({(median > 0 ? 1000.0 / median : 0):0} fps), p99 {Percentile(frame, 0.99):0.00} ms, max {(frame.Length > 0 ? frame[^1] : 0):0.00} ms
            Bench: simulation median {Percentile(Sorted(simMs), 0.5):0.000} ms, p99 {Percentile(Sorted(simMs), 0.99):0.000} ms
            Bench: drawing median {Percentile(Sorted(drawMs), 0.5):0.000} ms, p99 {Percentile(Sorted(drawMs), 0.99):0.000} ms
            {DriftLine()}
            Bench: allocated {allocated / 1024.0:0} KiB ({(frames > 0 ? allocated / frames : 0)} bytes a frame)
            Bench: collections gen0 {collectionsAtEnd[0] - collectionsBefore[0]}, gen1 {collectionsAtEnd[1] - collectionsBefore[1]}, gen2 {collectionsAtEnd[2] - collectionsBefore[2]}
            Bench: the frame loading the last scene took {loadFrameMs:0} ms; after it (from frame {steadyFrom}): allocated {(steadyFrom < 0 ? 0 : allocatedAtEnd - allocatedSteady) / 1024.0:0} KiB, collections gen0 {Since(collectionsSteady, 0)}, gen1 {Since(collectionsSteady, 1)}, gen2 {Since(collectionsSteady, 2)}
            Bench: longest frame after the last scene load {longestPlayedMs:0.00} ms
            {LongFramesLine()}
            {WaitLine()}
            {LoadingFramesLine()}
            {BackgroundLoadLine()}
            {NavigationLine()}
            {SettledLine()}
            {DrawsLine()}
            Bench: start-up to the end of the first frame {firstFrameAt:0} ms{StagesText()}
            Bench: processor time of all threads (the software rasteriser's too) after the last scene load: {CpuPerFrame():0.0} ms a frame
            """);
    }

    // A frame a player feels as a hitch.
    private const double HitchMs = 50;

    /// <summary>How many frames after the last scene load went over the hitch line, and where the longest fell (frame, simulation, drawing).</summary>
    private string LongFramesLine()
    {
        int from = Math.Max(0, steadyFrom);
        var over = new List<int>();
        for (int i = from; i < samples; i++)
            if (frameMs[i] > HitchMs) over.Add(i);
        if (over.Count == 0) return $"Bench: no frame over {HitchMs:0} ms after the last scene load";
        return Longest(new System.Text.StringBuilder().Append(CultureInfo.InvariantCulture, $"Bench: {over.Count} frames over {HitchMs:0} ms after the last scene load; the longest:"), over);
    }

    /// <summary>Appends the five longest of <paramref name="frames"/>, each with its number and split (simulation, drawing).</summary>
    private string Longest(System.Text.StringBuilder text, List<int> frames)
    {
        frames.Sort((a, b) => frameMs[b].CompareTo(frameMs[a]));
        for (int k = 0; k < Math.Min(5, frames.Count); k++)
        {
            int i = frames[k];
            text.Append(CultureInfo.InvariantCulture, $" frame {i} {frameMs[i]:0} ms (simulation {simMs[i]:0}, drawing {drawMs[i]:0})");
        }
        return text.ToString();
    }

    private static string StagesText()
    {
        if (stageCount == 0) return "";
        var text = new System.Text.StringBuilder(" (");
        for (int i = 0; i < stageCount; i++)
            text.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{stages[i].Name} at {Ms(stages[i].At - processStart):0} ms");
        return text.Append(')').ToString();
    }

    /// <summary>From the end of the first frame of the scene before the last (the loading screen) to the end of the last scene's first frame.</summary>
    private string WaitLine()
    {
        if (previousName is null) return "Bench: one scene loaded: no wait between scenes";
        return string.Create(CultureInfo.InvariantCulture,
            $"Bench: from the first frame of '{previousName}' to the first frame of '{loadedName}': {Ms(loadedAt - previousLoadedAt):0} ms, {loadedFrame - previousLoadedFrame} frames");
    }

    /// <summary>The frames between the first frame of the scene before the last (the loading screen) and the last scene's first: how many went over the hitch line, and the longest, where a load's work shows.</summary>
    private string LoadingFramesLine()
    {
        if (previousName is null || loadedFrame - previousLoadedFrame < 2) return "Bench: no loading frames between the last two scenes";
        int from = previousLoadedFrame + 1, to = Math.Min(loadedFrame, samples);
        var order = new List<int>();
        int over = 0;
        for (int i = from; i < to; i++)
        {
            order.Add(i);
            if (frameMs[i] > HitchMs) over++;
        }
        return Longest(new System.Text.StringBuilder().Append(CultureInfo.InvariantCulture, $"Bench: loading frames {from} to {loadedFrame - 1}: {over} over {HitchMs:0} ms; the longest:"), order);
    }

    /// <summary>Where the main thread's time went in the last load behind a loading screen: the build and each preparing step.</summary>
    private string BackgroundLoadLine()
    {
        if (engine?.Scenes.LastBackgroundLoad is not { } op) return "Bench: no scene loaded in the background";
        var text = new System.Text.StringBuilder().Append(CultureInfo.InvariantCulture, $"Bench: main-thread work of the last load in the background ('{op.Scene?.Name}', {op.FramesLoaded} frames): build {op.BuildSeconds * 1000:0} ms");
        foreach (var (step, seconds) in op.StepSeconds) text.Append(CultureInfo.InvariantCulture, $", {step} {seconds * 1000:0} ms");
        return text.ToString();
    }

    /// <summary>How the last scene's navigation surface was made: baked (on worker threads behind the loading screen) or read from its cache file.</summary>
    private string NavigationLine()
    {
        if (engine?.GetService<NavigationWorld>() is not { Surface: not null } nav) return "Bench: navigation surface: none";
        string how = nav.SurfaceOrigin == NavSurfaceOrigin.File ? "read from its cache file" : "baked";
        return string.Create(CultureInfo.InvariantCulture, $"Bench: navigation surface: {how} in {nav.SurfaceSeconds * 1000:0.0} ms, {nav.Surface.WalkableNodes} nodes");
    }

    private string SettledLine()
    {
        if (allocatedSettled < 0) return $"Bench: steady state: fewer than {SettleFrames} frames after the last scene load";
        long bytes = allocatedAtEnd - allocatedSettled;
        int n = Math.Max(1, frames - (steadyFrom + SettleFrames));
        int from = steadyFrom + SettleFrames, allocating = 0, most = 0, mostAt = -1;
        for (int i = from; i < samples; i++)
        {
            if (frameBytes[i] == 0) continue;
            allocating++;
            if (frameBytes[i] > most) (most, mostAt) = (frameBytes[i], i);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"Bench: steady state (from frame {from}, {n} frames): allocated {bytes} bytes ({bytes / (double)n:0.0} a frame) in {allocating} frames (the most {most} bytes, at frame {mostAt}), collections gen0 {collectionsAtEnd[0] - collectionsSettled[0]}, gen1 {collectionsAtEnd[1] - collectionsSettled[1]}, gen2 {collectionsAtEnd[2] - collectionsSettled[2]}");
    }

    // Frames in the first and the last stretch compared for drift over a long run: a minute at 60 fps.
    private const int DriftFrames = 3600;

    /// <summary>Simulation medians of the first minute after the last scene load and of the last minute: what grows over a long run.</summary>
    private string DriftLine()
    {
        int from = Math.Max(0, steadyFrom);
        if (samples - from < 2 * DriftFrames) return $"Bench: simulation drift: fewer than {2 * DriftFrames} frames sampled after the last scene load";
        double first = Percentile(SortedRange(simMs, from, DriftFrames), 0.5);
        double last = Percentile(SortedRange(simMs, samples - DriftFrames, DriftFrames), 0.5);
        return string.Create(CultureInfo.InvariantCulture,
            $"Bench: simulation drift: median {first:0.000} ms over the first {DriftFrames} frames after the last scene load, {last:0.000} ms over the last {DriftFrames} ({(first > 0 ? (last / first - 1) * 100 : 0):+0;-0} %)");
    }

    private static double[] SortedRange(double[] source, int start, int count)
    {
        var copy = source.AsSpan(start, count).ToArray();
        Array.Sort(copy);
        return copy;
    }

    private string DrawsLine()
    {
        if (drawSamples == 0) return "Bench: draws: no frame drawn after the last scene load";
        var calls = drawCalls.AsSpan(0, drawSamples).ToArray();
        var tris = drawTriangles.AsSpan(0, drawSamples).ToArray();
        var turns = lightTurns.AsSpan(0, drawSamples).ToArray();
        Array.Sort(calls);
        Array.Sort(tris);
        Array.Sort(turns);
        return string.Create(CultureInfo.InvariantCulture,
            $"Bench: draws a frame after the last scene load ({drawSamples} frames): median {calls[calls.Length / 2]}, max {calls[^1]}; triangles median {tris[tris.Length / 2]}, max {tris[^1]}; light turns (lights summed over draws) median {turns[turns.Length / 2]}, max {turns[^1]}");
    }

    private int Since(int[] before, int gen) => steadyFrom < 0 ? 0 : collectionsAtEnd[gen] - before[gen];

    private double CpuPerFrame()
    {
        int n = frames - steadyFrom;
        return steadyFrom < 0 || n <= 0 ? 0 : (ProcessCpu() - cpuSteady).TotalMilliseconds / n;
    }

    // Once after the last scene load and once for the report, never per frame.
    private static TimeSpan ProcessCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    private double[] Sorted(double[] source)
    {
        var copy = source.AsSpan(0, samples).ToArray();
        Array.Sort(copy);
        return copy;
    }

    /// <summary>Nearest-rank percentile of sorted values (0 for none).</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    internal static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // Measuring real frame time is what this recorder is for; the game itself still reads only engine.Time.
#pragma warning disable RS0030
    internal static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Real time in seconds (the background load's slice clock).</summary>
    internal static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
#pragma warning restore RS0030
}
