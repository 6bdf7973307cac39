using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.Bench;

/// <summary>
/// A quick look at the render benchmark without BenchmarkDotNet's statistics: each variant in its
/// own window for a few hundred frames, mean frame time printed. For tuning; report the real figures.
/// </summary>
internal static class RenderQuick
{
    public static void Run(int frames)
    {
        Measure("RawEmpty", b => b.SetupRawMerged(), _ => { Raylib.BeginDrawing(); Raylib.ClearBackground(Color.Black); Raylib.EndDrawing(); }, frames);
        Measure("RawMerged", b => b.SetupRawMerged(), b => b.RawMerged(), frames);
        Measure("EngineStatic", b => b.SetupEngineStatic(), b => b.EngineStatic(), frames);
        Measure("RawPerPrimitive", b => b.SetupRawPerPrimitive(), b => b.RawPerPrimitive(), frames);
        Measure("EngineDynamic", b => b.SetupEngineDynamic(), b => b.EngineDynamic(), frames);
    }

    private static void Measure(string name, Action<RenderFrameBench> setup, Action<RenderFrameBench> frame, int frames)
    {
        var bench = new RenderFrameBench();
        setup(bench);
        for (int i = 0; i < 20; i++) frame(bench);
        double t0 = Raylib.GetTime();
        for (int i = 0; i < frames; i++) frame(bench);
        double ms = (Raylib.GetTime() - t0) * 1000.0 / frames;
        string stats = bench.Engine is { } e ? $"  {e.Rendering().LastDrawCalls} draws, {e.Rendering().LastTriangles} triangles" : "";
        bench.Cleanup();
        Console.WriteLine($"{name,-16} {ms,8:0.00} ms/frame  {1000.0 / ms,7:0.0} fps{stats}");
    }
}
