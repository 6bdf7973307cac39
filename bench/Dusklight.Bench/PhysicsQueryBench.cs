/*
 * Measures ray casts and sphere overlaps in a physics world, with a plain loop over the same
 * colliders as the yardstick. Setup scatters the colliders and draws the query origins and
 * directions from one seeded source, so the benchmarks share the same inputs. Each returns a total
 * over its queries, which keeps the work from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dusklight.Engine;

namespace Dusklight.Bench;

/// <summary>
/// Ray casts (50 units) and 12-unit sphere overlaps among N colliders spread at one per 16 square
/// units, against a loop that tests every collider. Each invoke runs 1,024 queries.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private const int Queries = 1024;
    private EngineHost engine = null!;
    private PhysicsWorld world = null!;
    private readonly List<Collider> colliders = [];
    private readonly Vector3[] origins = new Vector3[Queries];
    private readonly Vector3[] directions = new Vector3[Queries];
    private readonly Collider?[] buffer = new Collider?[1000];

    [Params(50, 1000, 10000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineHost();
        world = PhysicsWorld.Install(engine);
        var rng = new RandomSource(42);
        // The square's area is 16 per collider, so density holds as the count grows: 1,000
        // colliders give a side of about 126.5, and 10,000 give 400.
        float side = MathF.Sqrt(Colliders * 16f);
        engine.Scenes.Add("Bench", b =>
        {
            for (int i = 0; i < Colliders; i++)
            {
                var o = b.Create("C" + i);
                o.Transform.Position = new Vector3(rng.Range(0f, side), rng.Range(0f, 2f), rng.Range(0f, side));
                o.Transform.EulerAngles = new Vector3(0f, rng.Range(0f, 360f), 0f);
                Collider c = (i % 3) switch
                {
                    0 => o.AddComponent<BoxCollider>(),
                    1 => o.AddComponent<SphereCollider>(),
                    _ => o.AddComponent<CapsuleCollider>(),
                };
                colliders.Add(c);
            }
        });
        engine.Scenes.LoadScene("Bench");
        engine.Step(1f / 64f);
        for (int i = 0; i < Queries; i++)
        {
            origins[i] = new Vector3(rng.Range(0f, side), 1f, rng.Range(0f, side));
            // The small push along X keeps an all-zero draw from reaching Normalize, which would
            // turn it into NaN.
            directions[i] = Vector3.Normalize(new Vector3(rng.Range(-1f, 1f), rng.Range(-0.1f, 0.1f), rng.Range(-1f, 1f)) + new Vector3(0.01f, 0f, 0f));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>
    /// OperationsPerInvoke divides the measured figures by 1,024, so they read per query.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int Raycast()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (world.Raycast(origins[i], directions[i], out _, 50f)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapSphere()
    {
        int found = 0;
        for (int i = 0; i < Queries; i++) found += world.OverlapSphere(origins[i], 12f, buffer);
        return found;
    }

    /// <summary>The same overlap answered by testing every collider.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapSphereBruteForce()
    {
        int found = 0;
        for (int i = 0; i < Queries; i++)
        {
            var c = origins[i];
            int n = 0;
            // Stops at a full buffer, so one query counts at most 1,000 colliders; at this density
            // a 12-unit circle covers about 28.
            for (int k = 0; k < colliders.Count && n < buffer.Length; k++)
            {
                ref readonly var s = ref colliders[k].shape;
                // The bounds test is the cheap rejection; only shapes that pass it need the exact
                // distance, where a collider at exactly 12 still counts.
                if (!Geometry.BoundsTouchSphere(s.Min, s.Max, c, 12f)) continue;
                if (Geometry.SignedDistance(s, c) <= 12f) buffer[n++] = colliders[k];
            }
            found += n;
        }
        return found;
    }
}
