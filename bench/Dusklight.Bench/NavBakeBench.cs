using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// Story level 1's town: its navigation surface baked (worker threads, as a load does it), and the
/// same surface read back from its cache file (key, read, checks). The first bake in a process is
/// slower than either; --bench's navigation line gives that one.
/// </summary>
[MemoryDiagnoser]
public class NavBakeBench
{
    private EngineHost engine = null!;
    private NavigationWorld nav = null!;
    private string folder = null!;
    private byte[] key = null!;
    private readonly Log quiet = new();

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchScenes.StoryLevel(1, 0.1f);
        nav = engine.RequireService<NavigationWorld>();
        folder = Directory.CreateTempSubdirectory("dusklight-navbench-").FullName;
        key = NavSurfaceFile.Key(nav.Physics, nav.Settings);
        NavSurfaceFile.Write(folder, key, nav.Surface!, quiet);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public NavSurface? Bake() => NavSurface.Bake(nav.Physics, nav.Settings);

    [Benchmark]
    public NavSurface? ReadFromCacheFile() => NavSurfaceFile.Read(folder, NavSurfaceFile.Key(nav.Physics, nav.Settings), quiet);
}
