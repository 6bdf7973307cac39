using System.Numerics;

namespace Dusklight.Engine;

/// <summary>A static point light as merged meshes take it: where it is, how far it reaches, its colour times its intensity.</summary>
public readonly record struct BakedLight(Vector3 Position, float Range, Vector3 Color)
{
    /// <summary>What the light gives a surface at <paramref name="p"/> facing <paramref name="n"/> (unit length): the lit shader's falloff and facing.</summary>
    public Vector3 On(Vector3 p, Vector3 n)
    {
        var toLight = Position - p;
        float d2 = MathF.Max(toLight.LengthSquared(), 1e-8f);
        float d = MathF.Sqrt(d2), invRange = 1f / Range;
        float att = Math.Clamp(1f - d * invRange, 0f, 1f);
        if (att <= 0f) return Vector3.Zero;
        att = att * att / (1f + 0.15f * d2 * invRange);
        float facing = MathF.Max(Vector3.Dot(n, toLight / d), 0f) * 0.85f + 0.15f;
        return Color * (facing * att);
    }
}

/// <summary>
/// The static lights (<see cref="Light.IsStatic"/>) whose light merged static geometry carries in its
/// vertices. Under a software rasteriser every light of a draw costs every pixel of it a turn of the
/// shader's loop; a street lamp that never changes is worked out once per vertex instead, and the
/// pixels loop only over the lights that change (the torch, flickering lamps, fire).
/// <para>Each frame <see cref="CheckChanges"/> compares every baked light with what was baked: one
/// that moved or changed leaves for good (lit per pixel from then on), and the batches rebuild.</para>
/// </summary>
internal sealed class StaticLightBake(Log log)
{
    /// <summary>
    /// Most light (in the shader's units: 1 is a surface's full colour) by which what a lit face's
    /// vertices give between them may miss what a pixel would have worked out.
    /// </summary>
    public const float Tolerance = 0.03f;

    // Cell sizes tried for a lit face, coarse to fine (metres); the finest is taken when none is close enough.
    private static readonly float[] Spacings = [24f, 12f, 8f, 6f, 4f, 3f, 2f, 1.5f, 1f];
    private Vector3[] gridLight = new Vector3[64];

    private sealed class Entry
    {
        public required Light Light;
        public Scene? Scene;
        /// <summary>Shown (registered); false for one of a scene still loading in the background.</summary>
        public bool Live;
        public BakedLight Value;
    }

    private readonly List<Entry> entries = [];

    public int Count => entries.Count;

    /// <summary>A light the merged meshes may take: static, a point light, never refused for changing.</summary>
    public static bool Bakes(Light l) => l.IsStatic && !l.BakeRefused && l.Kind == LightKind.Point && !l.IsDestroyed;

    private static BakedLight Snapshot(Light l) =>
        new(l.Position, l.Range, new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity);

    private static bool Same(in BakedLight a, in BakedLight b) =>
        Vector3.DistanceSquared(a.Position, b.Position) < 1e-8f && MathF.Abs(a.Range - b.Range) < 1e-5f
        && Vector3.DistanceSquared(a.Color, b.Color) < 1e-10f;

    private int IndexOf(Light l)
    {
        for (int i = 0; i < entries.Count; i++) if (ReferenceEquals(entries[i].Light, l)) return i;
        return -1;
    }

    /// <summary>Takes a light in (or refreshes it); true when what the merged meshes of its scene bake changed.</summary>
    public bool Add(Light l, bool live)
    {
        var value = Snapshot(l);
        int i = IndexOf(l);
        if (i >= 0)
        {
            var e = entries[i];
            bool changed = !Same(e.Value, value);
            e.Live |= live;
            e.Value = value;
            return changed;
        }
        entries.Add(new Entry { Light = l, Scene = l.Owner.Scene, Live = live, Value = value });
        l.IsBaked = true;
        return true;
    }

    /// <summary>Lets a light go (hidden, switched off, destroyed); true when it was baked.</summary>
    public bool Remove(Light l)
    {
        int i = IndexOf(l);
        if (i < 0) return false;
        entries.RemoveAt(i);
        l.IsBaked = false;
        return true;
    }

    /// <summary>Lets go of the lights of <paramref name="scene"/> that never came up; true when any did.</summary>
    public bool DropNotLive(Scene? scene)
    {
        bool any = false;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Live || e.Scene != scene) continue;
            entries.RemoveAt(i);
            e.Light.IsBaked = false;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// A shown light that moved or changed since it was baked leaves for good, and one no longer marked
    /// steady leaves; true when any did. Allocates nothing.
    /// </summary>
    public bool CheckChanges()
    {
        bool any = false;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var l = e.Light;
            if (!Bakes(l))
            {
                // No longer marked steady (a flicker put on it as it was made).
                entries.RemoveAt(i);
                l.IsBaked = false;
                any = true;
                continue;
            }
            if (!e.Live || (l.IsActiveAndEnabled && Same(e.Value, Snapshot(l)))) continue;
            entries.RemoveAt(i);
            l.IsBaked = false;
            if (l.IsActiveAndEnabled)
            {
                // It changes after all (a flicker added later, a lamp carried): per pixel from now on.
                l.BakeRefused = true;
                log.Info($"Light '{l.Owner.Name}' changed while its light was in the static geometry; it is lit per pixel from now on.");
            }
            any = true;
        }
        return any;
    }

    /// <summary>Adds the baked lights of <paramref name="scene"/> to <paramref name="into"/>.</summary>
    public void Gather(Scene? scene, List<BakedLight> into)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Scene == scene) into.Add(entries[i].Value);
    }

    /// <summary>
    /// How finely to cut a flat quad (corners a, b, c, d counter-clockwise, facing <paramref name="n"/>) for
    /// <paramref name="lights"/>: cells from a to b and from a to d, the fewest whose light, worked out at their
    /// corners and blended between them, stays within <see cref="Tolerance"/> of the light at their centres and
    /// the middles of their sides. A face far from every lamp's pool stays whole.
    /// </summary>
    public (int U, int V) CellsFor(ReadOnlySpan<Vector3> q, Vector3 n, ReadOnlySpan<BakedLight> lights)
    {
        // A restart or the next level merges the same town under the same lamps: its grids are known.
        var key = new GridKey(q[0], q[1], q[2], q[3], n, lights.Length, Signature(lights));
        if (grids.TryGetValue(key, out var known)) return known;
        var cells = ChooseCells(q, n, lights);
        if (grids.Count >= MaxKnownGrids) grids.Clear();
        grids[key] = cells;
        return cells;
    }

    private const int MaxKnownGrids = 1 << 16;
    private readonly Dictionary<GridKey, (int U, int V)> grids = [];

    private readonly record struct GridKey(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 N, int Lights, int Signature);

    private static int Signature(ReadOnlySpan<BakedLight> lights)
    {
        var h = new HashCode();
        foreach (var l in lights) h.Add(l);
        return h.ToHashCode();
    }

    private (int U, int V) ChooseCells(ReadOnlySpan<Vector3> q, Vector3 n, ReadOnlySpan<BakedLight> lights)
    {
        float lu = Vector3.Distance(q[0], q[1]), lv = Vector3.Distance(q[0], q[3]);
        // The finest grid is taken without a test when nothing coarser fits (a small prop's face is never cut).
        float finest = Spacings[^1];
        int finestU = Cells(lu, finest), finestV = Cells(lv, finest);
        int lastU = -1, lastV = -1;
        foreach (float s in Spacings)
        {
            int u = Cells(lu, s), v = Cells(lv, s);
            if (u == lastU && v == lastV) continue;
            lastU = u;
            lastV = v;
            if ((u == finestU && v == finestV) || Fits(q, n, lights, u, v)) break;
        }
        return (lastU, lastV);
    }

    private static int Cells(float length, float spacing) => Math.Clamp((int)MathF.Ceiling(length / spacing - 1e-3f), 1, MeshData.MaxGridCells);

    private static Vector3 At(ReadOnlySpan<Vector3> q, float s, float t) =>
        Vector3.Lerp(Vector3.Lerp(q[0], q[3], t), Vector3.Lerp(q[1], q[2], t), s);

    private bool Fits(ReadOnlySpan<Vector3> q, Vector3 n, ReadOnlySpan<BakedLight> lights, int u, int v)
    {
        int w = u + 1;
        if (gridLight.Length < w * (v + 1)) gridLight = new Vector3[w * (v + 1)];
        // Corners are worked out when first needed: a grid too coarse is usually found out in a few cells.
        gridLight.AsSpan(0, w * (v + 1)).Fill(new Vector3(float.NaN));
        for (int j = 0; j <= v; j++)
        {
            for (int i = 0; i <= u; i++)
            {
                var c00 = Corner(q, n, lights, u, v, i, j);
                // The middles of the sides along u and v, and the cell's centre.
                if (i < u && Misses(Shade(lights, At(q, (i + 0.5f) / u, j / (float)v), n), (c00 + Corner(q, n, lights, u, v, i + 1, j)) * 0.5f)) return false;
                if (j < v && Misses(Shade(lights, At(q, i / (float)u, (j + 0.5f) / v), n), (c00 + Corner(q, n, lights, u, v, i, j + 1)) * 0.5f)) return false;
                if (i < u && j < v)
                {
                    var blend = (c00 + Corner(q, n, lights, u, v, i + 1, j) + Corner(q, n, lights, u, v, i, j + 1) + Corner(q, n, lights, u, v, i + 1, j + 1)) * 0.25f;
                    if (Misses(Shade(lights, At(q, (i + 0.5f) / u, (j + 0.5f) / v), n), blend)) return false;
                }
            }
        }
        return true;
    }

    private Vector3 Corner(ReadOnlySpan<Vector3> q, Vector3 n, ReadOnlySpan<BakedLight> lights, int u, int v, int i, int j)
    {
        ref var c = ref gridLight[j * (u + 1) + i];
        if (float.IsNaN(c.X)) c = Shade(lights, At(q, i / (float)u, j / (float)v), n);
        return c;
    }

    private static bool Misses(Vector3 exact, Vector3 blended)
    {
        var d = Vector3.Abs(exact - blended);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > Tolerance;
    }

    /// <summary>The sum of <paramref name="lights"/> on a surface at <paramref name="p"/> facing <paramref name="n"/>.</summary>
    public static Vector3 Shade(ReadOnlySpan<BakedLight> lights, Vector3 p, Vector3 n)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < lights.Length; i++) sum += lights[i].On(p, n);
        return sum;
    }
}
